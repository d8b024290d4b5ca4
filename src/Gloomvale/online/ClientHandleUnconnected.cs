/*
 * Handles the presence service's answers to connection-less requests. Only a challenge changes
 * state: its value is stored on the request and the client, the request moves to the next channel
 * and is queued for retries, and its retry callback is invoked. The other answers are just logged,
 * with their payload left unread.
 */
using System.Net;
using Gloomvale.Engine;
using NetworkUtil;

namespace GameliftClient;

/// <summary>What the presence service answers.</summary>
public static class ClientHandleUnconnected
{
    /// <summary>A new challenge: kept, and the request is sent again at once on the next channel with it.</summary>
    public static void ChallengeResponse(IPEndPoint endPoint, MessageReader reader, RetryPacket request)
    {
        int challenge = reader.GetInt();
        // At the cap the new challenge is dropped and no callback runs, which ends an otherwise
        // endless exchange of challenge and resend.
        if (request.challengeRearms >= RetryPacket.MaxChallengeRearms)
        {
            Log.Error("Presence: too many challenges for one request from " + endPoint + "; the request waits out its retries");
            Client.instance?.retryPacketsManager.AddRetryPacket(request);
            return;
        }
        request.challenge = challenge;
        if (Client.instance is { } client) client.CachedPresenceChallege = challenge;
        request.challengeRearms++;
        // The channel is a byte and wraps: 7 becomes 8, and 255 becomes 0.
        request.Reset(request.messageType, request.expectedResponse, unchecked((byte)(request.channelId + 1)),
            request.retryCallback, request.successCallback, request.timeoutCallback);
        Client.instance?.retryPacketsManager.AddRetryPacket(request);
        request.retryCallback?.Invoke(request);
    }

    public static void PresenceHeartBeatResponse(IPEndPoint endPoint, MessageReader reader) => Log.Info("PresenceHeartBeatResponse");

    public static void FriendsUpdateResponse(IPEndPoint endPoint, MessageReader reader) => Log.Info("FriendsUpdateResponse");

    public static void LobbyUpdateResponse(IPEndPoint endPoint, MessageReader reader) => Log.Info("LobbyUpdateResponse");
}
