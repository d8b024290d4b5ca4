using System.Globalization;

namespace Gloomvale.BotRunner;

/// <summary>What the bot does: its part in the LAN match, its plan in the match, and the pace of its clock.</summary>
internal sealed class BotOptions
{
    public const string Usage =
        "usage: Gloomvale.BotRunner --role host|join --plan escape|finish|puzzles|guard|helper|hold|helphold|keywatch|taken|watch [--name NAME] [--room ROOM]\n" +
        "         [--address ADDRESS] [--speed X] [--seed N] [--minutes M] [--window] -- GAME OPTIONS (--headless --port P --bind 127.0.0.1)\n" +
        "  a won match (about two runs in three): the host plays puzzles, the other helphold (brings the key and a fuse,\n" +
        "  keeps the statue in view for the host, then is taken), both at --speed 4";

    public string Role { get; private set; } = "host";

    public string Plan { get; private set; } = "watch";

    public string Name { get; private set; } = "Bot";

    public string Room { get; private set; } = "Bots";

    public string Address { get; private set; } = "127.0.0.1";

    /// <summary>How many virtual seconds pass for each real one; both processes of a match take the same.</summary>
    public double Speed { get; private set; } = 1;

    public int Seed { get; private set; } = 12345;

    /// <summary>The most real time the whole run may take.</summary>
    public double Minutes { get; private set; } = 5;

    public IReadOnlyList<string> GameArgs { get; private set; } = [];

    /// <summary>The bot plays in the desktop window (on the display the process is given) instead of headless.</summary>
    public bool Window { get; private set; }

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
                case "--plan" when value is "escape" or "finish" or "puzzles" or "guard" or "helper" or "hold" or "helphold" or "keywatch" or "taken" or "watch": o.Plan = value; break;
                case "--name": o.Name = value; break;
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
