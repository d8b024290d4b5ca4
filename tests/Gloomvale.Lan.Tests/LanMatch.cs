using System.Globalization;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing.Play;

namespace Gloomvale.Lan.Tests;

/// <summary>
/// A LAN match of two bot processes on 127.0.0.1: the host hosts from the menu on a free port (bound to 127.0.0.1)
/// and creates a two-player school room; the other joins by address, through the port <c>joinPort</c> gives when a
/// relay stands between them, and touches the room's row. Both run at one speed-up and are told what the host's room
/// does with the statue (<c>held</c>: it never steps, so an escape is decided by the route alone).
/// </summary>
public sealed class LanMatch : IDisposable
{
    public const string HostName = "Ann";
    public const string JoinName = "Ben";

    private readonly string run;

    public LanMatch(string hostPlan, string joinPlan, double speed, int hostPort = 0, Func<int, int>? joinPort = null, double minutes = 4,
        int hostSeed = 11, bool window = false, string statue = "free", IReadOnlyDictionary<string, string>? hostEnvironment = null,
        string? hostPerks = null, string? joinPerks = null,
        [System.Runtime.CompilerServices.CallerMemberName] string run = "")
    {
        this.run = run;
        HostPort = hostPort > 0 ? hostPort : FreePort.Find();
        string room = "Crypt" + HostPort.ToString(CultureInfo.InvariantCulture);
        string s = speed.ToString(CultureInfo.InvariantCulture), m = minutes.ToString(CultureInfo.InvariantCulture);
        // Windowed, each plays in the desktop window on the display the tests run on.
        string[] mode = window ? ["--window"] : [];
        string[] headless = window ? [] : ["--headless"];
        Host = new BotProcess(HostName, ["--role", "host", "--plan", hostPlan, "--name", HostName, "--room", room, "--speed", s, "--seed", hostSeed.ToString(CultureInfo.InvariantCulture), "--minutes", m,
            "--statue", statue, .. Perks(hostPerks), .. mode, "--", .. headless, "--port", HostPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1"], hostEnvironment);
        int port = joinPort?.Invoke(HostPort) ?? HostPort;
        // Two windows opening at the same moment on one virtual display: the second now and then could not reach
        // it (and its graphics library took the process down), so the joiner starts once the host's window is up.
        if (window) Host.WaitForLine("playing in the window", TimeSpan.FromSeconds(60));
        Join = new BotProcess(JoinName, ["--role", "join", "--plan", joinPlan, "--name", JoinName, "--room", room, "--address", "127.0.0.1", "--speed", s, "--seed", "23", "--minutes", m,
            "--statue", statue, .. Perks(joinPerks), .. mode, "--", .. headless, "--port", port.ToString(CultureInfo.InvariantCulture)]);
        Limit = TimeSpan.FromMinutes(minutes + 0.5);
    }

    private static string[] Perks(string? perks) => perks is null ? [] : ["--perks", perks];

    public int HostPort { get; }

    public BotProcess Host { get; }

    public BotProcess Join { get; }

    public TimeSpan Limit { get; }

    public BotProcess[] Both => [Host, Join];

    /// <summary>
    /// Waits for both to finish, then checks each ended well: its plan done, the end screen, and no failure line but
    /// those the run allows (patterns where <c>*</c> stands for any text). A handler's exception, a message without
    /// a handler or a crash is never allowed.
    /// </summary>
    public void AssertBothEndOnTheEndScreen(params string[] allowedFailures)
    {
        bool done = Host.WaitForExit(Limit) & Join.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(done, "a bot did not finish in time\n" + Host.Tail() + "\n" + Join.Tail());
        foreach (BotProcess p in Both)
        {
            Assert.True(p.ExitCode == 0 && p.Of(BotReport.Done).FirstOrDefault() == "ok", p.Name + " did not finish its part\n" + p.Tail());
            Assert.True(p.Has(BotReport.Started), p.Name + " never started\n" + p.Tail());
            Assert.True(p.Has(BotReport.EndScreen), p.Name + " never showed the end-of-match screen\n" + p.Tail());
            string[] failures = [.. p.Of(BotReport.Failure).Where(f => !Allowed(f, allowedFailures))];
            Assert.True(failures.Length == 0, p.Name + " logged failures:\n  " + string.Join("\n  ", failures.Take(20)));
            Assert.DoesNotContain(p.Lines, l => l.StartsWith("[Exception]", StringComparison.Ordinal));
        }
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
        Host.Dispose();
        Join.Dispose();
        Host.Save(run);
        Join.Save(run);
    }
}
