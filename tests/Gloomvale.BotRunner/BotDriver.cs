using System.Globalization;
using Gloomvale.Desktop;
using Gloomvale.Engine;
using Gloomvale.Testing.Play;

namespace Gloomvale.BotRunner;

/// <summary>Makes the engine host the bot plays on, opens the game on it, and runs the bot's part and plan.</summary>
internal sealed class BotDriver(BotOptions options) : IHeadlessDriver
{
    public int Run(CommandLine commandLine, Action prepare)
    {
        // The game's own options (port, bind address, key) are applied by prepare, as for any headless run.
        _ = commandLine;
        using var host = new HeadlessHost(new HostOptions
        {
            Seed = options.Seed,
            RealTimeScale = options.Speed,
            CaptureLog = false,
            // Each bot is its own phone: its own guest identity.
            DeviceId = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(options.Name)))[..32].ToLowerInvariant(),
        });
        Log.LineLogged += ReportFailure;
        try
        {
            PlayerPrefs.SetString(SettingsManager.UsernameKey, options.Name);
            prepare();
            host.StepFrames(2);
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
