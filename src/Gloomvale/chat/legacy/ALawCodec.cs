/*
 * Converts 16-bit linear samples to one-byte A-law codes and back through lookup tables. One class
 * encodes and the other decodes; each fills its table by running its per-value formula over every
 * possible input, and the public overloads for single samples, arrays and little-endian bytes then
 * only index that table. After the tables are built no state changes, so calls need no order. The
 * conversion is lossy: a decoded value is the middle of the step the sample fell in.
 */
namespace g711audio;

/// <summary>G.711 A-law companding of 16-bit linear samples; the tables are built on first use.</summary>
public static class ALawEncoder
{
    public const int MAX = 32767;

    private static readonly Lazy<byte[]> table = new(Build);

    private static byte[] Build()
    {
        var t = new byte[65536];
        // The table is indexed by sample + 32768, so -32768 sits at 0 and 32767 at 65535; the
        // lookups must add the same offset.
        for (int i = 0; i < 65536; i++) t[i] = Encode((short)(i - 32768));
        return t;
    }

    // The standard's segment encoding of a 16-bit sample (the top 13 bits are used), with even bits inverted.
    private static byte Encode(int sample)
    {
        int sign = sample >= 0 ? 0x80 : 0x00;
        // Subtracting 1 folds negatives onto 0 to 32767: -1 shares magnitude 0 with sample 0, and
        // -32768 becomes 32767 instead of overflowing the range.
        if (sample < 0) sample = -sample - 1;
        sample >>= 3;
        if (sample > 0xFFF) sample = 0xFFF;
        int code;
        if (sample < 32)
        {
            code = sample >> 1;
        }
        else
        {
            int segment = 1;
            // The segment is the position of the highest set bit. Sample 1000 becomes 125 after
            // the shift, giving segment 2 and low bits 15, so 0x2F; with the sign bit and the XOR
            // it is 0xFA.
            for (int v = sample >> 5; v > 1; v >>= 1) segment++;
            code = (segment << 4) | ((sample >> segment) & 0x0F);
        }
        return (byte)((code | sign) ^ 0x55);
    }

    public static byte ALawEncode(int pcm) => table.Value[(Math.Clamp(pcm, short.MinValue, short.MaxValue) + 32768) & 0xFFFF];

    public static byte ALawEncode(short pcm) => table.Value[pcm + 32768];

    public static byte[] ALawEncode(int[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) r[i] = ALawEncode(data[i]);
        return r;
    }

    public static byte[] ALawEncode(short[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) r[i] = ALawEncode(data[i]);
        return r;
    }

    /// <summary>Little-endian 16-bit data into a new array of codes.</summary>
    public static byte[] ALawEncode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new byte[data.Length / 2];
        ALawEncode(data, r);
        return r;
    }

    /// <summary>Little-endian 16-bit data into <paramref name="target"/> (half the data's length).</summary>
    public static void ALawEncode(byte[] data, byte[] target)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(target);
        // An odd last byte is ignored, and a short target takes only as many codes as fit.
        int n = Math.Min(data.Length / 2, target.Length);
        // The cast to short restores the sign: bytes 0x18, 0xFC form 0xFC18, which is -1000.
        for (int i = 0; i < n; i++) target[i] = ALawEncode((short)(data[2 * i] | (data[2 * i + 1] << 8)));
    }
}

/// <summary>G.711 A-law decoding to 16-bit linear samples.</summary>
public static class ALawDecoder
{
    private static readonly Lazy<short[]> table = new(Build);

    private static short[] Build()
    {
        var t = new short[256];
        for (int i = 0; i < 256; i++) t[i] = Decode((byte)i);
        return t;
    }

    private static short Decode(byte code)
    {
        int a = code ^ 0x55;
        int segment = (a & 0x70) >> 4;
        // Adding 8 lands in the middle of the 16-wide step, so even the smallest codes decode to 8
        // or -8, not 0.
        int value = ((a & 0x0F) << 4) + 8;
        if (segment >= 1) value += 0x100;
        // Segments 0 and 1 share a step size, so shifting starts at segment 2: 0xFA gives 504,
        // doubled to 1008.
        if (segment > 1) value <<= segment - 1;
        return (short)((a & 0x80) != 0 ? value : -value);
    }

    public static short ALawDecode(byte code) => table.Value[code];

    public static short[] ALawDecode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var r = new short[data.Length];
        for (int i = 0; i < data.Length; i++) r[i] = table.Value[data[i]];
        return r;
    }

    /// <summary>Codes into little-endian 16-bit bytes (twice the codes' length).</summary>
    public static void ALawDecode(byte[] data, byte[] target)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(target);
        int n = Math.Min(data.Length, target.Length / 2);
        for (int i = 0; i < n; i++)
        {
            short s = table.Value[data[i]];
            target[2 * i] = (byte)s;
            target[2 * i + 1] = (byte)(s >> 8);
        }
    }
}
