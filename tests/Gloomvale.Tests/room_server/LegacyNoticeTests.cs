/*
 * Tests the plain TCP endpoint that tells old game clients to update, using raw bytes and
 * length-prefixed frames. Connected opens a client and waits for the complete notice of 89 bytes;
 * what follows is read by Pings as frames of 12 bytes. Tests then move the harness clock or write
 * frames, and watch the server's client record, its log and whether the connection closes.
 */
using System.Buffers.Binary;
using System.Text;
using GameServer;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

public class LegacyNoticeTests
{
    /// <summary>
    /// Builds the expected bytes by hand, independently of the server's writer. The strings take
    /// 19, 45 and 1 bytes, each behind a four-byte length, and two ints come first: 8 + 23 + 49 + 5
    /// = 85. The leading length counts only that body, so the total is 89.
    /// </summary>
    private static byte[] Notice()
    {
        var body = new List<byte>();
        void Int(int v) => body.AddRange(BitConverter.GetBytes(v));
        void Str(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            Int(b.Length);
            body.AddRange(b);
        }

        Int(64);
        Int(4);
        Str("Wrong build version");
        Str("Please update your game to the latest version");
        Str("p");
        return [.. BitConverter.GetBytes(body.Count), .. body];
    }

    /// <summary>
    /// Returns only when the whole notice has arrived, so callers can treat offset 89 as the start
    /// of later traffic.
    /// </summary>
    private static LegacyTcpClient Connected(RoomServerHarness h)
    {
        var client = new LegacyTcpClient();
        client.Connect(h.Port);
        Assert.True(h.Until(() => client.ReceivedCount >= 89));
        return client;
    }

    /// <summary>
    /// Each frame is a length of 8, the int 61 and a float, which makes 12 bytes with the length
    /// itself. An incomplete frame at the end is left out.
    /// </summary>
    private static float[] Pings(byte[] received)
    {
        var pings = new List<float>();
        for (int at = 89; at + 12 <= received.Length; at += 12)
        {
            Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(received.AsSpan(at)));
            Assert.Equal(61, BinaryPrimitives.ReadInt32LittleEndian(received.AsSpan(at + 4)));
            pings.Add(BinaryPrimitives.ReadSingleLittleEndian(received.AsSpan(at + 8)));
        }

        return pings.ToArray();
    }

    /// <summary>
    /// Moves time in steps of five seconds without answering. The limit of 20 ends the loop even if
    /// the server never drops the client.
    /// </summary>
    [Fact]
    public void AnOldClientGetsTheNoticeThenPingsUntilFortyFiveSecondsOfSilence()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        using var client = Connected(h);
        Assert.Equal(Notice(), client.Received);
        Assert.Equal(89, client.Received.Length);

        int pings = 0;
        while (!client.ClosedByServer && pings < 20)
        {
            h.Advance(5);
            if (RoomFixtures.Server.connectedTcpClients.IsEmpty)
            {
                break;
            }

            pings++;
            // Waits for this step's ping before time moves again, so that each step accounts for
            // exactly one frame.
            Assert.True(h.Until(() => client.ReceivedCount >= 89 + 12 * pings));
        }

        Assert.True(h.Until(() => client.ClosedByServer));
        var values = Pings(client.Received);
        Assert.Equal(11, values.Length);
        // LastPing starts at -1, so the first value is nearly the full Unix time in milliseconds.
        // The second is 0, and nine more steps of 5000 lead to 45000 in the eleventh, after which
        // the client is dropped.
        Assert.True(values[0] > 1e12f);
        Assert.Equal(0f, values[1]);
        Assert.Equal(45000f, values[10]);
        Assert.Single(log.Sink.Entries, e => e.Text.StartsWith("Disconnect(): Player removed: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Answering does not keep a client connected: four answers are accepted and the fifth read
    /// ends the connection.
    /// </summary>
    [Fact]
    public void AnAnsweringClientIsStillDroppedAtItsFifthRead()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        using var client = Connected(h);
        var record = RoomFixtures.Server.connectedTcpClients.Values.Single();
        for (int answer = 1; answer <= 4; answer++)
        {
            // The clock moves before each answer so that every LastPing differs, and the wait
            // cannot be satisfied by the answer before.
            h.Clock.Advance(1);
            client.Write(LegacyTcpClient.Frame(54));
            long expected = Gloomvale.Engine.Time.UnixMilliseconds;
            Assert.True(h.Until(() => record.LastPing == expected));
        }

        Assert.False(client.ClosedByServer);
        client.Write(LegacyTcpClient.Frame(54));
        Assert.True(h.Until(() => client.ClosedByServer));
        Assert.True(RoomFixtures.Server.connectedTcpClients.IsEmpty);
    }

    [ExpectedLogError("No server handler for legacy packet 99 from ")]
    [Fact]
    public void FramesAreReassembledAcrossAndWithinReads()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        using var client = Connected(h);
        var record = RoomFixtures.Server.connectedTcpClients.Values.Single();
        byte[] unknown = LegacyTcpClient.Frame(99, 1, 2, 3);
        byte[] answer = LegacyTcpClient.Frame(54);
        // The first write holds a whole frame and three bytes of the next, which cuts even the
        // length prefix in two. The whole frame is handled and the fragment must wait, so LastPing
        // is still -1.
        client.Write([.. unknown, .. answer[..3]]);
        Assert.True(h.Until(() => log.Sink.Entries.Any(e => e.Text.StartsWith("No server handler for legacy packet 99 from ", StringComparison.Ordinal))));
        Assert.Equal(-1, record.LastPing);
        client.Write(answer[3..]);
        Assert.True(h.Until(() => record.LastPing != -1));
        Assert.Equal(89, client.ReceivedCount);

        // Two frames in one write. A 54 alone leaves the connection open this early, so the close
        // shows that the frame behind it was handled as well.
        client.Write([.. LegacyTcpClient.Frame(54), .. LegacyTcpClient.Frame(53)]);
        Assert.True(h.Until(() => client.ClosedByServer));
    }

    /// <summary>
    /// HandleData returns true when the buffer is to be discarded, here including the valid frame
    /// behind the bad length. It returns false when bytes must be kept for the next read, as with a
    /// partial frame or a partial length.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void ALengthOfZeroOrLessDiscardsEverythingBuffered(int length)
    {
        var tcp = new Client("test").tcp;
        var pending = new Packet();
        Assert.True(tcp.HandleData(pending, [.. BitConverter.GetBytes(length), .. LegacyTcpClient.Frame(54)]));
        Assert.False(tcp.HandleData(new Packet(), LegacyTcpClient.Frame(54)[..6]));
        Assert.False(tcp.HandleData(new Packet(), [1, 0]));
    }

    [Fact]
    public void AClientThatClosesIsDroppedOnceAndStopDropsTheRest()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var leaving = Connected(h);
        using var staying = Connected(h);
        Assert.Equal(2, RoomFixtures.Server.connectedTcpClients.Count);
        leaving.Close();
        Assert.True(h.Until(() => RoomFixtures.Server.connectedTcpClients.Count == 1 && log.Sink.ContainsSubstring("Disconnect(): Player removed: ")));
        // One more pump gives a second removal the chance to be logged before the lines are
        // counted.
        h.Pump();
        Assert.Single(log.Sink.Entries, e => e.Text.StartsWith("Disconnect(): Player removed: ", StringComparison.Ordinal));

        RoomFixtures.Server.Stop();
        Assert.True(h.Until(() => staying.ClosedByServer));
        Assert.True(RoomFixtures.Server.connectedTcpClients.IsEmpty);
    }
}
