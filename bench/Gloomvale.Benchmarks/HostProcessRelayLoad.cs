/*
 * Starts the game as a separate host process, fills it with rooms of bots, and reports how much
 * processor time the relaying takes there. Setup launches the host, waits for its hosting line and
 * seats the bots room by room. Run then sends movement from a background thread while the calling
 * thread reads the host's processor time at both ends of the measured span. The bots' own cost
 * stays in this process and out of the figure. Dispose must follow even a failed Setup, since the
 * child process may be running by then.
 */
using System.Diagnostics;
using System.Globalization;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing.Bots;
using LiteNetLib;

namespace Gloomvale.Benchmarks;

/// <summary>
/// The relay load of <see cref="RelayLoad"/> against a room server in a process of its own: the game's
/// <c>--headless --host</c> on 127.0.0.1, with the fifty rooms of five bots in this process. The figures are the
/// host process's processor time, whole and by thread, read from /proc.
/// </summary>
public sealed class HostProcessRelayLoad : IDisposable
{
    private const string Key = "00000000-0000-4000-8000-000000000000-1234567890123456789";

    private readonly List<ProtocolBot> bots = new();
    private Process? host;

    public int Port { get; private set; }

    public void Setup()
    {
        Port = FreePort.Find();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { typeof(Gloomvale.Desktop.Program).Assembly.Location, "--headless", "--host", "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--connection-key", Key })
        {
            info.ArgumentList.Add(a);
        }

        host = Process.Start(info) ?? throw new InvalidOperationException("the host did not start");
        var up = new ManualResetEventSlim();
        host.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream closes; the comparison with true treats that as no
            // match.
            if (e.Data?.Contains("Hosting on", StringComparison.Ordinal) == true) up.Set();
        };
        // The text is ignored, but the redirected stream has to be read: a full pipe would block
        // the host on its next write.
        host.ErrorDataReceived += (_, _) => { };
        host.BeginOutputReadLine();
        host.BeginErrorReadLine();
        if (!up.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the host never said it was hosting");

        for (int r = 0; r < RelayLoad.Rooms; r++)
        {
            var creator = Bot("r" + r + "p0");
            Until(() => creator.Count(ServerPackets.listRoomsResponse) > 0);
            creator.Send(ClientMessages.CreateRoom(new PlayerRecord(), RelayLoad.PlayersPerRoom, 0, true, false, "load", false, r % 3));
            Until(() => creator.Count(ServerPackets.spawnPlayer) > 0);
            // The spawn message holds an integer and then the room id that the joiners need. It is
            // read from the bot's kept messages, so keeping must stay on until all rooms are
            // filled.
            var spawn = creator.First(ServerPackets.spawnPlayer)!.Reader();
            spawn.GetInt();
            string room = spawn.GetString();
            for (int p = 1; p < RelayLoad.PlayersPerRoom; p++)
            {
                var joiner = Bot("r" + r + "p" + p);
                Until(() => joiner.Count(ServerPackets.listRoomsResponse) > 0);
                joiner.Send(ClientMessages.JoinRoom(new PlayerRecord(), room));
                Until(() => joiner.Count(ServerPackets.spawnPlayer) > 0);
            }
        }

        foreach (var bot in bots)
        {
            // Replies are no longer needed, and keeping every relayed movement would grow this
            // process throughout the run. Run relies on TotalCount alone.
            bot.KeepMessages = false;
        }
    }

    private ProtocolBot Bot(string name)
    {
        var bot = new ProtocolBot(name, unsyncedEvents: true);
        bot.Connect(Port, Key);
        bots.Add(bot);
        return bot;
    }

    /// <summary>
    /// Waits for a reply without pumping anything, because the server runs by itself in the other
    /// process. Throws after ten seconds.
    /// </summary>
    private static void Until(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("set-up stalled");
            }

            Thread.Yield();
        }
    }

    /// <summary>Sends movement from every bot at 30 Hz for the given seconds; the host's processor time over that span.</summary>
    public string Run(double seconds)
    {
        var cpu = new ProcessCpu(host!.Id);
        // Taken before the sender starts, so the sent and delivered totals include the lead-in
        // second, while the processor shares cover only the measured span.
        long deliveredBefore = bots.Sum(b => b.TotalCount);
        long sent = 0;
        using var stop = new CancellationTokenSource();
        // Built once and sent by every bot on each tick, which keeps message building out of the
        // send loop.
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
                // Whole milliseconds: 30 sends a second give a step of 33 ms. The target is
                // cumulative, so a late tick shortens the next wait.
                next += 1000 / RelayLoad.SendsPerSecond;
                long wait = next - tick.ElapsedMilliseconds;
                if (wait > 0)
                {
                    stop.Token.WaitHandle.WaitOne((int)wait);
                }
            }
        })
        { IsBackground = true };
        sender.Start();
        // A second of load first, so the reading starts in the steady state.
        stop.Token.WaitHandle.WaitOne(1000);
        var before = cpu.Read();
        var span = Stopwatch.StartNew();
        // Nothing cancels the token during this wait, so it lasts the full time. The shares use
        // the stopwatch's actual span, not the time asked for.
        stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(seconds));
        var after = cpu.Read();
        double measured = span.Elapsed.TotalSeconds;
        stop.Cancel();
        // The sender must have finished before the totals are read and the token source is
        // disposed.
        sender.Join();
        long delivered = bots.Sum(b => b.TotalCount) - deliveredBefore;
        var (whole, byName) = ProcessCpu.Shares(before, after, measured);
        return string.Format(CultureInfo.InvariantCulture, "host process {0:P1} of a core over {1:F1} s (sent {2}, delivered {3}); by thread: {4}",
            whole, measured, Interlocked.Read(ref sent), delivered,
            string.Join(", ", byName.Select(t => string.Format(CultureInfo.InvariantCulture, "{0} x{1} {2:P1}", t.Name, t.Threads, t.Share))));
    }

    public void Dispose()
    {
        // The bots leave first, while the host is still up; the process is stopped after them.
        foreach (var bot in bots)
        {
            bot.Dispose();
        }

        if (host is not null)
        {
            if (!host.HasExited)
            {
                // SIGTERM: the host stops its server cleanly.
                Process.Start("kill", ["-TERM", host.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
                // Allows ten seconds for the clean stop, then kills the host with its child
                // processes so that none outlives the benchmark.
                if (!host.WaitForExit(10_000)) host.Kill(true);
            }

            host.Dispose();
        }
    }
}
