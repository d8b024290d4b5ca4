/*
 * Parses the big-endian tables of a font file by hand. TryLoad is the way in: it reads the file,
 * has ExtractFace produce a standalone face, then takes the character map, vertical metrics and
 * units per em from that face and hands them to the private constructor. ExtractFace must come
 * first, because FindTable expects a table directory at byte 0 and offsets counted from the start
 * of the array. Reads outside the array throw, and TryLoad turns those exceptions into null.
 */
using System.Buffers.Binary;

namespace Gloomvale.Desktop;

/// <summary>
/// One font face read from a TrueType/OpenType file or collection: the standalone face bytes (what the
/// rasteriser takes), its character map and vertical metrics.
/// </summary>
internal sealed class FontFile
{
    /// <summary>
    /// Codepoint to glyph index. ReadCmap stores no entry for glyph 0, the missing glyph, so a key
    /// being present is enough for Covers.
    /// </summary>
    private readonly Dictionary<int, int> cmap;

    private FontFile(string path, byte[] data, Dictionary<int, int> cmap, int ascent, int descent, int unitsPerEm)
    {
        // HeightPerEm divides by this, so zero must not get through.
        UnitsPerEm = unitsPerEm <= 0 ? 1000 : unitsPerEm;
        Path = path;
        Data = data;
        this.cmap = cmap;
        Ascent = ascent;
        Descent = descent;
    }

    public string Path { get; }

    /// <summary>A standalone sfnt (a collection's face is copied out with its table offsets rewritten).</summary>
    public byte[] Data { get; }

    /// <summary>Font-unit ascender and descender (descender negative), as the rasteriser scales them.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int UnitsPerEm { get; }

    /// <summary>Rasterised pixel height per em (the rasteriser scales ascent-to-descent to the pixel size).</summary>
    public float HeightPerEm => Ascent - Descent <= 0 ? 1.2f : (float)(Ascent - Descent) / UnitsPerEm;

    /// <summary>The ascent as a fraction of the rasterised pixel height.</summary>
    public float AscentFraction => Ascent - Descent == 0 ? 0.8f : (float)Ascent / (Ascent - Descent);

    /// <summary>
    /// Counts mapped codepoints, so two codepoints sharing one glyph count twice.
    /// </summary>
    public int GlyphCount => cmap.Count;

    public bool Covers(int codepoint) => cmap.ContainsKey(codepoint);

    /// <summary>Reads a face; null (and no exception) when the file is missing or not a font we can read.</summary>
    public static FontFile? TryLoad(string path, int faceIndex = 0)
    {
        try
        {
            byte[] file = File.ReadAllBytes(path);
            byte[] face = ExtractFace(file, faceIndex);
            Dictionary<int, int> map = ReadCmap(face);
            // A face without a usable character map counts as unreadable, which lets
            // Fonts.Discover go on to its next candidate.
            if (map.Count == 0) return null;
            (int ascent, int descent) = ReadVerticalMetrics(face);
            int head = FindTable(face, "head");
            // The units per em are the 16-bit value 18 bytes into the head table.
            int upem = head < 0 ? 1000 : U16(face, head + 18);
            return new FontFile(path, face, map, ascent, descent, upem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The codepoints this face maps, in ascending order.</summary>
    public int[] Codepoints()
    {
        int[] all = [.. cmap.Keys];
        Array.Sort(all);
        return all;
    }

    internal static byte[] ExtractFace(byte[] file, int faceIndex)
    {
        if (file.Length < 12) throw new InvalidDataException("too short");
        // A plain font file is returned as the same array, without a copy, and faceIndex is then
        // ignored.
        if (Tag(file, 0) != "ttcf") return file;
        int count = (int)U32(file, 8);
        if (faceIndex < 0 || faceIndex >= count) throw new InvalidDataException("no such face");
        int dir = (int)U32(file, 12 + 4 * faceIndex);
        int tables = U16(file, dir + 4);
        // The directory is 12 bytes plus a 16-byte record per table: 10 tables give 172, which is
        // where the first table's data goes.
        int headerSize = 12 + 16 * tables;
        long total = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            // Each table is padded to a multiple of four bytes, so a length of 10 takes 12. The
            // copy loop below must round the same way or the tables would not fit the buffer.
            total += (U32(file, rec + 12) + 3) & ~3u;
        }
        var output = new byte[total];
        // Copies the records as they are; tags, checksums and lengths stay valid, and just the
        // offsets need changing.
        Array.Copy(file, dir, output, 0, headerSize);
        int at = headerSize;
        for (int t = 0; t < tables; t++)
        {
            int rec = dir + 12 + 16 * t;
            int offset = (int)U32(file, rec + 8);
            int length = (int)U32(file, rec + 12);
            // Values above int.MaxValue turn negative in the casts and are caught here; the sum is
            // taken as long so that it can't overflow.
            if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException("table out of range");
            Array.Copy(file, offset, output, at, length);
            // Offsets in a collection count from the start of the whole file, so each is replaced
            // by the table's place in the new array.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// Scans the directory for the tag and returns the table's byte offset, or -1 when it is
    /// absent.
    /// </summary>
    private static int FindTable(byte[] f, string tag)
    {
        int tables = U16(f, 4);
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            if (Tag(f, rec) == tag) return (int)U32(f, rec + 8);
        }
        return -1;
    }

    private static (int, int) ReadVerticalMetrics(byte[] f)
    {
        int hhea = FindTable(f, "hhea");
        if (hhea < 0) return (800, -200);
        // The cast to short restores the sign: a stored 0xFF38 is a descender of -200.
        return ((short)U16(f, hhea + 4), (short)U16(f, hhea + 6));
    }

    private static Dictionary<int, int> ReadCmap(byte[] f)
    {
        var map = new Dictionary<int, int>();
        int cmap = FindTable(f, "cmap");
        if (cmap < 0) return map;
        int subtables = U16(f, cmap + 2);
        // Format 12 beats format 4 wherever it stands in the list, since it also reaches
        // codepoints above 0xFFFF. Among subtables of the same format the first one wins.
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int offset = cmap + (int)U32(f, rec + 4);
            int format = U16(f, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) return map;
        if (bestFormat == 12)
        {
            uint groups = U32(f, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)(12 * g);
                uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
                // Skips malformed groups; the upper bound also limits how long the loop below can
                // run on a damaged file.
                if (end > 0x10FFFF || end < start) continue;
                // Glyphs run in step with codepoints: a group starting at 0x41 with glyph 36 maps
                // 0x43 to 38.
                for (uint c = start; c <= end; c++)
                    if (glyph + (c - start) != 0) map[(int)c] = (int)(glyph + (c - start));
            }
            return map;
        }
        int segX2 = U16(f, best + 6);
        // Four parallel arrays follow the 14-byte header, with a 2-byte pad after the first. With
        // segX2 = 8 they start at 14, 24, 32 and 40 from the subtable.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
            int delta = (short)U16(f, deltas + 2 * s);
            int rangeOffsetAt = ranges + 2 * s;
            int rangeOffset = U16(f, rangeOffsetAt);
            if (start > end) continue;
            // 0xFFFF is left out because format 4 uses it for the segment that closes the list.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from the position of its own entry, not from
                    // the subtable, hence rangeOffsetAt in the sum.
                    int at = rangeOffsetAt + rangeOffset + 2 * (c - start);
                    glyph = U16(f, at);
                    // Zero means no glyph and must be tested before the delta is added, or a
                    // missing character would get a wrong glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static string Tag(byte[] f, int at) =>
        new([(char)f[at], (char)f[at + 1], (char)f[at + 2], (char)f[at + 3]]);

    private static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));

    private static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
