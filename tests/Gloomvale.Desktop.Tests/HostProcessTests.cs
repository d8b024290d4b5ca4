/*
 * Starts the built program as a separate host process and plays a short match against it with two
 * protocol bots on the loopback address: one makes a room, the other finds it in the list and
 * joins, and a chat text is relayed. Waits go through Until, whose conditions also poll the bots.
 * The process's mapped files are read only after the match has been served, so an assembly loaded
 * late is caught too. Reading them from /proc ties the test to Linux.
 */
using System.Diagnostics;
using System.Globalization;
using GameServer;
using Gloomvale.Testing.Bots;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

/// <summary>A "--headless --host" process is the room server alone: the game's assembly is never loaded in it.</summary>
public sealed class HostProcessTests
{
    [Fact]
    public void AHostProcessServesAMatchWithoutLoadingTheGamesAssembly()
    {
        int port = FreePort.Find();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in new[] { "--headless", "--host", "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1" }) info.ArgumentList.Add(a);
        using var host = Process.Start(info) ?? throw new InvalidOperationException("the host did not start");
        // The output is dropped, but it must still be read: a redirected pipe that fills up would
        // block the host at its next write.
        host.OutputDataReceived += (_, _) => { };
        host.ErrorDataReceived += (_, _) => { };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        using var ann = new ProtocolBot("Ann");
        using var bo = new ProtocolBot("Bo");
        try
        {
            // The process may still be starting: connect until it answers with the first room list.
            Assert.True(Until(() => Welcomed(ann, port) & Welcomed(bo, port), 60), "the host welcomes both");
            ann.Send(ClientMessages.CreateRoom(new PlayerRecord(Username: "Ann"), maxPlayers: 2, ghostAI: true, name: "Cellar", level: 0));
            Assert.True(Until(() => Poll(ann, bo) && ann.Count(ServerPackets.spawnPlayer) > 0), "the room is made");
            // Bo already holds a list from the welcome, so the count is taken before the request,
            // and only a higher count shows that Last is the new answer.
            int lists = bo.Count(ServerPackets.listRoomsResponse);
            bo.Send(ClientMessages.LoadRooms(0));
            Assert.True(Until(() => Poll(ann, bo) && bo.Count(ServerPackets.listRoomsResponse) > lists), "the list comes");
            string id = bo.Last(ServerPackets.listRoomsResponse)!.AsRooms().Single(r => r.roomName == "Cellar").id;
            bo.Send(ClientMessages.JoinRoom(new PlayerRecord(Username: "Bo"), id));
            Assert.True(Until(() => Poll(ann, bo) && ann.Count(ServerPackets.startGameSchool) == 1 && bo.Count(ServerPackets.startGameSchool) == 1), "the match starts");
            ann.Send(ClientMessages.Text(ClientPackets.sendText, "hello"));
            Assert.True(Until(() => Poll(ann, bo) && bo.Count(ServerPackets.sendText) == 1), "a relay reaches the other survivor");

            // Every managed image a process loads is mapped from its file.
            string[] mapped = File.ReadAllLines("/proc/" + host.Id.ToString(CultureInfo.InvariantCulture) + "/maps")
                .Select(l => Path.GetFileName(l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty))
                .Distinct().ToArray();
            Assert.Contains("Gloomvale.RoomServer.dll", mapped);
            Assert.Contains("Gloomvale.Shared.dll", mapped);
            // Whole file names are compared, so Gloomvale.Shared.dll does not count as
            // Gloomvale.dll.
            Assert.DoesNotContain("Gloomvale.dll", mapped);
        }
        finally
        {
            if (!host.HasExited) host.Kill(true);
            host.WaitForExit(10_000);
        }
    }

    /// <summary>
    /// Connects only while the bot has neither an id nor a connection, so calling it again and
    /// again retries a host that is still starting. The caller joins two calls with &amp; so that
    /// both bots are served in each pass.
    /// </summary>
    private static bool Welcomed(ProtocolBot bot, int port)
    {
        if (bot.Id < 0 && !bot.IsConnected) bot.Connect(port, GameConfig.ConnectionKey);
        bot.Poll();
        return bot.Id >= 0 && bot.Count(ServerPackets.listRoomsResponse) > 0;
    }

    /// <summary>
    /// Returns true so that it can stand before &amp;&amp; in a condition and poll the bots ahead
    /// of the check.
    /// </summary>
    private static bool Poll(params ProtocolBot[] bots)
    {
        foreach (var bot in bots) bot.Poll();
        return true;
    }

    /// <summary>
    /// Runs the condition on the calling thread, over and over, so its side effects repeat. The
    /// last call after the time is up still accepts a state reached just at the deadline, and means
    /// the condition runs at least once even for zero seconds.
    /// </summary>
    private static bool Until(Func<bool> condition, double seconds = 20)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Yield();
        }
        return condition();
    }
}
