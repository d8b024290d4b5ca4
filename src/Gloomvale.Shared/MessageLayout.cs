using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using GameServer;
using Gloomvale.Engine;

/// <summary>
/// Takes a message's fields in wire order. A layout lists its fields once, in <see cref="IMessageLayout{TSelf}.Fields"/>;
/// the same list writes the bytes (<see cref="WriterSink"/>), describes the message for the log
/// (<see cref="TextSink"/>) and checks that a received message holds every field (<see cref="LengthCheck"/>).
/// </summary>
public interface IFieldSink
{
    void Put(int value);
    void Put(float value);
    void Put(bool value);
    void Put(byte value);
    void Put(sbyte value);
    void Put(ushort value);
    void Put(string? value);
    void Put(Vector2 value);
    void Put(Vector3 value);
    void Put(Quaternion value);
    void PutArray(int[]? values);
    void PutArray(float[]? values);
    void PutArray(string?[]? values);
    void PutBytesWithLength(ReadOnlySpan<byte> bytes);
    void Put(Dictionary<string, int> map);
    void Put(SPItem[] items);
    void Put(EndMatchSummary summary);
    void Put(IReadOnlyList<RoomItem> rooms);
}

/// <summary>The fields of one message after its id: the one place its layout is written.</summary>
public interface IMessageLayout<TSelf> where TSelf : IMessageLayout<TSelf>
{
    /// <summary>Reads the fields in wire order (the reader stands just after the id).</summary>
    static abstract TSelf Read(MessageReader reader);

    /// <summary>Hands the fields to the sink in wire order.</summary>
    void Fields<TSink>(ref TSink sink) where TSink : struct, IFieldSink;
}

/// <summary>A message with no fields after its id.</summary>
public readonly record struct NoFields : IMessageLayout<NoFields>
{
    public static NoFields Read(MessageReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        return default;
    }

    public void Fields<TSink>(ref TSink sink) where TSink : struct, IFieldSink
    {
    }
}

/// <summary>Writing, describing and checking messages through their layouts.</summary>
public static class MessageLayout
{
    /// <summary>Puts the message's fields into the writer.</summary>
    public static void Write<T>(this T message, MessageWriter writer) where T : IMessageLayout<T>
    {
        ArgumentNullException.ThrowIfNull(writer);
        var sink = new WriterSink(writer);
        message.Fields(ref sink);
    }

    /// <summary>The fields as the log shows them: Name(value, value, ...).</summary>
    public static string Describe<T>(string name, in T message) where T : IMessageLayout<T>
    {
        var text = new StringBuilder(name).Append('(');
        var sink = new TextSink(text);
        message.Fields(ref sink);
        return text.Append(')').ToString();
    }

    /// <summary>Whether the rest of the reader holds every field of <typeparamref name="T"/> in full.</summary>
    public static bool Holds<T>(MessageReader reader) where T : struct, IMessageLayout<T> => Check<T>(reader, null) == FieldCheck.Whole;

    /// <summary>Checks the rest of the reader against the fields of <typeparamref name="T"/> and the strings' bounds.</summary>
    public static FieldCheck Check<T>(MessageReader reader, int[]? stringBounds) where T : struct, IMessageLayout<T>
    {
        ArgumentNullException.ThrowIfNull(reader);
        var check = new LengthCheck(reader, stringBounds);
        default(T).Fields(ref check);
        return check.Result;
    }
}

/// <summary>Writes the fields into a message.</summary>
public readonly struct WriterSink : IFieldSink
{
    private readonly MessageWriter w;

    public WriterSink(MessageWriter writer) => w = writer;

    public void Put(int value) => w.Put(value);
    public void Put(float value) => w.Put(value);
    public void Put(bool value) => w.Put(value);
    public void Put(byte value) => w.Put(value);
    public void Put(sbyte value) => w.Put(value);
    public void Put(ushort value) => w.Put(value);
    public void Put(string? value) => w.Put(value);
    public void Put(Vector2 value) => w.Put(value);
    public void Put(Vector3 value) => w.Put(value);
    public void Put(Quaternion value) => w.Put(value);
    public void PutArray(int[]? values) => w.PutArray(values);
    public void PutArray(float[]? values) => w.PutArray(values);
    public void PutArray(string?[]? values) => w.PutArray(values);
    public void PutBytesWithLength(ReadOnlySpan<byte> bytes) => w.PutBytesWithLength(bytes);
    public void Put(Dictionary<string, int> map) => w.Put(map);
    public void Put(SPItem[] items) => w.Put(items);
    public void Put(EndMatchSummary summary) => w.Put(summary);
    public void Put(IReadOnlyList<RoomItem> rooms) => w.Put(rooms);
}

/// <summary>Describes the fields for the log, comma separated, numbers in the invariant culture.</summary>
public struct TextSink : IFieldSink
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;
    private readonly StringBuilder text;
    private bool any;

    public TextSink(StringBuilder text)
    {
        this.text = text;
        any = false;
    }

    private StringBuilder Next()
    {
        if (any) text.Append(", ");
        any = true;
        return text;
    }

    public void Put(int value) => Next().Append(value.ToString(inv));
    public void Put(float value) => Next().Append(value.ToString("R", inv));
    public void Put(bool value) => Next().Append(value ? "true" : "false");
    public void Put(byte value) => Next().Append(value.ToString(inv));
    public void Put(sbyte value) => Next().Append(value.ToString(inv));
    public void Put(ushort value) => Next().Append(value.ToString(inv));
    public void Put(string? value) => Next().Append('"').Append(LogText.Escape(value)).Append('"');
    public void Put(Vector2 value) => Next().Append('(').Append(value.x.ToString("R", inv)).Append(' ').Append(value.y.ToString("R", inv)).Append(')');

    public void Put(Vector3 value) => Next().Append('(').Append(value.x.ToString("R", inv)).Append(' ').Append(value.y.ToString("R", inv))
        .Append(' ').Append(value.z.ToString("R", inv)).Append(')');

    public void Put(Quaternion value) => Next().Append('(').Append(value.x.ToString("R", inv)).Append(' ').Append(value.y.ToString("R", inv))
        .Append(' ').Append(value.z.ToString("R", inv)).Append(' ').Append(value.w.ToString("R", inv)).Append(')');

    public void PutArray(int[]? values)
    {
        var t = Next().Append('[');
        for (int i = 0; values is not null && i < values.Length; i++) (i > 0 ? t.Append(' ') : t).Append(values[i].ToString(inv));
        t.Append(']');
    }

    public void PutArray(float[]? values)
    {
        var t = Next().Append('[');
        for (int i = 0; values is not null && i < values.Length; i++) (i > 0 ? t.Append(' ') : t).Append(values[i].ToString("R", inv));
        t.Append(']');
    }

    public void PutArray(string?[]? values)
    {
        var t = Next().Append('[');
        for (int i = 0; values is not null && i < values.Length; i++) (i > 0 ? t.Append(' ') : t).Append('"').Append(LogText.Escape(values[i])).Append('"');
        t.Append(']');
    }

    public void PutBytesWithLength(ReadOnlySpan<byte> bytes) => Next().Append(bytes.Length.ToString(inv)).Append(" bytes");

    public void Put(Dictionary<string, int> map)
    {
        var t = Next().Append('{');
        bool first = true;
        foreach (KeyValuePair<string, int> pair in map)
        {
            if (!first) t.Append(' ');
            first = false;
            t.Append(LogText.Escape(pair.Key)).Append('=').Append(pair.Value.ToString(inv));
        }
        t.Append('}');
    }

    public void Put(SPItem[] items)
    {
        var t = Next().Append('[');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) t.Append(' ');
            t.Append(items[i].parent.ToString(inv)).Append(':').Append(items[i].child.ToString(inv));
        }
        t.Append(']');
    }

    public void Put(EndMatchSummary summary)
    {
        var t = Next().Append('{');
        Item(t, summary.MatchWonStats);
        Item(t.Append(' '), summary.PartsFixedStats);
        Item(t.Append(' '), summary.SurvivedStats);
        Item(t.Append(' '), summary.TimeSurvivedStats);
        Item(t.Append(' '), summary.SurvivorsKilledStats);
        t.Append(' ').Append(summary.TotalXP.ToString("R", inv)).Append(' ').Append(summary.TotalTrophies.ToString(inv)).Append('}');
    }

    private static void Item(StringBuilder t, EndMatchItem? item)
    {
        if (item is null)
        {
            t.Append("null");
            return;
        }
        t.Append(LogText.Escape(item.Value)).Append('/').Append(item.ProgressValue.ToString("R", inv));
    }

    public void Put(IReadOnlyList<RoomItem> rooms) => Next().Append(rooms.Count.ToString(inv)).Append(" rooms");
}

/// <summary>What a received message's bytes hold against its layout.</summary>
public enum FieldCheck
{
    /// <summary>Every field in full, no string over its bound.</summary>
    Whole,

    /// <summary>A field runs past the end.</summary>
    Short,

    /// <summary>A string is longer than its bound.</summary>
    TooLong,
}

/// <summary>
/// Walks a received message's bytes by the layout's field kinds without reading values, so a message shorter
/// than its fields, or with a string over its bound, is known before anything is decoded or allocated. Counted
/// records (maps, room lists, summaries) and voice blocks are checked by the reader itself.
/// </summary>
public struct LengthCheck : IFieldSink
{
    private readonly MessageReader reader;
    private readonly int[]? bounds;
    private int at;
    private int stringField;
    private bool stopped;

    /// <param name="reader">The message, standing just after its id.</param>
    /// <param name="bounds">
    /// The largest UTF-8 byte count of each string field in order (a string array counts as one field); the last
    /// bound holds for any later field. Null: no bound.
    /// </param>
    public LengthCheck(MessageReader reader, int[]? bounds = null)
    {
        this.reader = reader;
        this.bounds = bounds;
        at = 0;
        stringField = 0;
        stopped = false;
        Result = FieldCheck.Whole;
    }

    public FieldCheck Result { get; private set; }

    /// <summary>False once a field ran past the end or a string over its bound.</summary>
    public readonly bool Ok => Result == FieldCheck.Whole;

    private readonly bool Done => stopped || Result != FieldCheck.Whole;

    private void Skip(int size)
    {
        if (Done) return;
        if (reader.AvailableBytes - at < size) Result = FieldCheck.Short;
        else at += size;
    }

    private bool Prefix(int size, out int count)
    {
        count = 0;
        if (Done) return false;
        ReadOnlySpan<byte> rest = reader.Remaining;
        if (rest.Length - at < size)
        {
            Result = FieldCheck.Short;
            return false;
        }
        count = size == 4 ? Math.Max(BinaryPrimitives.ReadInt32LittleEndian(rest[at..]), 0) : BinaryPrimitives.ReadUInt16LittleEndian(rest[at..]);
        at += size;
        return true;
    }

    private int NextBound()
    {
        if (bounds is null || bounds.Length == 0) return int.MaxValue;
        int bound = bounds[Math.Min(stringField, bounds.Length - 1)];
        stringField++;
        return bound;
    }

    private void OneString(int bound)
    {
        if (!Prefix(4, out int count)) return;
        if (count > bound)
        {
            Result = FieldCheck.TooLong;
            return;
        }
        Skip(count);
    }

    public void Put(int value) => Skip(4);
    public void Put(float value) => Skip(4);
    public void Put(bool value) => Skip(1);
    public void Put(byte value) => Skip(1);
    public void Put(sbyte value) => Skip(1);
    public void Put(ushort value) => Skip(2);
    public void Put(string? value) => OneString(NextBound());
    public void Put(Vector2 value) => Skip(8);
    public void Put(Vector3 value) => Skip(12);
    public void Put(Quaternion value) => Skip(16);

    public void PutArray(int[]? values)
    {
        if (Prefix(2, out int count)) Skip(count * 4);
    }

    public void PutArray(float[]? values)
    {
        if (Prefix(2, out int count)) Skip(count * 4);
    }

    public void PutArray(string?[]? values)
    {
        int bound = NextBound();
        if (!Prefix(2, out int count)) return;
        for (int i = 0; i < count && !Done; i++) OneString(bound);
    }

    // Past here the reader's own counted-record checks decide.
    public void PutBytesWithLength(ReadOnlySpan<byte> bytes) => stopped = true;
    public void Put(Dictionary<string, int> map) => stopped = true;
    public void Put(SPItem[] items) => stopped = true;
    public void Put(EndMatchSummary summary) => stopped = true;
    public void Put(IReadOnlyList<RoomItem> rooms) => stopped = true;
}
