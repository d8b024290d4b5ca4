/*
 * Turns marked-up text into plain text plus style runs and alignment marks that index into that
 * plain text. Parse scans once, copying ordinary characters to a buffer; at each tag it closes the
 * run so far, updates the style state and leaves the tag out. Tags with a value go through
 * TryOpen, the others through the switch in Parse. Parsing state is local to the call, and the
 * caller's lists are cleared before they are filled.
 */
using System.Globalization;
using System.Text;

namespace Gloomvale.Engine.UI;

/// <summary>
/// Parses the markup tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=name|#RRGGBB[AA]&gt; and &lt;align=left|center|right&gt;,
/// each with its closing tag, into visible text and style runs. A tag that is not one of these stays as literal text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Colour names match in any case, but the tag's own key must be lower case.
    /// </summary>
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    /// <summary>
    /// Each shift brings one channel into the low eight bits that the cast keeps: 0xA52A2A becomes
    /// 165, 42, 42.
    /// </summary>
    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Alignment set by an align tag from a visible-text index on: 0 left, 1 centre, 2 right.</summary>
    public readonly record struct AlignMark(int start, int horizontal);

    /// <summary>
    /// Fills <paramref name="runs"/> and <paramref name="aligns"/> and returns the visible text. With markup off the
    /// whole text is one run, tags included.
    /// </summary>
    public static string Parse(string text, bool markup, float fontSize, FontStyle style, List<TextRun> runs, List<AlignMark> aligns)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(aligns);
        runs.Clear();
        aligns.Clear();
        // Text without a '<' takes this short way too and is returned as it came. Empty text
        // produces no run.
        if (!markup || text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, null, fontSize, style));
            return text;
        }

        var sb = new StringBuilder(text.Length);
        var bold = new Stack<bool>();
        var italic = new Stack<bool>();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var alignStack = new Stack<int>();
        // Counts in visible text, not in the source string, so tags that were removed do not shift
        // it.
        int runStart = 0;
        float size = fontSize;
        FontStyle current = style;
        Color? color = null;

        // Emits the visible text gathered since the last flush in the style still in force. An
        // empty stretch adds no run, so two adjacent opening tags do not leave an empty one
        // between them.
        void Flush()
        {
            if (sb.Length > runStart) runs.Add(new TextRun(runStart, sb.Length - runStart, color, size, current));
            runStart = sb.Length;
        }

        // Tags only add to the base style: closing a bold tag cannot remove bold that the caller
        // passed in. The stack counts keep nested tags of the same kind in force until the last
        // one closes.
        FontStyle Compose() =>
            style | (bold.Count > 0 ? FontStyle.Bold : FontStyle.Normal) | (italic.Count > 0 ? FontStyle.Italic : FontStyle.Normal);

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // A '<' with no '>' after it is copied as an ordinary character.
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(c);
                i++;
                continue;
            }
            string tag = text.Substring(i + 1, close - i - 1);
            bool handled = true;
            // This must precede the switch, since the flush reads the size, colour and style that
            // the tag is about to change. An unknown tag splits the run as well: "a<x>b" gives the
            // runs "a" and "<x>b" in the same style.
            Flush();
            switch (tag)
            {
                case "b": bold.Push(true); break;
                case "/b": if (bold.Count > 0) bold.Pop(); else handled = false; break;
                case "i": italic.Push(true); break;
                case "/i": if (italic.Count > 0) italic.Pop(); else handled = false; break;
                // This stack holds the sizes to go back to: at base size 14, opening size 20
                // pushes 14, and closing pops it again. The colour stack instead holds the opened
                // colours, so closing one pops it and looks at the next.
                case "/size": if (sizes.Count > 0) size = sizes.Pop(); else handled = false; break;
                case "/color":
                    if (colors.Count > 0) { colors.Pop(); color = colors.Count > 0 ? colors.Peek() : null; }
                    else handled = false;
                    break;
                case "/align":
                    if (alignStack.Count > 0)
                    {
                        alignStack.Pop();
                        // A mark of -1 says that no align tag is open from here on.
                        aligns.Add(new AlignMark(sb.Length, alignStack.Count > 0 ? alignStack.Peek() : -1));
                    }
                    else handled = false;
                    break;
                default:
                    handled = TryOpen(tag, sizes, colors, alignStack, ref size, ref color, sb.Length, aligns);
                    break;
            }
            if (!handled)
            {
                // The length includes both brackets. Scanning resumes after the '>', so the inside
                // of a literal tag is not examined again: "<<b>" stays as text and does not start
                // bold.
                sb.Append(text, i, close - i + 1);
            }
            current = Compose();
            i = close + 1;
        }
        Flush();
        return sb.ToString();
    }

    private static bool TryOpen(string tag, Stack<float> sizes, Stack<Color> colors, Stack<int> alignStack,
        ref float size, ref Color? color, int at, List<AlignMark> aligns)
    {
        int eq = tag.IndexOf('=', StringComparison.Ordinal);
        // Rejects a tag with no '=' as well as one with nothing before it.
        if (eq <= 0) return false;
        string key = tag[..eq];
        string value = tag[(eq + 1)..].Trim('"', '\'');
        switch (key)
        {
            case "size":
                // The invariant culture makes "1.5" parse alike in any locale. An unreadable, zero
                // or negative size leaves the tag as literal text, with the stack untouched.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || s <= 0f) return false;
                sizes.Push(size);
                size = s;
                return true;
            case "color":
                Color parsed;
                if (value.StartsWith('#'))
                {
                    if (!Color.TryParseHtml(value, out parsed)) return false;
                }
                else if (!named.TryGetValue(value, out parsed)) return false;
                colors.Push(parsed);
                color = parsed;
                return true;
            case "align":
                int a = value switch { "left" => 0, "center" => 1, "right" => 2, _ => -1 };
                if (a < 0) return false;
                alignStack.Push(a);
                // The position is the visible length so far: "ab<align=right>c" records start 2
                // with alignment 2.
                aligns.Add(new AlignMark(at, a));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The visible text of a marked-up string.</summary>
    public static string Strip(string text) => Parse(text, true, 14f, FontStyle.Normal, [], []);
}
