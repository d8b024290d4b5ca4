using System.Buffers.Binary;

namespace GameServer;

/// <summary>
/// The voice packet carried inside the voice messages of both protocols (docs/voice.md). A client's packet names its
/// recipients; the server's relayed copy names its sender instead, stamped from the connection it came in on.
/// </summary>
public static class VoicePacket
{
    public const byte Version = 1;

    /// <summary>Twenty milliseconds of coded speech.</summary>
    public const byte KindAudio = 0;

    /// <summary>The speaker stopped talking; carries no audio and travels reliably.</summary>
    public const byte KindEnd = 1;

    /// <summary>Recipients one packet may name; a room holds at most five players.</summary>
    public const int MaxRecipients = 8;

    /// <summary>Largest packet either side accepts, in bytes; a 20 ms narrow-band frame is well under 200.</summary>
    public const int MaxBytes = 1024;

    /// <summary>Header of a client's packet before its recipient ids.</summary>
    public const int ClientHeader = 7;

    /// <summary>Header of a relayed packet before its payload.</summary>
    public const int RelayedHeader = 10;

    /// <summary>One client packet, read without copying.</summary>
    public readonly ref struct FromClient
    {
        public readonly byte Kind;
        public readonly uint Sequence;
        public readonly ReadOnlySpan<byte> Recipients;
        public readonly ReadOnlySpan<byte> Payload;

        public FromClient(byte kind, uint sequence, ReadOnlySpan<byte> recipients, ReadOnlySpan<byte> payload)
        {
            Kind = kind;
            Sequence = sequence;
            Recipients = recipients;
            Payload = payload;
        }

        public int RecipientCount => Recipients.Length / 4;

        public int Recipient(int index) => BinaryPrimitives.ReadInt32LittleEndian(Recipients.Slice(index * 4, 4));
    }

    /// <summary>One relayed packet, read without copying.</summary>
    public readonly ref struct Relayed
    {
        public readonly byte Kind;
        public readonly uint Sequence;
        public readonly int Sender;
        public readonly ReadOnlySpan<byte> Payload;

        public Relayed(byte kind, uint sequence, int sender, ReadOnlySpan<byte> payload)
        {
            Kind = kind;
            Sequence = sequence;
            Sender = sender;
            Payload = payload;
        }
    }

    /// <summary>Writes a client packet into <paramref name="target"/>; the byte count, or -1 when it does not fit the rules.</summary>
    public static int WriteFromClient(Span<byte> target, byte kind, uint sequence, ReadOnlySpan<int> recipients, ReadOnlySpan<byte> payload)
    {
        if (recipients.Length is < 1 or > MaxRecipients) return -1;
        int size = ClientHeader + recipients.Length * 4 + payload.Length;
        if (size > MaxBytes || size > target.Length || !PayloadFits(kind, payload.Length)) return -1;
        target[0] = Version;
        target[1] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(target[2..], sequence);
        target[6] = (byte)recipients.Length;
        for (int i = 0; i < recipients.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(target.Slice(ClientHeader + i * 4, 4), recipients[i]);
        payload.CopyTo(target[(ClientHeader + recipients.Length * 4)..]);
        return size;
    }

    /// <summary>Reads a client packet; null text when it parses, else why not.</summary>
    public static string? TryReadFromClient(ReadOnlySpan<byte> data, out FromClient packet)
    {
        packet = default;
        if (data.Length < ClientHeader) return "shorter than its header";
        if (data.Length > MaxBytes) return "over the size cap";
        if (data[0] != Version) return "of an unknown version";
        byte kind = data[1];
        if (kind is not (KindAudio or KindEnd)) return "of an unknown kind";
        int count = data[6];
        if (count is < 1 or > MaxRecipients) return "with a recipient count out of range";
        int payloadAt = ClientHeader + count * 4;
        if (payloadAt > data.Length) return "shorter than its recipients";
        ReadOnlySpan<byte> payload = data[payloadAt..];
        if (!PayloadFits(kind, payload.Length)) return "with a payload that does not fit its kind";
        packet = new FromClient(kind, BinaryPrimitives.ReadUInt32LittleEndian(data[2..]), data.Slice(ClientHeader, count * 4), payload);
        return null;
    }

    /// <summary>Writes the relayed copy of a packet; the byte count, or -1 when it does not fit.</summary>
    public static int WriteRelayed(Span<byte> target, byte kind, uint sequence, int sender, ReadOnlySpan<byte> payload)
    {
        int size = RelayedHeader + payload.Length;
        if (size > MaxBytes || size > target.Length || !PayloadFits(kind, payload.Length)) return -1;
        target[0] = Version;
        target[1] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(target[2..], sequence);
        BinaryPrimitives.WriteInt32LittleEndian(target[6..], sender);
        payload.CopyTo(target[RelayedHeader..]);
        return size;
    }

    /// <summary>Reads a relayed packet; null text when it parses, else why not.</summary>
    public static string? TryReadRelayed(ReadOnlySpan<byte> data, out Relayed packet)
    {
        packet = default;
        if (data.Length < RelayedHeader) return "shorter than its header";
        if (data.Length > MaxBytes) return "over the size cap";
        if (data[0] != Version) return "of an unknown version";
        byte kind = data[1];
        if (kind is not (KindAudio or KindEnd)) return "of an unknown kind";
        ReadOnlySpan<byte> payload = data[RelayedHeader..];
        if (!PayloadFits(kind, payload.Length)) return "with a payload that does not fit its kind";
        packet = new Relayed(kind, BinaryPrimitives.ReadUInt32LittleEndian(data[2..]), BinaryPrimitives.ReadInt32LittleEndian(data[6..]), payload);
        return null;
    }

    private static bool PayloadFits(byte kind, int length) => kind == KindEnd ? length == 0 : length > 0;
}
