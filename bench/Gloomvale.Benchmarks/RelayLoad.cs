/*
 * Drives the room server with real clients in the same process and measures what its polling
 * costs. Setup must run first: it starts the server, wraps the movement handler with a counter and
 * fills the rooms one bot at a time. Run then sends from a background thread while the calling
 * thread polls the server, and turns the totals into RelayFigures. Dispose stops the shared server
 * instance and the bots.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Benchmarks;

/// <summary>
/// Fifty rooms of five bot peers on one room server over loopback UDP, each bot sending movement at 30 Hz. The
/// main thread only polls the server; the figures are the movement messages relayed, the main thread's time per
/// relayed message and its managed allocation per relayed message.
/// </summary>
public sealed class RelayLoad : IDisposable
{
    public const int Rooms = 50;
    public const int PlayersPerRoom = 5;
    public const int SendsPerSecond = 30;

    private readonly List<ProtocolBot> bots = new();
    /// <summary>
    /// Calls to the movement handler since Run last reset it; reported as the relayed count.
    /// </summary>
    private long handled;

    public int Port { get; private set; }

    public void Setup()
    {
        Log.SetSinks();
        GameConfig.ConnectionKey = "00000000-0000-4000-8000-000000000000-1234567890123456789";
        Port = FreePort.Find();
        ServerSettings.BindAddress = IPAddress.Loopback;
        var server = Server.Instance;
        server.Start(Port, isOffline: false);
        var table = server.packetHandlersNetLib;
        var relay = table[(int)ClientPackets.playerMovement];
        // Wraps the existing handler and passes its result on, so messages are counted at the
        // server without changing how they are handled.
        table[(int)ClientPackets.playerMovement] = (peer, reader, delivery) =>
        {
            handled++;
            return relay(peer, reader, delivery);
        };

        for (int r = 0; r < Rooms; r++)
        {
            var creator = Bot("r" + r + "p0");
            // A bot speaks only once the server's room list has reached it, and the next step
            // waits for the server's answer, so rooms fill in a fixed order.
            Pump(() => creator.Count(ServerPackets.listRoomsResponse) > 0);
            creator.Send(ClientMessages.CreateRoom(new PlayerRecord(), PlayersPerRoom, 0, true, false, "load", false, r % 3));
            Pump(() => creator.Count(ServerPackets.serverResponse) > 0);
            // Finds the creator's peer by the id it shares with the bot, since the room's own id
            // is needed for the others to join.
            var room = server.RoomOf(server.rooms.Values.SelectMany(x => x.clients.ToArray()).First(p => p.Id == creator.Id))!;
            for (int p = 1; p < PlayersPerRoom; p++)
            {
                var joiner = Bot("r" + r + "p" + p);
                Pump(() => joiner.Count(ServerPackets.listRoomsResponse) > 0);
                joiner.Send(ClientMessages.JoinRoom(new PlayerRecord(), room.id));
                Pump(() => joiner.Count(ServerPackets.serverResponse) > 0);
            }

            // The load is meant for running games, so a room that has not started with all five
            // players in it ends the set-up here instead of giving misleading figures.
            if (!room.GameStarted)
            {
                throw new InvalidOperationException("room " + r + " did not start");
            }
        }

        foreach (var bot in bots)
        {
            // Set only now, because the set-up waits on message counts by type; Run needs just
            // TotalCount.
            bot.KeepMessages = false;
        }
    }

    private ProtocolBot Bot(string name)
    {
        // Nothing here polls the bots, only the server, so their events must arrive without a poll
        // for the counts in Pump's conditions to move.
        var bot = new ProtocolBot(name, unsyncedEvents: true);
        bot.Connect(Port, GameServer.Constants.PRIVATE_KEY);
        bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// Polls the server on the calling thread until the condition holds, because the server answers
    /// nothing unless it is polled. Throws after ten seconds, so a lost reply cannot hang the
    /// set-up.
    /// </summary>
    private static void Pump(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("set-up stalled");
            }

            Server.Instance.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the load for the given seconds on the calling thread (the server's main thread).</summary>
    public RelayFigures Run(double seconds)
    {
        // TotalCount keeps growing over a bot's life, so the run's deliveries are the difference
        // between two sums.
        long deliveredBefore = bots.Sum(b => b.TotalCount);
        handled = 0;
        long sent = 0;
        using var stop = new CancellationTokenSource();
        var movement = ClientMessages.Movement(ClientPackets.playerMovement, new Vector3(1, 0, 2), Quaternion.identity, 1, 0, 0);
        var sender = new Thread(() =>
        {
            var tick = Stopwatch.StartNew();
            long next = 0;
            while (!stop.IsCancellationRequested)
            {
                foreach (var bot in bots)
                {
                    bot.Send(movement, DeliveryMethod.Unreliable);
                }

                Interlocked.Add(ref sent, bots.Count);
                // Deadlines are counted from the start, so delays do not add up: integer division
                // gives 33 ms steps, due at 33, 66 and 99 ms. A round that ends at 40 ms has a
                // wait of -7 and the next one follows at once.
                next += 1000 / SendsPerSecond;
                long wait = next - tick.ElapsedMilliseconds;
                if (wait > 0)
                {
                    // Waits on the token's handle rather than sleeping, so Cancel ends the pause
                    // immediately.
                    stop.Token.WaitHandle.WaitOne((int)wait);
                }
            }
        })
        { IsBackground = true };

        var server = Server.Instance;
        long mainTicks = 0;
        long allocated = 0;
        var run = Stopwatch.StartNew();
        sender.Start();
        while (run.Elapsed.TotalSeconds < seconds)
        {
            // Counts this thread's allocations only, which leaves out the sending thread, and the
            // sleep falls outside both measurements.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            server.Poll();
            mainTicks += Stopwatch.GetTimestamp() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            Thread.Sleep(1);
        }

        stop.Cancel();
        sender.Join();
        // Sending has ended, but messages may still be on their way. Polling for another half
        // second lets them count as relayed and delivered, and the cost of these polls is added to
        // the same totals.
        var drain = Stopwatch.StartNew();
        while (drain.Elapsed < TimeSpan.FromMilliseconds(500))
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            server.Poll();
            mainTicks += Stopwatch.GetTimestamp() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            Thread.Sleep(1);
        }

        long delivered = bots.Sum(b => b.TotalCount) - deliveredBefore;
        // Stopwatch ticks become microseconds through the timer's frequency: 5,000 ticks at
        // 10,000,000 per second are 500 us.
        return new RelayFigures(Interlocked.Read(ref sent), handled, delivered, mainTicks * 1e6 / Stopwatch.Frequency, allocated);
    }

    public void Dispose()
    {
        Server.Instance.Stop();
        foreach (var bot in bots)
        {
            bot.Dispose();
        }

        ServerSettings.Reset();
    }
}
