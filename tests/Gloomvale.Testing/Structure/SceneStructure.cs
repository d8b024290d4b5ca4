using System.Globalization;
using System.Text;
using Gloomvale.Engine;

namespace Gloomvale.Testing.Structure;

/// <summary>
/// One expectation about a scene object. <see cref="Path"/> names it from a root: names separated by '/', where
/// "[n]" stands for the n-th child (so "Player/[0]/[0]/[0]" is child 0/0/0). Every other field is checked only
/// when set: the object's own name, its child count (exact, or at least <see cref="MinCount"/>), tag, layer,
/// whether it is active itself, and a component it must carry.
/// </summary>
public sealed record StructureRow(string Path)
{
    public string? Name { get; init; }
    public int? Count { get; init; }
    public int? MinCount { get; init; }
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public bool? Active { get; init; }
    public Type? Has { get; init; }

    /// <summary>True when the object must not exist.</summary>
    public bool Absent { get; init; }
}

/// <summary>Checks table rows against a scene and reports every mismatch at once.</summary>
public static class SceneStructure
{
    /// <summary>The object at a path: the first segment is a root of the loaded scenes (active or not) unless <paramref name="from"/> is given.</summary>
    public static SceneObject? Resolve(string path, SceneObject? from = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] parts = path.Split('/');
        int first = 0;
        SceneObject? current = from;
        if (current is null)
        {
            current = FindRoot(parts[0]);
            first = 1;
        }
        for (int i = first; i < parts.Length && current is not null; i++) current = Child(current, parts[i]);
        return current;
    }

    private static SceneObject? FindRoot(string name)
    {
        for (int s = 0; s < SceneManager.sceneCount; s++)
            foreach (SceneObject root in SceneManager.GetSceneAt(s).GetRootGameObjects())
                if (root.name == name) return root;
        return null;
    }

    private static SceneObject? Child(SceneObject parent, string part)
    {
        Transform t = parent.transform;
        if (part.Length > 2 && part[0] == '[' && part[^1] == ']' &&
            int.TryParse(part.AsSpan(1, part.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            return index < t.childCount ? t.GetChild(index).gameObject : null;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.name == part) return t.GetChild(i).gameObject;
        return null;
    }

    /// <summary>Every mismatch, one line each; empty when the scene matches the table.</summary>
    public static List<string> Check(IEnumerable<StructureRow> rows, SceneObject? from = null)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var faults = new List<string>();
        foreach (StructureRow row in rows)
        {
            SceneObject? o = Resolve(row.Path, from);
            if (row.Absent)
            {
                if (o is not null) faults.Add(row.Path + ": should not exist");
                continue;
            }
            if (o is null)
            {
                faults.Add(row.Path + ": missing");
                continue;
            }
            int count = o.transform.childCount;
            if (row.Name is { } name && o.name != name) faults.Add($"{row.Path}: named '{o.name}', expected '{name}'");
            if (row.Count is { } c && count != c) faults.Add(string.Create(CultureInfo.InvariantCulture, $"{row.Path}: {count} children, expected {c}"));
            if (row.MinCount is { } m && count < m) faults.Add(string.Create(CultureInfo.InvariantCulture, $"{row.Path}: {count} children, expected at least {m}"));
            if (row.Tag is { } tag && o.tag != tag) faults.Add($"{row.Path}: tagged '{o.tag}', expected '{tag}'");
            if (row.Layer is { } layer && o.layer != layer) faults.Add(string.Create(CultureInfo.InvariantCulture, $"{row.Path}: on layer {o.layer}, expected {layer}"));
            if (row.Active is { } active && o.activeSelf != active) faults.Add($"{row.Path}: {(o.activeSelf ? "active" : "inactive")}, expected {(active ? "active" : "inactive")}");
            if (row.Has is { } type && o.GetComponent(type) is null) faults.Add($"{row.Path}: has no {type.Name}");
        }
        return faults;
    }

    /// <summary>Throws with every mismatch listed when the scene does not match the table.</summary>
    public static void Verify(IEnumerable<StructureRow> rows, SceneObject? from = null)
    {
        List<string> faults = Check(rows, from);
        if (faults.Count == 0) return;
        var text = new StringBuilder("Scene structure differs:");
        foreach (string f in faults) text.Append('\n').Append(f);
        throw new SceneStructureException(text.ToString());
    }
}

public sealed class SceneStructureException : Exception
{
    public SceneStructureException() { }
    public SceneStructureException(string message) : base(message) { }
    public SceneStructureException(string message, Exception inner) : base(message, inner) { }
}
