namespace Gloomvale.Engine;

/// <summary>
/// The scenes the project authors in code, by name. A scene's build callback creates its objects; the loader then
/// creates and enables them. The catalog is project data and survives <see cref="EngineLoop.Reset"/>.
/// </summary>
public static class SceneCatalog
{
    private static readonly object gate = new();
    private static readonly List<string> names = new();
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a scene by name.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (gate)
        {
            if (!builders.ContainsKey(name)) names.Add(name);
            builders[name] = build;
        }
    }

    public static bool Contains(string name)
    {
        if (name is null) return false;
        lock (gate) return builders.ContainsKey(name);
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return names.ToArray(); }
    }

    public static void Unregister(string name)
    {
        lock (gate)
        {
            if (builders.Remove(name)) names.Remove(name);
        }
    }

    internal static bool TryGet(string name, out Action<Scene> build, out int index)
    {
        lock (gate)
        {
            index = names.IndexOf(name);
            if (builders.TryGetValue(name, out Action<Scene>? b))
            {
                build = b;
                return true;
            }
            build = null!;
            return false;
        }
    }
}
