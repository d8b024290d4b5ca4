/*
 * Holds an object's ordered components and its place in the tree, which is kept by the parent and
 * child links of its transform. The public constructors link a new object to a parent or to a
 * scene's roots, while the internal one leaves placing to the caller. SetActive and AddComponent
 * store the change first and then let World act on it. Searches downwards and across scenes share
 * recursive helpers that visit an object before its children and cut off an inactive branch at its
 * top, unless the caller includes inactive objects.
 */
namespace Gloomvale.Engine;

/// <summary>
/// An object in a scene (or in a template): name, tag, layer, active flag, a transform and ordered components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    /// <summary>
    /// Slot 0 is the transform's: both building constructors put it there, and AddComponentInstance
    /// replaces it in place. Instantiator relies on this when it copies from slot 1.
    /// </summary>
    [NonSerialized] internal readonly List<Component> components = new(2);
    /// <summary>
    /// The same object as components[0]; change the two together.
    /// </summary>
    [NonSerialized] internal Transform transformComponent;
    /// <summary>
    /// May be null, which the scene property turns into Scene.none.
    /// </summary>
    [NonSerialized] internal Scene? sceneRef;
    [NonSerialized] internal bool templateFlag;
    [NonSerialized] internal bool persistent;
    [NonSerialized] internal bool activeSelfFlag = true;
    /// <summary>
    /// The stored result for this object together with its ancestors, where activeSelfFlag is its
    /// own switch. A child switched on under an inactive parent has true there and false here.
    /// </summary>
    [NonSerialized] internal bool activeInHierarchyFlag;
    private string tagValue = DefaultTag;
    private int layerValue;

    /// <summary>A new active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, (Transform?)null) { }

    /// <summary>A new active object under the parent (a template part when the parent belongs to a template).</summary>
    public SceneObject(string name, Transform? parent)
    {
        RawName = name;
        transformComponent = new Transform { owner = this };
        components.Add(transformComponent);
        if (parent is not null)
        {
            // The "is not null" test ignores the overloaded operators, so a destroyed parent gets
            // here and throws instead of counting as absent and sending the object to the root.
            parent.ThrowIfDestroyed();
            SceneObject p = parent.gameObject;
            sceneRef = p.sceneRef;
            templateFlag = p.templateFlag;
            transformComponent.parentTransform = parent;
            parent.children.Add(transformComponent);
            // The new object's own switch is on, so the parent's state alone decides.
            activeInHierarchyFlag = p.activeInHierarchyFlag;
        }
        else
        {
            Scene s = SceneManager.SceneForNewRoots();
            sceneRef = s;
            s.roots.Add(this);
            activeInHierarchyFlag = true;
        }
    }

    // A detached object for templates and copies; the caller places it.
    internal SceneObject(string name, bool template, Type? transformType)
    {
        RawName = name;
        templateFlag = template;
        // Set without looking at any parent, as there is none yet.
        activeInHierarchyFlag = true;
        // Instantiator passes the source's transform type, so that a copy gets the same kind of
        // transform.
        transformComponent = transformType is null || transformType == typeof(Transform)
            ? new Transform()
            : (Transform)Activator.CreateInstance(transformType, nonPublic: true)!;
        transformComponent.owner = this;
        components.Add(transformComponent);
    }

    public Transform transform
    {
        get
        {
            // Outside callers get an exception on a destroyed object; engine code that must still
            // reach the transform uses the field.
            ThrowIfDestroyed();
            return transformComponent;
        }
    }

    public SceneObject gameObject => this;

    public string tag
    {
        get => tagValue;
        // Null becomes the default tag, so tagValue is never null and comparisons need no check.
        set => tagValue = value ?? DefaultTag;
    }

    /// <summary>0 to 31, shared by physics, casts and camera culling.</summary>
    public int layer
    {
        get => layerValue;
        set
        {
            // A bad value is logged and the old one stays: setting 32 on an object in layer 5
            // leaves it in 5.
            if (value < 0 || value > 31)
            {
                Log.Error($"A layer must be between 0 and 31 (got {value}) on '{RawName}'.");
                return;
            }
            layerValue = value;
        }
    }

    public bool isStatic { get; set; }

    /// <summary>True for template parts: held outside every scene, never found, no lifecycle.</summary>
    public bool isTemplate => templateFlag;

    public bool activeSelf => activeSelfFlag;

    /// <summary>This object and all its ancestors are active.</summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public Scene scene => sceneRef ?? Scene.none;

    /// <summary>
    /// Case counts: "player" does not match "Player".
    /// </summary>
    public bool CompareTag(string t) => string.Equals(tagValue, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        // Setting the present value again causes no refresh. A real change is stored before the
        // refresh, which works from the new flag.
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        World.RefreshSubtree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Checked before the instance is made, so a wrong type fails with a clear message and
        // leaves the object unchanged.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    /// <summary>
    /// Both AddComponent overloads end here. A transform replaces the present one and returns
    /// early, without the World calls; other components are appended, so list order is the order of
    /// adding.
    /// </summary>
    private Component AddComponentInstance(Component c)
    {
        ThrowIfDestroyed();
        if (c is Transform t)
        {
            // A transform kind (such as a rect transform) takes the place of the plain one.
            transformComponent.ReplaceWith(t);
            components[0] = t;
            // Must come before the next line, or the new transform would be marked instead.
            // References still held to the old one now compare equal to null.
            transformComponent.destroyed = true;
            transformComponent = t;
            t.owner = this;
            return t;
        }
        // Owner and list entry are set before World is called, so that code run by the creation
        // can already reach the object and find the component.
        c.owner = this;
        components.Add(c);
        // On an inactive object, or where World does not allow a lifecycle, the component is only
        // listed.
        if (World.LifecycleAllowed(this) && activeInHierarchyFlag)
        {
            World.Create(c);
            World.RefreshComponent(c);
        }
        return c;
    }

    public T? GetComponent<T>()
    {
        ThrowIfDestroyed();
        List<Component> list = components;
        // The earliest match in list order wins, and T may be an interface.
        // GetComponent<Component>() gives the transform, since that sits in slot 0.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return default;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component)
    {
        component = GetComponent<T>();
        // A reference test is enough, because GetComponent has already passed over destroyed
        // components.
        return component is not null;
    }

    public T[] GetComponents<T>()
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDestroyed();
        // Old contents go, so one list can be used again and again. The checks come first: if they
        // throw, the list is untouched.
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
    {
        ThrowIfDestroyed();
        // Starts at the object itself and climbs. Activity is not tested, so components on
        // inactive objects count.
        for (Transform? t = transformComponent; t is not null; t = t.parentTransform)
        {
            T? c = t.owner!.GetComponent<T>();
            if (c is not null) return c;
        }
        return default;
    }

    public T[] GetComponentsInParent<T>()
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        // Collects this object's matches first, then those of each ancestor, nearest first, active
        // or not.
        for (Transform? t = transformComponent; t is not null; t = t.parentTransform)
        {
            List<Component> cs = t.owner!.components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is T c && !cs[i].destroyed) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Depth-first over this object and its descendants; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        ThrowIfDestroyed();
        return FirstInChildren<T>(this, includeInactive);
    }

    private static T? FirstInChildren<T>(SceneObject o, bool includeInactive)
    {
        // An inactive object ends the search of its whole branch, as nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !o.activeInHierarchyFlag) return default;
        T? c = o.GetComponent<T>();
        if (c is not null) return c;
        // Children come after the object's own components. With children B and C under A, and D
        // under B, the order is A, B, D, C.
        List<Transform> children = o.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            T? found = FirstInChildren<T>(children[i].owner!, includeInactive);
            if (found is not null) return found;
        }
        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        ThrowIfDestroyed();
        // Cleared here once and not in the helper, which calls itself and only appends.
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    private static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> results)
    {
        if (!includeInactive && !o.activeInHierarchyFlag) return;
        // The list is read directly, so an object's matches all go in, where FirstInChildren stops
        // at one.
        List<Component> cs = o.components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is T c && !cs[i].destroyed) results.Add(c);
        List<Transform> children = o.transformComponent.children;
        for (int i = 0; i < children.Count; i++) CollectInChildren(children[i].owner!, includeInactive, results);
    }

    /// <summary>
    /// The first active object with exactly this name, over every loaded scene in load order, then depth-first.
    /// Templates are never found.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        if (name is null) return null;
        IReadOnlyList<Scene> scenes = SceneManager.SearchOrder();
        // Scenes and roots are taken in order and the first match returns at once, so among
        // objects of the same name the earliest wins.
        for (int s = 0; s < scenes.Count; s++)
        {
            List<SceneObject> roots = scenes[s].roots;
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject? found = FindIn(roots[i], name);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // Skipping the object skips its descendants too, even one whose own switch is on.
        if (!o.activeInHierarchyFlag || o.destroyed) return null;
        // The whole name must match, case included. A slash has no special meaning: "A/B" finds an
        // object with that very name, not B under A.
        if (string.Equals(o.RawName, name, StringComparison.Ordinal)) return o;
        List<Transform> children = o.transformComponent.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject? found = FindIn(children[i].owner!, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in search order.</summary>
    public static SceneObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        IReadOnlyList<Scene> scenes = SceneManager.SearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            List<SceneObject> roots = scenes[s].roots;
            for (int i = 0; i < roots.Count; i++) CollectTagged(roots[i], tag, list);
        }
        return list.ToArray();
    }

    public static SceneObject? FindWithTag(string tag)
    {
        // Walks all the scenes even when the first object matches, so it costs as much as the full
        // search.
        SceneObject[] all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.activeInHierarchyFlag || o.destroyed) return;
        // A null tag matches nothing and gives an empty result. A match does not end the walk;
        // tagged descendants are listed after it.
        if (o.CompareTag(tag)) list.Add(o);
        List<Transform> children = o.transformComponent.children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i].owner!, tag, list);
    }

    /// <summary>The first component of the type on an active object of the loaded scenes.</summary>
    public static T? FindFirstObjectOfType<T>()
    {
        IReadOnlyList<Scene> scenes = SceneManager.SearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            List<SceneObject> roots = scenes[s].roots;
            for (int i = 0; i < roots.Count; i++)
            {
                // Stops at the first match, so later roots and scenes are not visited.
                T? found = FirstInChildren<T>(roots[i], includeInactive: false);
                if (found is not null) return found;
            }
        }
        return default;
    }

    /// <summary>Every component of the type on active objects of the loaded scenes, in search order.</summary>
    public static T[] FindObjectsOfType<T>()
    {
        var list = new List<T>();
        IReadOnlyList<Scene> scenes = SceneManager.SearchOrder();
        for (int s = 0; s < scenes.Count; s++)
        {
            List<SceneObject> roots = scenes[s].roots;
            // The helper appends, which lets one list gather the matches of all roots and scenes.
            for (int i = 0; i < roots.Count; i++) CollectInChildren(roots[i], false, list);
        }
        return list.ToArray();
    }
}
