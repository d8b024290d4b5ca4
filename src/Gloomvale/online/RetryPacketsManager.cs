using System.Net;

namespace NetworkUtil;

/// <summary>
/// The pending presence requests, in the order they were added. A request is known by its end point, channel and type,
/// so a heart-beat and an update can wait side by side and a reply completes only a request that expects its type.
/// </summary>
public sealed class RetryPacketsManager
{
    private readonly List<RetryPacket> packets = new(4);

    public int PacketsCount => packets.Count;

    private static bool Same(IPEndPoint? a, IPEndPoint? b) => a is not null && b is not null && a.Port == b.Port && a.Address.Equals(b.Address);

    /// <summary>Runs every request's timing; expired ones are removed and their expiry runs. Answers how many expired.</summary>
    public int Update(float seconds, bool fromMainThread)
    {
        int expired = 0;
        for (int i = 0; i < packets.Count; i++)
        {
            RetryPacket p = packets[i];
            bool gone = p.Update(seconds);
            // A re-send may have changed the list (a challenge re-arm, a new request): find the request again.
            int at = IndexOf(p.endPoint, p.channelId, p.messageType);
            if (at < 0) continue;
            if (!gone)
            {
                packets[at] = p;
                continue;
            }
            packets.RemoveAt(at);
            if (at <= i) i--;
            expired++;
            if (p.timeoutCallback is { } timeout)
            {
                if (fromMainThread) timeout(p);
                else ThreadManager.ExecuteOnMainThread(() => timeout(p));
            }
        }
        return expired;
    }

    private int IndexOf(IPEndPoint? endPoint, byte channel, byte type)
    {
        for (int i = 0; i < packets.Count; i++)
        {
            RetryPacket p = packets[i];
            if (p.channelId == channel && p.messageType == type && Same(p.endPoint, endPoint)) return i;
        }
        return -1;
    }

    /// <summary>Refused while a request of the same type waits on that end point and channel.</summary>
    public bool AddRetryPacket(RetryPacket packet, bool showWarning = false)
    {
        if (!packet.NotEmpty || packet.endPoint is null) return false;
        if (IndexOf(packet.endPoint, packet.channelId, packet.messageType) >= 0) return false;
        packets.Add(packet);
        return true;
    }

    /// <summary>Removes and answers the oldest request on that end point and channel, else the empty value.</summary>
    public RetryPacket PacketAck(IPEndPoint endPoint, byte channelId)
    {
        for (int i = 0; i < packets.Count; i++)
        {
            RetryPacket p = packets[i];
            if (p.channelId == channelId && Same(p.endPoint, endPoint))
            {
                packets.RemoveAt(i);
                return p;
            }
        }
        return default;
    }

    /// <summary>Removes and answers the oldest request on that end point and channel that expects this reply type.</summary>
    public RetryPacket PacketAck(IPEndPoint endPoint, byte channelId, byte responseType)
    {
        for (int i = 0; i < packets.Count; i++)
        {
            RetryPacket p = packets[i];
            if (p.channelId == channelId && p.expectedResponse == responseType && Same(p.endPoint, endPoint))
            {
                packets.RemoveAt(i);
                return p;
            }
        }
        return default;
    }

    public void RemovePackets(IPEndPoint endPoint, byte messageType)
        => packets.RemoveAll(p => p.messageType == messageType && Same(p.endPoint, endPoint));

    public bool ContainsPacket(IPEndPoint endPoint, byte channelId)
    {
        foreach (RetryPacket p in packets) if (p.channelId == channelId && Same(p.endPoint, endPoint)) return true;
        return false;
    }

    public bool ContainsPacket(byte messageType)
    {
        foreach (RetryPacket p in packets) if (p.messageType == messageType) return true;
        return false;
    }

    public bool AddCallbacks(IPEndPoint endPoint, byte messageType, Action<RetryPacket>? successCallback, Action<RetryPacket>? timeoutCallback)
    {
        for (int i = 0; i < packets.Count; i++)
        {
            RetryPacket p = packets[i];
            if (p.messageType != messageType || !Same(p.endPoint, endPoint)) continue;
            p.successCallback += successCallback;
            p.timeoutCallback += timeoutCallback;
            packets[i] = p;
            return true;
        }
        return false;
    }

    public void Clear() => packets.Clear();
}
