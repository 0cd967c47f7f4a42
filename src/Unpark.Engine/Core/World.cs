using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// The engine's bookkeeping of live objects: lifecycle callbacks, the per-frame callback
/// lists, pending starts and destroys. Only the engine uses it; the frame order that drives
/// it is in <see cref="Runtime.RunFrame"/>.
/// </summary>
internal static class World
{
    // Per-frame callback lists. Removal leaves a hole (null) so that a list can change while it
    // is being walked; holes are squeezed out between passes.
    internal static readonly CallbackList Updates = new(b => ref b.updateSlot);
    internal static readonly CallbackList FixedUpdates = new(b => ref b.fixedSlot);
    internal static readonly CallbackList LateUpdates = new(b => ref b.lateSlot);

    static readonly List<Behaviour> pendingStart = [];
    static readonly List<EngineObject> pendingDestroy = [];
    static readonly List<(EngineObject Obj, double At)> delayedDestroy = [];
    static readonly List<GameObject> constructed = [];
    static int constructionDepth;

    static World() => ProcessState.OnReset(Reset);

    public static bool IsConstructing => constructionDepth > 0;

    // ---- construction (templates and scene builds) ----
    public static void BeginConstruction() => constructionDepth++;

    public static void NoteConstructed(GameObject go) => constructed.Add(go);

    /// <summary>Ends a build: every object it made that is active gets Awake and OnEnable, in creation order.</summary>
    public static void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        var built = constructed.ToArray();
        constructed.Clear();
        foreach (var go in built) go.underConstruction = false;
        foreach (var go in built)
        {
            if (go.IsDestroyed) continue;
            go.activeInHierarchy = go.ComputeActiveInHierarchy();
            if (!go.activeInHierarchy) continue;
            ActivateComponents(go);
        }
    }

    public static GameObject Instantiate(Template template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        BeginConstruction();
        GameObject go;
        try
        {
            go = template.Build();
            if (parent is not null) go.Transform.SetParent(parent, false);
            if (position is { } p) go.Transform.Position = p;
            if (rotation is { } r) go.Transform.Rotation = r;
        }
        finally { EndConstruction(); }
        return go;
    }

    // ---- activity ----
    public static void OnComponentAdded(GameObject go, Component c)
    {
        if (go.underConstruction) return;
        if (!go.ActiveInHierarchy) return;
        c.OnHierarchyActiveChanged(true);
        if (c is Behaviour b) AwakeAndEnable(b);
    }

    static void ActivateComponents(GameObject go)
    {
        // Iterate by index: Awake may add components to its own object.
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.IsDestroyed) continue;
            c.OnHierarchyActiveChanged(true);
            if (c is Behaviour b) AwakeAndEnable(b);
            if (!go.ActiveInHierarchy) return; // Awake deactivated its own object
        }
    }

    static void AwakeAndEnable(Behaviour b)
    {
        if (!b.awoken && !Wake(b)) return;
        if (b.Enabled && !b.enabledCalled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Enable(b);
    }

    /// <summary>
    /// Awake, logging what it throws. A reference its template did not set (see
    /// <see cref="Behaviour.Require{T}"/>) is logged by its message alone, and the behaviour stays
    /// asleep: no callback at all (not even contacts) instead of a null reference at every turn;
    /// it tries again when its object is next activated.
    /// </summary>
    static bool Wake(Behaviour b)
    {
        b.awoken = true;
        try { b.Awake(); }
        catch (WiringException e)
        {
            b.awoken = false;
            Log.Error(e.Message);
            return false;
        }
        catch (Exception e) { Report(b, e); }
        return true;
    }

    static void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        if (b.callbacks.Update) Updates.Add(b);
        if (b.callbacks.FixedUpdate) FixedUpdates.Add(b);
        if (b.callbacks.LateUpdate) LateUpdates.Add(b);
        if (!b.started && !b.startQueued) { b.startQueued = true; pendingStart.Add(b); }
        Invoke(b, static x => x.OnEnable());
    }

    static void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        Invoke(b, static x => x.OnDisable());
    }

    public static void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || b.GameObject.underConstruction || !b.GameObject.ActiveInHierarchy || !b.awoken) return;
        if (b.Enabled && !b.enabledCalled) Enable(b);
        else if (!b.Enabled && b.enabledCalled) Disable(b);
    }

    /// <summary>Recomputes activity below <paramref name="go"/> and runs the callbacks of what changed.</summary>
    public static void OnHierarchyActivityChanged(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        if (go.underConstruction)
        {
            foreach (var child in go.Transform.children) OnHierarchyActivityChanged(child.GameObject);
            return;
        }
        if (now)
        {
            ActivateComponents(go);
        }
        else
        {
            RoutineScheduler.StopAllOn(go);
            for (int i = 0; i < go.components.Count; i++)
            {
                var c = go.components[i];
                if (c is Behaviour b && b.enabledCalled) Disable(b);
                c.OnHierarchyActiveChanged(false);
            }
        }
        // Walk a copy (callbacks may reparent), in a rented array so that pooled objects going
        // on and off allocate nothing.
        var children = go.Transform.children;
        int count = children.Count;
        if (count == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            children.CopyTo(kids);
            for (int i = 0; i < count; i++)
                if (kids[i].Parent == go.Transform) OnHierarchyActivityChanged(kids[i].GameObject);
        }
        finally
        {
            Array.Clear(kids, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids);
        }
    }

    // ---- the frame's passes ----
    /// <summary>Start for every behaviour enabled since the last pass (including ones enabled meanwhile).</summary>
    public static void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.startQueued = false;
            if (b.IsDestroyed || b.started || !b.enabledCalled) continue;
            b.started = true;
            Invoke(b, static x => x.Start());
        }
        pendingStart.Clear();
    }

    public static void RunUpdates() => Updates.Run(static b => b.Update());
    public static void RunFixedUpdates() => FixedUpdates.Run(static b => b.FixedUpdate());
    public static void RunLateUpdates() => LateUpdates.Run(static b => b.LateUpdate());

    /// <summary>Runs a callback, logging (not propagating) what it throws.</summary>
    public static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Report(b, e); }
    }

    static void Report(Behaviour b, Exception e) => Log.Error($"{b.GetType().Name} on {b.Name}: {e}");

    // ---- destroying ----
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delay > 0) { delayedDestroy.Add((obj, Time.TimeAsDouble + delay)); return; }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>End of frame: destroys what was asked for during the frame (and delayed destroys now due).</summary>
    public static void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].At > Time.TimeAsDouble) continue;
            Destroy(delayedDestroy[i].Obj, 0);
            delayedDestroy.RemoveAt(i);
        }
        // By index: OnDestroy may destroy more.
        for (int i = 0; i < pendingDestroy.Count; i++) DestroyImmediate(pendingDestroy[i]);
        pendingDestroy.Clear();
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case GameObject go:
                DestroyTree(go);
                go.Transform.DetachFromParentForDestroy();
                go.Scene.roots.Remove(go);
                break;
            case Transform t:
                Log.Error($"Destroying the Transform of {t.Name} is not allowed; destroy its scene object");
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.components.Remove(c);
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy) RoutineScheduler.StopAllOn(go);
        for (int i = 0; i < go.components.Count; i++) DestroyComponent(go.components[i]);
        go.IsDestroyed = true;
        foreach (var child in go.Transform.children.ToArray()) DestroyTree(child.GameObject);
    }

    static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            RoutineScheduler.StopAll(b);
            if (b.enabledCalled) Disable(b);
            if (b.awoken) Invoke(b, static x => x.OnDestroy());
        }
        c.OnHierarchyActiveChanged(false);
        c.OnDestroyedInternal();
        c.IsDestroyed = true;
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go.IsDestroyed) return;
        if (go.Transform.Parent is not null)
        {
            Log.Warning("DontDestroyOnLoad only works for root scene objects.");
            return;
        }
        if (go.Scene != SceneManager.survivors) go.MoveToScene(SceneManager.survivors);
    }

    // ---- finding ----
    public static T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.roots) root.GetComponentsInChildren(result, includeInactive);
        return result;
    }

    static IEnumerable<Scene> LoadedScenes()
    {
        yield return SceneManager.active;
        yield return SceneManager.survivors;
    }

    /// <summary>Calls <paramref name="call"/> on every live, awoken behaviour that passes <paramref name="wants"/>.</summary>
    public static void Broadcast(Func<Behaviour, bool> wants, Action<Behaviour> call)
    {
        var all = FindObjectsOfType<Behaviour>(true);
        foreach (var b in all)
            if (!b.IsDestroyed && b.awoken && wants(b)) Invoke(b, call);
    }

    static void Reset()
    {
        Updates.Clear(); FixedUpdates.Clear(); LateUpdates.Clear();
        pendingStart.Clear(); pendingDestroy.Clear(); delayedDestroy.Clear(); constructed.Clear();
        constructionDepth = 0;
    }

    /// <summary>Counts for tests and diagnostics.</summary>
    public static int PendingDestroyCount => pendingDestroy.Count;
}

/// <summary>An ordered list of behaviours that tolerates changes while it is walked.</summary>
internal sealed class CallbackList(CallbackList.SlotOf slotOf)
{
    public delegate ref int SlotOf(Behaviour b);

    readonly List<Behaviour?> items = [];
    int holes, walking;

    public int Count => items.Count - holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref slotOf(b);
        if (slot >= 0) return;
        slot = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref slotOf(b);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    /// <summary>Calls <paramref name="call"/> on every started member, including ones added during the walk.</summary>
    public void Run(Action<Behaviour> call)
    {
        walking++;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b is null || !b.started) continue;
                World.Invoke(b, call);
            }
        }
        finally { walking--; }
        if (walking == 0 && holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            slotOf(b) = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }

    public void Clear()
    {
        foreach (var b in items) if (b is not null) slotOf(b) = -1;
        items.Clear();
        holes = 0;
    }
}
