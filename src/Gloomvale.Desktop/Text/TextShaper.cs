namespace Gloomvale.Desktop;

/// <summary>
/// The little text shaping the window needs without a shaping library: Arabic letters take their joined
/// forms (presentation forms, lam-alef ligatures), and right-to-left runs are laid out in visual order.
/// </summary>
internal static class TextShaper
{
    // Isolated, final, initial, medial forms; 0 where the letter has none (it joins only on its right side).
    private static readonly Dictionary<int, (int Iso, int Fin, int Ini, int Med)> formsByLetter = BuildForms();

    private static Dictionary<int, (int, int, int, int)> BuildForms()
    {
        var f = new Dictionary<int, (int, int, int, int)>
        {
            [0x0621] = (0xFE80, 0, 0, 0),
        };
        // Letters from alef madda to ghain, in code order, with the presentation form each starts at.
        (int cp, int start, bool dual)[] table =
        [
            (0x0622, 0xFE81, false), (0x0623, 0xFE83, false), (0x0624, 0xFE85, false), (0x0625, 0xFE87, false),
            (0x0626, 0xFE89, true), (0x0627, 0xFE8D, false), (0x0628, 0xFE8F, true), (0x0629, 0xFE93, false),
            (0x062A, 0xFE95, true), (0x062B, 0xFE99, true), (0x062C, 0xFE9D, true), (0x062D, 0xFEA1, true),
            (0x062E, 0xFEA5, true), (0x062F, 0xFEA9, false), (0x0630, 0xFEAB, false), (0x0631, 0xFEAD, false),
            (0x0632, 0xFEAF, false), (0x0633, 0xFEB1, true), (0x0634, 0xFEB5, true), (0x0635, 0xFEB9, true),
            (0x0636, 0xFEBD, true), (0x0637, 0xFEC1, true), (0x0638, 0xFEC5, true), (0x0639, 0xFEC9, true),
            (0x063A, 0xFECD, true), (0x0641, 0xFED1, true), (0x0642, 0xFED5, true), (0x0643, 0xFED9, true),
            (0x0644, 0xFEDD, true), (0x0645, 0xFEE1, true), (0x0646, 0xFEE5, true), (0x0647, 0xFEE9, true),
            (0x0648, 0xFEED, false), (0x0649, 0xFEEF, false), (0x064A, 0xFEF1, true),
            (0x067E, 0xFB56, true), (0x0686, 0xFB7A, true), (0x0698, 0xFB8A, false), (0x06A9, 0xFB8E, true),
            (0x06AF, 0xFB92, true), (0x06CC, 0xFBFC, true),
        ];
        foreach (var (cp, start, dual) in table)
            f[cp] = dual ? (start, start + 1, start + 2, start + 3) : (start, start + 1, 0, 0);
        return f;
    }

    private static bool IsTransparent(int cp) => (cp >= 0x064B && cp <= 0x065F) || cp == 0x0670 || (cp >= 0x06D6 && cp <= 0x06ED);

    private static bool JoinsForward(int cp) => cp == 0x0640 || (formsByLetter.TryGetValue(cp, out var f) && f.Ini != 0);

    private static bool JoinsBackward(int cp) => cp == 0x0640 || (formsByLetter.TryGetValue(cp, out var f) && f.Fin != 0);

    /// <summary>
    /// Replaces Arabic letters by their joined forms, in place. A lam-alef pair becomes the ligature at the
    /// lam's place and <see cref="Removed"/> at the alef's, so indices (and styles) stay aligned.
    /// </summary>
    public static void ShapeArabic(Span<int> text)
    {
        int n = text.Length;
        bool any = false;
        for (int i = 0; i < n && !any; i++) any = text[i] >= 0x0600 && text[i] <= 0x06FF;
        if (!any) return;
        Span<int> source = n <= 512 ? stackalloc int[n] : new int[n];
        text.CopyTo(source);
        for (int i = 0; i < n; i++)
        {
            int cp = source[i];
            if (!formsByLetter.TryGetValue(cp, out var forms)) continue;
            int prev = Neighbour(source, i, -1), next = Neighbour(source, i, +1);
            bool joinPrev = prev >= 0 && JoinsForward(source[prev]) && forms.Fin != 0;
            if (cp == 0x0644 && next >= 0 && LamAlef(source[next]) is int lig and not 0)
            {
                text[i] = joinPrev ? lig + 1 : lig;
                text[next] = Removed;
                continue;
            }
            if (text[i] == Removed) continue;
            bool joinNext = next >= 0 && JoinsBackward(source[next]) && forms.Ini != 0;
            text[i] = (joinPrev, joinNext) switch
            {
                (true, true) => forms.Med,
                (true, false) => forms.Fin,
                (false, true) => forms.Ini,
                _ => forms.Iso,
            };
        }
    }

    /// <summary>Marks a codepoint merged into a ligature: not drawn, no advance.</summary>
    public const int Removed = -1;

    private static int LamAlef(int alef) => alef switch
    {
        0x0622 => 0xFEF5,
        0x0623 => 0xFEF7,
        0x0625 => 0xFEF9,
        0x0627 => 0xFEFB,
        _ => 0,
    };

    private static int Neighbour(ReadOnlySpan<int> text, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < text.Length; k += step)
            if (!IsTransparent(text[k])) return k;
        return -1;
    }

    public static bool IsRightToLeft(int cp) =>
        (cp >= 0x0590 && cp <= 0x08FF) || (cp >= 0xFB1D && cp <= 0xFDFF) || (cp >= 0xFE70 && cp <= 0xFEFF);

    private static bool IsStrongLeftToRight(int cp) => !IsRightToLeft(cp) && cp < 0x10000 && char.IsLetter((char)cp) || cp >= 0x10000;

    /// <summary>True when the first strong character of the text is right-to-left.</summary>
    public static bool IsRightToLeftParagraph(ReadOnlySpan<int> text)
    {
        foreach (int cp in text)
        {
            if (IsRightToLeft(cp)) return true;
            if (IsStrongLeftToRight(cp)) return false;
        }
        return false;
    }

    /// <summary>
    /// Fills <paramref name="order"/> with logical indices in visual (left to right) order: runs of
    /// right-to-left letters are reversed, neutrals between two of them join the run, and a right-to-left
    /// paragraph lists its runs from the right. Returns false when the line is all left-to-right.
    /// </summary>
    public static bool VisualOrder(ReadOnlySpan<int> text, bool rtlParagraph, Span<int> order)
    {
        int n = text.Length;
        for (int i = 0; i < n; i++) order[i] = i;
        bool anyRtl = false;
        foreach (int cp in text) if (IsRightToLeft(cp)) { anyRtl = true; break; }
        if (!anyRtl) return false;
        Span<byte> level = n <= 512 ? stackalloc byte[n] : new byte[n];
        for (int i = 0; i < n; i++)
            level[i] = IsRightToLeft(text[i]) ? (byte)1 : IsStrongLeftToRight(text[i]) || char.IsDigit((char)Math.Min(text[i], 0xFFFF)) ? (byte)0 : (byte)2;
        // Neutrals take the direction of the strong characters around them, else the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (level[i] != 2) continue;
            int j = i;
            while (j < n && level[j] == 2) j++;
            byte before = i > 0 ? level[i - 1] : (byte)(rtlParagraph ? 1 : 0);
            byte after = j < n ? level[j] : (byte)(rtlParagraph ? 1 : 0);
            byte dir = before == after ? before : (byte)(rtlParagraph ? 1 : 0);
            for (int k = i; k < j; k++) level[k] = dir;
            i = j - 1;
        }
        if (rtlParagraph)
        {
            // Everything is reversed, then left-to-right runs are turned back.
            order.Slice(0, n).Reverse();
            for (int i = 0; i < n; i++)
            {
                if (level[order[i]] != 0) continue;
                int j = i;
                while (j < n && level[order[j]] == 0) j++;
                order.Slice(i, j - i).Reverse();
                i = j - 1;
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                if (level[i] != 1) continue;
                int j = i;
                while (j < n && level[j] == 1) j++;
                order.Slice(i, j - i).Reverse();
                i = j - 1;
            }
        }
        return true;
    }

    /// <summary>The mirrored form of a bracket drawn inside a right-to-left run.</summary>
    public static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => cp,
    };
}
