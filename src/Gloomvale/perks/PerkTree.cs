/*
 * Turns a line-based text file into the perk tree and refuses the whole file at the first error.
 * Parse reads "perk" and "prop" entries in one pass, links children in a second, checks that no
 * perk is missing, and only then calls Created on the nodes. The small helpers below it check keys
 * and values and throw PerkTreeException with the entry's position. TryLoad wraps this for callers
 * that can go on without a tree, and Release is the counterpart of Created, to be called before a
 * tree is dropped.
 */
using System.Globalization;
using Gloomvale.Engine;

/// <summary>Thrown for a tree file that cannot be used; the message names the file, the line and the entry.</summary>
public sealed class PerkTreeException(string message) : Exception(message);

/// <summary>
/// The perk tree read from content/perks/tree.perks: the four type groups with their nodes in file order.
/// The catalogue of perk ids is fixed in code; the file must give every one of them exactly once.
/// </summary>
public sealed class PerkTree
{
    public const string FileName = "tree.perks";
    /// <summary>
    /// One cost per step between neighbouring levels, hence one fewer than the levels: 3 levels
    /// would need 2 costs.
    /// </summary>
    public const int UpgradeSteps = PerkValues.MaxLevel - 1;

    /// <summary>The 31 perks (the empty-slot marker "-" is no node).</summary>
    public static IEnumerable<string> Ids => GameManager.PerkIds.Skip(1);

    /// <summary>
    /// Resolved from the program's own directory, so the working directory does not matter.
    /// </summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "perks", FileName);

    /// <summary>Nodes by group, in the order item, skill, situational, gift.</summary>
    public Dictionary<PerkValues.PerkType, List<PerkValues>> Groups { get; } = new()
    {
        [PerkValues.PerkType.item] = [],
        [PerkValues.PerkType.skill] = [],
        [PerkValues.PerkType.situational] = [],
        [PerkValues.PerkType.gift] = [],
    };

    /// <summary>
    /// Holds the same node objects as Groups; Parse adds a node to both, and a node in only one
    /// would be missed by All or by the id checks.
    /// </summary>
    public Dictionary<string, PerkValues> ById { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs group by group, so file order holds only within a group.
    /// </summary>
    public IEnumerable<PerkValues> All => Groups.Values.SelectMany(g => g);

    /// <summary>The tree of the shipped file, or none with one log line saying why.</summary>
    public static PerkTree? TryLoad(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            // The path also serves as the prefix of error messages. Exceptions of types not listed
            // below pass on to the caller.
            return Parse(path, File.ReadAllLines(path));
        }
        catch (Exception e) when (e is PerkTreeException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Perk tree not loaded: " + e.Message);
            return null;
        }
    }

    public static PerkTree Parse(string file, IReadOnlyList<string> lines)
    {
        var tree = new PerkTree();
        // Child ids wait here with their entry's position until all nodes exist, since a perk may
        // name a child that stands further down.
        var children = new List<(PerkValues node, string[] ids, string where)>();
        var known = new HashSet<string>(Ids, StringComparer.Ordinal);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            // A '#' starts a comment anywhere in the line, even inside a value.
            if (hash >= 0) line = line[..hash];
            // A null separator splits at any white space, so a value cannot contain spaces; lists
            // use '|' instead.
            string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string where = file + ":" + (i + 1).ToString(CultureInfo.InvariantCulture) + ": entry '" + string.Join(' ', words.Take(2)) + "'";
            if (words.Length < 2) throw new PerkTreeException(where + ": no perk id");
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (string w in words.Skip(2))
            {
                int eq = w.IndexOf('=', StringComparison.Ordinal);
                // Refuses a word without '=' and one with an empty key. An empty value passes, and
                // only the first '=' splits: "a=b=c" is key "a" with value "b=c".
                if (eq <= 0) throw new PerkTreeException(where + ": '" + w + "' is no key=value");
                if (!keys.TryAdd(w[..eq], w[(eq + 1)..])) throw new PerkTreeException(where + ": key '" + w[..eq] + "' given twice");
            }
            string id = words[1];
            switch (words[0])
            {
                case "perk":
                {
                    if (!known.Contains(id)) throw new PerkTreeException(where + ": '" + id + "' is no perk id");
                    if (tree.ById.ContainsKey(id)) throw new PerkTreeException(where + ": perk '" + id + "' given twice");
                    Expect(where, keys, "group", "cost", "score", "root", "counted", "maps", "children", "upgrade");
                    // TryParse also accepts numeric text, so IsDefined is needed to stop a number
                    // outside the enum, which would have no list in Groups.
                    if (!Enum.TryParse(keys["group"], false, out PerkValues.PerkType type) || !Enum.IsDefined(type))
                    {
                        throw new PerkTreeException(where + ": unknown group '" + keys["group"] + "'");
                    }
                    int[] upgrade = List(keys["upgrade"]).Select(v => Whole(where, "upgrade", v)).ToArray();
                    if (upgrade.Length != UpgradeSteps)
                    {
                        throw new PerkTreeException(where + ": upgrade has " + upgrade.Length.ToString(CultureInfo.InvariantCulture) +
                            " costs, not " + UpgradeSteps.ToString(CultureInfo.InvariantCulture));
                    }
                    var node = new PerkValues
                    {
                        name = id,
                        perkType = type,
                        unlockCost = Whole(where, "cost", keys["cost"]),
                        neededScore = Whole(where, "score", keys["score"]),
                        unlockable = YesNo(where, "root", keys["root"]),
                        unlimited = !YesNo(where, "counted", keys["counted"]),
                        supportedMaps = List(keys["maps"]),
                        upgradeCost = upgrade,
                    };
                    tree.Groups[type].Add(node);
                    tree.ById[id] = node;
                    children.Add((node, List(keys["children"]), where));
                    break;
                }
                case "prop":
                {
                    // The perk must come earlier in the file, though not directly above.
                    if (!tree.ById.TryGetValue(id, out PerkValues? node)) throw new PerkTreeException(where + ": no perk '" + id + "' above it");
                    Expect(where, keys, "key", "values");
                    // Expect only finds missing keys here; this loop refuses unknown ones and lets
                    // the optional "unit" through.
                    foreach (string k in keys.Keys)
                    {
                        if (k is not ("key" or "unit" or "values")) throw new PerkTreeException(where + ": unknown key '" + k + "'");
                    }
                    float[] values = List(keys["values"]).Select(v => Number(where, v)).ToArray();
                    if (values.Length != PerkValues.MaxLevel)
                    {
                        throw new PerkTreeException(where + ": values has " + values.Length.ToString(CultureInfo.InvariantCulture) +
                            " entries, not " + PerkValues.MaxLevel.ToString(CultureInfo.InvariantCulture));
                    }
                    // Appends, so a node's properties keep their file order.
                    node.perkProperties = [.. node.perkProperties, new PerkValues.PerkProperty(keys["key"], keys.GetValueOrDefault("unit", string.Empty), values)];
                    break;
                }
                default:
                    throw new PerkTreeException(where + ": unknown entry kind '" + words[0] + "'");
            }
        }
        foreach ((PerkValues node, string[] ids, string where) in children)
        {
            var list = new List<PerkValues>();
            foreach (string c in ids)
            {
                if (!tree.ById.TryGetValue(c, out PerkValues? child)) throw new PerkTreeException(where + ": child '" + c + "' names no node");
                list.Add(child);
            }
            node.childPerks = [.. list];
        }
        // Together with the checks for unknown and repeated ids above, this ensures that the tree
        // holds exactly the catalogue.
        foreach (string id in Ids)
        {
            if (!tree.ById.ContainsKey(id)) throw new PerkTreeException(file + ": entry 'perk " + id + "': missing");
        }
        // Runs last, so a file that is refused leaves no node that would need Destroyed.
        foreach (PerkValues node in tree.All) node.Created();
        return tree;
    }

    private static void Expect(string where, Dictionary<string, string> keys, params string[] names)
    {
        foreach (string n in names)
        {
            if (!keys.ContainsKey(n)) throw new PerkTreeException(where + ": no " + n + "=");
        }
        // Only the "perk" entry names "upgrade", and its list holds all keys it may have, so any
        // other key is an error.
        if (names.Contains("upgrade"))
        {
            foreach (string k in keys.Keys)
            {
                if (!names.Contains(k)) throw new PerkTreeException(where + ": unknown key '" + k + "'");
            }
        }
    }

    /// <summary>
    /// Empty pieces are dropped: "a||b" gives two items, and an empty value gives an empty list, as
    /// for a perk without children.
    /// </summary>
    private static string[] List(string v) => v.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Negative numbers and those too large for an int are refused as well.
    /// </summary>
    private static int Whole(string where, string key, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n
            : throw new PerkTreeException(where + ": " + key + "='" + v + "' is no whole number");

    /// <summary>
    /// The finite test is needed because TryParse accepts NaN and infinity.
    /// </summary>
    private static float Number(string where, string v) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && float.IsFinite(n)
            ? n
            : throw new PerkTreeException(where + ": '" + v + "' is no number");

    /// <summary>
    /// Case matters: "Yes" is refused.
    /// </summary>
    private static bool YesNo(string where, string key, string v) => v switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new PerkTreeException(where + ": " + key + "='" + v + "' is neither yes nor no"),
    };

    /// <summary>Stops every node following record resets (a tree replaced by another).</summary>
    public void Release()
    {
        foreach (PerkValues node in All) node.Destroyed();
    }
}
