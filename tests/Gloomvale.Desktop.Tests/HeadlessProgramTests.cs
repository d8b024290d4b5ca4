using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Desktop.Tests;

// Not in the window collection: it resets the world, which would take the window's backend away.
public class HeadlessProgramTests
{
    [Fact]
    public void HeadlessRunsTheSameFrameLoopWithoutAWindowAndStopsAfterTheGivenFrames()
    {
        // A fresh world and application state (no quit left over from another test).
        new HeadlessHost(new HostOptions { CaptureLog = false }).Dispose();
        using var log = new TestLog();
        int frameBefore = Time.frameCount;
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--frames", "5", "--port", "7777"]));
            // The game opens on the launch screen over the main scene's menu.
            Assert.Equal(1, SceneManager.sceneCount);
            Assert.Equal(Gloomvale.Scenes.MainScene.Name, SceneManager.GetSceneAt(0).name);
            Assert.True(Time.frameCount - frameBefore >= 5);
            Assert.True(UIManager.Instance!.launchScreenUI!.gameObject.activeSelf);
            Assert.Null(RenderWorld.Backend);
            Assert.True(log.Sink.Contains("Running headless"));
            Assert.True(Application.isQuitting, "the bounded run ends as a quit");
        }
        finally
        {
            new HeadlessHost(new HostOptions { CaptureLog = false }).Dispose();
        }
    }
}

/// <summary>A LAN host of the real program, in its own process, with a client's normal visit: what its console and its log file hold.</summary>
public sealed class ProgramLogTests : IDisposable
{
    private readonly string config = Directory.CreateTempSubdirectory("gloomvale-log-").FullName;

    public void Dispose() => Directory.Delete(config, recursive: true);

    [Fact]
    public void APlayersRunKeepsTheEngineLogToErrorsOnceTheMenuIsUp()
    {
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--headless", "--frames", "30" }) info.ArgumentList.Add(a);
        info.Environment["GLOOMVALE_CONFIG_DIR"] = config;
        using var run = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        run.StandardOutput.ReadToEnd();
        run.StandardError.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the bounded run ends");
        Assert.Equal(0, run.ExitCode);
        string[] file = ReadShared(LogFile.PathIn(config));
        // The start line comes before the menu; the headless runner's note after it is an information line, so it is left out.
        Assert.StartsWith("[Info] Gloomvale starting", file[0], StringComparison.Ordinal);
        Assert.DoesNotContain(file, l => l.Contains("Running headless", StringComparison.Ordinal));
        Assert.DoesNotContain(file.Skip(1), l => l.StartsWith("[Info]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal));
    }

    [Fact]
    public void TheContractsErrorLinesOfNormalPlayGoToTheLogFileAtErrorLevelButNotToTheConsole()
    {
        int port = Gloomvale.Testing.Bots.FreePort.Find();
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--headless", "--host", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        info.Environment["GLOOMVALE_CONFIG_DIR"] = config;
        var console = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var host = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the host did not start");
        host.OutputDataReceived += (_, e) => { if (e.Data is not null) console.Enqueue(e.Data); };
        host.ErrorDataReceived += (_, e) => { if (e.Data is not null) console.Enqueue(e.Data); };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        string logFile = LogFile.PathIn(config);
        try
        {
            using var bot = new Gloomvale.Testing.Bots.ProtocolBot("Ada");
            var watch = Gloomvale.Testing.RealWatch.StartNew();
            while (bot.Id < 0 && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (!bot.IsConnected) bot.Connect(port, GameConfig.ConnectionKey);
                bot.Poll();
                Thread.Yield();
            }
            Assert.True(bot.Id >= 0, "the host answers");
            // A room of one with the AI starts its match at once; its survivor reports what it sees, as a client does.
            bot.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: "Ada"), maxPlayers: 1, ghostAI: true, name: "Attic", level: 0));
            watch.Restart();
            while (!FileHas(logFile, SightLine(bot.Id)) && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                bot.Send(ClientMessages.Bools(GameServer.ClientPackets.onSightInfo, false, false));
                for (var pause = Gloomvale.Testing.RealWatch.StartNew(); pause.Elapsed < TimeSpan.FromSeconds(0.3);) bot.Poll();
            }
        }
        finally
        {
            host.Kill(true);
            host.WaitForExit(10_000);
        }
        string[] file = ReadShared(logFile);
        string[] shown = [.. console];
        Assert.Contains(file, l => l.StartsWith("[Error] OnSightInfo: ", StringComparison.Ordinal));
        Assert.DoesNotContain(shown, l => l.Contains("OnSightInfo", StringComparison.Ordinal));
        // Everything else the console shows is in the file too, at the same level.
        Assert.Contains("[Info] Gloomvale starting; the log is kept in " + logFile, shown);
        Assert.All(shown, l => Assert.Contains(l, file));
    }

    private static string SightLine(int id) => "[Error] OnSightInfo: " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ; False";

    private static bool FileHas(string path, string line) => File.Exists(path) && ReadShared(path).Contains(line);

    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
