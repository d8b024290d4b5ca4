using Gloomvale.Engine;

/// <summary>
/// The map's networked objects by their scene object name, filled as the map and its templates load. Names from
/// the wire resolve only here, and only to the component the caller expects; anything else is logged and dropped.
/// </summary>
public static class WorldRegistry
{
    private static readonly Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    private static readonly List<Component> scratch = new();

    /// <summary>The number of names held (dead objects included until they are looked up).</summary>
    public static int Count => byName.Count;

    /// <summary>Registers one object under its name; a second live object of the same name is refused.</summary>
    public static void Register(SceneObject obj)
    {
        if (obj is null || !obj) return;
        string name = obj.name;
        if (byName.TryGetValue(name, out SceneObject? held) && held && !ReferenceEquals(held, obj))
        {
            Log.Error("WorldRegistry: a second object is named " + name + "; the first keeps the name");
            return;
        }
        byName[name] = obj;
    }

    public static void Unregister(SceneObject obj)
    {
        if (obj is null) return;
        if (byName.TryGetValue(obj.name, out SceneObject? held) && ReferenceEquals(held, obj)) byName.Remove(obj.name);
    }

    /// <summary>
    /// Registers every object under the root, inactive ones included, that carries a networked component (a usable
    /// object or a remote item holder).
    /// </summary>
    public static void RegisterTree(Transform root)
    {
        if (root is null || !root) return;
        scratch.Clear();
        root.GetComponentsInChildren(true, scratch);
        foreach (Component c in scratch)
        {
            if (c is Interact or InventoryItemBase) Register(c.gameObject);
        }
        scratch.Clear();
    }

    /// <summary>Forgets every name (a map scene was unloaded).</summary>
    public static void Clear() => byName.Clear();

    /// <summary>The live object of that name, or none.</summary>
    public static SceneObject? Find(string name)
    {
        if (name is null) return null;
        if (!byName.TryGetValue(name, out SceneObject? obj)) return null;
        if (obj) return obj;
        byName.Remove(name);
        return null;
    }

    /// <summary>The first component of the kind on the named object; logs and answers none for anything else.</summary>
    public static T? Resolve<T>(string name, string operation) where T : class
    {
        SceneObject? obj = Find(name);
        // Outside a map there is nothing to act on and nothing worth a line.
        if (obj is null && GameManager.Instance is null) return null;
        if (obj is null)
        {
            if (LocalClient.HostLog.Allow("no object")) Log.Warning(operation + ": no object named " + (name is null ? "(none)" : LogText.Escape(name)) + " in the map; dropped");
            return null;
        }
        T? component = obj.GetComponent<T>();
        if (component is null && LocalClient.HostLog.Allow("wrong object")) Log.Warning(operation + ": " + LogText.Escape(name) + " has no " + typeof(T).Name + "; dropped");
        return component;
    }
}

