/*
 * Turns a list of typed values into the bytes a message is expected to have. Of passes each part
 * to Add, which picks the layout from the part's runtime type and calls itself for strings,
 * vectors and arrays. Numbers are little-endian on every machine, and nothing marks types or gaps,
 * so the order and exact C# type of the arguments decide the result: (byte)1 gives one byte, 1
 * gives four.
 */
using System.Buffers.Binary;
using System.Text;
using Gloomvale.Engine;

namespace Gloomvale.Tests.protocol;

/// <summary>An encoder of the wire layouts written independently of the game's writer, so tests compare bytes, not code.</summary>
internal static class Wire
{
    /// <summary>
    /// A lone null, or a lone string[], is taken as the parts array itself: the first throws and
    /// the second is spread into its elements.
    /// </summary>
    public static byte[] Of(params object?[] parts)
    {
        var bytes = new List<byte>();
        foreach (object? part in parts) Add(bytes, part);
        return bytes.ToArray();
    }

    /// <summary>A uint16 count followed by the elements.</summary>
    public sealed record Array16(params object?[] Items);

    /// <summary>An int32 length followed by the bytes.</summary>
    public sealed record Block(byte[] Bytes);

    private static void Add(List<byte> bytes, object? part)
    {
        Span<byte> four = stackalloc byte[4];
        switch (part)
        {
            // Null gives four zero bytes, the same as the integer 0 or the length of an empty
            // string.
            case null:
                bytes.AddRange([0, 0, 0, 0]);
                break;
            case byte b:
                bytes.Add(b);
                break;
            case sbyte sb:
                bytes.Add(unchecked((byte)sb));
                break;
            case bool flag:
                bytes.Add(flag ? (byte)1 : (byte)0);
                break;
            // Low byte first: 0x1234 becomes 34 12.
            case ushort u:
                bytes.Add((byte)u);
                bytes.Add((byte)(u >> 8));
                break;
            case short s:
                bytes.Add((byte)s);
                bytes.Add((byte)(s >> 8));
                break;
            case int i:
                BinaryPrimitives.WriteInt32LittleEndian(four, i);
                bytes.AddRange(four.ToArray());
                break;
            case float f:
                BinaryPrimitives.WriteSingleLittleEndian(four, f);
                bytes.AddRange(four.ToArray());
                break;
            // The length counts UTF-8 bytes, not characters: "é" gives 02 00 00 00 C3 A9.
            case string text:
                byte[] utf8 = Encoding.UTF8.GetBytes(text);
                Add(bytes, utf8.Length);
                bytes.AddRange(utf8);
                break;
            case Vector2 v:
                Add(bytes, v.x);
                Add(bytes, v.y);
                break;
            case Vector3 v:
                Add(bytes, v.x);
                Add(bytes, v.y);
                Add(bytes, v.z);
                break;
            case Quaternion q:
                Add(bytes, q.x);
                Add(bytes, q.y);
                Add(bytes, q.z);
                Add(bytes, q.w);
                break;
            // The count has only two bytes, so it can hold at most 65535 items.
            case Array16 array:
                Add(bytes, (ushort)array.Items.Length);
                foreach (object? item in array.Items) Add(bytes, item);
                break;
            case Block block:
                Add(bytes, block.Bytes.Length);
                bytes.AddRange(block.Bytes);
                break;
            // Raw bytes go in without a length; Block is the form that writes one.
            case byte[] raw:
                bytes.AddRange(raw);
                break;
            // Types such as long or double end here, so a mistyped argument fails the test instead
            // of adding bytes of the wrong width.
            default:
                throw new ArgumentException("no wire form for " + part.GetType());
        }
    }

    public static string Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
