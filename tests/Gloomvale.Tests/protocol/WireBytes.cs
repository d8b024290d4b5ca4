/*
 * Converts between bytes and spaced upper-case hex, so that tests can compare messages as readable
 * text and feed hex to a MessageReader.
 */
namespace Gloomvale.Tests.protocol;

/// <summary>Hex text for expected messages: "03 00 00 00 61" (spaces optional).</summary>
internal static class WireBytes
{
    public static byte[] FromHex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        string plain = Convert.ToHexString(bytes);
        // Three characters for each byte, one more than needed because the first has no space
        // before it.
        var spaced = new System.Text.StringBuilder(plain.Length * 3 / 2);
        for (int i = 0; i < plain.Length; i += 2)
        {
            if (i > 0) spaced.Append(' ');
            spaced.Append(plain, i, 2);
        }
        return spaced.ToString();
    }

    /// <summary>
    /// Makes two spellings comparable: "0a0B" becomes "0A 0B".
    /// </summary>
    public static string Normalise(string hex) => ToHex(FromHex(hex));

    public static MessageReader Reader(string hex) => new(FromHex(hex));

    public static string Written(Action<MessageWriter> write)
    {
        var writer = new MessageWriter();
        write(writer);
        return ToHex(writer.AsSpan());
    }
}
