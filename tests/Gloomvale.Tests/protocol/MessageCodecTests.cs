// Expected values are written inline where they are compared.
#pragma warning disable CA1861

using Gloomvale.Engine;
using Gloomvale.Testing;
using LiteNetLib.Utils;
using static Gloomvale.Tests.protocol.WireBytes;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// Pins the byte format in both directions: little-endian numbers, strings behind an int32 byte
/// count, arrays behind a ushort element count. Most tests compare against literal hex, so a
/// mistake made equally in writer and reader still shows. Failed primitive, string and array reads
/// log an error and give a default, while a bad byte block length throws.
/// </summary>
public class MessageCodecTests
{
    /// <summary>
    /// Each row holds a name, a write, its exact bytes, the matching read and the value expected
    /// back. The string count is in UTF-8 bytes, not characters: the last string row is three
    /// UTF-16 units but has count 5, one byte for the letter and four for the symbol. A null string
    /// is written like an empty one, so it reads back as "".
    /// </summary>
    public static TheoryData<string, Action<MessageWriter>, string, Func<MessageReader, object>, object> Primitives => new()
    {
        { "int32", w => w.Put(-2), "FE FF FF FF", r => r.GetInt(), -2 },
        { "int32 max", w => w.Put(int.MaxValue), "FF FF FF 7F", r => r.GetInt(), int.MaxValue },
        { "float32", w => w.Put(1.5f), "00 00 C0 3F", r => r.GetFloat(), 1.5f },
        { "uint16", w => w.Put((ushort)0xABCD), "CD AB", r => r.GetUShort(), (ushort)0xABCD },
        { "int16", w => w.Put((short)-3), "FD FF", r => r.GetShort(), (short)-3 },
        { "byte", w => w.Put((byte)200), "C8", r => r.GetByte(), (byte)200 },
        { "signed byte", w => w.Put((sbyte)-10), "F6", r => r.GetSByte(), (sbyte)-10 },
        { "true", w => w.Put(true), "01", r => r.GetBool(), true },
        { "false", w => w.Put(false), "00", r => r.GetBool(), false },
        { "string abc", w => w.Put("abc"), "03 00 00 00 61 62 63", r => r.GetString(), "abc" },
        { "empty string", w => w.Put(""), "00 00 00 00", r => r.GetString(), "" },
        { "absent string", w => w.Put((string?)null), "00 00 00 00", r => r.GetString(), "" },
        { "two-byte letters", w => w.Put("é"), "02 00 00 00 C3 A9", r => r.GetString(), "é" },
        { "outside the basic plane", w => w.Put("a\U0001F47B"), "05 00 00 00 61 F0 9F 91 BB", r => r.GetString(), "a\U0001F47B" },
        { "2-vector", w => w.Put(new Vector2(1f, -1f)), "00 00 80 3F 00 00 80 BF", r => r.GetVector2(), new Vector2(1f, -1f) },
        { "3-vector", w => w.Put(new Vector3(0f, 2f, 0.5f)), "00 00 00 00 00 00 00 40 00 00 00 3F", r => r.GetVector3(), new Vector3(0f, 2f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveEncodesToExactBytesAndReadsBack(string name, Action<MessageWriter> write, string hex,
        Func<MessageReader, object> read, object expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal(Normalise(hex), Written(write));
        MessageReader reader = Reader(hex);
        Assert.Equal(expected, read(reader));
        // A read that gave the right value but consumed too few bytes would shift each later
        // field, so the end is checked too.
        Assert.True(reader.EndOfData);
    }

    [Fact]
    public void QuaternionIsReadAsWrittenWithoutNormalising()
    {
        // The length of this quaternion is not 1, so a reader that normalised it would return
        // about 0.707 in place of 2.
        var q = new Quaternion(2f, 0f, 0f, 2f);
        Assert.Equal("00 00 00 40 00 00 00 00 00 00 00 00 00 00 00 40", Written(w => w.Put(q)));
        Quaternion read = Reader("00 00 00 40 00 00 00 00 00 00 00 00 00 00 00 40").GetQuaternion();
        Assert.Equal((2f, 0f, 0f, 2f), (read.x, read.y, read.z, read.w));
    }

    [Theory]
    [InlineData("02", true)]
    [InlineData("FF", true)]
    [InlineData("00", false)]
    public void AnyNonZeroByteReadsTrue(string hex, bool expected) => Assert.Equal(expected, Reader(hex).GetBool());

    /// <summary>
    /// The position shows how far a failed read got. A fixed-width read that lacks bytes consumes
    /// nothing. A string or array whose count was readable stops just after that count, at 4 or 2,
    /// even when some elements were good: in the two-string row the first "a" decodes, the second
    /// claims 9 bytes that are not there, and the position is still 2 with no partial array
    /// returned.
    /// </summary>
    public static TheoryData<string, Func<MessageReader, object>, object, string, int> FailedReads => new()
    {
        // input, read, default, log line, position afterwards
        { "01 02", r => r.GetInt(), 0, "Could not read value of type GetInt!", 0 },
        { "01 02 03", r => r.GetFloat(), 0f, "Could not read value of type GetFloat!", 0 },
        { "01", r => r.GetUShort(), (ushort)0, "Could not read value of type GetUShort!", 0 },
        { "01", r => r.GetShort(), (short)0, "Could not read value of type GetShort!", 0 },
        { "", r => r.GetByte(), (byte)0, "Could not read value of type byte!", 0 },
        { "", r => r.GetSByte(), (sbyte)0, "Could not read value of type GetSByte!", 0 },
        { "", r => r.GetBool(), false, "Could not read value of type GetBool!", 0 },
        { "01 00", r => r.GetString(), "", "Could not read value of type GetString!: ", 0 },
        { "05 00 00 00 61 62", r => r.GetString(), "", "Could not read value of type GetString!: ", 4 },
        { "FF FF FF 7F 61", r => r.GetString(), "", "Could not read value of type GetString!: ", 4 },
        { "03 00 01 00 00 00", r => r.GetIntArray(), Array.Empty<int>(), "Could not read value of type GetIntArray!", 2 },
        { "01", r => r.GetIntArray(), Array.Empty<int>(), "Could not read value of type GetIntArray!", 0 },
        { "02 00 00 00 80 3F", r => r.GetFloatArray(), Array.Empty<float>(), "Could not read value of type GetFloatArray!", 2 },
        { "02 00 01 00 00 00 61 09 00 00 00", r => r.GetStringArray(), Array.Empty<string>(), "Could not read value of type GetStringArray!", 2 },
        { "FF FF 00 00 00 00", r => r.GetStringArray(), Array.Empty<string>(), "Could not read value of type GetStringArray!", 2 },
    };

    [ExpectedLogError("Could not read value of type ")]
    [Theory]
    [MemberData(nameof(FailedReads))]
    public void ShortReadLogsOneLineAndGivesTheDefault(string hex, Func<MessageReader, object> read, object expected,
        string line, int positionAfter)
    {
        using var log = new TestLog();
        MessageReader reader = Reader(hex);
        Assert.Equal(expected, read(reader));
        Assert.Equal(positionAfter, reader.Position);
        // A failing element inside an array must not add a line of its own, so exactly one entry
        // is allowed for the whole read.
        LogEntry entry = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith(line, entry.Text, StringComparison.Ordinal);
    }

    [ExpectedLogError("Could not read value of type GetInt!")]
    [Fact]
    public void FailedIntLeavesTheLastBytesForASmallerRead()
    {
        using var log = new TestLog();
        // Two bytes are too few for an int32, and since the failed read does not move, the same 07
        // 00 then reads as the ushort 7.
        MessageReader reader = Reader("07 00");
        Assert.Equal(0, reader.GetInt());
        Assert.Equal((ushort)7, reader.GetUShort());
        Assert.True(reader.EndOfData);
    }

    [Fact]
    public void StringCountOfZeroOrLessReadsEmptyWithoutALogLine()
    {
        using var log = new TestLog();
        // The counts are -10 and 0. Each consumes only its own four bytes, which leaves 61 for the
        // byte read.
        MessageReader reader = Reader("F6 FF FF FF 00 00 00 00 61");
        Assert.Equal("", reader.GetString());
        Assert.Equal("", reader.GetString());
        Assert.Equal((byte)0x61, reader.GetByte());
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void ArraysCarryAUShortCountAndAbsentArraysAreEmpty()
    {
        Assert.Equal("03 00 01 00 00 00 02 00 00 00 03 00 00 00", Written(w => w.PutArray(new[] { 1, 2, 3 })));
        Assert.Equal("00 00", Written(w => w.PutArray((int[]?)null)));
        Assert.Equal("00 00", Written(w => w.PutArray((float[]?)null)));
        Assert.Equal("00 00", Written(w => w.PutArray((string[]?)null)));
        // A null element keeps its place as a zero count, so the array still has two elements
        // after reading.
        Assert.Equal("02 00 01 00 00 00 61 00 00 00 00", Written(w => w.PutArray(new[] { "a", null })));

        // Three arrays lie back to back: two strings, one float and an empty int array. Each must
        // stop exactly at its end for the next count to be read correctly.
        MessageReader reader = Reader("02 00 01 00 00 00 61 00 00 00 00 01 00 00 00 80 3F 00 00");
        Assert.Equal(new[] { "a", "" }, reader.GetStringArray());
        Assert.Equal(new[] { 1f }, reader.GetFloatArray());
        Assert.Empty(reader.GetIntArray());
        Assert.True(reader.EndOfData);
    }

    [Fact]
    public void ArrayLongerThanTheCountAllowsCarriesTheLowBitsOfItsLength()
    {
        // The length is 65539, and its low 16 bits are 3. The writer emits that count and only the
        // first three elements, so the message stays consistent: 2 + 3 * 4 = 14 bytes.
        var values = new int[ushort.MaxValue + 4];
        values[0] = 9; values[1] = 8; values[2] = 7;
        var writer = new MessageWriter();
        writer.PutArray(values);
        Assert.Equal(2 + 3 * 4, writer.Length);
        Assert.Equal(new[] { 9, 8, 7 }, new MessageReader(writer).GetIntArray());

        // A length of 65536 has low bits of zero, so only the empty count is written and none of
        // the null names follow.
        var names = new string[ushort.MaxValue + 1];
        writer.Reset();
        writer.PutArray(names);
        Assert.Equal("00 00", ToHex(writer.AsSpan()));
    }

    [Fact]
    public void ByteBlockCarriesAnInt32Length()
    {
        byte[] payload = [1, 2, 3, 4, 5];
        // The arguments are offset 1 and length 3, so the block holds 2, 3, 4 and neither end of
        // the payload.
        Assert.Equal("03 00 00 00 02 03 04", Written(w => w.PutBytesWithLength(payload, 1, 3)));
        // The trailing four zeros are a second block of length zero, which is valid and gives an
        // empty array.
        MessageReader reader = Reader("03 00 00 00 02 03 04 00 00 00 00");
        Assert.Equal(new byte[] { 2, 3, 4 }, reader.GetBytesWithLength());
        Assert.Empty(reader.GetBytesWithLength());
        Assert.True(reader.EndOfData);
    }

    /// <summary>
    /// The lengths are -1, then 3 with two bytes left, then int.MaxValue with none left. Unlike the
    /// string and array reads, this one gives no default for the caller to carry on with.
    /// </summary>
    [Theory]
    [InlineData("FF FF FF FF 01 02")]
    [InlineData("03 00 00 00 01 02")]
    [InlineData("FF FF FF 7F")]
    public void ByteBlockLengthThatIsNegativeOrRunsPastTheEndFailsTheMessage(string hex)
    {
        Assert.Throws<InvalidDataException>(() => Reader(hex).GetBytesWithLength());
    }

    [Fact]
    public void ReusedWriterStartsEachMessageAtTheBeginningAndGrows()
    {
        // A capacity of 2 cannot hold the text's 4-byte count and 42 characters, so the buffer has
        // to grow.
        var writer = new MessageWriter(2);
        writer.Put("a long enough text to make the buffer grow");
        writer.Reset();
        writer.Put(5);
        Assert.Equal("05 00 00 00", ToHex(writer.AsSpan()));
        // Checked after the reset: the writer goes back to the start but keeps the enlarged buffer
        // for later messages.
        Assert.True(writer.Capacity > 40);
    }

    [Fact]
    public void RentedWriterComesBackEmptyAndIsReused()
    {
        MessageWriter first = MessageWriter.Rent();
        first.Put(1);
        MessageWriter.Return(first);
        // The returned writer had four bytes in it, so a length of zero here shows that its old
        // content does not reach the next message.
        MessageWriter second = MessageWriter.Rent();
        Assert.Same(first, second);
        Assert.Equal(0, second.Length);
        // The second writer is still rented, so the pool must hand out another one; sharing it
        // would mix two messages.
        MessageWriter third = MessageWriter.Rent();
        Assert.NotSame(second, third);
        MessageWriter.Return(second);
        MessageWriter.Return(third);
    }

    [Fact]
    public void TransportBytesAreReadFromTheTransportReadersPositionWithOurEncodings()
    {
        // The leading EE belongs to the transport and is consumed by its own reader first. The
        // message reader must start after it; starting at offset 0 would make the int32 wrong.
        var transportWriter = new NetDataWriter();
        transportWriter.Put((byte)0xEE);
        var writer = new MessageWriter();
        writer.Put(68);
        writer.Put("hi");
        writer.Put((byte)2);
        writer.CopyTo(transportWriter);

        var transportReader = new NetDataReader(transportWriter);
        Assert.Equal((byte)0xEE, transportReader.GetByte());
        var reader = new MessageReader(transportReader);
        Assert.Equal(68, reader.GetInt());
        Assert.Equal("hi", reader.GetString());
        // The byte was written as 2 and is read as a bool, which is true for any non-zero value.
        Assert.True(reader.GetBool());
        Assert.True(reader.EndOfData);
    }

    [Fact]
    public void ReaderOverAWriterSeesOnlyTheWrittenBytes()
    {
        // The buffer is far larger than the four bytes written. The reader must be bounded by the
        // written length, or leftover buffer space would read as message data.
        var writer = new MessageWriter(256);
        writer.Put(21);
        var reader = new MessageReader(writer);
        Assert.Equal(4, reader.AvailableBytes);
        Assert.Equal(21, reader.GetInt());
        Assert.True(reader.EndOfData);
    }

    [ExpectedLogErrorsFrom("protocol")]
    [Fact]
    public void RandomBytesNeverThrowFromPrimitiveReads()
    {
        using var log = new TestLog();
        // The fixed seed repeats the same sequence on each run, so a failing round can be
        // reproduced. Lengths run from 0 to 39 bytes, which leaves many reads short.
        var rng = new System.Random(7);
        var reader = new MessageReader();
        for (int round = 0; round < 300; round++)
        {
            var bytes = new byte[rng.Next(0, 40)];
            rng.NextBytes(bytes);
            // One reader serves all rounds, so setting a source must also discard the position
            // left by the round before.
            reader.SetSource(bytes);
            for (int i = 0; i < 12; i++)
            {
                // The byte block read is not in this mix, because it throws on a bad length.
                switch (rng.Next(8))
                {
                    case 0: reader.GetInt(); break;
                    case 1: reader.GetString(); break;
                    case 2: reader.GetStringArray(); break;
                    case 3: reader.GetIntArray(); break;
                    case 4: reader.GetFloatArray(); break;
                    case 5: reader.GetQuaternion(); break;
                    case 6: reader.GetBool(); break;
                    default: reader.GetShort(); break;
                }
                // Holds after failed reads as well as good ones: the position may reach the end
                // but never pass it.
                Assert.InRange(reader.Position, 0, bytes.Length);
            }
        }
    }
}
