/*
 * Drives components from creation to destruction. Walk spreads an object's active state down its
 * subtree, creating components on their first activation and enabling or disabling them; newly
 * enabled game components wait in pendingStart until RunStarts. The update passes then visit only
 * components that are live and have started. Destroy requests are queued and carried out by
 * RunDestroys, which blanks list slots and closes the gaps at the end. Exceptions from component
 * calls are logged, so one failing component does not stop the rest.
 */
namespace Gloomvale.Engine;

/// <summary>
/// The lifecycle machinery of the one process-wide world: creation, enabling, the per-frame call lists,
/// start queue and deferred destruction. Main thread only.
/// </summary>
internal static class World
{
    /// <summary>
    /// Each component's updateSlot is its index here. A null entry is a component that was
    /// destroyed and not yet compacted away, so every loop has to test for it.
    /// </summary>
    private static readonly List<GameComponent?> behaviours = new(1024);
    private static readonly List<GameComponent> pendingStart = new(256);
    private static readonly List<EngineObject> pendingDestroy = new(64);
    /// <summary>
    /// Due is an absolute game time. Entries are in request order, not sorted by time, so
    /// RunDestroys scans them all.
    /// </summary>
    private static readonly List<(EngineObject Obj, double Due)> delayedDestroy = new();
    private static bool needsCompact;

    internal static int BehaviourCount => behaviours.Count;

    /// <summary>
    /// Templates, objects outside a scene, scenes still being built and destroyed objects get no
    /// created or enabled calls.
    /// </summary>
    internal static bool LifecycleAllowed(SceneObject o) =>
        !o.templateFlag && o.sceneRef is not null && !o.sceneRef.building && !o.destroyed;

    /// <summary>Runs the created call once (game components' Awake), then the engine's own creation hook.</summary>
    internal static void Create(Component c)
    {
        if (c.created || c.destroyed) return;
        // Set before the calls, so a created call that leads back here returns at once, and one
        // that throws is not repeated.
        c.created = true;
        if (c is GameComponent g && g.updateSlot < 0)
        {
            g.updateSlot = behaviours.Count;
            behaviours.Add(g);
        }
        try { c.EngineCreated(); }
        catch (Exception e) { Log.Exception(e); }
        try { c.CallCreated(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Runs the enabled or disabled calls when the component's enabled-and-active state changed.</summary>
    internal static void RefreshComponent(Component c)
    {
        SceneObject? o = c.owner;
        // Recomputes the wanted state from scratch and acts only when it differs from live, so
        // repeated calls are harmless. The live flag changes before the callbacks run, which keeps
        // nested refreshes from enabling twice.
        bool should = c.created && !c.destroyed && o is not null && c.EnabledFlag && o.activeInHierarchyFlag && LifecycleAllowed(o);
        if (should && !c.live)
        {
            c.live = true;
            try { c.EngineActivated(); }
            catch (Exception e) { Log.Exception(e); }
            try { c.CallEnabled(); }
            catch (Exception e) { Log.Exception(e); }
            // The enabled call may have switched the component off again, hence the second look at
            // live. Once startRan is set, later enabling never queues another start.
            if (c is GameComponent g && !g.startRan && !g.startQueued && g.live)
            {
                g.startQueued = true;
                pendingStart.Add(g);
            }
        }
        else if (!should && c.live)
        {
            Deactivate(c);
        }
    }

    private static void Deactivate(Component c)
    {
        if (!c.live) return;
        // Cleared first so that a nested call returns early. The order mirrors activation: the
        // component's own call comes before the engine's hook.
        c.live = false;
        try { c.CallDisabled(); }
        catch (Exception e) { Log.Exception(e); }
        try { c.EngineDeactivated(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Recomputes active-in-hierarchy below (and including) the object and runs the calls that follow.</summary>
    internal static void RefreshSubtree(SceneObject o)
    {
        Transform? p = o.transformComponent.parentTransform;
        bool parentActive = p is null || p.owner!.activeInHierarchyFlag;
        Walk(o, parentActive);
    }

    private static void Walk(SceneObject o, bool parentActive)
    {
        if (o.destroyed) return;
        bool now = o.activeSelfFlag && parentActive;
        bool was = o.activeInHierarchyFlag;
        // Stored before any callback, so component code sees the new state. It is also kept up to
        // date where lifecycle calls are not allowed, ready for when they are.
        o.activeInHierarchyFlag = now;
        if (LifecycleAllowed(o))
        {
            List<Component> cs = o.components;
            if (now)
            {
                for (int i = 0; i < cs.Count; i++)
                {
                    // An earlier component's call may have deactivated this object. The nested
                    // walk has then already handled the others, and going on would enable them
                    // wrongly.
                    if (!o.activeInHierarchyFlag) break;
                    Component c = cs[i];
                    // Creation and enabling alternate per component: with A and B, A is created
                    // and enabled before B is created. Components of an object that has never been
                    // active stay uncreated.
                    if (!c.created) Create(c);
                    RefreshComponent(c);
                }
            }
            else
            {
                for (int i = 0; i < cs.Count; i++) RefreshComponent(cs[i]);
                // Routines stop only when the object goes from active to inactive; disabling a
                // single component does not reach this.
                if (was)
                {
                    for (int i = 0; i < cs.Count; i++)
                        if (cs[i] is GameComponent g) Routines.StopAll(g);
                }
            }
        }
        List<Transform> children = o.transformComponent.children;
        // Passes on the stored flag rather than the local now, because a callback above may have
        // changed it.
        for (int i = 0; i < children.Count; i++) Walk(children[i].owner!, o.activeInHierarchyFlag);
    }

    // ----- frame passes -----

    internal static void RunStarts()
    {
        // The count is fixed up front. If three starts are due and one of them enables a new
        // component, the list grows to four, the first three are removed and the new one waits for
        // the next pass.
        int n = pendingStart.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            GameComponent g = pendingStart[i];
            g.startQueued = false;
            // A component disabled before its turn loses its place, but startQueued is already
            // cleared, so enabling it again queues it anew.
            if (g.destroyed || g.startRan || !g.live) continue;
            g.startRan = true;
            try { g.RunStart(); }
            catch (Exception e) { Log.Exception(e); }
        }
        pendingStart.RemoveRange(0, n);
    }

    internal static void RunFixedUpdates()
    {
        // Components added during the pass lie beyond n and wait for the next one. Destruction
        // only blanks a slot, so the indexes stay valid throughout.
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            GameComponent? g = behaviours[i];
            if (g is null || !g.live || !g.startRan) continue;
            try { g.RunFixedUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RunUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            GameComponent? g = behaviours[i];
            if (g is null || !g.live || !g.startRan) continue;
            try { g.RunUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void RunLateUpdates()
    {
        int n = behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            GameComponent? g = behaviours[i];
            // Tested again in each pass, so a component switched off during the updates gets no
            // late update in that frame.
            if (g is null || !g.live || !g.startRan) continue;
            try { g.RunLateUpdate(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ----- destruction -----

    internal static void RequestDestroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyRequested) return;
        // Keeps the object from being queued twice. It stays live and goes on receiving calls
        // until RunDestroys.
        obj.destroyRequested = true;
        pendingDestroy.Add(obj);
    }

    internal static void RequestDestroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed || obj.destroyRequested) return;
        // Written as a negation so that NaN, like zero and negative delays, means no delay. A
        // delayed entry does not set destroyRequested, so an immediate request made meanwhile
        // still wins and the late entry is ignored.
        if (!(delay > 0f))
        {
            RequestDestroy(obj);
            return;
        }
        delayedDestroy.Add((obj, Time.timeAsDouble + delay));
    }

    /// <summary>Frame step 13: every destruction requested so far takes effect.</summary>
    internal static void RunDestroys()
    {
        if (delayedDestroy.Count > 0)
        {
            double now = Time.timeAsDouble + Time.DueTolerance;
            for (int i = 0; i < delayedDestroy.Count; i++)
            {
                if (delayedDestroy[i].Due > now) continue;
                EngineObject o = delayedDestroy[i].Obj;
                // Stepping back after the removal keeps the entry that slides into this index from
                // being skipped.
                delayedDestroy.RemoveAt(i--);
                RequestDestroy(o);
            }
        }
        // The count is read again each time round, so objects whose destruction is requested by a
        // destroyed call go in this same pass.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();
        Compact();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case SceneObject o:
                DestroyTree(o);
                break;
            // Must stand before the Component case, which would also match. The request flag is
            // reset because the transform lives on.
            case Transform t:
                Log.Error($"The transform of '{t.name}' cannot be destroyed on its own; destroy its object instead.");
                t.destroyRequested = false;
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    internal static void DestroyTree(SceneObject root)
    {
        if (root.destroyed) return;
        var all = new List<SceneObject>();
        Collect(root, all);
        // Works in full passes over the tree: everything is disabled before the first destroyed
        // call, and the destroyed flags are set only after the last one. Destroyed calls can thus
        // still use the other objects of the tree.
        for (int i = 0; i < all.Count; i++)
        {
            List<Component> cs = all[i].components;
            for (int k = 0; k < cs.Count; k++) Deactivate(cs[k]);
        }
        for (int i = 0; i < all.Count; i++)
        {
            List<Component> cs = all[i].components;
            for (int k = 0; k < cs.Count; k++) EndComponent(cs[k]);
        }
        // Only the root leaves its parent or the root list; links inside the tree stay as they
        // are.
        root.transformComponent.Detach();
        for (int i = 0; i < all.Count; i++)
        {
            SceneObject o = all[i];
            o.destroyed = true;
            o.activeInHierarchyFlag = false;
            for (int k = 0; k < o.components.Count; k++) o.components[k].destroyed = true;
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> all)
    {
        all.Add(o);
        List<Transform> cs = o.transformComponent.children;
        for (int i = 0; i < cs.Count; i++) Collect(cs[i].owner!, all);
    }

    private static void DestroyComponent(Component c)
    {
        Deactivate(c);
        EndComponent(c);
        c.owner?.components.Remove(c);
        c.destroyed = true;
    }

    private static void EndComponent(Component c)
    {
        // A component that was never created gets no destroyed call, though the engine's own hook
        // still runs.
        if (c.created && c is not Transform)
        {
            try { c.CallDestroyed(); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { c.EngineDestroyed(); }
        catch (Exception e) { Log.Exception(e); }
        if (c is GameComponent g)
        {
            Routines.StopAll(g);
            TimedCalls.Cancel(g, null);
            // Checks that the slot really holds this component, since a stale index must not blank
            // another one's entry. Reset, for example, empties the list without touching
            // updateSlot.
            if (g.updateSlot >= 0 && g.updateSlot < behaviours.Count && ReferenceEquals(behaviours[g.updateSlot], g))
            {
                behaviours[g.updateSlot] = null;
                needsCompact = true;
            }
            g.updateSlot = -1;
        }
    }

    private static void Compact()
    {
        if (!needsCompact) return;
        needsCompact = false;
        // Closes gaps while keeping the order, and rewrites each index: [A,null,C] becomes [A,C]
        // and C moves from slot 2 to 1.
        int w = 0;
        for (int r = 0; r < behaviours.Count; r++)
        {
            GameComponent? g = behaviours[r];
            if (g is null) continue;
            g.updateSlot = w;
            behaviours[w++] = g;
        }
        behaviours.RemoveRange(w, behaviours.Count - w);
    }

    /// <summary>Scene build finished: create and enable its objects (start calls follow at the next start pass).</summary>
    internal static void ActivateScene(Scene s)
    {
        // Must come first, as LifecycleAllowed refuses a scene still being built. The roots are
        // copied because created calls may add, move or destroy roots during the loop.
        s.building = false;
        SceneObject[] roots = s.roots.ToArray();
        for (int i = 0; i < roots.Length; i++)
            if (!roots[i].destroyed) RefreshSubtree(roots[i]);
    }

    /// <summary>
    /// Drops the queues and lists without running disabled or destroyed calls; the objects
    /// themselves are not changed.
    /// </summary>
    internal static void Reset()
    {
        behaviours.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        delayedDestroy.Clear();
        needsCompact = false;
    }
}
