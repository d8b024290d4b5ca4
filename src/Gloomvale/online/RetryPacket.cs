/*
 * Holds the state and timing of one request that waits for a reply. RetryPacketsManager calls
 * Update on a copy and stores the copy back, because this is a struct and its timer and attempt
 * count would otherwise be lost. Update runs retryCallback itself when the delay has passed, but
 * only reports expiry; the manager then removes the request and runs timeoutCallback.
 */
using System.Net;
using Gloomvale.Engine;

namespace NetworkUtil;

/// <summary>One pending presence request, re-sent every <see cref="RetryDelay"/> ms until answered or out of attempts.</summary>
public struct RetryPacket
{
    /// <summary>How often one request may be re-armed by a challenge: a forged challenge cannot keep the client sending.</summary>
    public const int MaxChallengeRearms = 3;

    public int RetryDelay;
    public int MaxQueryAttempts;
    /// <summary>
    /// Set by the constructor and false in default(RetryPacket), which is how PacketAck's empty
    /// result is told from a real request.
    /// </summary>
    public bool NotEmpty;
    public IPEndPoint? endPoint;
    public byte messageType;
    public byte expectedResponse;
    public byte channelId;
    public int challenge;
    public DateTime requestTime;
    public Action<RetryPacket>? retryCallback;
    public Action<RetryPacket>? successCallback;
    public Action<RetryPacket>? timeoutCallback;
    public float queryTimer;
    public int queryAttempts;
    public int challengeRearms;

    public RetryPacket(IPEndPoint endPoint, byte messageType, byte expectedResponse, byte channelId,
        Action<RetryPacket>? retryCallback, Action<RetryPacket>? successCallback, Action<RetryPacket>? timeoutCallback,
        int retryDelay, int maxQueryAttempts)
    {
        this.endPoint = endPoint;
        this.messageType = messageType;
        this.expectedResponse = expectedResponse;
        this.channelId = channelId;
        this.retryCallback = retryCallback;
        this.successCallback = successCallback;
        this.timeoutCallback = timeoutCallback;
        RetryDelay = retryDelay;
        MaxQueryAttempts = maxQueryAttempts;
        challenge = int.MaxValue;
        requestTime = Time.UtcNow;
        NotEmpty = true;
        queryTimer = 0;
        queryAttempts = 0;
        challengeRearms = 0;
    }

    /// <summary>
    /// Restarts the timing for a new message to the same end point; challenge, RetryDelay,
    /// MaxQueryAttempts and challengeRearms are kept, so the re-arm count carries on.
    /// </summary>
    public void Reset(byte messageType, byte expectedResponse, byte channelId,
        Action<RetryPacket>? retryCallback, Action<RetryPacket>? successCallback, Action<RetryPacket>? timeoutCallback)
    {
        this.messageType = messageType;
        this.expectedResponse = expectedResponse;
        this.channelId = channelId;
        this.retryCallback = retryCallback;
        this.successCallback = successCallback;
        this.timeoutCallback = timeoutCallback;
        requestTime = Time.UtcNow;
        queryTimer = 0;
        queryAttempts = 0;
    }

    /// <summary>Advances the request by a frame; true when it has expired.</summary>
    public bool Update(float seconds)
    {
        queryTimer += seconds * 1000f;
        if (queryTimer <= RetryDelay) return false;
        // Any overshoot is dropped, so one long frame causes one attempt at most.
        queryTimer = 0;
        queryAttempts++;
        // With RetryDelay 500 and MaxQueryAttempts 3, the timer passing 500 re-sends three times,
        // and the fourth time returns true without sending.
        if (queryAttempts > MaxQueryAttempts) return true;
        requestTime = Time.UtcNow;
        retryCallback?.Invoke(this);
        return false;
    }
}
