/*
 * Loads one in-process room server with a playing room and a set of flooding peers, and measures
 * what the flood costs the room. Setup must come first: it starts the server and fills the room,
 * which then stays up for repeated calls of Run. Run connects the flooders, starts one thread that
 * moves the players and one for each flooder, and drives the server's frames on the calling
 * thread. Send times travel inside the movement messages, so Arrived can turn each relay into a
 * latency sample, which Run sorts into percentiles. Dispose stops the server and resets the static
 * settings.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Benchmarks;

/// <summary>
/// One started room of four bots moving at 30 Hz beside flooding peers in the lobby, on one room server over loopback
/// UDP. Each flooder sends random, truncated, oversized and bit-flipped messages of every client id, and item
/// reservations with fresh names, at about 4,600 a second. The main thread runs the server at 60 frames a second.
/// Figures: the room's relay latency (send to arrival at the other bots), the server's memory before the flood and
/// after the flooders left, and the log lines written per second.
/// </summary>
public sealed class FloodLoad : IDisposable
{
    public const int Players = 4;
    public const int MovesPerSecond = 30;
    public const int FloodPerSecond = 4600;
    public const double FrameSeconds = 1.0 / 60;

    private readonly List<ProtocolBot> players = new();
    private readonly List<ProtocolBot> flooders = new();
    /// <summary>
    /// Written by Arrived while Run clears and reads it, so all access goes through a lock on the
    /// list.
    /// </summary>
    private readonly List<double> latencies = new();
    private readonly CountingSink lines = new();
    /// <summary>
    /// Move stamps send times from this clock and Arrived subtracts them from it, so it must run on
    /// without a restart for the life of the object.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public int Port { get; private set; }

    /// <summary>
    /// Counts entries of level Warning and above and discards their text, so the reported log rate
    /// leaves out the lower levels. The count is atomic because entries may be written from more
    /// than one thread.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        private long count;

        public long Count => Interlocked.Read(ref count);

        public void Write(in LogEntry entry)
        {
            if (entry.Level >= LogLevel.Warning)
            {
                Interlocked.Increment(ref count);
            }
        }
    }

    /// <summary>
    /// Brings up the server and a full, started room. Every wait goes through Pump, because the
    /// server only advances when this thread runs its frames.
    /// </summary>
    public void Setup()
    {
        Log.SetSinks(lines);
        GameConfig.ConnectionKey = "00000000-0000-4000-8000-000000000000-1234567890123456789";
        Port = FreePort.Find();
        ServerSettings.BindAddress = IPAddress.Loopback;
        ServerSettings.LanProbeAddress = IPAddress.Loopback;
        // A dedicated host has no player of its own: the hosting peer's copies are taken and dropped each frame.
        Server.OwnerSink = static (_, _) => { };
        Server.Instance.Start(Port, isOffline: false);

        var creator = Bot("p0", players);
        // The room list's arrival shows that the bot has been let in, so a create or join request
        // is sent only after it.
        Pump(() => creator.Count(ServerPackets.listRoomsResponse) > 0);
        creator.Send(ClientMessages.CreateRoom(new PlayerRecord(), Players, 0, true, false, "flood", false, 0));
        Pump(() => creator.Count(ServerPackets.serverResponse) > 0);
        // Single throws unless exactly one room besides the lobby exists, so a failed creation
        // stops the set-up here.
        var room = Server.Instance.roomList.Single(r => !r.IsLobby);
        for (int p = 1; p < Players; p++)
        {
            var joiner = Bot("p" + p, players);
            Pump(() => joiner.Count(ServerPackets.listRoomsResponse) > 0);
            joiner.Send(ClientMessages.JoinRoom(new PlayerRecord(), room.id));
            Pump(() => joiner.Count(ServerPackets.serverResponse) > 0);
        }

        // The room is expected to start by itself once the last of the four has joined; without a
        // running game the figures would mean nothing.
        if (!room.GameStarted)
        {
            throw new InvalidOperationException("the room did not start");
        }

        foreach (var bot in players)
        {
            // Set only now, because the waits above count kept replies. From here on messages go
            // to Arrived instead of piling up in the heap that Run measures.
            bot.KeepMessages = false;
            bot.Observe = Arrived;
        }
    }

    // A relayed movement carries its send time (milliseconds since the load began) in its position's x.
    private void Arrived(int id, ReadOnlySpan<byte> body)
    {
        if (id != (int)ServerPackets.playerMovement || body.Length < 8)
        {
            return;
        }

        // The first four bytes of the body are skipped and the next four are x as a little-endian
        // float, hence the minimum length of 8. A move stamped 1500 that arrives at 1512 gives 12
        // ms.
        double sent = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
        double now = clock.Elapsed.TotalMilliseconds;
        lock (latencies)
        {
            latencies.Add(now - sent);
        }
    }

    /// <summary>
    /// Connects a bot and adds it to the given list, which is what gets it disposed later. Nothing
    /// here polls the bots; they are created with unsynced events.
    /// </summary>
    private ProtocolBot Bot(string name, List<ProtocolBot> into)
    {
        var bot = new ProtocolBot(name, unsyncedEvents: true);
        bot.Connect(Port, GameServer.Constants.PRIVATE_KEY);
        into.Add(bot);
        return bot;
    }

    /// <summary>
    /// Runs server frames until the condition holds, and throws after ten seconds so that a lost
    /// reply cannot hang the benchmark.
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

            Frame();
            Thread.Sleep(1);
        }
    }

    private static void Frame()
    {
        Server.Instance.Poll();
        GameServer.ThreadManager.UpdateMain();
    }

    /// <summary>Runs the room beside <paramref name="flooderCount"/> flooders for the given seconds; then they leave.</summary>
    public FloodFigures Run(int flooderCount, double seconds)
    {
        var server = Server.Instance;
        // Taken before the flooders connect, so the growth between the two readings includes what
        // their connections leave behind.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long residentBefore = Process.GetCurrentProcess().WorkingSet64;
        for (int i = 0; i < flooderCount; i++)
        {
            var flooder = Bot("flood" + i, flooders);
            flooder.KeepMessages = false;
        }

        // With no flooders the condition is true at once. Otherwise each must be connected and
        // hold an id before the clock starts.
        Pump(() => flooders.All(f => f.IsConnected && f.Id >= 0));
        lock (latencies)
        {
            // Drops samples from set-up or from an earlier run, whose room has kept the same
            // players.
            latencies.Clear();
        }

        using var stop = new CancellationTokenSource();
        var threads = new List<Thread> { new(() => Move(stop.Token)) { IsBackground = true } };
        for (int i = 0; i < flooders.Count; i++)
        {
            var flooder = flooders[i];
            // Seeds run from 1 upward, so each flooder draws its own sequence and repeats it on
            // every run.
            int seed = i + 1;
            threads.Add(new Thread(() => Flood(flooder, seed, stop.Token)) { IsBackground = true });
        }

        long linesBefore = lines.Count;
        var run = Stopwatch.StartNew();
        foreach (var t in threads)
        {
            t.Start();
        }

        double nextFrame = 0;
        while (run.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            // The schedule is absolute: after a slow frame the wait is zero or negative, and the
            // next frames run without sleeping until they catch up.
            nextFrame += FrameSeconds;
            double wait = nextFrame - run.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        // Time and line count are taken before the threads stop, so the log rate covers only the
        // loaded span.
        double elapsed = run.Elapsed.TotalSeconds;
        long linesDuring = lines.Count - linesBefore;
        stop.Cancel();
        foreach (var t in threads)
        {
            // The senders must have ended before their bots are disconnected and disposed, and
            // before the token source goes out of scope.
            t.Join();
        }

        foreach (var flooder in flooders)
        {
            flooder.Disconnect();
        }

        // The transport keeps a departed peer's state for its disconnect timeout (45 s); FLOOD_SETTLE waits past it.
        double settle = Environment.GetEnvironmentVariable("FLOOD_SETTLE") is { Length: > 0 } settleText ? double.Parse(settleText, CultureInfo.InvariantCulture) : 1;
        var drain = Stopwatch.StartNew();
        // Keeps serving frames for at least the settle time, then until no more than one client is
        // left in the lobby. It gives up ten seconds after the settle time, so a peer that never
        // leaves cannot block the run.
        while (drain.Elapsed < TimeSpan.FromSeconds(settle) || server.rooms[Room.LobbyId].clients.Count > 1)
        {
            Frame();
            Thread.Sleep(1);
            if (drain.Elapsed > TimeSpan.FromSeconds(settle + 10))
            {
                break;
            }

        }

        foreach (var flooder in flooders)
        {
            flooder.Dispose();
        }

        // Disposed bots are dropped from the list before the collection, so they are not counted
        // in the heap reading and the next run starts with none.
        flooders.Clear();
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        long residentAfter = Process.GetCurrentProcess().WorkingSet64;
        double[] sorted;
        lock (latencies)
        {
            sorted = latencies.Order().ToArray();
        }

        return new FloodFigures(flooderCount, sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), heapBefore, heapAfter,
            residentBefore, residentAfter, linesDuring / elapsed);
    }

    /// <summary>
    /// Picks the element at p times the count, with no interpolation. For 200 samples p99 is index
    /// 198; the cap keeps p = 1 inside the array, and an empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Sends one movement for every player per tick, all four sharing the same message and so the
    /// same send time.
    /// </summary>
    private void Move(CancellationToken stop)
    {
        var tick = Stopwatch.StartNew();
        long next = 0;
        while (!stop.IsCancellationRequested)
        {
            var movement = ClientMessages.Movement(ClientPackets.playerMovement, new Vector3((float)clock.Elapsed.TotalMilliseconds, 0, 0), Quaternion.identity);
            foreach (var bot in players)
            {
                bot.Send(movement, DeliveryMethod.Unreliable);
            }

            // Integer division makes the step 33 ms, about 30.3 moves a second. Adding to a
            // running target keeps delays from accumulating.
            next += 1000 / MovesPerSecond;
            long wait = next - tick.ElapsedMilliseconds;
            if (wait > 0)
            {
                stop.WaitHandle.WaitOne((int)wait);
            }
        }
    }

    /// <summary>
    /// Sends batches of 50 random messages until stopped, then waits for the schedule. The
    /// ever-growing name counter keeps the reserved names fresh.
    /// </summary>
    private static void Flood(ProtocolBot flooder, int seed, CancellationToken stop)
    {
        var random = new Random(seed);
        var ids = Enum.GetValues<ClientPackets>();
        var tick = Stopwatch.StartNew();
        long sent = 0;
        long name = 0;
        var buffer = new byte[512];
        while (!stop.IsCancellationRequested)
        {
            for (int i = 0; i < 50; i++, sent++)
            {
                MessageWriter message;
                switch (random.Next(6))
                {
                    case 0:
                        message = ClientMessages.Text(ClientPackets.objectPicked, "Name_" + seed + "_" + name++);
                        break;
                    case 1:
                        message = ClientMessages.Placed(0, "Name_" + seed + "_" + random.Next(1000), "Socket_" + name++, false);
                        break;
                    case 2:
                        message = ClientMessages.Text(ids[random.Next(ids.Length)], new string('x', 300 + random.Next(700)));
                        break;
                    case 3:
                        message = ClientMessages.Id(ids[random.Next(ids.Length)]);
                        break;
                    case 4:
                        message = ClientMessages.PerkUsed("perk\n[Error] forged " + random.Next(), 1, 1, 0, false, -999);
                        break;
                    default:
                        int length = 4 + random.Next(60);
                        random.NextBytes(buffer.AsSpan(0, length));
                        // The id is written after the random fill, which would otherwise overwrite
                        // it. The message then has a valid id and 0 to 59 random bytes.
                        BinaryPrimitives.WriteInt32LittleEndian(buffer, (int)ids[random.Next(ids.Length)]);
                        flooder.SendRaw(buffer[..length], DeliveryMethod.Unreliable);
                        // Moves on to the next message, skipping the damage step below; sent still
                        // goes up, so raw messages count toward the rate.
                        continue;
                }

                // Truncate or flip a bit in some of the well-formed ones.
                byte[] bytes = message.CopyData();
                int cut = random.Next(4);
                if (cut == 0 && bytes.Length > 5)
                {
                    // Keeps at least the four id bytes and loses at least one byte of the rest.
                    // One draw in four cuts, one flips a bit past the id, and the other two leave
                    // the message whole.
                    bytes = bytes[..random.Next(4, bytes.Length)];
                }
                else if (cut == 1 && bytes.Length > 4)
                {
                    bytes[random.Next(4, bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                flooder.SendRaw(bytes, DeliveryMethod.Unreliable);
            }

            // The time by which this many messages should have gone out: after the first 50 it is
            // 50 * 1000 / 4600 = 10 ms.
            long due = sent * 1000 / FloodPerSecond;
            long wait = due - tick.ElapsedMilliseconds;
            if (wait > 0)
            {
                stop.WaitHandle.WaitOne((int)wait);
            }
        }
    }

    public void Dispose()
    {
        Server.Instance.Stop();
        // Flooders are still in their list only if a run ended early; a finished run has already
        // disposed and cleared them.
        foreach (var bot in players.Concat(flooders))
        {
            bot.Dispose();
        }

        Server.OwnerSink = null;
        ServerSettings.Reset();
    }
}

/// <summary>What one flood run measured.</summary>
public sealed record FloodFigures(int Flooders, int Relays, double P50Ms, double P99Ms, long HeapBefore, long HeapAfter, long ResidentBefore,
    long ResidentAfter, double LogLinesPerSecond)
{
    /// <summary>
    /// Values follow the column order of the benchmark's table row. Byte counts are divided by
    /// 1048576 to give MB, and the invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "| {0} | {1} | {2:F1} | {3:F1} | {4:F1} | {5:F1} | {6:F0} | {7:F0} | {8:F1} |",
        Flooders, Relays, P50Ms, P99Ms, HeapBefore / 1048576.0, HeapAfter / 1048576.0, ResidentBefore / 1048576.0, ResidentAfter / 1048576.0,
        LogLinesPerSecond);
}
