/*
 * Sends voice blocks from one bot through a room server and checks what the other bots receive and
 * what the server logs. Except for the lobby test, each test starts from ThreeInAMatch, which
 * fills a room so that its match runs. Packet builds a well-formed block, Raw builds a whole
 * message that may be broken on purpose, and Read decodes what a recipient got. Expected arrivals
 * are waited for with h.Until, while zero counts are checked only after h.Sync, since a count read
 * too early would prove nothing.
 */
using System.Buffers.Binary;
using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;
using LiteNetLib;

using Gloomvale.Tests.room_server;

namespace Gloomvale.Tests.chat;

/// <summary>The room server's voice relay between protocol bots over real UDP.</summary>
public class VoiceRelayTests
{
    private static readonly byte[] opus = [0x48, 0x11, 0x22, 0x33, 0x44];

    /// <summary>
    /// The room is created for three players, so c's join fills it and starts the match.
    /// VoiceFromTheLobbyOrAWaitingRoomGoesNowhere stops at two of three to get the opposite state.
    /// </summary>
    private static (Room Room, ProtocolBot A, ProtocolBot B, ProtocolBot C) ThreeInAMatch(RoomServerHarness h)
    {
        var a = h.Connect("a");
        var b = h.Connect("b");
        var c = h.Connect("c");
        var room = h.Create(a, 3, level: 0, ghostAI: true);
        h.Join(b, room.id);
        h.Join(c, room.id);
        h.Sync();
        Assert.True(room.GameStarted);
        return (room, a, b, c);
    }

    /// <summary>
    /// Writes into a buffer of the largest allowed size and returns a copy cut to the n bytes
    /// written. The result is only the voice block; the message id and length prefix come from
    /// ClientMessages.Voice or from Raw.
    /// </summary>
    private static byte[] Packet(byte kind, uint sequence, int[] recipients, byte[] payload)
    {
        var buffer = new byte[VoicePacket.MaxBytes];
        int n = VoicePacket.WriteFromClient(buffer, kind, sequence, recipients, payload);
        Assert.True(n > 0);
        return buffer[..n];
    }

    /// <summary>
    /// TryReadRelayed reports success as null, so the assertion must pass before the fields of r
    /// mean anything.
    /// </summary>
    private static VoicePacket.Relayed Read(ReceivedMessage m, out byte[] payload)
    {
        byte[] data = m.Reader().GetBytesWithLength();
        Assert.Null(VoicePacket.TryReadRelayed(data, out VoicePacket.Relayed r));
        payload = r.Payload.ToArray();
        return r;
    }

    [Fact]
    public void AudioGoesToEachNamedRecipientOnceStampedWithTheSendersIdAndNeverBack()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInAMatch(h);

        // b twice and a itself: b hears it once, a never.
        a.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, Packet(VoicePacket.KindAudio, 7, [b.Id, a.Id, b.Id], opus)), DeliveryMethod.Unreliable);
        Assert.True(h.Until(() => b.Count((int)ServerPackets.voiceUnreliable) == 1));
        ReceivedMessage got = b.Last((int)ServerPackets.voiceUnreliable)!;
        Assert.Equal(DeliveryMethod.Unreliable, got.Delivery);
        VoicePacket.Relayed r = Read(got, out byte[] payload);
        Assert.Equal((VoicePacket.KindAudio, 7u, a.Id), (r.Kind, r.Sequence, r.Sender));
        Assert.Equal(opus, payload);

        // The end of a talk travels reliably, to everyone it names.
        a.Send(ClientMessages.Voice(ClientPackets.voiceReliable, Packet(VoicePacket.KindEnd, 8, [b.Id, c.Id], [])));
        Assert.True(h.Until(() => b.Count((int)ServerPackets.voiceReliable) == 1 && c.Count((int)ServerPackets.voiceReliable) == 1));
        Assert.Equal(a.Id, Read(c.Last((int)ServerPackets.voiceReliable)!, out _).Sender);
        // The sync comes before the zero counts, so that a copy wrongly sent to a or c has had its
        // chance to arrive.
        h.Sync(a, b, c);
        Assert.Equal(0, a.Count((int)ServerPackets.voiceUnreliable) + a.Count((int)ServerPackets.voiceReliable));
        Assert.Equal(0, c.Count((int)ServerPackets.voiceUnreliable));
        // Naming a recipient twice or naming oneself beside others is no error: the extra entries
        // are left out without a warning. A packet that names only its sender is refused, as the
        // "only self" case shows.
        Assert.DoesNotContain(log.Sink.Lines(LogLevel.Warning), l => l.Contains("Voice", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSenderIsTheConnectionWhateverThePacketSays()
    {
        using var log = new TestLog();
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInAMatch(h);
        // c's id where a relayed copy carries its sender: the server reads recipients there, never a sender.
        byte[] forged = Packet(VoicePacket.KindAudio, 1, [c.Id, b.Id], opus);
        a.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, forged), DeliveryMethod.Unreliable);
        Assert.True(h.Until(() => b.Count((int)ServerPackets.voiceUnreliable) == 1 && c.Count((int)ServerPackets.voiceUnreliable) == 1));
        Assert.Equal(a.Id, Read(b.Last((int)ServerPackets.voiceUnreliable)!, out _).Sender);
        Assert.Equal(a.Id, Read(c.Last((int)ServerPackets.voiceUnreliable)!, out _).Sender);
    }

    /// <summary>
    /// Each name selects a case in Raw and labels the failure in the theory. A name that matches no
    /// arm there yields a perfectly good message, which b would receive, so a new name needs its
    /// arm as well.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "negative count", "count past the message", "block over the cap", "unknown version", "no recipients",
        "recipients past the packet", "audio without payload", "end with payload", "only self", "only strangers", "header cut",
    };

    /// <summary>
    /// Returns the complete message bytes for SendRaw: a 4-byte id, a 4-byte block length, then the
    /// block, both numbers little-endian.
    /// </summary>
    private static byte[] Raw(string name, int self, int other)
    {
        // The slices below follow this layout: version at 0, kind at 1, sequence at 2 to 5,
        // recipient count at 6, one 4-byte recipient id at 7 to 10, and the payload from 11.
        byte[] good = Packet(VoicePacket.KindAudio, 3, [other], opus);
        // Each arm breaks one thing and keeps the rest. "recipients past the packet", for example,
        // announces 5 ids, which need 20 bytes, but only 4 bytes follow. The two count cases take
        // the good block, because their damage is in the length prefix.
        byte[] block = name switch
        {
            "unknown version" => [9, .. good[1..]],
            "no recipients" => [.. good[..6], 0, .. opus],
            "recipients past the packet" => [.. good[..6], 5, .. good[7..11]],
            "audio without payload" => good[..11],
            "end with payload" => [good[0], VoicePacket.KindEnd, .. good[2..]],
            "only self" => Packet(VoicePacket.KindAudio, 3, [self], opus),
            "only strangers" => Packet(VoicePacket.KindAudio, 3, [other + 1000, -5], opus),
            "header cut" => good[..5],
            "block over the cap" => [.. good, .. new byte[VoicePacket.MaxBytes]],
            _ => good,
        };
        var message = new byte[8 + block.Length];
        BinaryPrimitives.WriteInt32LittleEndian(message, (int)ClientPackets.voiceUnreliable);
        // With one recipient and five payload bytes the block is 16 bytes long, so "count past the
        // message" announces 17 while 16 follow.
        int count = name switch
        {
            "negative count" => -1,
            "count past the message" => block.Length + 1,
            _ => block.Length,
        };
        BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(4), count);
        block.CopyTo(message, 8);
        return message;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AMalformedOrMisaddressedPacketIsDroppedWithALine(string name)
    {
        using var log = new TestLog(LogLevel.Warning);
        using var h = new RoomServerHarness();
        var (_, a, b, c) = ThreeInAMatch(h);
        // Sent raw because the prefix and the block may disagree on purpose.
        a.SendRaw(Raw(name, a.Id, b.Id));
        // A good packet after it still goes through: the bad one only cost a line.
        a.Send(ClientMessages.Voice(ClientPackets.voiceReliable, Packet(VoicePacket.KindEnd, 4, [c.Id], [])));
        Assert.True(h.Until(() => c.Count((int)ServerPackets.voiceReliable) == 1));
        h.Sync(a, b);
        // The good packet names only c and travels as the reliable message, so any unreliable
        // voice at b could only come from the bad one.
        Assert.Equal(0, b.Count((int)ServerPackets.voiceUnreliable));
        Assert.True(log.Sink.ContainsSubstring("from " + a.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), name);
    }

    [Fact]
    public void VoiceFromTheLobbyOrAWaitingRoomGoesNowhere()
    {
        using var log = new TestLog(LogLevel.Warning);
        using var h = new RoomServerHarness();
        var lobby = h.Connect("lobby");
        var a = h.Connect("a");
        var b = h.Connect("b");
        var room = h.Create(a, 3, level: 0, ghostAI: true);
        h.Join(b, room.id);
        h.Sync();
        Assert.False(room.GameStarted);
        a.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, Packet(VoicePacket.KindAudio, 1, [b.Id], opus)), DeliveryMethod.Unreliable);
        lobby.Send(ClientMessages.Voice(ClientPackets.voiceUnreliable, Packet(VoicePacket.KindAudio, 1, [a.Id, b.Id], opus)), DeliveryMethod.Unreliable);
        h.Sync(a, b, lobby);
        Assert.Equal(0, a.Count((int)ServerPackets.voiceUnreliable) + b.Count((int)ServerPackets.voiceUnreliable));
        // Two lines are expected, one for a in the unfilled room and one for the bot that never
        // joined a room.
        Assert.Equal(2, log.Sink.Lines(LogLevel.Warning).Count(l => l.Contains("outside a started match", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFloodOfBadPacketsWritesALimitedNumberOfLines()
    {
        using var log = new TestLog(LogLevel.Warning);
        using var h = new RoomServerHarness();
        var (_, a, b, _) = ThreeInAMatch(h);
        for (int i = 0; i < 200; i++) a.SendRaw(Raw("unknown version", a.Id, b.Id));
        h.Sync(a);
        int lines = log.Sink.Lines(LogLevel.Warning).Count(l => l.Contains("unknown version", StringComparison.Ordinal));
        // At least one line must appear, so the problem is not hidden, and at most 2 * 3 = 6 for
        // 200 bad packets.
        Assert.InRange(lines, 1, 2 * PeerLogLines);
    }

    /// <summary>
    /// Half the number of lines the flood test accepts from a single peer.
    /// </summary>
    private const int PeerLogLines = 3;
}
