using System.Globalization;
using System.Net.Sockets;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>One legacy TCP connection: an old build's client, kept only to tell it to update and to ping it.</summary>
public sealed class Client
{
    public static int dataBufferSize = 4096;

    /// <summary>How many reads a legacy connection gets before it is dropped.</summary>
    public const int MaxReads = 5;

    public readonly string Id;
    public readonly string roomId = Room.LobbyId;
    private long lastPing = -1;
    public readonly TCP tcp;

    public Client(string id)
    {
        Id = id;
        tcp = new TCP(id, this);
    }

    /// <summary>Unix milliseconds of the last ping answer; -1 until the first check.</summary>
    public long LastPing
    {
        get => Interlocked.Read(ref lastPing);
        set => Interlocked.Exchange(ref lastPing, value);
    }

    /// <summary>Drops the connection; later calls do nothing.</summary>
    public void Disconnect() => tcp.Disconnect();

    /// <summary>The connection itself: the read loop, the reassembly of messages and the sends.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The reassembly buffer is dropped with the connection in Disconnect.")]
    public sealed class TCP
    {
        private readonly object gate = new();
        private readonly Client owner;
        public readonly string id;
        public readonly string roomId = Room.LobbyId;
        public TcpClient? socket;
        private NetworkStream? stream;
        private Packet? receivedData;
        private byte[]? receiveBuffer;
        public int receiveDataCount;

        internal TCP(string id, Client owner)
        {
            this.id = id;
            this.owner = owner;
        }

        public void Connect(TcpClient accepted)
        {
            lock (gate)
            {
                socket = accepted;
                socket.ReceiveBufferSize = dataBufferSize;
                socket.SendBufferSize = dataBufferSize;
                stream = socket.GetStream();
                receivedData = new Packet();
                receiveBuffer = new byte[dataBufferSize];
            }

            BeginRead();
            ServerSend.ServerResponse((int)Constants.SERVER_RESPONSE.WRONG_BUILD_VERSION, "Wrong build version", "Please update your game to the latest version", "p", this);
        }

        private void BeginRead()
        {
            try
            {
                NetworkStream? s;
                byte[]? buffer;
                lock (gate)
                {
                    s = stream;
                    buffer = receiveBuffer;
                }

                s?.BeginRead(buffer!, 0, dataBufferSize, ReceiveCallback, null);
            }
            catch (Exception) // a failing legacy connection is dropped
            {
                owner.Disconnect();
            }
        }

        public void SendData(Packet packet)
        {
            NetworkStream? s;
            lock (gate)
            {
                s = socket is null ? null : stream;
            }

            if (s is null)
            {
                return;
            }

            try
            {
                var bytes = packet.ToArray();
                s.BeginWrite(bytes, 0, bytes.Length, WriteDone, s);
            }
            catch (Exception e) // a send that cannot start is dropped; the connection stays
            {
                Log.Info("Error sending data to player " + id + " via TCP: " + e.Message);
            }
        }

        private static void WriteDone(IAsyncResult result)
        {
            try
            {
                ((NetworkStream)result.AsyncState!).EndWrite(result);
            }
            catch (Exception) // the next read or check notices a dead connection
            {
            }
        }

        private void ReceiveCallback(IAsyncResult result)
        {
            try
            {
                if (Interlocked.Increment(ref receiveDataCount) >= MaxReads)
                {
                    owner.Disconnect();
                    return;
                }

                NetworkStream? s;
                lock (gate)
                {
                    s = stream;
                }

                if (s is null)
                {
                    return;
                }

                int byteLength = s.EndRead(result);
                if (byteLength <= 0)
                {
                    owner.Disconnect();
                    return;
                }

                var data = new byte[byteLength];
                Array.Copy(receiveBuffer!, data, byteLength);
                var pending = receivedData!;
                if (HandleData(pending, data))
                {
                    pending.Reset(true);
                }
                else
                {
                    pending.KeepUnread();
                }

                BeginRead();
            }
            catch (Exception) // any failure on the way drops the connection
            {
                owner.Disconnect();
            }
        }

        /// <summary>
        /// Appends received bytes and queues every complete message for the main thread. True when nothing is
        /// pending; false when a message or its length prefix is still incomplete.
        /// </summary>
        public bool HandleData(byte[] data) => HandleData(receivedData ??= new Packet(), data);

        internal bool HandleData(Packet pending, byte[] data)
        {
            pending.SetBytes(data);
            int packetLength = 0;
            if (pending.UnreadLength >= 4)
            {
                packetLength = pending.ReadInt();
                if (packetLength <= 0)
                {
                    return true;
                }
            }

            while (packetLength > 0 && packetLength <= pending.UnreadLength)
            {
                var message = pending.ReadBytes(packetLength);
                QueueHandling(message);
                packetLength = 0;
                if (pending.UnreadLength >= 4)
                {
                    packetLength = pending.ReadInt();
                    if (packetLength <= 0)
                    {
                        return true;
                    }
                }
            }

            if (packetLength > 0)
            {
                pending.Reset(false);
                return false;
            }

            return pending.UnreadLength == 0;
        }

        private void QueueHandling(byte[] message)
        {
            ThreadManager.ExecuteOnMainThread(() =>
            {
                using var packet = new Packet(message);
                int packetId = packet.ReadInt();
                if (!Server.Instance.packetHandlers.TryGetValue(packetId, out var handler))
                {
                    Log.Error("No server handler for legacy packet " + packetId.ToString(CultureInfo.InvariantCulture) + " from " + id);
                    return;
                }

                handler(id, roomId, packet);
            });
        }

        /// <summary>Removes the record, closes the socket and clears the buffers. False when already dropped.</summary>
        public bool Disconnect()
        {
            TcpClient? s;
            lock (gate)
            {
                s = socket;
                if (s is null)
                {
                    return false;
                }

                socket = null;
                stream = null;
                receivedData = null;
                receiveBuffer = null;
            }

            Server.Instance.connectedTcpClients.TryRemove(id, out _);
            // Error level by the game's contract, not a fault.
            Log.ContractError("Disconnect(): Player removed: " + owner.Id);
            s.Close();
            return true;
        }
    }
}
