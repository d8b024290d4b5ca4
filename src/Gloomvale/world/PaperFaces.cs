using Gloomvale.Engine;

/// <summary>
/// The printed faces of the school's clue papers, drawn by our own code into textures: the fuse pattern (seven
/// lamps, green or red, numbered), the gate a token belongs in, and a story note's number.
/// </summary>
public static class PaperFaces
{
    public const int Width = 128;
    public const int Height = 96;

    private static readonly Color paperColor = new(0.93f, 0.9f, 0.8f, 1f);
    private static readonly Color inkColor = new(0.12f, 0.1f, 0.08f, 1f);

    // A 5 x 7 face for each character a paper prints; rows top to bottom, '#' inked.
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['0'] = [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ['1'] = ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['2'] = [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ['3'] = ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ['4'] = ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ['5'] = ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ['6'] = ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ['7'] = ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        ['8'] = [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        ['9'] = [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
        ['A'] = [" ### ", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['G'] = [" ### ", "#   #", "#    ", "# ###", "#   #", "#   #", " ####"],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['N'] = ["#   #", "##  #", "# # #", "#  ##", "#   #", "#   #", "#   #"],
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['P'] = ["#### ", "#   #", "#   #", "#### ", "#    ", "#    ", "#    "],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['Y'] = ["#   #", "#   #", " # # ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['U'] = ["#   #", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['I'] = [" ### ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['.'] = ["     ", "     ", "     ", "     ", "     ", " ##  ", " ##  "],
        [' '] = ["     ", "     ", "     ", "     ", "     ", "     ", "     "],
    };

    /// <summary>The face of one fuse pattern: position i green where the pattern's switch i is on.</summary>
    public static Texture2D FusePattern(bool[] greens, string name)
    {
        Texture2D t = Blank(name);
        Text(t, "FUSES", 6, 6, 2);
        int size = 14, gap = 3, x0 = (Width - 7 * size - 6 * gap) / 2;
        for (int i = 0; i < 7 && i < greens.Length; i++)
        {
            int x = x0 + i * (size + gap);
            Fill(t, x, 40, size, size, greens[i] ? Color.green : Color.red);
            Text(t, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), x + 4, 60, 1);
        }
        t.Apply();
        return t;
    }

    /// <summary>The face of a token paper: which gate (1 to 4) the token belongs in.</summary>
    public static Texture2D TokenGate(string tokenMark, int gate, string name)
    {
        Texture2D t = Blank(name);
        Text(t, tokenMark, 6, 6, 2);
        Text(t, "GATE " + (gate + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 10, 44, 3);
        t.Apply();
        return t;
    }

    /// <summary>The face of a story note.</summary>
    public static Texture2D Note(int number, string name)
    {
        Texture2D t = Blank(name);
        Text(t, "NOTE " + number.ToString(System.Globalization.CultureInfo.InvariantCulture), 10, 30, 3);
        t.Apply();
        return t;
    }

    public static Material Material(Texture2D face) => new() { mainTexture = face, color = Color.white, name = face.name };

    private static Texture2D Blank(string name)
    {
        var t = new Texture2D(Width, Height) { name = name, filterMode = FilterMode.Point };
        t.SetPixels(Enumerable.Repeat(paperColor, Width * Height).ToArray());
        return t;
    }

    private static void Fill(Texture2D t, int x, int y, int w, int h, Color c)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                Put(t, x + i, y + j, c);
    }

    /// <summary>Writes text from the top-left corner (y down), each pixel of the 5 x 7 face as a scale-sized block.</summary>
    public static void Text(Texture2D t, string text, int x, int y, int scale)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            if (glyphs.TryGetValue(ch, out string[]? rows))
            {
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                        if (rows[r][c] == '#') Fill(t, x + c * scale, y + r * scale, scale, scale, inkColor);
            }
            x += 6 * scale;
        }
    }

    // Texture rows run bottom to top; faces are laid out top down.
    private static void Put(Texture2D t, int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= t.width || y >= t.height) return;
        t.SetPixel(x, t.height - 1 - y, c);
    }

    /// <summary>Whether a pixel of the face (laid out top down) is inked; for checks of what a face reads.</summary>
    public static Color At(Texture2D t, int x, int y) => t.GetPixel(x, t.height - 1 - y);
}
