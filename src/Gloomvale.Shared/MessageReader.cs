using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using GameServer;
using Gloomvale.Engine;
using LiteNetLib.Utils;
using Util;

/// <summary>
/// Parses one message of either realtime protocol. A primitive read that runs out of bytes never
/// throws: it logs one error line and gives the type's default (a scalar leaves the position where it
/// was, an array or string leaves it just after its count). A record whose count is negative or larger
/// than the rest of the message can hold throws <see cref="InvalidDataException"/> before anything is
/// allocated, so the dispatcher drops the whole message. A reader is reusable: point it at the next
/// message with one of the <c>SetSource</c> forms.
/// </summary>
public sealed class MessageReader
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private byte[] data = [];
    private int start;
    private int end;
    private int position;

    public MessageReader()
    {
    }

    public MessageReader(byte[] source) => SetSource(source);

    public MessageReader(byte[] source, int offset, int length) => SetSource(source, offset, length);

    /// <summary>Reads the bytes a writer holds now (in-process delivery); the writer must not change meanwhile.</summary>
    public MessageReader(MessageWriter writer) => SetSource(writer);

    /// <summary>Reads the unread part of a transport reader (a received message or connection data).</summary>
    public MessageReader(NetDataReader transportReader) => SetSource(transportReader);

    public void SetSource(byte[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        SetSource(source, 0, source.Length);
    }

    public void SetSource(byte[] source, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)offset > (uint)source.Length || (uint)length > (uint)(source.Length - offset))
            throw new ArgumentOutOfRangeException(nameof(length), "The range lies outside the buffer.");
        data = source;
        start = offset;
        position = offset;
        end = offset + length;
    }

    public void SetSource(MessageWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        SetSource(writer.Data, 0, writer.Length);
    }

    /// <summary>Takes the transport reader's unread bytes; the library's own decoders are never used.</summary>
    public void SetSource(NetDataReader transportReader)
    {
        ArgumentNullException.ThrowIfNull(transportReader);
        SetSource(transportReader.RawData ?? [], transportReader.Position, transportReader.AvailableBytes);
    }

    /// <summary>Forgets the message (so a pooled reader holds no buffer of the transport).</summary>
    public void Clear()
    {
        data = [];
        start = end = position = 0;
    }

    /// <summary>True once every byte of the message has been read.</summary>
    public bool EndOfData => position >= end;

    /// <summary>Bytes read so far, counted from the first byte of the message.</summary>
    public int Position => position - start;

    public int AvailableBytes => end - position;

    /// <summary>The whole message, whatever has been read.</summary>
    public ReadOnlySpan<byte> Message => new(data, start, end - start);

    /// <summary>The bytes not read yet.</summary>
    public ReadOnlySpan<byte> Remaining => new(data, position, end - position);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Has(int count) => count <= end - position;

    /// <summary>Reads on this thread that ran out of bytes; a caller compares it around one message.</summary>
    [ThreadStatic] public static int ShortReads;

    /// <summary>While set on this thread, a read that runs out of bytes is counted and not logged (the caller writes one line).</summary>
    [ThreadStatic] public static bool Quiet;

    // Error level by the game's contract, not a fault.
    private static void Fail(string line)
    {
        ShortReads++;
        if (!Quiet) Log.Error(line);
    }

    // Kept out of line so the getters' fast path stays small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Failed<T>(string line) where T : unmanaged
    {
        Fail(line);
        return default;
    }

    // Only called after Has(): the bytes lie inside the message, so the unchecked read stays in the buffer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T Read<T>(int at) where T : unmanaged
    {
        T value = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(data), at));
        return BitConverter.IsLittleEndian ? value : Reverse(value);
    }

    private static T Reverse<T>(T value) where T : unmanaged
    {
        Span<byte> bytes = MemoryMarshal.AsBytes(new Span<T>(ref value));
        bytes.Reverse();
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetInt()
    {
        int at = position;
        if (4 > end - at) return Failed<int>("Could not read value of type GetInt!");
        position = at + 4;
        return Read<int>(at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float GetFloat()
    {
        int at = position;
        if (4 > end - at) return Failed<float>("Could not read value of type GetFloat!");
        position = at + 4;
        return Read<float>(at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ushort GetUShort()
    {
        int at = position;
        if (2 > end - at) return Failed<ushort>("Could not read value of type GetUShort!");
        position = at + 2;
        return Read<ushort>(at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public short GetShort()
    {
        int at = position;
        if (2 > end - at) return Failed<short>("Could not read value of type GetShort!");
        position = at + 2;
        return Read<short>(at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte GetByte()
    {
        int at = position;
        if (at >= end) return Failed<byte>("Could not read value of type byte!");
        position = at + 1;
        return data[at];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public sbyte GetSByte()
    {
        int at = position;
        if (at >= end) return Failed<sbyte>("Could not read value of type GetSByte!");
        position = at + 1;
        return unchecked((sbyte)data[at]);
    }

    /// <summary>Any non-zero byte is true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool GetBool()
    {
        int at = position;
        if (at >= end) return Failed<bool>("Could not read value of type GetBool!");
        position = at + 1;
        return data[at] != 0;
    }

    /// <summary>int32 byte count, then UTF-8; a count of 0 or less is "".</summary>
    public string GetString()
    {
        if (!Has(4))
        {
            Fail("Could not read value of type GetString!: " + NotEnoughData(4));
            return string.Empty;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
        position += 4;
        if (count <= 0) return string.Empty;
        if (!Has(count))
        {
            Fail("Could not read value of type GetString!: " + NotEnoughData(count));
            return string.Empty;
        }
        string value = utf8.GetString(data, position, count);
        position += count;
        return value;
    }

    private string NotEnoughData(int needed) =>
        "not enough data: " + needed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes needed, "
        + AvailableBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " left";

    // A string inside an array: no line of its own; false when the string runs past the end.
    private bool TryGetArrayString(out string value)
    {
        value = string.Empty;
        if (!Has(4)) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position));
        position += 4;
        if (count <= 0) return true;
        if (!Has(count)) return false;
        value = utf8.GetString(data, position, count);
        position += count;
        return true;
    }

    /// <summary>uint16 count, then the strings; a failed read gives an empty array.</summary>
    public string[] GetStringArray()
    {
        if (!Has(2)) { Fail("Could not read value of type GetStringArray!"); return []; }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
        position += 2;
        if (count == 0) return [];
        int afterCount = position;
        // Every string takes at least its 4-byte count: checked before the array is made.
        if (!Has(count * 4)) { Fail("Could not read value of type GetStringArray!"); return []; }
        var values = new string[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryGetArrayString(out values[i]))
            {
                position = afterCount;
                Fail("Could not read value of type GetStringArray!");
                return [];
            }
        }
        return values;
    }

    /// <summary>uint16 count, then the int32 values; a failed read gives an empty array.</summary>
    public int[] GetIntArray()
    {
        if (!Has(2)) { Fail("Could not read value of type GetIntArray!"); return []; }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
        position += 2;
        if (count == 0) return [];
        if (!Has(count * 4)) { Fail("Could not read value of type GetIntArray!"); return []; }
        var values = new int[count];
        ReadOnlySpan<byte> span = data.AsSpan(position, count * 4);
        for (int i = 0; i < count; i++) values[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(i * 4)..]);
        position += count * 4;
        return values;
    }

    /// <summary>uint16 count, then the float32 values; a failed read gives an empty array.</summary>
    public float[] GetFloatArray()
    {
        if (!Has(2)) { Fail("Could not read value of type GetFloatArray!"); return []; }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
        position += 2;
        if (count == 0) return [];
        if (!Has(count * 4)) { Fail("Could not read value of type GetFloatArray!"); return []; }
        var values = new float[count];
        ReadOnlySpan<byte> span = data.AsSpan(position, count * 4);
        for (int i = 0; i < count; i++) values[i] = BinaryPrimitives.ReadSingleLittleEndian(span[(i * 4)..]);
        position += count * 4;
        return values;
    }

    /// <summary>int32 length, then the bytes. A negative length or one past the end fails the message.</summary>
    public byte[] GetBytesWithLength()
    {
        int length = GetBlockLength();
        if (length == 0) return [];
        byte[] bytes = data.AsSpan(position, length).ToArray();
        position += length;
        return bytes;
    }

    /// <summary>The byte block as a view into the message (valid until the reader moves on to another message).</summary>
    public ReadOnlySpan<byte> GetBytesWithLengthSpan()
    {
        int length = GetBlockLength();
        ReadOnlySpan<byte> bytes = data.AsSpan(position, length);
        position += length;
        return bytes;
    }

    private int GetBlockLength()
    {
        int before = position;
        int length = GetInt();
        if (length < 0 || !Has(length))
        {
            position = before;
            throw Corrupt("GetBytesWithLength", length, 1);
        }
        return length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2 GetVector2()
    {
        int at = position;
        if (8 > end - at) return GetVector2Slow();
        position = at + 8;
        return new Vector2(Read<float>(at), Read<float>(at + 4));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 GetVector3()
    {
        int at = position;
        if (12 > end - at) return GetVector3Slow();
        position = at + 12;
        return new Vector3(Read<float>(at), Read<float>(at + 4), Read<float>(at + 8));
    }

    /// <summary>x, y, z, w exactly as sent (not normalised).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion GetQuaternion()
    {
        int at = position;
        if (16 > end - at) return GetQuaternionSlow();
        position = at + 16;
        return new Quaternion(Read<float>(at), Read<float>(at + 4), Read<float>(at + 8), Read<float>(at + 12));
    }

    // Short of bytes: each component follows the failed-read rule on its own.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector2 GetVector2Slow()
    {
        float x = GetFloat();
        float y = GetFloat();
        return new Vector2(x, y);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 GetVector3Slow()
    {
        float x = GetFloat();
        float y = GetFloat();
        float z = GetFloat();
        return new Vector3(x, y, z);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Quaternion GetQuaternionSlow()
    {
        float x = GetFloat();
        float y = GetFloat();
        float z = GetFloat();
        float w = GetFloat();
        return new Quaternion(x, y, z, w);
    }

    private InvalidDataException Corrupt(string record, int count, int minimumBytesPerEntry) =>
        new(record + ": count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " does not fit the " + AvailableBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " bytes left (at least " + minimumBytesPerEntry.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " per entry)");

    // Checks a record's count against the bytes that are left before anything is allocated.
    private void CheckCount(string record, int count, int minimumBytesPerEntry)
    {
        if (count < 0 || (long)count * minimumBytesPerEntry > AvailableBytes)
            throw Corrupt(record, count, minimumBytesPerEntry);
    }

    /// <summary>String-to-int map: a count below 1 is an empty map; a repeated key fails the message.</summary>
    public Dictionary<string, int> GetStringIntDict()
    {
        int count = GetInt();
        if (count < 1) return new Dictionary<string, int>();
        CheckCount("GetStringIntDict", count, 8);
        var map = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = GetString();
            int value = GetInt();
            if (!map.TryAdd(key, value)) throw new InvalidDataException("GetStringIntDict: repeated key \"" + key + "\"");
        }
        return map;
    }

    /// <summary>Spawn-choice array: a negative count fails the message, 0 is an empty array.</summary>
    public SPItem[] GetSPItemArray()
    {
        int count = GetInt();
        CheckCount("GetSPItemArray", count, 8);
        if (count == 0) return [];
        var items = new SPItem[count];
        for (int i = 0; i < count; i++)
        {
            int parent = GetInt();
            int child = GetInt();
            items[i] = new SPItem(parent, child);
        }
        return items;
    }

    public EndMatchSummary GetEndMatchSummary()
    {
        EndMatchItem matchWon = GetEndMatchItem();
        EndMatchItem partsFixed = GetEndMatchItem();
        EndMatchItem survived = GetEndMatchItem();
        EndMatchItem timeSurvived = GetEndMatchItem();
        EndMatchItem survivorsKilled = GetEndMatchItem();
        float totalXP = GetFloat();
        int totalTrophies = GetInt();
        return new EndMatchSummary(matchWon, partsFixed, survived, timeSurvived, survivorsKilled, totalXP, totalTrophies);
    }

    private EndMatchItem GetEndMatchItem()
    {
        string value = GetString();
        float progress = GetFloat();
        return new EndMatchItem(value, progress);
    }

    // A room row is at least two empty strings, four int32 and two bools.
    private const int MinimumRoomRowBytes = 4 + 4 * 4 + 4 + 2;

    /// <summary>Room list: a count below 1 is an empty list.</summary>
    public List<RoomItem> GetRooms()
    {
        int count = GetInt();
        if (count < 1) return [];
        CheckCount("GetRooms", count, MinimumRoomRowBytes);
        var rooms = new List<RoomItem>(count);
        for (int i = 0; i < count; i++)
        {
            string id = GetString();
            int level = GetInt();
            int gameMode = GetInt();
            int maxPlayers = GetInt();
            int clientsCount = GetInt();
            string roomName = GetString();
            bool ghostAI = GetBool();
            bool walkieTalkie = GetBool();
            rooms.Add(new RoomItem(id, level, gameMode, maxPlayers, clientsCount, roomName, ghostAI, walkieTalkie));
        }
        return rooms;
    }

    // Smallest player states: delta = full flag, id, two presence flags, type 2 (no inputs);
    // full = id, two vectors, type 2.
    private const int MinimumDeltaStateBytes = 1 + 2 + 1 + 1 + 1;
    private const int MinimumFullStateBytes = 2 + 12 + 12 + 1;

    /// <summary>
    /// Delta world snapshot: appends one state per player to the caller's list (which the caller
    /// clears before each read) and returns a snapshot holding that same list.
    /// </summary>
    public WorldSnapshot GetWorldSnapshot(List<PlayerState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        ushort tick = GetUShort();
        if (GetBool())
        {
            int count = GetUShort();
            CheckCount("GetWorldSnapshot", count, MinimumDeltaStateBytes);
            if (states.Capacity < states.Count + count) states.Capacity = states.Count + count;
            for (int i = 0; i < count; i++)
            {
                var state = new PlayerState();
                bool full = GetBool();
                state.id = GetShort();
                if (full)
                {
                    state.position = GetVector3();
                    state.eulerRotation = GetVector3();
                }
                else
                {
                    if (GetBool()) state.position = GetVector3();
                    if (GetBool()) state.eulerRotation = GetVector3();
                }
                ReadTypeAndInputs(ref state);
                states.Add(state);
            }
        }
        return new WorldSnapshot(tick, states);
    }

    /// <summary>Full world snapshot: every state carries position and rotation.</summary>
    public WorldSnapshot GetFullWorldSnapshot(List<PlayerState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        ushort tick = GetUShort();
        if (GetBool())
        {
            int count = GetUShort();
            CheckCount("GetFullWorldSnapshot", count, MinimumFullStateBytes);
            if (states.Capacity < states.Count + count) states.Capacity = states.Count + count;
            for (int i = 0; i < count; i++)
            {
                var state = new PlayerState
                {
                    id = GetShort(),
                    position = GetVector3(),
                    eulerRotation = GetVector3(),
                };
                ReadTypeAndInputs(ref state);
                states.Add(state);
            }
        }
        return new WorldSnapshot(tick, states);
    }

    private void ReadTypeAndInputs(ref PlayerState state)
    {
        state.playerType = GetByte();
        // A friendly ghost (type 2) sends no inputs.
        if (state.playerType == 2) return;
        state.vertical = GetSByte();
        state.horizontal = GetSByte();
        state.inputY = GetSByte();
    }
}
