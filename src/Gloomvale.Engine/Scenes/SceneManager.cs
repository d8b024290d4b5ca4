namespace Gloomvale.Engine;

/// <summary>
/// Loaded scenes in load order, the active scene, additive and single loads by name, unloads and the loaded notice.
/// Asynchronous loads and unloads take effect at frame step 2 of the next frame.
/// </summary>
public static class SceneManager
{
    /// <summary>The name of the scene that holds objects made before any scene was loaded.</summary>
    public const string DefaultSceneName = "Untitled";

    /// <summary>The hidden scene that holds objects kept across scene changes.</summary>
    public const string PersistentSceneName = "Persistent";

    private static readonly List<Scene> loaded = new();
    private static readonly List<Scene> searchOrder = new();
    private static readonly List<PendingOperation> pending = new();
    private static readonly Stack<Scene> building = new();
    private static Scene? active;
    private static Scene? defaultScene;
    private static Scene? persistentScene;
    private static bool searchDirty = true;

    /// <summary>Raised after a scene's objects were created and enabled, for any scene and any mode.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static event Action<Scene>? sceneUnloaded;

    public static event Action<Scene, Scene>? activeSceneChanged;

    public static int sceneCount => loaded.Count;

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)loaded.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {loaded.Count} loaded scenes; there is no scene {index}.");
        return loaded[index];
    }

    /// <summary>The first loaded scene of that name, or an invalid scene (IsValid false) when none is loaded.</summary>
    public static Scene GetSceneByName(string name)
    {
        for (int i = 0; i < loaded.Count; i++)
            if (string.Equals(loaded[i].name, name, StringComparison.Ordinal)) return loaded[i];
        return Scene.none;
    }

    public static Scene GetActiveScene() => active ?? EnsureDefaultScene();

    public static bool SetActiveScene(Scene scene)
    {
        if (scene is null || !scene.isLoaded || scene.hidden || !loaded.Contains(scene))
        {
            Log.Error($"Scene '{scene?.name}' cannot become the active scene: it is not loaded.");
            return false;
        }
        if (ReferenceEquals(scene, active)) return true;
        Scene previous = active ?? Scene.none;
        active = scene;
        RaiseActiveChanged(previous, scene);
        return true;
    }

    /// <summary>Loads at the next frame's step 2. An unknown name logs an error, changes nothing and gives a failed operation.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!SceneCatalog.Contains(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalog.");
            return AsyncOperation.Done(hasFailed: true);
        }
        var op = new AsyncOperation();
        pending.Add(new PendingOperation(op, name, mode, null));
        return op;
    }

    /// <summary>Loads at once. An unknown name logs an error and changes nothing.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!SceneCatalog.Contains(name))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalog.");
            return;
        }
        Load(name, mode);
    }

    /// <summary>Unloads the first loaded scene of that name at the next frame's step 2; a scene that is not loaded gives a failed operation.</summary>
    public static AsyncOperation UnloadSceneAsync(string name)
    {
        Scene s = GetSceneByName(name);
        if (!s.IsValid())
        {
            Log.Warning($"Scene '{name}' cannot be unloaded: it is not loaded.");
            return AsyncOperation.Done(hasFailed: true);
        }
        return QueueUnload(s);
    }

    /// <summary>Unloads the scene at this index of the loaded scenes.</summary>
    public static AsyncOperation UnloadSceneAsync(int index)
    {
        if ((uint)index >= (uint)loaded.Count)
        {
            Log.Warning($"Scene {index} cannot be unloaded: only {loaded.Count} scenes are loaded.");
            return AsyncOperation.Done(hasFailed: true);
        }
        return QueueUnload(loaded[index]);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene is null || !scene.isLoaded || scene.hidden)
        {
            Log.Warning($"Scene '{scene?.name}' cannot be unloaded: it is not loaded.");
            return AsyncOperation.Done(hasFailed: true);
        }
        return QueueUnload(scene);
    }

    /// <summary>Releases assets nothing refers to; there is nothing to release here, so it is done at once.</summary>
    public static AsyncOperation UnloadUnusedAssets() => AsyncOperation.Done();

    private static AsyncOperation QueueUnload(Scene s)
    {
        var op = new AsyncOperation();
        pending.Add(new PendingOperation(op, s.name, LoadSceneMode.Additive, s));
        return op;
    }

    /// <summary>Frame step 2: finishes the loads and unloads requested before this frame.</summary>
    internal static void ProcessPending()
    {
        if (pending.Count == 0) return;
        PendingOperation[] batch = pending.ToArray();
        pending.Clear();
        for (int i = 0; i < batch.Length; i++)
        {
            PendingOperation p = batch[i];
            if (p.Unload is null && !p.Operation.allowSceneActivation)
            {
                // Held back by the caller: the work is done, activation waits.
                p.Operation.progress = 0.9f;
                pending.Add(p);
                continue;
            }
            if (p.Unload is null)
            {
                Load(p.Name, p.Mode);
                p.Operation.Complete();
            }
            else if (p.Unload.isLoaded)
            {
                Unload(p.Unload);
                p.Operation.Complete();
            }
            else
            {
                p.Operation.Complete(hasFailed: true);
            }
        }
    }

    private static Scene? Load(string name, LoadSceneMode mode)
    {
        if (!SceneCatalog.TryGet(name, out Action<Scene> build, out int index))
        {
            Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene catalog.");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            while (loaded.Count > 0) Unload(loaded[^1]);
        }
        var scene = new Scene(name, index) { building = true };
        loaded.Add(scene);
        searchDirty = true;
        building.Push(scene);
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            building.Pop();
        }
        if (defaultScene is not null && defaultScene.roots.Count == 0 && loaded.Contains(defaultScene))
        {
            loaded.Remove(defaultScene);
            defaultScene.isLoaded = false;
            if (ReferenceEquals(active, defaultScene)) active = null;
            defaultScene = null;
        }
        scene.isLoaded = true;
        if (active is null || mode == LoadSceneMode.Single)
        {
            Scene previous = active ?? Scene.none;
            active = scene;
            RaiseActiveChanged(previous, scene);
        }
        World.ActivateScene(scene);
        Action<Scene, LoadSceneMode>? handler = sceneLoaded;
        if (handler is not null)
        {
            foreach (Delegate d in handler.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(scene, mode); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        return scene;
    }

    private static void Unload(Scene s)
    {
        SceneObject[] roots = s.roots.ToArray();
        for (int i = 0; i < roots.Length; i++)
        {
            SceneObject r = roots[i];
            if (r.destroyed) continue;
            if (r.persistent) MoveToPersistent(r);
            else World.DestroyTree(r);
        }
        loaded.Remove(s);
        searchDirty = true;
        s.isLoaded = false;
        if (ReferenceEquals(s, defaultScene)) defaultScene = null;
        if (ReferenceEquals(s, active))
        {
            active = loaded.Count > 0 ? loaded[0] : null;
            if (active is not null) RaiseActiveChanged(s, active);
        }
        Action<Scene>? handler = sceneUnloaded;
        if (handler is not null)
        {
            foreach (Delegate d in handler.GetInvocationList())
            {
                try { ((Action<Scene>)d)(s); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    private static void RaiseActiveChanged(Scene previous, Scene next)
    {
        Action<Scene, Scene>? handler = activeSceneChanged;
        if (handler is null) return;
        foreach (Delegate d in handler.GetInvocationList())
        {
            try { ((Action<Scene, Scene>)d)(previous, next); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void MakePersistent(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.ThrowIfDestroyed();
        if (o.templateFlag) return;
        if (o.transformComponent.parentTransform is not null) o.transformComponent.SetParent(null, true);
        o.persistent = true;
        MoveToPersistent(o);
    }

    private static void MoveToPersistent(SceneObject o)
    {
        persistentScene ??= new Scene(PersistentSceneName, -1) { hidden = true, isLoaded = true };
        if (ReferenceEquals(o.sceneRef, persistentScene)) return;
        o.sceneRef?.roots.Remove(o);
        Transform.SetSceneRecursive(o, persistentScene, false);
        persistentScene.roots.Add(o);
        searchDirty = true;
    }

    /// <summary>Where a new root object goes: the scene being built, else the active scene.</summary>
    internal static Scene SceneForNewRoots()
    {
        if (building.Count > 0) return building.Peek();
        return active ?? EnsureDefaultScene();
    }

    private static Scene EnsureDefaultScene()
    {
        if (defaultScene is null)
        {
            defaultScene = new Scene(DefaultSceneName, -1) { isLoaded = true };
            loaded.Add(defaultScene);
            searchDirty = true;
        }
        active ??= defaultScene;
        return defaultScene;
    }

    /// <summary>Loaded scenes in load order, then the persistent scene.</summary>
    internal static IReadOnlyList<Scene> SearchOrder()
    {
        if (searchDirty)
        {
            searchOrder.Clear();
            searchOrder.AddRange(loaded);
            if (persistentScene is not null) searchOrder.Add(persistentScene);
            searchDirty = false;
        }
        return searchOrder;
    }

    internal static IReadOnlyList<Scene> AllScenes() => SearchOrder();

    /// <summary>Destroys every object of every scene (running their disabled and destroyed calls) and forgets all scenes.</summary>
    internal static void Reset()
    {
        pending.Clear();
        building.Clear();
        IReadOnlyList<Scene> all = SearchOrder();
        Scene[] scenes = new Scene[all.Count];
        for (int i = 0; i < all.Count; i++) scenes[i] = all[i];
        foreach (Scene s in scenes)
        {
            SceneObject[] roots = s.roots.ToArray();
            foreach (SceneObject r in roots)
            {
                try { World.DestroyTree(r); }
                catch (Exception e) { Log.Exception(e); }
            }
            s.roots.Clear();
            s.isLoaded = false;
        }
        loaded.Clear();
        active = null;
        defaultScene = null;
        persistentScene = null;
        searchOrder.Clear();
        searchDirty = true;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    private readonly record struct PendingOperation(AsyncOperation Operation, string Name, LoadSceneMode Mode, Scene? Unload);
}
