/*
 * Turns the text of a screen or theme file into a tree of entries, which other code then queries
 * for typed values. ScreenReader cuts each line into words, makes a ScreenEntry of them and hangs
 * it under a parent found by indent or by "parent=". Values stay strings in the entry's Keys until
 * an accessor such as Number, Flag or Choice parses them, so a bad number or flag surfaces only
 * when something asks for that key. Syntax and value errors alike are thrown as
 * ScreenFormatException, and the first one ends the read, so no partial document is returned.
 */
using System.Globalization;
using System.Text;

namespace Gloomvale.Engine.UI;

/// <summary>A malformed screen or theme file: the message names the file, the line and the entry.</summary>
public sealed class ScreenFormatException(string message) : Exception(message)
{
    public static ScreenFormatException At(ScreenEntry entry, string problem) => new($"{entry.Where}: {problem}");
}

/// <summary>One line of a screen file: "kind name key=value ...", its children the lines indented under it.</summary>
public sealed class ScreenEntry
{
    public required string File { get; init; }
    /// <summary>
    /// Counted from 1, as an editor shows it.
    /// </summary>
    public required int Line { get; init; }
    public required string Kind { get; init; }
    public required string Name { get; init; }
    public Dictionary<string, string> Keys { get; } = new(StringComparer.Ordinal);
    public List<ScreenEntry> Children { get; } = [];
    public ScreenEntry? Parent { get; internal set; }

    /// <summary>"file:line: kind name", the start of every message about this entry.</summary>
    public string Where => $"{File}:{Line.ToString(CultureInfo.InvariantCulture)}: {Kind} {Name}";

    /// <summary>
    /// Null means the key is absent; "key=" with nothing after it gives an empty string, which the
    /// typed accessors parse rather than replace with their fallback.
    /// </summary>
    public string? Value(string key) => Keys.TryGetValue(key, out string? v) ? v : null;

    public bool Has(string key) => Keys.ContainsKey(key);

    public float Number(string key, float fallback)
    {
        if (Value(key) is not { } v) return fallback;
        // The invariant culture keeps "0.5" the same number on every machine. TryParse also
        // accepts NaN and infinity, so IsFinite is what keeps them out of the layout.
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)
            ? f
            : throw ScreenFormatException.At(this, $"{key}={v} is not a number");
    }

    public int Whole(string key, int fallback)
    {
        if (Value(key) is not { } v) return fallback;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
            ? i
            : throw ScreenFormatException.At(this, $"{key}={v} is not a whole number");
    }

    /// <summary>
    /// The match is exact and case-sensitive: "yes" passes, "Yes" throws.
    /// </summary>
    public bool Flag(string key, bool fallback) => Value(key) switch
    {
        null => fallback,
        "yes" or "true" or "on" => true,
        "no" or "false" or "off" => false,
        string v => throw ScreenFormatException.At(this, $"{key}={v} is not yes or no"),
    };

    /// <summary>"x,y".</summary>
    public Vector2 Pair(string key, Vector2 fallback)
    {
        if (Value(key) is not { } v) return fallback;
        float[] n = Numbers(key, v);
        return n.Length == 2 ? new Vector2(n[0], n[1]) : throw ScreenFormatException.At(this, $"{key}={v} is not x,y");
    }

    /// <summary>
    /// The count is left to the caller: "0,1" gives two numbers, "0,0,1,1" four. An empty part, as
    /// in "1,,2" or an empty value, throws, so the array has at least one element.
    /// </summary>
    public float[] Numbers(string key, string v)
    {
        string[] parts = v.Split(',');
        var n = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
                throw ScreenFormatException.At(this, $"{key}={v} is not a list of numbers");
        }
        return n;
    }

    public T Choice<T>(string key, T fallback) where T : struct, Enum
    {
        if (Value(key) is not { } v) return fallback;
        // Enum.TryParse also takes digits and would return a number that no member has; IsDefined
        // turns those down. Names match in any case, so "middlecenter" finds MiddleCenter.
        return Enum.TryParse(v, ignoreCase: true, out T e) && Enum.IsDefined(e)
            ? e
            : throw ScreenFormatException.At(this, $"{key}={v} is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    /// <summary>This entry and every entry under it, in file order.</summary>
    public IEnumerable<ScreenEntry> Descendants()
    {
        // Depth first, a parent before its children. An entry placed by "parent=" comes out within
        // that parent's subtree, not at the point where its line stands.
        yield return this;
        foreach (ScreenEntry c in Children)
            foreach (ScreenEntry d in c.Descendants()) yield return d;
    }
}

/// <summary>A screen file read whole: its top-level entries in file order.</summary>
public sealed class ScreenDocument
{
    public required string File { get; init; }
    public List<ScreenEntry> Roots { get; } = [];

    public IEnumerable<ScreenEntry> All() => Roots.SelectMany(r => r.Descendants());
}

/// <summary>
/// Reads screen files: one entry per line ("kind name key=value ...", a value in double quotes may hold spaces),
/// "#" at the start of a word starts a comment, a name in double quotes may hold spaces, a line indented deeper than the one above is its child (or
/// "parent=name" places it under an earlier entry). Names are unique in a file: code and tests find objects by them.
/// </summary>
public static class ScreenReader
{
    /// <summary>
    /// Only the file name goes into messages, not the folder. Errors from reading the disk pass
    /// through unchanged, so a caller has to handle them beside ScreenFormatException.
    /// </summary>
    public static ScreenDocument ReadFile(string path, bool namesPerKind = false) => Read(Path.GetFileName(path), File.ReadAllLines(path), namesPerKind);

    public static ScreenDocument Read(string file, string text, bool namesPerKind = false) => Read(file, text.Split('\n'), namesPerKind);

    /// <summary>Reads lines; with <paramref name="namesPerKind"/> names need only be unique among entries of one kind (a theme's roles).</summary>
    public static ScreenDocument Read(string file, IReadOnlyList<string> lines, bool namesPerKind = false)
    {
        var doc = new ScreenDocument { File = file };
        var byName = new Dictionary<string, ScreenEntry>(StringComparer.Ordinal);
        // The chain of entries still open to children, outermost first, with indents strictly
        // rising from 0.
        var stack = new List<(int indent, ScreenEntry entry)>();
        for (int i = 0; i < lines.Count; i++)
        {
            // Text split at '\n' keeps the '\r' of Windows line ends, which would otherwise become
            // part of the last word.
            string raw = lines[i].TrimEnd('\r');
            int lineNo = i + 1;
            List<string> words = Words(file, lineNo, raw);
            // Blank and comment-only lines leave before the indent is looked at, so they may be
            // indented in any way and do not close the open entries.
            if (words.Count == 0) continue;
            int indent = 0;
            while (indent < raw.Length && raw[indent] == ' ') indent++;
            if (indent < raw.Length && raw[indent] == '\t') throw new ScreenFormatException($"{file}:{Num(lineNo)}: indent with spaces, not tabs");
            string where = $"{file}:{Num(lineNo)}: {string.Join(' ', words.Take(2))}";
            // A name may not contain '=', even in quotes; this catches a line whose name was left
            // out, such as "text font=body".
            if (words.Count < 2 || words[1].Contains('=', StringComparison.Ordinal) || words[0].Contains('=', StringComparison.Ordinal))
                throw new ScreenFormatException($"{where}: an entry is \"kind name key=value ...\"");
            // A quoted name may hold spaces.
            var entry = new ScreenEntry { File = file, Line = lineNo, Kind = words[0], Name = Unquote(words[1]) };
            for (int w = 2; w < words.Count; w++)
            {
                int eq = words[w].IndexOf('=', StringComparison.Ordinal);
                // The first '=' splits the word, so "text=a=b" has the value "a=b". The test
                // covers both no '=' at all (-1) and an empty key (0).
                if (eq <= 0) throw new ScreenFormatException($"{where}: '{words[w]}' is not key=value");
                string key = words[w][..eq];
                if (!entry.Keys.TryAdd(key, Unquote(words[w][(eq + 1)..])))
                    throw new ScreenFormatException($"{where}: {key} given twice");
            }
            // This is also the key that "parent=" is looked up by below, so with namesPerKind its
            // value has to be the kind and the name, quoted as one word.
            string unique = namesPerKind ? entry.Kind + " " + entry.Name : entry.Name;
            if (!byName.TryAdd(unique, entry))
                throw new ScreenFormatException($"{where}: the name is taken by line {Num(byName[unique].Line)}");

            bool popped = false;
            // Closes every entry deeper than this line. With 0, 2 and 4 open, an indent of 2 drops
            // the 4, then replaces its sibling at 2, and the parent is the entry at 0. An indent
            // of 3 also drops the 4 but meets 2, which is no level in use, and throws.
            while (stack.Count > 0 && stack[^1].indent > indent)
            {
                stack.RemoveAt(stack.Count - 1);
                popped = true;
            }
            if (stack.Count > 0 && stack[^1].indent == indent) stack.RemoveAt(stack.Count - 1);
            else if (popped || (stack.Count == 0 && indent != 0))
                throw new ScreenFormatException($"{where}: the indent matches no entry above");
            ScreenEntry? parent = stack.Count > 0 ? stack[^1].entry : null;
            if (entry.Value("parent") is { } parentName)
            {
                // The entry is already in byName, hence the test against itself. Only earlier
                // entries can be found, so the tree cannot contain a cycle.
                if (!byName.TryGetValue(parentName, out ScreenEntry? named) || named == entry)
                    throw new ScreenFormatException($"{where}: parent '{parentName}' is no earlier entry");
                if (parent is not null) throw new ScreenFormatException($"{where}: both indented and given a parent");
                parent = named;
                // The key has done its work here; left in, ScreenBuilder would report it as
                // unknown for the entry's kind.
                entry.Keys.Remove("parent");
            }
            entry.Parent = parent;
            if (parent is null) doc.Roots.Add(entry);
            else parent.Children.Add(entry);
            // Entries placed by "parent=" are pushed too, so lines indented under them become
            // their children.
            stack.Add((indent, entry));
        }
        return doc;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The words of a line; a double-quoted run is one word (quotes kept, \" and \\ inside).</summary>
    internal static List<string> Words(string file, int line, string raw)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, inWord = false;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < raw.Length && (raw[i + 1] == '"' || raw[i + 1] == '\\'))
                {
                    // Both characters are kept, so an escaped quote does not end the run and
                    // Unquote can still tell it from a closing one.
                    sb.Append('\\').Append(raw[++i]);
                    continue;
                }
                sb.Append(c);
                if (c == '"') quoted = false;
                continue;
            }
            if (c == ' ' || c == '\t')
            {
                if (inWord) words.Add(sb.ToString());
                sb.Clear();
                inWord = false;
                continue;
            }
            // Inside a word '#' is an ordinary character, so "color=#ffffff" keeps its value.
            if (c == '#' && !inWord) break;
            if (c == '"') quoted = true;
            sb.Append(c);
            inWord = true;
        }
        if (quoted) throw new ScreenFormatException($"{file}:{Num(line)}: {string.Join(' ', words.Take(2))}: a quote is not closed");
        if (inWord) words.Add(sb.ToString());
        return words;
    }

    private static string Unquote(string v)
    {
        // The length test stops a single quote character from counting as both the opening and the
        // closing one. Values not wrapped in quotes come back as they are, backslashes included.
        if (v.Length < 2 || v[0] != '"' || v[^1] != '"') return v;
        var sb = new StringBuilder(v.Length);
        for (int i = 1; i < v.Length - 1; i++)
        {
            // Drops the backslash and keeps whatever follows it: "say \"hi\"" becomes say "hi",
            // and \n becomes a plain n, not a line break.
            if (v[i] == '\\' && i + 1 < v.Length - 1) i++;
            sb.Append(v[i]);
        }
        return sb.ToString();
    }
}
