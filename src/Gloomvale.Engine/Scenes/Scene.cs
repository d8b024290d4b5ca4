namespace Gloomvale.Engine;

/// <summary>A loaded scene: a name, its catalog index and its root objects in order.</summary>
public sealed class Scene
{
    internal static readonly Scene none = new(string.Empty, -1) { isLoaded = false };

    [NonSerialized] internal readonly List<SceneObject> roots = new();
    internal bool building;
    internal bool hidden;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>The registration index in the scene catalog; -1 for scenes made by the engine itself.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; }

    public int rootCount => roots.Count;

    public bool IsValid() => !ReferenceEquals(this, none);

    public SceneObject[] GetRootGameObjects() => roots.ToArray();

    public void GetRootGameObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(roots);
    }

    public override string ToString() => name;
}
