/*
 * Serves TCP clients beside the LiteNetLib transport. Server.Start fills the handler table, opens
 * the listener and, last, starts the check timer; Stop ends the timer, then the listener, then the
 * clients. Each accepted connection becomes a Client in connectedTcpClients, where the periodic
 * check pings or drops it. Accept callbacks and timer expiries can run beside the thread that
 * starts and stops the server, so the clients sit in a concurrent dictionary and a callback
 * compares its own listener with tcpListener.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Gloomvale.Engine;
using ITimer = Gloomvale.Engine.ITimer;

namespace GameServer;

// The legacy TCP notice on the server's port: old builds are told to update, pinged, and dropped when silent.
public sealed partial class Server
{
    /// <summary>Milliseconds between two checks of the legacy connections.</summary>
    public const int ConnectionCheckIntervalMs = 5000;

    /// <summary>Silence after which a legacy connection is dropped.</summary>
    public const int LegacySilenceMs = 45000;

    public delegate bool LegacyPacketHandler(string clientId, string roomId, Packet packet);

    public Dictionary<int, LegacyPacketHandler> packetHandlers = new();
    public TcpListener? tcpListener;
    public readonly ConcurrentDictionary<string, Client> connectedTcpClients = new();
    private ITimer? connectionCheckTimer;
    /// <summary>
    /// Start of the last completed check in Unix milliseconds; 0 means none yet in this run.
    /// </summary>
    private long lastTime;

    private void InitLegacyHandlers()
    {
        packetHandlers = new Dictionary<int, LegacyPacketHandler>
        {
            [ServerHandle.ClientDisconnectedId] = ServerHandle.ClientDisconnected,
            [ServerHandle.ClientConnectionResponseId] = ServerHandle.ClientConnectionResponse,
        };
    }

    private void StartLegacyListener(IPAddress address, int port)
    {
        var listener = new TcpListener(address, port);
        // Set before the accept begins, because the callback closes connections whose listener is
        // not this one.
        tcpListener = listener;
        listener.Start();
        listener.BeginAcceptTcpClient(TCPConnectCallback, listener);
    }

    private void StopLegacyListener()
    {
        var listener = tcpListener;
        // Cleared before the stop, so an accept that completes meanwhile closes its connection. A
        // second call finds null and returns.
        tcpListener = null;
        if (listener is null)
        {
            return;
        }

        try
        {
            listener.Stop();
        }
        catch (Exception e) // a listener that cannot stop is logged; the stop goes on
        {
            Log.Error(e.ToString());
        }
    }

    public void TCPConnectCallback(IAsyncResult result)
    {
        // Taken from the call's state, not the field, which may already hold null or a restarted
        // server's listener.
        var listener = (TcpListener)result.AsyncState!;
        TcpClient accepted;
        try
        {
            accepted = listener.EndAcceptTcpClient(result);
        }
        catch (Exception) // a stopped listener ends its accept loop here
        {
            return;
        }

        // The next accept is requested before this client is set up, so a slow or failing setup
        // does not hold up others.
        try
        {
            if (ReferenceEquals(listener, tcpListener))
            {
                listener.BeginAcceptTcpClient(TCPConnectCallback, listener);
            }
        }
        catch (Exception)
        {
        }

        if (!ReferenceEquals(listener, tcpListener))
        {
            accepted.Close();
            return;
        }

        // At 90 seconds after the start the id is 1.5, a hyphen and a GUID prefix.
        string id = (ServerClock.UtcNow - startupTime).TotalMinutes.ToString(CultureInfo.InvariantCulture) + "-" + ServerRandom.GuidPrefix();
        var client = new Client(id);
        if (connectedTcpClients.TryAdd(id, client))
        {
            try
            {
                client.tcp.Connect(accepted);
            }
            catch (Exception)
            {
                client.Disconnect();
            }
        }
        else
        {
            accepted.Close();
        }
    }

    private void StartConnectionCheckTimer()
    {
        // Back to 0, so the old run's times cannot make a client look silent.
        lastTime = 0;
        connectionCheckTimer = TimerFactory.Create(InitConnectionCheckTimer);
        connectionCheckTimer.Change(ConnectionCheckIntervalMs, ConnectionCheckIntervalMs);
    }

    /// <summary>The check timer's expiry.</summary>
    public void InitConnectionCheckTimer() => CheckClientConnection();

    private void StopConnectionCheckTimer()
    {
        connectionCheckTimer?.Dispose();
        connectionCheckTimer = null;
    }

    private void DropAllLegacyClients()
    {
        foreach (var client in connectedTcpClients.Values)
        {
            client.Disconnect();
        }

        connectedTcpClients.Clear();
        lastTime = 0;
    }

    /// <summary>Pings every legacy connection and drops those silent for more than 45 seconds.</summary>
    public void CheckClientConnection()
    {
        long now = ServerClock.UnixMilliseconds;
        try
        {
            foreach (var client in connectedTcpClients.Values)
            {
                long previous = Interlocked.Read(ref lastTime);
                // -1 marks a client with no time yet: its silence starts now, and this pass cannot
                // drop it.
                if (client.LastPing == -1)
                {
                    client.LastPing = ServerClock.UnixMilliseconds;
                    ServerSend.ClientConnectionCheck(client, Math.Abs(client.LastPing - previous));
                    continue;
                }

                // Silence is measured to the previous check, not to now. With checks every 5 s
                // from 0 and LastPing stuck at 0, the check at 50 s reads 45000, which is not
                // above the limit; the one at 55 s reads 50000 and drops the client.
                float silence = Math.Abs(client.LastPing - previous);
                Log.Info("Server:ClientPing: " + silence.ToString(CultureInfo.InvariantCulture));
                if (previous != 0 && silence > LegacySilenceMs)
                {
                    client.Disconnect();
                    // Values of a ConcurrentDictionary is a snapshot, so removing inside the loop
                    // is allowed.
                    connectedTcpClients.TryRemove(client.Id, out _);
                }
                else
                {
                    ServerSend.ClientConnectionCheck(client, silence);
                }
            }
        }
        catch (ArgumentException)
        {
            return;
        }

        // Moves on only after a full pass, and to the time the pass began.
        Interlocked.Exchange(ref lastTime, now);
    }
}
