using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameServer;
using Gloomvale.Engine;
using LiteNetLib.Utils;

/// <summary>
/// Builds one message of either realtime protocol: a growable buffer with a write position, every
/// number little-endian, strings as an int32 UTF-8 byte count and the bytes, arrays with a uint16 count.
/// A writer is reset and reused for the next message; a reused writer allocates nothing once its buffer
/// has grown to the size of the largest message it carried.
/// </summary>
public sealed class MessageWriter
{
    /// <summary>Most elements an array can carry (its count is a uint16).</summary>
    public const int MaxArrayLength = ushort.MaxValue;

    /// <summary>Most rooms one room list carries.</summary>
    public const int MaxRoomsPerList = 50;

    private const int DefaultCapacity = 64;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] data;
    private int position;

    public MessageWriter() : this(DefaultCapacity)
    {
    }

    public MessageWriter(int initialCapacity)
    {
        data = new byte[Math.Max(initialCapacity, 1)];
    }

    /// <summary>The buffer; the message is its first <see cref="Length"/> bytes.</summary>
    public byte[] Data => data;

    /// <summary>The number of bytes written so far (the write position).</summary>
    public int Length => position;

    public int Capacity => data.Length;

    /// <summary>The message written so far.</summary>
    public ReadOnlySpan<byte> AsSpan() => new(data, 0, position);

    /// <summary>Starts the next message in the same buffer.</summary>
    public void Reset() => position = 0;

    /// <summary>A copy of the message, for a caller that keeps it beyond the writer's next reset.</summary>
    public byte[] CopyData() => AsSpan().ToArray();

    /// <summary>Appends the message to a transport writer (for APIs that only take the library's writer).</summary>
    public void CopyTo(NetDataWriter target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Put(data, 0, position);
    }

    // Pooling: one small stack per thread, so renting needs no lock and steady-state sends allocate nothing.
    private const int PoolLimit = 16;
    private const int PooledCapacityLimit = 1 << 16;
    [ThreadStatic] private static Stack<MessageWriter>? pool;

    /// <summary>An empty writer from this thread's pool; give it back with <see cref="Return"/> once sent.</summary>
    public static MessageWriter Rent()
    {
        Stack<MessageWriter>? p = pool;
        if (p is not null && p.TryPop(out MessageWriter? writer))
        {
            writer.Reset();
            return writer;
        }
        return new MessageWriter();
    }

    /// <summary>Gives a rented writer back; the caller must not touch it afterwards.</summary>
    public static void Return(MessageWriter? writer)
    {
        if (writer is null || writer.data.Length > PooledCapacityLimit) return;
        Stack<MessageWriter> p = pool ??= new Stack<MessageWriter>(PoolLimit);
        if (p.Count >= PoolLimit) return;
        writer.Reset();
        p.Push(writer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Span<byte> Reserve(int count)
    {
        int end = position + count;
        if (end > data.Length) Grow(end);
        Span<byte> span = data.AsSpan(position, count);
        position = end;
        return span;
    }

    // Capacity is ensured first, so the unchecked store stays inside the buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write<T>(T value) where T : unmanaged
    {
        int at = position;
        int end = at + Unsafe.SizeOf<T>();
        if (end > data.Length) Grow(end);
        if (!BitConverter.IsLittleEndian) value = Reverse(value);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), at), value);
        position = end;
    }

    private static T Reverse<T>(T value) where T : unmanaged
    {
        MemoryMarshal.AsBytes(new Span<T>(ref value)).Reverse();
        return value;
    }

    private void Grow(int required)
    {
        int size = Math.Max(data.Length * 2, required);
        Array.Resize(ref data, size);
    }

    public void Put(int value) => Write(value);

    public void Put(float value) => Write(value);

    public void Put(ushort value) => Write(value);

    /// <summary>Only stand-ins of the online game server write int16 (player ids of world snapshots).</summary>
    public void Put(short value) => Write(value);

    public void Put(byte value) => Write(value);

    public void Put(sbyte value) => Write(value);

    public void Put(bool value) => Write(value ? (byte)1 : (byte)0);

    /// <summary>int32 UTF-8 byte count, then the bytes; an absent or empty string is a count of 0.</summary>
    public void Put(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Put(0);
            return;
        }
        int count = utf8.GetByteCount(value);
        Span<byte> span = Reserve(4 + count);
        BinaryPrimitives.WriteInt32LittleEndian(span, count);
        utf8.GetBytes(value, span[4..]);
    }

    public void Put(Vector2 value)
    {
        Write(value.x);
        Write(value.y);
    }

    public void Put(Vector3 value)
    {
        Write(value.x);
        Write(value.y);
        Write(value.z);
    }

    public void Put(Quaternion value)
    {
        Write(value.x);
        Write(value.y);
        Write(value.z);
        Write(value.w);
    }

    // A longer array goes out with the low 16 bits of its length as the count and only that many
    // elements, so the receiver always reads a consistent message.
    private static ushort ArrayCount(int length) => unchecked((ushort)length);

    /// <summary>uint16 count, then the strings; an absent array is a count of 0.</summary>
    public void PutArray(string?[]? values)
    {
        if (values is null)
        {
            Put((ushort)0);
            return;
        }
        ushort count = ArrayCount(values.Length);
        Put(count);
        for (int i = 0; i < count; i++) Put(values[i]);
    }

    public void PutArray(int[]? values) => PutArray((ReadOnlySpan<int>)values);

    public void PutArray(ReadOnlySpan<int> values)
    {
        ushort count = ArrayCount(values.Length);
        Span<byte> span = Reserve(2 + count * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(span, count);
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(2 + i * 4)..], values[i]);
    }

    public void PutArray(float[]? values) => PutArray((ReadOnlySpan<float>)values);

    public void PutArray(ReadOnlySpan<float> values)
    {
        ushort count = ArrayCount(values.Length);
        Span<byte> span = Reserve(2 + count * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(span, count);
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteSingleLittleEndian(span[(2 + i * 4)..], values[i]);
    }

    /// <summary>int32 length, then the bytes.</summary>
    public void PutBytesWithLength(byte[] bytes, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        PutBytesWithLength(bytes.AsSpan(offset, length));
    }

    public void PutBytesWithLength(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        PutBytesWithLength(bytes.AsSpan());
    }

    public void PutBytesWithLength(ReadOnlySpan<byte> bytes)
    {
        Span<byte> span = Reserve(4 + bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span, bytes.Length);
        bytes.CopyTo(span[4..]);
    }

    /// <summary>Raw bytes with no count (for relaying a payload that is already encoded).</summary>
    public void PutRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>String-to-int map: int32 count, then each key and value in the map's enumeration order.</summary>
    public void Put(Dictionary<string, int> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Put(map.Count);
        foreach (KeyValuePair<string, int> pair in map)
        {
            Put(pair.Key);
            Put(pair.Value);
        }
    }

    /// <summary>Spawn-choice array: int32 count, then each area and point index.</summary>
    public void Put(SPItem[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        Span<byte> span = Reserve(4 + items.Length * 8);
        BinaryPrimitives.WriteInt32LittleEndian(span, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            SPItem item = items[i] ?? throw new ArgumentException("A spawn choice is missing.", nameof(items));
            BinaryPrimitives.WriteInt32LittleEndian(span[(4 + i * 8)..], item.parent);
            BinaryPrimitives.WriteInt32LittleEndian(span[(8 + i * 8)..], item.child);
        }
    }

    /// <summary>End-of-match summary: five (value, progress) statistics, total XP, total trophies.</summary>
    public void Put(EndMatchSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        PutItem(summary.MatchWonStats, nameof(summary.MatchWonStats));
        PutItem(summary.PartsFixedStats, nameof(summary.PartsFixedStats));
        PutItem(summary.SurvivedStats, nameof(summary.SurvivedStats));
        PutItem(summary.TimeSurvivedStats, nameof(summary.TimeSurvivedStats));
        PutItem(summary.SurvivorsKilledStats, nameof(summary.SurvivorsKilledStats));
        Put(summary.TotalXP);
        Put(summary.TotalTrophies);
    }

    private void PutItem(EndMatchItem? item, string name)
    {
        if (item is null) throw new ArgumentException("The summary has no " + name + ".", nameof(item));
        Put(item.Value);
        Put(item.ProgressValue);
    }

    /// <summary>Room list from client rows: int32 count (at most 50), then the first rows in list order.</summary>
    public void Put(IReadOnlyList<RoomItem> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        int count = Math.Min(rooms.Count, MaxRoomsPerList);
        Put(count);
        for (int i = 0; i < count; i++)
        {
            RoomItem room = rooms[i];
            PutRoomRow(room.id, room.level, room.gameMode, room.maxPlayers, room.clientsCount, room.roomName,
                room.ghostAI, room.walkieTalkieAvailable);
        }
    }

    /// <summary>One row of the room list, in wire order.</summary>
    public void PutRoomRow(string id, int level, int gameMode, int maxPlayers, int clientsCount, string roomName,
        bool ghostAI, bool walkieTalkieAvailable)
    {
        Put(id);
        Put(level);
        Put(gameMode);
        Put(maxPlayers);
        Put(clientsCount);
        Put(roomName);
        Put(ghostAI);
        Put(walkieTalkieAvailable);
    }
}
