namespace Gloomvale.Engine;

/// <summary>A part of one scene object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal SceneObject? owner;
    [NonSerialized] internal bool created;
    [NonSerialized] internal bool live;

    public SceneObject gameObject
    {
        get
        {
            ThrowIfDestroyed();
            return owner ?? throw new MissingReferenceException($"The {GetType().Name} is not attached to an object.");
        }
    }

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.RawName ?? RawName;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => gameObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) => gameObject.GetComponents(results);
    public T? GetComponentInParent<T>() => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) => gameObject.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInParent<T>() => gameObject.GetComponentsInParent<T>();

    /// <summary>The enabled flag for components that have one; plain components count as enabled.</summary>
    internal virtual bool EnabledFlag => true;

    /// <summary>The component's creation ran (engine parts; after the game component's created call).</summary>
    internal virtual void EngineCreated() { }

    /// <summary>The component became enabled and active in the hierarchy.</summary>
    internal virtual void EngineActivated() { }

    /// <summary>The component stopped being enabled and active in the hierarchy.</summary>
    internal virtual void EngineDeactivated() { }

    /// <summary>The component's destruction took effect.</summary>
    internal virtual void EngineDestroyed() { }

    internal virtual void CallCreated() { }
    internal virtual void CallEnabled() { }
    internal virtual void CallDisabled() { }
    internal virtual void CallDestroyed() { }
}
