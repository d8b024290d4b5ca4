using System.Globalization;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Testing.Play;

namespace Gloomvale.BotRunner;

/// <summary>Makes the engine host the bot plays on, opens the game on it, and runs the bot's part and plan.</summary>
internal sealed class BotDriver(BotOptions options) : IHeadlessDriver, IWindowDriver
{
    // Each bot is its own phone: its own guest identity.
    private string DeviceId => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(options.Name)))[..32].ToLowerInvariant();

    /// <summary>How a windowed bot's report says it plays in the window.</summary>
    public const string WindowNote = "playing in the window ";

    public int Run(CommandLine commandLine, Action prepare)
    {
        // The game's own options (port, bind address, key) are applied by prepare, as for any headless run.
        _ = commandLine;
        using var host = new HeadlessHost(new HostOptions
        {
            Seed = options.Seed,
            RealTimeScale = options.Speed,
            CaptureLog = false,
            DeviceId = DeviceId,
        });
        return Play(host, () =>
        {
            PlayerPrefs.SetString(SettingsManager.UsernameKey, options.Name);
            prepare();
            host.StepFrames(2);
        });
    }

    /// <summary>The same bot in the desktop window: its frames on a virtual clock paced to the same speed-up.</summary>
    public int Run(CommandLine commandLine, DesktopApp app)
    {
        _ = commandLine;
        // A fresh world as the headless host starts from: preferences in memory, the seed, this bot's identity.
        EngineLoop.Reset();
        MainThread.Install();
        Rng.Seed(options.Seed);
        DeviceInfo.deviceUniqueIdentifier = DeviceId;
        // The software renderer draws the school at a few frames a second: the window shows two a second at most,
        // so the speed-up holds.
        using var host = new WindowPlayHost(app, options.Speed) { MinDrawSeconds = 0.5 };
        int code = Play(host, () =>
        {
            PlayerPrefs.SetString(SettingsManager.UsernameKey, options.Name);
            app.Start();
            host.Step(HostLoop.DefaultVirtualStep);
            host.Step(HostLoop.DefaultVirtualStep);
            BotReport.Write(BotReport.Note, WindowNote + Screen.width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.height.ToString(CultureInfo.InvariantCulture));
        });
        BotReport.Write(BotReport.Note, "the window drew " + host.FramesDrawn.ToString(CultureInfo.InvariantCulture) + " of " + host.Frames.ToString(CultureInfo.InvariantCulture) + " frames");
        return code;
    }

    private int Play(IPlayHost host, Action open)
    {
        Log.LineLogged += ReportFailure;
        try
        {
            open();
            MatchWatch watch = MatchWatch.Install();
            var bot = new ScriptedBot(host);
            var play = new LanPlay(bot, watch, options);
            bool ok = play.Run();
            BotReport.Write(BotReport.Done, ok ? "ok" : "fail " + play.Problem);
            if (!ok) foreach (string line in bot.Trace.TakeLast(30)) BotReport.Write(BotReport.Note, line);
            return ok ? 0 : 1;
        }
#pragma warning disable CA1031 // whatever goes wrong in a bot run is reported as the run's failure, not a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            BotReport.Write(BotReport.Failure, "bot run: " + e);
            BotReport.Write(BotReport.Done, "fail " + e.Message);
            return 1;
        }
        finally
        {
            Log.LineLogged -= ReportFailure;
            if (GameServer.Server.Instance.IsRunning) GameServer.Server.Instance.Stop();
            LocalClient.Client.instance?.NetClient?.DisconnectAll();
            Log.Info("Bot " + options.Name + " stopping at " + Time.time.ToString("F1", CultureInfo.InvariantCulture) + " s");
        }
    }

    // Failure lines as the tests' log check counts them: errors that are not the game's normal-play lines, and
    // exceptions.
    private static void ReportFailure(LogEntry entry)
    {
        if (entry.IsFailure && !entry.Text.StartsWith(BotReport.Prefix, StringComparison.Ordinal))
            BotReport.Write(BotReport.Failure, "[" + entry.Category + "] " + entry.Text);
    }
}
