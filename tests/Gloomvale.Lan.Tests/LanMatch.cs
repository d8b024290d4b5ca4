using System.Globalization;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// A LAN match of bot processes on 127.0.0.1: the host hosts from the menu on a free port (bound to 127.0.0.1) and
/// creates a room of their number; the others join one after another by address, through the port <c>joinPort</c>
/// gives when a relay stands between them, and touch the room's row. All run at one speed-up. In a room whose monster
/// is a player the host's seed draws the monster's seat and the join order gives it a player: the test names which
/// it expects, and every process reports which role it got.
/// </summary>
public sealed class LanMatch : IDisposable
{
    public const string HostName = "Ann";
    public const string JoinName = "Ben";
    public const string ThirdName = "Cal";

    private readonly string run;
    private readonly int monster;

    /// <summary>A two-player room against the map's AI: the host and one joiner.</summary>
    public LanMatch(string hostPlan, string joinPlan, double speed, int hostPort = 0, Func<int, int>? joinPort = null, double minutes = 4,
        int hostSeed = 11, bool window = false, IReadOnlyDictionary<string, string>? hostEnvironment = null,
        string? hostPerks = null, string? joinPerks = null,
        [System.Runtime.CompilerServices.CallerMemberName] string run = "")
        : this([new LanSeat(hostPlan, hostPerks, window, hostEnvironment), new LanSeat(joinPlan, joinPerks, window)], speed, hostPort, joinPort, minutes, hostSeed, monster: -1, map: null, run: run)
    {
    }

    /// <summary>
    /// A room of the seats' number: the first hosts, the rest join in order. With <paramref name="monster"/> not
    /// negative, the room's monster is a player and the seat of that index is expected to be drawn for it.
    /// </summary>
    public LanMatch(IReadOnlyList<LanSeat> seats, double speed, int hostPort = 0, Func<int, int>? joinPort = null, double minutes = 4,
        int hostSeed = 11, int monster = -1, string? map = null,
        [System.Runtime.CompilerServices.CallerMemberName] string run = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(seats.Count, 2);
        this.run = run;
        this.monster = monster;
        HostPort = hostPort > 0 ? hostPort : FreePort.Find();
        string room = "Crypt" + HostPort.ToString(CultureInfo.InvariantCulture);
        string s = speed.ToString(CultureInfo.InvariantCulture), m = minutes.ToString(CultureInfo.InvariantCulture);
        string[] names = [HostName, JoinName, ThirdName, "Dee", "Eve"];
        string[] roomRule = ["--players", seats.Count.ToString(CultureInfo.InvariantCulture), "--monster", monster >= 0 ? "player" : "ai"];
        var bots = new List<BotProcess>();
        for (int i = 0; i < seats.Count; i++)
        {
            LanSeat seat = seats[i];
            // Windowed, each plays in the desktop window on the display the tests run on.
            string[] mode = seat.Window ? ["--window"] : [];
            string[] headless = seat.Window ? [] : ["--headless"];
            string[] perks = seat.Perks is null ? [] : ["--perks", seat.Perks];
            string[] onMap = map is null ? [] : ["--map", map];
            string[] common = ["--plan", seat.Plan, "--name", names[i], "--room", room, "--speed", s, "--minutes", m, .. perks, .. mode, .. onMap];
            if (i == 0)
            {
                bots.Add(new BotProcess(names[i], ["--role", "host", .. common, "--seed", hostSeed.ToString(CultureInfo.InvariantCulture), .. roomRule,
                    "--", .. headless, "--port", HostPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1"], seat.Environment));
                continue;
            }
            // Each joins once the one before is in the room, so the join order gives the seats. (Two windows opening
            // at the same moment on one virtual display: the second now and then could not reach it, and its
            // graphics library took the process down; a window in the room is up.)
            bots[^1].WaitForLine(i == 1 ? "waiting in room" : "Joined room!", TimeSpan.FromSeconds(90));
            int port = joinPort?.Invoke(HostPort) ?? HostPort;
            bots.Add(new BotProcess(names[i], ["--role", "join", .. common, "--address", "127.0.0.1", "--seed", (22 + i).ToString(CultureInfo.InvariantCulture),
                "--", .. headless, "--port", port.ToString(CultureInfo.InvariantCulture)], seat.Environment));
        }
        All = bots;
        Limit = TimeSpan.FromMinutes(minutes + 0.5);
    }

    public int HostPort { get; }

    /// <summary>Every process, the host first, in join order.</summary>
    public IReadOnlyList<BotProcess> All { get; }

    public BotProcess Host => All[0];

    /// <summary>The first joiner.</summary>
    public BotProcess Join => All[1];

    /// <summary>The process expected to play the monster, if a player does.</summary>
    public BotProcess? Monster => monster >= 0 ? All[monster] : null;

    public TimeSpan Limit { get; }

    /// <summary>The survivors: every process but the monster.</summary>
    public BotProcess[] Both => [.. All.Where((_, i) => i != monster)];

    /// <summary>
    /// Waits for all to finish, then checks each ended well: its plan done, the end screen, the role the test expects
    /// (the monster, or a survivor), and no failure line but those the run allows (patterns where <c>*</c> stands for
    /// any text). A handler's exception, a message without a handler or a crash is never allowed.
    /// </summary>
    public void AssertBothEndOnTheEndScreen(params string[] allowedFailures)
    {
        bool done = Host.WaitForExit(Limit);
        foreach (BotProcess p in All.Skip(1)) done &= p.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(done, "a bot did not finish in time\n" + Describe());
        foreach (BotProcess p in All)
        {
            Assert.True(p.ExitCode == 0 && p.Of(BotReport.Done).FirstOrDefault() == "ok", p.Name + " did not finish its part\n" + Describe());
            Assert.True(p.Has(BotReport.Started), p.Name + " never started\n" + Describe());
            string role = p == Monster ? "role monster" : "role survivor";
            Assert.True(p.Of(BotReport.Note).Contains(role), p.Name + " has no line \"" + role + "\"\n" + Describe());
            Assert.True(p.Has(BotReport.EndScreen), p.Name + " never showed the end-of-match screen\n" + p.Tail());
            string[] failures = [.. p.Of(BotReport.Failure).Where(f => !Allowed(f, allowedFailures))];
            Assert.True(failures.Length == 0, p.Name + " logged failures:\n  " + string.Join("\n  ", failures.Take(20)));
            Assert.DoesNotContain(p.Lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// For a failure message, each process in turn: whether it has ended, its done line, its failure lines, the room's
    /// seat draw and its role, then its last lines (a failed plan's trace among them).
    /// </summary>
    public string Describe()
    {
        var text = new System.Text.StringBuilder();
        foreach (BotProcess p in All)
        {
            text.Append("--- ").Append(p.Name).Append(p.HasExited ? " ended, code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) : " still running").Append('\n');
            foreach (string d in p.Of(BotReport.Done)) text.Append("  done ").Append(d).Append('\n');
            foreach (string f in p.Of(BotReport.Failure).Take(10)) text.Append("  failure ").Append(f).Append('\n');
            foreach (string n in p.Of(BotReport.Note).Where(n => n.StartsWith("room of ", StringComparison.Ordinal) || n.StartsWith("role ", StringComparison.Ordinal)))
                text.Append("  ").Append(n).Append('\n');
            text.Append(p.Tail(40)).Append('\n');
        }
        return text.ToString();
    }

    private static bool Allowed(string failure, string[] patterns)
    {
        // "[category] text": the category is not part of the pattern.
        string text = failure.StartsWith('[') && failure.IndexOf("] ", StringComparison.Ordinal) is int end and > 0 ? failure[(end + 2)..] : failure;
        if (text.Contains(":Exception:", StringComparison.Ordinal) || text.Contains("no handler", StringComparison.Ordinal)) return false;
        return patterns.Any(p => Like(text, p));
    }

    private static bool Like(string text, string pattern)
    {
        string[] parts = pattern.Split('*');
        if (!text.StartsWith(parts[0], StringComparison.Ordinal)) return false;
        int at = parts[0].Length;
        for (int i = 1; i < parts.Length; i++)
        {
            int found = text.IndexOf(parts[i], at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + parts[i].Length;
        }
        return true;
    }

    public static string Won(BotProcess p) =>
        p.Of(BotReport.Summary).Select(s => s.Split(' ').FirstOrDefault(f => f.StartsWith("won=", StringComparison.Ordinal)) ?? string.Empty).SingleOrDefault() ?? string.Empty;

    public void Dispose()
    {
        foreach (BotProcess p in All) p.Dispose();
        foreach (BotProcess p in All) p.Save(run);
    }
}

/// <summary>One process of a LAN match: its plan (a survivor's, or the monster's), perks, window and environment.</summary>
public sealed record LanSeat(string Plan, string? Perks = null, bool Window = false, IReadOnlyDictionary<string, string>? Environment = null);
