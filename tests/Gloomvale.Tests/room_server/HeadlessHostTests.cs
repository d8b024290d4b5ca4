/*
 * Tests the command-line mode that runs the room server without a window, from option parsing to
 * its exit codes. Run blocks until its token is cancelled, so the serving test puts it on a thread
 * of its own and watches the static Server.Instance from outside, while a real client connects and
 * starts a match. Exit code 0 means a normal stop, 1 a failed start and 2 bad options. Engine
 * loop, settings and server are static, so tests that start a host reset the first two before they
 * end.
 */
using System.Net;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class HeadlessHostTests
{
    /// <summary>
    /// The first row shows the defaults, port 26950 and a null address. The last shows that the
    /// parser doesn't need the two mode switches and takes 65535, the highest port.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--host" }, 26950, null)]
    [InlineData(new[] { "--headless", "--host", "--port", "4000", "--bind", "127.0.0.1" }, 4000, "127.0.0.1")]
    [InlineData(new[] { "--bind", "0.0.0.0", "--port", "65535" }, 65535, "0.0.0.0")]
    public void OptionsAreRead(string[] args, int port, string? bind)
    {
        Assert.True(HeadlessHostMode.TryParse(args, out int p, out var b, out _));
        Assert.Equal(port, p);
        Assert.Equal(bind is null ? null : IPAddress.Parse(bind), b);
    }

    [ExpectedLogError("--bind needs an IPv* address")]
    [ExpectedLogError("--port needs a port number from * to *")]
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--bind", "localhost")]
    [InlineData("--bind", "::1")]
    [InlineData("--bind", null)]
    public void BadOptionsAreRefused(string option, string? value)
    {
        // A null value leaves the option as the last argument, with nothing after it.
        string[] args = value is null ? ["--headless", "--host", option] : ["--headless", "--host", option, value];
        Assert.False(HeadlessHostMode.TryParse(args, out _, out _, out string? problem));
        Assert.StartsWith(option, problem, StringComparison.Ordinal);
        using var log = new TestLog();
        // This token can't be cancelled, so Run must return by itself, without serving.
        Assert.Equal(2, HeadlessHostMode.Run(args, CancellationToken.None));
    }

    [Fact]
    public void TheHeadlessHostServesRealClientsUntilItIsStopped()
    {
        using var log = new TestLog();
        EngineLoop.Reset();
        int port = FreePort.Find();
        using var stop = new CancellationTokenSource();
        var host = new Thread(() => HostResult = HeadlessHostMode.Run(["--headless", "--host", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1"], stop.Token));
        host.Start();
        try
        {
            // The port is compared as well, so a server started elsewhere can't pass for this one.
            Assert.True(Poll(() => Server.Instance.IsRunning && Server.Instance.Port == port));
            Assert.Equal(IPAddress.Loopback, Server.Instance.MyIP);
            using var bot = new ProtocolBot("remote");
            bot.Connect(port, GameServer.Constants.PRIVATE_KEY);
            // The bot handles its messages only when polled, so the condition polls it before
            // counting.
            Assert.True(Poll(() => { bot.Poll(); return bot.Count(ServerPackets.listRoomsResponse) == 1; }));
            bot.Send(ClientMessages.CreateRoom(new PlayerRecord(), 1, level: 2));
            Assert.True(Poll(() => { bot.Poll(); return bot.Count(ServerPackets.startGameSewers) == 1; }));

            stop.Cancel();
            Assert.True(host.Join(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, HostResult);
            Assert.False(Server.Instance.IsRunning);
            Assert.True(Poll(() => { bot.Poll(); return !bot.IsConnected; }));
            Assert.True(log.Sink.Contains("Room server stopped"));
        }
        finally
        {
            // A failed check can leave the host running, so it is stopped here too; cancelling
            // twice does no harm. The thread must end before the static state is reset under it.
            stop.Cancel();
            host.Join();
            EngineLoop.Reset();
            ServerSettings.Reset();
        }
    }

    [ExpectedLogError("The room server could not start on port *")]
    [Fact]
    public void AHostWhosePortIsTakenExitsWithOne()
    {
        using var log = new TestLog();
        EngineLoop.Reset();
        int port = FreePort.Find();
        // Holding the TCP side of the port is enough to make the start fail.
        using var blocker = new System.Net.Sockets.TcpListener(IPAddress.Loopback, port);
        blocker.Start();
        try
        {
            Assert.Equal(1, HeadlessHostMode.Run(["--headless", "--host", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1"], CancellationToken.None));
            Assert.False(Server.Instance.IsRunning);
        }
        finally
        {
            EngineLoop.Reset();
            ServerSettings.Reset();
        }
    }

    /// <summary>
    /// Starts at -1, which is none of the exit codes, so a thread that never finished can't look
    /// like a success. Read it only after joining the host thread.
    /// </summary>
    private static int HostResult { get; set; } = -1;

    private static bool Poll(Func<bool> condition)
    {
        var watch = RealWatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (condition())
            {
                return true;
            }

            Thread.Yield();
        }

        // One last check after the ten seconds, for a condition that became true just at the end.
        return condition();
    }
}
