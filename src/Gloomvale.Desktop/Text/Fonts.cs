using Log = Gloomvale.Engine.Log;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>One rasterised glyph: where it sits in which atlas, in pixels at <see cref="Fonts.RasterSize"/>.</summary>
/// <remarks>Source is in atlas pixels; it is drawn <see cref="SourceScale"/> times larger at raster size.</remarks>
internal readonly record struct Glyph(Texture2D Atlas, Rectangle Source, float OffsetX, float TopFromBaseline, float Advance, bool FakeBold, float SourceScale = 1f)
{
    public bool HasImage => Source.Width > 0 && Source.Height > 0;
}

/// <summary>
/// The fonts of the window: faces found in the system font folders by family (Noto, then DejaVu), one per
/// script group, tried in order for each codepoint. Glyphs are rasterised on first use into atlas pages, so
/// the large CJK faces cost only what the texts use. Without any face, raylib's built-in font is used.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const int RasterSize = 48;

    private sealed class Face(FontFile file, FontFile? boldFile)
    {
        public FontFile Regular { get; } = file;
        public FontFile? Bold { get; } = boldFile;
    }

    // Families by file name, per script group; the first file found in each group is used.
    private static readonly string[][] groups =
    [
        ["NotoSans-Regular.ttf|NotoSans-Bold.ttf", "DejaVuSans.ttf|DejaVuSans-Bold.ttf", "LiberationSans-Regular.ttf|LiberationSans-Bold.ttf"],
        ["NotoSansArabic-Regular.ttf|NotoSansArabic-Bold.ttf", "NotoNaskhArabic-Regular.ttf|NotoNaskhArabic-Bold.ttf", "NotoKufiArabic-Regular.ttf|NotoKufiArabic-Bold.ttf"],
        ["NotoSansHebrew-Regular.ttf|NotoSansHebrew-Bold.ttf", "NotoSerifHebrew-Regular.ttf|NotoSerifHebrew-Bold.ttf"],
        ["NotoSansThai-Regular.ttf|NotoSansThai-Bold.ttf", "NotoLoopedThai-Regular.ttf|NotoLoopedThai-Bold.ttf", "NotoSerifThai-Regular.ttf|NotoSerifThai-Bold.ttf"],
        ["NotoSansCJK-Regular.ttc|NotoSansCJK-Bold.ttc", "NotoSansCJKjp-Regular.otf|NotoSansCJKjp-Bold.otf", "NotoSansCJKsc-Regular.otf|NotoSansCJKsc-Bold.otf",
         "NotoSerifCJK-Regular.ttc|NotoSerifCJK-Bold.ttc", "DroidSansFallbackFull.ttf", "wqy-zenhei.ttc", "wqy-microhei.ttc"],
        // Last resort for symbols, arrows and the like.
        ["DejaVuSans.ttf|DejaVuSans-Bold.ttf", "NotoSansSymbols-Regular.ttf", "NotoSansSymbols2-Regular.ttf"],
    ];

    private readonly List<Face> faces = [];
    private readonly Dictionary<long, Glyph> glyphs = [];
    private readonly List<Texture2D> atlases = [];
    private readonly List<int> pending = [];
    private readonly bool builtIn;
    private Font builtInFont;

    private Fonts(List<Face> found)
    {
        faces = found;
        builtIn = found.Count == 0;
    }

    public bool UsingBuiltIn => builtIn;

    /// <summary>The main face's ascent as a fraction of the font size.</summary>
    public float AscentFraction => builtIn ? 0.8f : faces[0].Regular.AscentFraction;

    public IEnumerable<string> FacePaths
    {
        get { foreach (Face f in faces) yield return f.Regular.Path; }
    }

    /// <summary>The font folders of this system, in search order.</summary>
    public static IReadOnlyList<string> FontFolders()
    {
        var dirs = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && home.Length > 0) dataHome = System.IO.Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) dirs.Add(System.IO.Path.Combine(dataHome, "fonts"));
        if (home.Length > 0) dirs.Add(System.IO.Path.Combine(home, ".fonts"));
        string dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        foreach (string dir in dataDirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            dirs.Add(System.IO.Path.Combine(dir, "fonts"));
        if (OperatingSystem.IsWindows()) dirs.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
        if (OperatingSystem.IsMacOS()) { dirs.Add("/Library/Fonts"); dirs.Add("/System/Library/Fonts"); }
        return dirs;
    }

    /// <summary>Finds the faces by family in the given folders (the system's by default).</summary>
    public static Fonts Discover(IReadOnlyList<string>? folders = null)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string dir in folders ?? FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (string file in Directory.EnumerateFiles(dir, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                    byName.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var found = new List<Face>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (string[] group in groups)
        {
            foreach (string candidate in group)
            {
                string[] names = candidate.Split('|');
                if (!byName.TryGetValue(names[0], out string? regularPath)) continue;
                if (!used.Add(regularPath)) break;
                FontFile? regular = FontFile.TryLoad(regularPath);
                if (regular is null) continue;
                FontFile? bold = names.Length > 1 && byName.TryGetValue(names[1], out string? boldPath) ? FontFile.TryLoad(boldPath) : null;
                found.Add(new Face(regular, bold));
                break;
            }
        }
        return new Fonts(found);
    }

    /// <summary>Makes the fonts usable for drawing (needs the window's graphics context).</summary>
    public void Start()
    {
        if (builtIn)
        {
            Log.Info("No system font found; text uses the built-in font (Latin only)");
            builtInFont = Raylib.GetFontDefault();
            return;
        }
        Log.Info("Fonts: " + string.Join(", ", faces.Select(f => System.IO.Path.GetFileName(f.Regular.Path))));
        IReadOnlyList<string> missing = MissingScripts();
        if (missing.Count > 0) Log.Warning("No system font covers " + string.Join(", ", missing) + "; text in it does not show");
        // The common Latin, Greek and Cyrillic ranges are ready from the start.
        var seed = new List<int>();
        for (int c = 32; c < 0x250; c++) seed.Add(c);
        for (int c = 0x370; c < 0x530; c++) seed.Add(c);
        for (int c = 0x2010; c < 0x2070; c++) seed.Add(c);
        // Both weights in the first page, so labels mixing them stay in one batch.
        segments.Clear();
        Collect(seed.FindAll(cp => Covers(cp)), bold: false, segments);
        Collect(seed.FindAll(cp => Covers(cp)), bold: true, segments);
        if (segments.Count > 0) AddPage(segments);
        Prepare(seed, bold: false);
        Prepare(seed, bold: true);
    }

    // A letter of each script the settings' languages are written in.
    private static readonly (string Script, int Letter)[] scripts =
    [
        ("Latin", 'A'), ("Cyrillic", 'Ж'), ("Greek", 'Ω'), ("Arabic", 0x0628), ("Hebrew", 0x05D0), ("Thai", 0x0E01),
        ("Chinese", 0x4E2D), ("Japanese", 0x3042), ("Korean", 0xD55C),
    ];

    /// <summary>The scripts of the settings' languages that no face found covers.</summary>
    public IReadOnlyList<string> MissingScripts()
    {
        var missing = new List<string>();
        foreach ((string script, int letter) in scripts)
            if (!Covers(letter)) missing.Add(script);
        return missing;
    }

    /// <summary>True when some face has a glyph for the codepoint.</summary>
    public bool Covers(int codepoint)
    {
        if (builtIn) return codepoint >= 32 && codepoint < 127;
        foreach (Face f in faces) if (f.Regular.Covers(codepoint)) return true;
        return false;
    }

    /// <summary>Rasterises the glyphs of a text that are not yet in an atlas (one page per face).</summary>
    public void Prepare(ReadOnlySpan<char> text, bool bold)
    {
        if (builtIn) return;
        pending.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (!glyphs.ContainsKey(Key(cp, bold))) pending.Add(cp);
        }
        if (pending.Count > 0) Rasterise(pending, bold);
    }

    private void Prepare(List<int> codepoints, bool bold)
    {
        pending.Clear();
        foreach (int cp in codepoints) if (!glyphs.ContainsKey(Key(cp, bold))) pending.Add(cp);
        if (pending.Count > 0) Rasterise(pending, bold);
    }

    /// <summary>The glyph of a codepoint; a codepoint no face covers shows as '?'.</summary>
    public Glyph Get(int codepoint, bool bold)
    {
        if (builtIn) return BuiltInGlyph(codepoint);
        if (glyphs.TryGetValue(Key(codepoint, bold), out Glyph g)) return g;
        pending.Clear();
        pending.Add(codepoint);
        Rasterise(pending, bold);
        return glyphs.TryGetValue(Key(codepoint, bold), out g) ? g : default;
    }

    private unsafe Glyph BuiltInGlyph(int codepoint)
    {
        int index = Raylib.GetGlyphIndex(builtInFont, codepoint);
        float scale = (float)RasterSize / builtInFont.BaseSize;
        Rectangle rec = builtInFont.Recs[index];
        GlyphInfo info = builtInFont.Glyphs[index];
        float advance = info.AdvanceX == 0 ? rec.Width : info.AdvanceX;
        // The built-in font is tiny; its glyphs are scaled to the raster size so callers need not know.
        return new Glyph(builtInFont.Texture, rec, info.OffsetX * scale, (info.OffsetY - builtInFont.BaseSize * 0.8f) * scale,
            (advance + 1) * scale, false, scale);
    }

    private static long Key(int codepoint, bool bold) => ((long)codepoint << 1) | (bold ? 1L : 0L);

    private readonly record struct Segment(FontFile File, int[] Codepoints, bool Bold, bool FakeBold);

    private readonly List<Segment> segments = [];

    private void Rasterise(List<int> codepoints, bool bold)
    {
        segments.Clear();
        List<int>? missing = Collect(codepoints, bold, segments);
        if (segments.Count > 0) AddPage(segments);
        if (missing is not null)
        {
            Glyph question = Get('?', bold);
            foreach (int cp in missing) glyphs[Key(cp, bold)] = question;
        }
    }

    /// <summary>Groups the codepoints by the first face that covers them; returns those no face covers.</summary>
    private List<int>? Collect(List<int> codepoints, bool bold, List<Segment> into)
    {
        var perFace = new List<int>[faces.Count];
        List<int>? missing = null;
        foreach (int cp in codepoints)
        {
            int f = 0;
            while (f < faces.Count && !faces[f].Regular.Covers(cp)) f++;
            if (f == faces.Count) (missing ??= []).Add(cp);
            else (perFace[f] ??= []).Add(cp);
        }
        for (int f = 0; f < faces.Count; f++)
        {
            if (perFace[f] is not { Count: > 0 } list) continue;
            Face face = faces[f];
            FontFile file = bold && face.Bold is { } b ? b : face.Regular;
            bool fake = bold && face.Bold is null;
            // A bold face may lack a glyph its regular face has: take those from the regular face, drawn bold.
            if (file != face.Regular)
            {
                List<int> fromRegular = list.FindAll(cp => !file.Covers(cp));
                if (fromRegular.Count > 0)
                {
                    list.RemoveAll(cp => !file.Covers(cp));
                    into.Add(new Segment(face.Regular, [.. fromRegular], bold, true));
                }
            }
            if (list.Count > 0) into.Add(new Segment(file, [.. list], bold, fake));
        }
        return missing;
    }

    /// <summary>
    /// Rasterises the segments into one atlas page (so text mixing faces and weights draws from one texture),
    /// with a white block that plain UI rectangles draw from, keeping them in the same batch as the text.
    /// </summary>
    private unsafe void AddPage(List<Segment> parts)
    {
        var loaded = new List<(nint Infos, int Count)>(parts.Count);
        var all = new List<GlyphInfo>();
        var owners = new List<(Segment Part, int Index)>();
        try
        {
            foreach (Segment part in parts)
            {
                FontFile file = part.File;
                int[] cps = part.Codepoints;
                // Faces scale differently per pixel height; each is rasterised so that its em matches the first face's.
                float emPx = RasterSize / faces[0].Regular.HeightPerEm;
                int size = Math.Clamp((int)MathF.Round(emPx * file.HeightPerEm), 8, RasterSize * 3);
                GlyphInfo* infos;
                fixed (byte* data = file.Data)
                fixed (int* cpPtr = cps)
                {
                    // Only codepoints the face maps reach here, so the rasteriser returns one glyph per codepoint.
                    infos = Raylib.LoadFontData(data, file.Data.Length, size, cpPtr, cps.Length, FontType.Default);
                }
                if (infos == null)
                {
                    Log.Warning("Font " + System.IO.Path.GetFileName(file.Path) + " gave no glyphs");
                    foreach (int cp in cps) glyphs[Key(cp, part.Bold)] = default;
                    continue;
                }
                loaded.Add(((nint)infos, cps.Length));
                for (int i = 0; i < cps.Length; i++)
                {
                    all.Add(infos[i]);
                    owners.Add((part with { Codepoints = [cps[i]] }, size));
                }
            }
            if (all.Count == 0) return;
            // The first page is the UI's shared page: RGBA, with room below the glyphs for sprites.
            bool uiPage = atlases.Count == 0;
            Texture2D atlas = Pack(all, out Rectangle[] recs, uiPage ? SpriteRoom : 0, out int glyphBottom);
            if (uiPage) SpriteTop = glyphBottom;
            Raylib.GenTextureMipmaps(ref atlas);
            Raylib.SetTextureFilter(atlas, TextureFilter.Trilinear);
            atlases.Add(atlas);
            for (int i = 0; i < all.Count; i++)
            {
                GlyphInfo info = all[i];
                Rectangle rec = recs[i];
                (Segment part, int size) = owners[i];
                float ascentPx = part.File.AscentFraction * size;
                int cp = info.Value != 0 ? info.Value : part.Codepoints[0];
                float advance = info.AdvanceX == 0 && !IsMark(cp) ? rec.Width : info.AdvanceX;
                glyphs[Key(cp, part.Bold)] = new Glyph(atlas, rec, info.OffsetX - Padding, info.OffsetY - Padding - ascentPx, advance, part.FakeBold);
            }
        }
        finally
        {
            foreach ((nint infos, int count) in loaded) Raylib.UnloadFontData((GlyphInfo*)infos, count);
        }
    }

    private const int Padding = 2;

    /// <summary>Side of the opaque white block at the top left of every atlas page.</summary>
    private const int WhiteBlock = 16;

    /// <summary>Where in an atlas page plain white is: the middle of its white block, clear of filtering at its edge.</summary>
    public static readonly Rectangle WhiteSource = new(WhiteBlock / 2 - 1, WhiteBlock / 2 - 1, 2, 2);

    /// <summary>Rows kept free under the glyphs of the first page for the UI's sprites.</summary>
    public const int SpriteRoom = 1024;

    /// <summary>Where the sprites' room in the first page starts (its first free row).</summary>
    public int SpriteTop { get; private set; }

    /// <summary>The first atlas page, which plain rectangles draw from; none with the built-in font.</summary>
    public Texture2D? MainPage => atlases.Count > 0 ? atlases[0] : null;

    /// <summary>Shelf-packs the glyph images into one grey-alpha atlas, each with a clear border, after the white block.</summary>
    private static unsafe Texture2D Pack(List<GlyphInfo> infos, out Rectangle[] recs, int extraRows, out int glyphBottom)
    {
        int count = infos.Count;
        recs = new Rectangle[count];
        long area = 4 * WhiteBlock * WhiteBlock;
        int widest = 2 * WhiteBlock;
        for (int i = 0; i < count; i++)
        {
            area += (long)(infos[i].Image.Width + 2 * Padding) * (infos[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, infos[i].Image.Width + 2 * Padding);
        }
        int width = 256;
        while ((long)width * width < area * 2 && width < 4096) width *= 2;
        width = Math.Max(width, widest);
        // Glyphs keep clear of the white block by its width again, so the smaller mip levels do not blend it into them.
        int x = 2 * WhiteBlock, y = 0, rowHeight = 2 * WhiteBlock;
        for (int i = 0; i < count; i++)
        {
            int w = infos[i].Image.Width + 2 * Padding, h = infos[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            recs[i] = new Rectangle(x, y, w, h);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        glyphBottom = y + rowHeight + 2 * Padding;
        int height = Math.Max(WhiteBlock, y + rowHeight) + (extraRows > 0 ? extraRows + 2 * Padding : 0);
        var pixels = new byte[width * height * 2];
        for (int wy = 0; wy < WhiteBlock; wy++)
            for (int wx = 0; wx < WhiteBlock; wx++) pixels[(wy * width + wx) * 2 + 1] = 255;
        for (int i = 0; i < count; i++)
        {
            Image img = infos[i].Image;
            byte* src = (byte*)img.Data;
            int ox = (int)recs[i].X + Padding, oy = (int)recs[i].Y + Padding;
            for (int gy = 0; gy < img.Height && src != null; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                {
                    int at = ((oy + gy) * width + ox + gx) * 2;
                    pixels[at + 1] = src[gy * img.Width + gx];
                }
        }
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        if (extraRows > 0)
        {
            // Colour, so sprites can share it: white glyphs over clear.
            var rgba = new byte[width * height * 4];
            for (int i = 0, k = 0; i < pixels.Length; i += 2, k += 4)
            {
                rgba[k] = rgba[k + 1] = rgba[k + 2] = 255;
                rgba[k + 3] = pixels[i + 1];
            }
            fixed (byte* p = rgba)
            {
                var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                return Raylib.LoadTextureFromImage(image);
            }
        }
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static bool IsMark(int cp)
    {
        if (cp > 0xFFFF) return false;
        var cat = char.GetUnicodeCategory((char)cp);
        return cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;
    }

    public void Dispose()
    {
        foreach (Texture2D t in atlases) Raylib.UnloadTexture(t);
        atlases.Clear();
        glyphs.Clear();
    }

    internal int PageCount => atlases.Count;
}
