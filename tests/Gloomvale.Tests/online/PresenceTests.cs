/*
 * Tests the presence protocol between client and service: the heart-beat, the challenge exchange,
 * re-sends, and the matching of replies to pending requests. The first class swaps the socket for
 * a delegate that records datagrams in sent and hands replies straight to the client's handler, so
 * timing depends only on how far the host is stepped. The second class runs one full exchange over
 * real UDP with a fake service. Both fill in the static identity, configuration and service
 * address before creating the client, and clear them in Dispose.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Gloomvale.Cloud;
using Gloomvale.Engine;
using Gloomvale.Testing;
using GameliftClient;
using NetworkUtil;

namespace Gloomvale.Tests.Online;

/// <summary>Presence messages, the challenge, re-sends and reply matching, on the virtual clock.</summary>
// The cloud side reports refused calls, unreachable services and bad answers at error level.
[ExpectedLogErrorsFrom("account")]
[ExpectedLogErrorsFrom("online")]
public sealed class PresenceTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    private readonly List<(byte[] Bytes, IPEndPoint To)> sent = new();
    private readonly Client client;
    private readonly IPEndPoint service;

    public PresenceTests()
    {
        CloudUi.Current = new RecordingCloudUi();
        ThreadManager.Reset();
        Client.instance = null;
        AwsUserIdentity.Instance = new AwsUserIdentity();
        AwsUserIdentity.IdentityId = "us-west-2:abc";
        CloudConfig.Current = new CloudConfig { PresencePort = 45999 };
        Variables.PRESENCE_MANAGER_DNS = "127.0.0.1";
        // Must match the address and port set just above, since the tests compare it with the
        // destination of the datagrams and use it as the sender of replies.
        service = new IPEndPoint(IPAddress.Loopback, 45999);
        // Stores a copy of the bytes, so a buffer reused by the sender cannot alter what was
        // recorded.
        ClientSendUnconnected.sendOverride = (bytes, to) => sent.Add((bytes.ToArray(), to));
        client = new SceneObject("Online").AddComponent<Client>();
    }

    public void Dispose()
    {
        ClientSendUnconnected.sendOverride = null;
        EngineObject.DestroyImmediate(client.gameObject);
        Client.instance = null;
        AwsUserIdentity.Instance = null;
        Variables.PRESENCE_MANAGER_DNS = string.Empty;
        CloudConfig.ResetForTests();
        CloudUi.Current = null!;
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Builds the expected datagram by hand, apart from the game's own writer, so a change in the
    /// wire format fails the tests. Type 2 and the channel come first, then the ints 24 and
    /// challenge, two strings with their byte lengths in front, and the friends count. With the
    /// 13-byte identity used here and an empty lobby that makes 35 bytes.
    /// </summary>
    private static byte[] HeartBeat(byte channel, int challenge, string identity, string lobby, int friends)
    {
        var bytes = new List<byte> { 2, channel };
        void Int(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b);
        }
        Int(24);
        Int(challenge);
        Int(Encoding.UTF8.GetByteCount(identity));
        bytes.AddRange(Encoding.UTF8.GetBytes(identity));
        Int(Encoding.UTF8.GetByteCount(lobby));
        bytes.AddRange(Encoding.UTF8.GetBytes(lobby));
        Int(friends);
        return bytes.ToArray();
    }

    /// <summary>
    /// Six bytes: type 1, the channel being challenged, and the value as a little-endian int.
    /// </summary>
    private static byte[] Challenge(byte channel, int value)
    {
        var b = new byte[6];
        b[0] = 1;
        b[1] = channel;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), value);
        return b;
    }

    /// <summary>
    /// Bypasses the network: the handler runs within the call, so its effects can be checked on the
    /// next line.
    /// </summary>
    private void Reply(params byte[] bytes) => client.HandlePresenceReply(service, new MessageReader(bytes));

    /// <summary>
    /// Moves the due time into the past, so that a single short step sends the first heart-beat and
    /// leaves it pending.
    /// </summary>
    private void StartHeartBeat()
    {
        client.NextPresenceHeartBeat = Time.UtcNow.AddSeconds(-1);
        host.Step(0.01f);
    }

    [Fact]
    public void BeforeSignInNoHeartBeatIsDue()
    {
        // Until something brings it forward, the due time lies more than 998 days ahead, far out
        // of reach of the ten minutes stepped here.
        Assert.True(client.NextPresenceHeartBeat > Time.UtcNow.AddDays(998));
        host.StepSeconds(600f, 1f);
        Assert.Empty(sent);
    }

    [Fact]
    public void TheChallengeHandshakeAndTheFiveMinuteHeartBeat()
    {
        StartHeartBeat();
        // With no challenge received yet, the beat goes out on channel 0 with int.MaxValue in the
        // challenge field.
        Assert.Equal(HeartBeat(0, int.MaxValue, "us-west-2:abc", "", 0), sent.Single().Bytes);
        Assert.Equal(service, sent[0].To);

        // A challenge is answered at once on the next channel, here 1, with the value echoed; the
        // value is also cached for later updates.
        Reply(Challenge(0, 777));
        Assert.Equal(HeartBeat(1, 777, "us-west-2:abc", "", 0), sent[1].Bytes);
        Assert.Equal(777, client.CachedPresenceChallege);

        Reply(3, 1);
        Assert.Equal(0, client.retryPacketsManager.PacketsCount);
        DateTime due = client.NextPresenceHeartBeat;
        Assert.Equal(Time.UtcNow.AddMinutes(5), due, TimeSpan.FromSeconds(1));
        // A late reply for channel 0, when nothing is pending any more, must not cause a send.
        Reply(3, 0);

        // The beat is due 300 seconds after the reply: at 299 there are still two datagrams, and
        // at 301 the third has gone out.
        host.StepSeconds(299f, 1f);
        Assert.Equal(2, sent.Count);
        host.StepSeconds(2f, 1f);
        // A new beat starts the handshake over, on channel 0 with int.MaxValue and not with the
        // cached 777.
        Assert.Equal(HeartBeat(0, int.MaxValue, "us-west-2:abc", "", 0), sent[2].Bytes);
    }

    [Fact]
    public void WithoutAReplyTheHeartBeatGoesOutElevenTimesThenTheServiceIsUnreachable()
    {
        StartHeartBeat();
        double started = host.Clock.RealSeconds;
        host.StepSeconds(7f, 0.05f);

        // One first send and ten re-sends. At 500 ms apart the last leaves after about five
        // seconds, so seven are enough for the request to be given up too.
        Assert.Equal(11, sent.Count);
        Assert.All(sent, s => Assert.Equal(HeartBeat(0, int.MaxValue, "us-west-2:abc", "", 0), s.Bytes));
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l == "Presence Manager is unreachable: 127.0.0.1:45999");
        Assert.Equal(0, client.retryPacketsManager.PacketsCount);
        // The next beat is counted from the first send, not from the moment of giving up several
        // seconds later; the tolerance of 0.1 seconds tells the two apart.
        Assert.Equal(VirtualClock.DefaultStartUtc.AddSeconds(started).AddMinutes(5), client.NextPresenceHeartBeat, TimeSpan.FromSeconds(0.1));
    }

    [Fact]
    public void AReplyCompletesOnlyARequestOfItsOwnType()
    {
        StartHeartBeat();
        // Now two requests to the same endpoint are pending, and only the type of a reply can tell
        // which one it completes.
        client.SendPresenceUpdate(UnconnectedMessage.friendsUpdate);
        Assert.Equal(2, client.retryPacketsManager.PacketsCount);
        DateTime due = client.NextPresenceHeartBeat;

        Reply(5, 0);
        Assert.Equal(1, client.retryPacketsManager.PacketsCount);
        Assert.True(client.retryPacketsManager.ContainsPacket((byte)UnconnectedMessage.presenceHeartBeat));
        // Completing the friends update leaves the heart-beat's schedule alone.
        Assert.Equal(due, client.NextPresenceHeartBeat);

        // Type 7 answers neither kind of request sent here, so the heart-beat stays pending until
        // its own reply, type 3, arrives.
        Reply(7, 0);
        Assert.Equal(1, client.retryPacketsManager.PacketsCount);
        Reply(3, 0);
        Assert.Equal(0, client.retryPacketsManager.PacketsCount);
    }

    [Fact]
    public void AnUpdateReplacesTheOnePendingAndIsSentWithTheCachedChallenge()
    {
        client.CachedPresenceChallege = 4242;
        client.SendPresenceUpdate(UnconnectedMessage.lobbyUpdate);
        client.SendPresenceUpdate(UnconnectedMessage.lobbyUpdate);
        Assert.Equal(1, client.retryPacketsManager.PacketsCount);
        // Type 6, channel 0, the int 24, the challenge, and a zero int. The bytes 0x92, 0x10 are
        // 0x1092 in little-endian order, which is 4242.
        Assert.Equal([6, 0, 24, 0, 0, 0, 0x92, 0x10, 0, 0, 0, 0, 0, 0], sent[1].Bytes);
    }

    [Fact]
    public void ForgedChallengesReArmARequestOnlyAFewTimes()
    {
        StartHeartBeat();
        // Each answer moves the request up one channel, so challenge i names the channel then in
        // use and would match every time if there were no limit.
        for (int i = 0; i < 10; i++) Reply(Challenge((byte)i, 1000 + i));

        Assert.Equal(1 + RetryPacket.MaxChallengeRearms, sent.Count);
        Assert.Equal(1, client.retryPacketsManager.PacketsCount);
        // Once the limit is reached the re-sends run out as usual, so a stream of challenges
        // cannot keep a request alive for ever.
        host.StepSeconds(7f, 0.05f);
        Assert.Equal(0, client.retryPacketsManager.PacketsCount);
        Assert.Contains("Presence Manager is unreachable: 127.0.0.1:45999", log.Sink.Lines(LogLevel.Error));
    }

    [Fact]
    public void AChallengeOnChannel255ReArmsOnChannel0()
    {
        // Adding a request sends nothing by itself, so the single datagram checked below is the
        // answer to the challenge.
        var request = new RetryPacket(service, 2, 3, 255, r => ClientSendUnconnected.PresenceHearBeat(r.endPoint, r.channelId, r.challenge), null, null, 500, 10);
        Assert.True(client.retryPacketsManager.AddRetryPacket(request));
        Reply(Challenge(255, 9));
        // The channel is one byte, so the step after 255 wraps to 0, and the pending request must
        // be found under that new channel.
        Assert.Equal(0, sent.Single().Bytes[1]);
        Assert.True(client.retryPacketsManager.ContainsPacket(service, 0));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1 })]
    [InlineData(new byte[] { 1, 0, 7, 7 })]
    [InlineData(new byte[] { 254 })]
    [InlineData(new byte[] { 9, 0 })]
    [InlineData(new byte[] { 3 })]
    public void TruncatedOrStrangeRepliesAreDroppedWithoutAFault(byte[] datagram)
    {
        // A pending request gives the handler something to match, so bad input is tried against
        // live state.
        StartHeartBeat();
        Reply(datagram);
        host.StepFrames(3);
        Assert.Empty(log.Sink.Lines(LogLevel.Exception));
    }
}

/// <summary>The heart-beat over real UDP to the fake presence service on 127.0.0.1.</summary>
// The cloud side reports refused calls, unreachable services and bad answers at error level.
[ExpectedLogErrorsFrom("account")]
[ExpectedLogErrorsFrom("online")]
public sealed class PresenceOverUdpTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TestLog log = new();
    private readonly FakePresenceService presence = new();
    private readonly Client client;

    public PresenceOverUdpTests()
    {
        CloudUi.Current = new RecordingCloudUi();
        ThreadManager.Reset();
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();
        Client.instance = null;
        AwsUserIdentity.Instance = new AwsUserIdentity { LobbyId = "lobby-1" };
        AwsUserIdentity.IdentityId = "eu-central-1:xyz";
        CloudConfig.Current = new CloudConfig { PresencePort = presence.Port };
        Variables.PRESENCE_MANAGER_DNS = "127.0.0.1";
        client = new SceneObject("Online").AddComponent<Client>();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(client.gameObject);
        Client.instance = null;
        AwsUserIdentity.Instance = null;
        Variables.PRESENCE_MANAGER_DNS = string.Empty;
        CloudConfig.ResetForTests();
        CloudUi.Current = null!;
        ThreadManager.Reset();
        presence.Dispose();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheServiceChallengesTheClientAnswersOnTheNextChannelAndTheReplyArmsTheNextBeat()
    {
        client.NextPresenceHeartBeat = Time.UtcNow.AddSeconds(-1);
        host.Step(0.001f);
        DateTime sent = Time.UtcNow;
        // The send alone already sets the next due time, five minutes on, before there is a reply.
        Assert.Equal(sent.AddMinutes(5), client.NextPresenceHeartBeat);
        // A reply handled from here on comes a quarter second after the send, well inside the 500 ms re-send delay.
        host.Step(0.25f);

        // The network answers in real time while the virtual clock only creeps (at most a few tens of ms in the whole
        // wait), so no re-send and no next beat can add a datagram, and the wait ends on the reply itself.
        bool answered = Wait.Until(host, () => log.Sink.Entries.Any(e => e.Text == "PresenceHeartBeatResponse"), dt: 1e-8f);
        Assert.True(answered, presence.Received.Count + " " + client.retryPacketsManager.PacketsCount + " " + string.Join("|", log.Sink.Entries.Select(e => e.Text)));
        Assert.True(Time.UtcNow < sent.AddSeconds(0.5), "the virtual clock ran into the re-send delay: " + (Time.UtcNow - sent));

        Assert.Equal(0, client.retryPacketsManager.PacketsCount);
        (byte[] Bytes, IPEndPoint From)[] got = presence.Received.ToArray();
        // One beat and one answer to the challenge; a third datagram would mean a re-send had
        // slipped in.
        Assert.Equal(2, got.Length);
        Assert.Equal([2, 0], got[0].Bytes[..2]);
        // The challenge sits at offset 6, after the type, the channel and a four-byte int; the
        // strings start at offset 10.
        Assert.Equal(int.MaxValue, BitConverter.ToInt32(got[0].Bytes, 6));
        Assert.Equal([2, 1], got[1].Bytes[..2]);
        Assert.Equal(presence.Challenge, BitConverter.ToInt32(got[1].Bytes, 6));
        Assert.Equal(24, BitConverter.ToInt32(got[1].Bytes, 2));
        var reader = new MessageReader(got[1].Bytes, 10, got[1].Bytes.Length - 10);
        Assert.Equal(("eu-central-1:xyz", "lobby-1", 0), (reader.GetString(), reader.GetString(), reader.GetInt()));
        // Armed by the reply, not left at the send's due time.
        Assert.Equal(Time.UtcNow.AddMinutes(5), client.NextPresenceHeartBeat, TimeSpan.FromMilliseconds(1));
        // The reply is handled about 0.25 seconds after the send, so its due time is later by that
        // much; the due time set by the send would fail this check.
        Assert.True(client.NextPresenceHeartBeat > sent.AddMinutes(5).AddSeconds(0.2));
    }
}
