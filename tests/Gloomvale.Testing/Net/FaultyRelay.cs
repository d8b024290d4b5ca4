using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloomvale.Testing;

namespace Gloomvale.Testing.Net;

/// <summary>
/// A bad network between UDP peers on 127.0.0.1: a relay that listens on a port of its own and forwards every
/// datagram to a target port and the answers back, each way with seeded loss, delay (mean and jitter, so datagrams
/// also overtake each other) and duplication. The transport's own simulation is compiled out of its package, so
/// tests put this between a room server and its clients instead.
/// <para>In process:</para>
/// <code>
/// using var relay = new FaultyRelay(targetPort: serverPort, faults: NetFaults.Bad, seed: 7);
/// bot.Connect(relay.Port, key);           // the client talks to relay.Port instead of serverPort
/// ... relay.Stats shows what was dropped, delayed and duplicated ...
/// </code>
/// <para>Between two processes (the host listens on serverPort, the joining game is given relayPort):</para>
/// <code>
/// dotnet run scripts/faulty-relay.cs -- --target 40000 --listen 40001 [--loss 0.05] [--delay 250] [--jitter 250]
///     [--duplicate 0.1] [--seed 1]
/// </code>
/// The command prints "relay 127.0.0.1:LISTEN -> 127.0.0.1:TARGET" once it listens and runs until its standard
/// input closes. Each client endpoint gets its own upstream socket, so the target sees one peer per client, as it
/// would without the relay. Only 127.0.0.1 is ever bound or sent to.
/// </summary>
public sealed class FaultyRelay : IDisposable
{
    private const int MaxDatagram = 65536;

    private readonly Socket listener;
    private readonly IPEndPoint target;
    private readonly NetFaults faults;
    private readonly Random random;
    private readonly object gate = new();
    private readonly Dictionary<IPEndPoint, Socket> upstreams = new();
    private readonly PriorityQueue<Pending, long> due = new();
    private readonly RealWatch clock = RealWatch.StartNew();
    private readonly CancellationTokenSource stop = new();
    private readonly Thread sender;
    // Receivers are threads of their own, not pool tasks: a test run keeps the pool busy, and a receive waiting
    // for a pool thread adds delay the relay never scheduled.
    private readonly List<Thread> receivers = new();
    private long order;
    private RelayStats stats;
    private bool disposed;

    /// <param name="targetPort">The port on 127.0.0.1 that datagrams are forwarded to.</param>
    /// <param name="faults">What goes wrong on the way, the same both ways; <see cref="NetFaults.Bad"/> when null.</param>
    /// <param name="seed">Seeds every loss, delay and duplicate decision: the same datagrams arriving in the same order meet the same fate.</param>
    /// <param name="listenPort">The relay's own port on 127.0.0.1; 0 picks a free one.</param>
    public FaultyRelay(int targetPort, NetFaults? faults = null, int seed = 1, int listenPort = 0)
    {
        this.faults = (faults ?? NetFaults.Bad).Checked();
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        random = new Random(seed);
        listener = Bind(listenPort);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        sender = new Thread(SendLoop) { IsBackground = true, Name = "faulty relay " + Port.ToString(CultureInfo.InvariantCulture) };
        sender.Start();
        StartReceiver(listener, fromClient: null);
    }

    /// <summary>The relay's own port on 127.0.0.1, the one clients are given instead of the target's.</summary>
    public int Port { get; }

    public int TargetPort => target.Port;

    /// <summary>What the relay has done so far.</summary>
    public RelayStats Stats
    {
        get
        {
            lock (gate)
            {
                RelayStats now = stats;
                now.Waiting = due.Count;
                return now;
            }
        }
    }

    /// <summary>The client endpoints seen so far.</summary>
    public int Clients
    {
        get
        {
            lock (gate)
            {
                return upstreams.Count;
            }
        }
    }

    private static Socket Bind(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.ReceiveBufferSize = 1 << 20;
            socket.SendBufferSize = 1 << 20;
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void StartReceiver(Socket socket, IPEndPoint? fromClient)
    {
        // The timeout only lets the loop see the stop without relying on a close to wake a blocked receive.
        socket.ReceiveTimeout = 200;
        var thread = new Thread(() => ReceiveLoop(socket, fromClient)) { IsBackground = true, Name = "faulty relay receive " + Port.ToString(CultureInfo.InvariantCulture) };
        receivers.Add(thread);
        thread.Start();
    }

    private void ReceiveLoop(Socket socket, IPEndPoint? fromClient)
    {
        var buffer = new byte[MaxDatagram];
        while (!stop.IsCancellationRequested)
        {
            EndPoint any = new IPEndPoint(IPAddress.Any, 0);
            int received;
            try
            {
                received = socket.ReceiveFrom(buffer, SocketFlags.None, ref any);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A timeout, or a refused earlier send surfacing here on some systems; the relay carries on.
                continue;
            }

            var from = (IPEndPoint)any;
            var data = buffer.AsSpan(0, received).ToArray();
            if (fromClient is null)
            {
                var upstream = UpstreamFor(from);
                if (upstream is not null)
                {
                    Schedule(data, upstream, target, toServer: true);
                }
            }
            else if (from.Equals(target))
            {
                Schedule(data, listener, fromClient, toServer: false);
            }
        }
    }

    private Socket? UpstreamFor(IPEndPoint client)
    {
        lock (gate)
        {
            if (disposed)
            {
                return null;
            }

            if (!upstreams.TryGetValue(client, out var upstream))
            {
                upstream = Bind(0);
                upstreams[client] = upstream;
                StartReceiver(upstream, client);
            }

            return upstream;
        }
    }

    private void Schedule(byte[] data, Socket via, IPEndPoint to, bool toServer)
    {
        lock (gate)
        {
            if (toServer)
            {
                stats.ToTarget++;
            }
            else
            {
                stats.ToClients++;
            }

            if (random.NextDouble() < faults.Loss)
            {
                stats.Dropped++;
                return;
            }

            int copies = random.NextDouble() < faults.Duplicate ? 2 : 1;
            if (copies == 2)
            {
                stats.Duplicated++;
            }

            long now = clock.Elapsed.Ticks;
            for (int i = 0; i < copies; i++)
            {
                double ms = Math.Max(0, faults.DelayMs + (faults.JitterMs * ((2 * random.NextDouble()) - 1)));
                long at = now + (long)(ms * TimeSpan.TicksPerMillisecond);
                due.Enqueue(new Pending(data, via, to, order++), at);
            }

            Monitor.Pulse(gate);
        }
    }

    private void SendLoop()
    {
        while (true)
        {
            Pending next;
            lock (gate)
            {
                while (true)
                {
                    if (disposed)
                    {
                        return;
                    }

                    if (due.TryPeek(out _, out long at))
                    {
                        long wait = at - clock.Elapsed.Ticks;
                        if (wait <= 0)
                        {
                            next = due.Dequeue();
                            stats.Delivered++;
                            break;
                        }

                        Monitor.Wait(gate, TimeSpan.FromSeconds(Math.Min(1.0, (double)wait / TimeSpan.TicksPerSecond)));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
            }

            try
            {
                next.Via.SendTo(next.Data, SocketFlags.None, next.To);
            }
            catch (SocketException)
            {
                // A full buffer or a peer gone: on a bad network that datagram is simply lost.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        Socket[] sockets;
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            sockets = upstreams.Values.Append(listener).ToArray();
            Monitor.PulseAll(gate);
        }

        stop.Cancel();
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }

        sender.Join(TimeSpan.FromSeconds(5));
        Thread[] running;
        lock (gate)
        {
            running = receivers.ToArray();
        }

        foreach (Thread thread in running)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        stop.Dispose();
    }

    private readonly record struct Pending(byte[] Data, Socket Via, IPEndPoint To, long Order);
}

/// <summary>What goes wrong on a <see cref="FaultyRelay"/>, each way: probabilities per datagram and delays in ms.</summary>
/// <param name="Loss">Chance a datagram is dropped.</param>
/// <param name="DelayMs">Mean delay.</param>
/// <param name="JitterMs">Delays spread evenly over the mean plus or minus this.</param>
/// <param name="Duplicate">Chance a datagram that is not dropped arrives twice (each copy with its own delay).</param>
public sealed record NetFaults(double Loss = 0.05, double DelayMs = 250, double JitterMs = 250, double Duplicate = 0.10)
{
    /// <summary>5% loss, 250 ms plus or minus 250 ms, 10% duplicates.</summary>
    public static NetFaults Bad { get; } = new();

    /// <summary>A clean link: every datagram once, at once.</summary>
    public static NetFaults None { get; } = new(0, 0, 0, 0);

    /// <summary>This, or an error naming the value out of range.</summary>
    public NetFaults Checked()
    {
        if (Loss is < 0 or > 1 || double.IsNaN(Loss))
        {
            throw new ArgumentOutOfRangeException(nameof(Loss), Loss, "a probability from 0 to 1");
        }

        if (Duplicate is < 0 or > 1 || double.IsNaN(Duplicate))
        {
            throw new ArgumentOutOfRangeException(nameof(Duplicate), Duplicate, "a probability from 0 to 1");
        }

        if (DelayMs is < 0 or > 60000 || double.IsNaN(DelayMs) || JitterMs is < 0 or > 60000 || double.IsNaN(JitterMs))
        {
            throw new ArgumentOutOfRangeException(nameof(DelayMs), "delays from 0 to 60000 ms");
        }

        return this;
    }
}

/// <summary>Datagram counts of a <see cref="FaultyRelay"/>: received each way, dropped, duplicated and sent on.</summary>
public struct RelayStats
{
    public long ToTarget { get; set; }
    public long ToClients { get; set; }
    public long Dropped { get; set; }
    public long Duplicated { get; set; }
    public long Delivered { get; set; }

    /// <summary>Copies held back for their delay, not yet sent on (at the moment the stats were read).</summary>
    public long Waiting { get; set; }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} to target, {1} to clients, {2} dropped, {3} duplicated, {4} delivered", ToTarget, ToClients, Dropped, Duplicated, Delivered);
}
