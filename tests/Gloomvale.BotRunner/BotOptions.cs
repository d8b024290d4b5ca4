using System.Globalization;

namespace Gloomvale.BotRunner;

/// <summary>What the bot does: its part in the LAN match, its plan in the match, and the pace of its clock.</summary>
internal sealed class BotOptions
{
    public const string Usage =
        "usage: Gloomvale.BotRunner --role host|join --plan PLAN [--name NAME] [--room ROOM]\n" +
        "         [--address ADDRESS] [--speed X] [--seed N] [--minutes M] [--players N] [--monster ai|player] [--map school|hospital|sewers] [--window]\n" +
        "         [--perks ID:LEVEL,...]   (the record the bot's account hands over: up to four perks, all in the loadout)\n" +
        "         -- GAME OPTIONS (--headless --port P --bind 127.0.0.1)\n" +
        "  survivor plans: escape finish helper helptaken keywatch taken watch talk listen hospital carwait meetghost\n" +
        "                  sewers sewerswait sewerslit\n" +
        "  monster plans: idle (keeps off the route), take (takes the survivor who comes to it with its back turned)\n" +
        "  a won match: a three-player room with --monster player; the host plays finish, a joiner helper, the\n" +
        "  joiner the seat draw makes the monster idle";

    /// <summary>The room's enemy is the map's AI.</summary>
    public const string MonsterAi = "ai";

    /// <summary>The room draws one of its players to play the monster.</summary>
    public const string MonsterPlayer = "player";

    /// <summary>The plans a player in the monster's role plays; every other plan is a survivor's.</summary>
    public static bool IsMonsterPlan(string plan) => plan is "idle" or "take";

    public string Role { get; private set; } = "host";

    public string Plan { get; private set; } = "watch";

    public string Name { get; private set; } = "Bot";

    public string Room { get; private set; } = "Bots";

    public string Address { get; private set; } = "127.0.0.1";

    /// <summary>How many virtual seconds pass for each real one; both processes of a match take the same.</summary>
    public double Speed { get; private set; } = 1;

    public int Seed { get; private set; } = 12345;

    /// <summary>The host's room: the map's AI enemy, or one of its players drawn as the monster.</summary>
    public string Monster { get; private set; } = MonsterAi;

    /// <summary>The host's map: "hospital", "sewers", or the school.</summary>
    public string Map { get; private set; } = "school";

    /// <summary>How many players the host's room takes; the match starts once they are all in.</summary>
    public int Players { get; private set; } = 2;

    /// <summary>The most real time the whole run may take.</summary>
    public double Minutes { get; private set; } = 5;

    public IReadOnlyList<string> GameArgs { get; private set; } = [];

    /// <summary>The perks the bot's record holds and its loadout brings, with their levels ("id:level,id:level").</summary>
    public IReadOnlyList<(string perk, int level)> Perks { get; private set; } = [];

    /// <summary>The bot plays in the desktop window (on the display the process is given) instead of headless.</summary>
    public bool Window { get; private set; }

    private static List<(string, int)>? ParsePerks(string value)
    {
        var list = new List<(string, int)>();
        foreach (string part in value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = part.Split(':');
            if (kv.Length != 2 || !int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)) return null;
            list.Add((kv[0], level));
        }
        return list.Count is > 0 and <= 4 ? list : null;
    }

    public static BotOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new BotOptions();
        error = null;
        int split = -1;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--") { split = i; break; }
        }
        int end = split < 0 ? args.Count : split;
        for (int i = 0; i < end; i++)
        {
            string key = args[i];
            if (key == "--window")
            {
                o.Window = true;
                continue;
            }
            string? value = i + 1 < end ? args[i + 1] : null;
            if (value is null) { error = key + " needs a value"; return o; }
            i++;
            switch (key)
            {
                case "--role" when value is "host" or "join": o.Role = value; break;
                case "--plan" when value is "escape" or "finish" or "helper" or "helptaken" or "keywatch" or "taken" or "watch" or "talk" or "listen" or "hospital" or "carwait" or "sewers" or "sewerswait" or "sewerslit" or "meetghost" or "stallpush" or "stallwatch" || IsMonsterPlan(value): o.Plan = value; break;
                case "--monster" when value is MonsterAi or MonsterPlayer: o.Monster = value; break;
                case "--map" when value is "school" or "hospital" or "sewers": o.Map = value; break;
                case "--players" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n is >= 2 and <= 5: o.Players = n; break;
                case "--name": o.Name = value; break;
                case "--perks" when ParsePerks(value) is { } perks: o.Perks = perks; break;
                case "--room": o.Room = value; break;
                case "--address": o.Address = value; break;
                case "--speed" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 32: o.Speed = s; break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed): o.Seed = seed; break;
                case "--minutes" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0: o.Minutes = m; break;
                default: error = "bad option " + key + " " + value; return o;
            }
        }
        var game = split < 0 ? new List<string>() : args.Skip(split + 1).ToList();
        if (o.Window && game.Contains("--headless"))
        {
            error = "--window plays in the window: leave --headless out of the game options";
            return o;
        }
        if (!o.Window && !game.Contains("--headless")) game.Insert(0, "--headless");
        o.GameArgs = game;
        return o;
    }
}
