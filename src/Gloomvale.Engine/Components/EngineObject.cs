namespace Gloomvale.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object reads as absent: it compares equal to null
/// and its truth test is false, wherever the reference is kept.
/// </summary>
public abstract class EngineObject
{
    private static int lastInstanceId;

    private readonly int instanceId = Interlocked.Increment(ref lastInstanceId);
    private string objectName = string.Empty;
    internal bool destroyed;
    internal bool destroyRequested;

    /// <summary>Unique across the run and never reused.</summary>
    public int GetInstanceID() => instanceId;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    internal string RawName
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>False once the destruction has taken effect.</summary>
    public bool IsAlive() => !destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    internal void ThrowIfDestroyed()
    {
        if (destroyed)
            throw new MissingReferenceException($"The {GetType().Name} '{objectName}' has been destroyed but is still being accessed.");
    }

    /// <summary>Destroys the object (with its descendants) or the component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.RequestDestroy(obj);

    /// <summary>Destroys the object after the given game-time delay (at the end of that frame).</summary>
    public static void Destroy(EngineObject? obj, float delay) => World.RequestDestroy(obj, delay);

    /// <summary>Destroys at once. For tests and tools; game code uses <see cref="Destroy(EngineObject?)"/>.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    /// <summary>Keeps a root object (moving it to the root first) when its scene unloads.</summary>
    public static void DontDestroyOnSceneChange(SceneObject o) => SceneManager.MakePersistent(o);

    public static T Instantiate<T>(T template) where T : EngineObject =>
        Instantiator.Clone(template, null, useParent: false, keepLocalPose: true, position: null, rotation: null);

    /// <summary>Under the parent, keeping the template root's local position, rotation and scale.</summary>
    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject =>
        Instantiator.Clone(template, parent, useParent: true, keepLocalPose: true, position: null, rotation: null);

    /// <summary>Under the parent; with <paramref name="keepTemplateLocalPose"/> false the template's world pose is kept instead.</summary>
    public static T Instantiate<T>(T template, Transform? parent, bool keepTemplateLocalPose) where T : EngineObject =>
        Instantiator.Clone(template, parent, useParent: true, keepLocalPose: keepTemplateLocalPose, position: null, rotation: null);

    /// <summary>At the given world position and rotation, under the parent when one is given.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Instantiator.Clone(template, parent, useParent: parent is not null, keepLocalPose: false, position: position, rotation: rotation);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAbsent = a is null || a.destroyed;
        bool bAbsent = b is null || b.destroyed;
        if (aAbsent || bAbsent) return aAbsent && bAbsent;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj)
    {
        if (obj is null) return destroyed;
        return ReferenceEquals(this, obj);
    }

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{objectName} ({GetType().Name})";
}
