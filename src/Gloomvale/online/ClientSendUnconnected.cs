using System.Net;
using LiteNetLib;
using NetworkUtil;

namespace GameliftClient;

/// <summary>
/// Presence messages: type, channel, build version 24, challenge (2147483647 while none), then the payload. All of
/// them are written into one shared writer and sent connection-less from the online client's transport.
/// </summary>
public static class ClientSendUnconnected
{
    public const int NoChallenge = int.MaxValue;

    internal static readonly MessageWriter writer = new(256);

    /// <summary>Where the bytes go; the online client's transport unless a test or benchmark takes them.</summary>
    internal static Action<ReadOnlySpan<byte>, IPEndPoint>? sendOverride;

    public static void PresenceHearBeat(IPEndPoint? endPoint, byte channelId, int challenge)
    {
        if (endPoint is null) return;
        WriteHeartBeat(writer, channelId, challenge, AwsUserIdentity.IdentityId, AwsUserIdentity.LobbyIdText, UIManager.GetFriendsCount());
        Send(endPoint);
    }

    public static void FriendsUpdate(IPEndPoint? endPoint, byte channelId, int challenge)
    {
        if (endPoint is null) return;
        WriteHeader(writer, UnconnectedMessage.friendsUpdate, channelId, challenge);
        writer.Put(UIManager.GetFriendsCount());
        Send(endPoint);
    }

    public static void LobbyUpdate(IPEndPoint? endPoint, byte channelId, int challenge)
    {
        if (endPoint is null) return;
        WriteHeader(writer, UnconnectedMessage.lobbyUpdate, channelId, challenge);
        writer.Put(AwsUserIdentity.LobbyIdText);
        Send(endPoint);
    }

    public static void Quit(IPEndPoint? endPoint, byte channelId, int challenge)
    {
        if (endPoint is null) return;
        WriteHeader(writer, UnconnectedMessage.quit, channelId, challenge);
        Send(endPoint);
    }

    /// <summary>The heart-beat's bytes, written into the given writer (reset first).</summary>
    public static void WriteHeartBeat(MessageWriter writer, byte channelId, int challenge, string identityId, string lobbyId, int friends)
    {
        WriteHeader(writer, UnconnectedMessage.presenceHeartBeat, channelId, challenge);
        writer.Put(identityId);
        writer.Put(lobbyId);
        writer.Put(friends);
    }

    private static void WriteHeader(MessageWriter writer, UnconnectedMessage type, byte channelId, int challenge)
    {
        writer.Reset();
        writer.Put((byte)type);
        writer.Put(channelId);
        writer.Put(GameServer.Constants.BUILD_VERSION);
        writer.Put(challenge);
    }

    private static void Send(IPEndPoint endPoint)
    {
        if (sendOverride is { } send)
        {
            send(writer.AsSpan(), endPoint);
            return;
        }
        NetManager? net = Client.instance?.NetClient;
        if (net is null || !net.IsRunning) return;
        net.SendUnconnectedMessage(writer.AsSpan(), endPoint);
    }
}
