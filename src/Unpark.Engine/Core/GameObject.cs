namespace Unpark.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a physics layer (0–31), an active flag and components,
/// always including its <see cref="Transform"/>. A new object joins the active scene as a root.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = [];
    bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool underConstruction;
    int layer;
    Scene? scene;

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0–31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of {Name} must be 0–31");
            layer = value;
        }
    }

    /// <summary>The scene the object lives in (the survivors' scene once marked to survive loads).</summary>
    public Scene Scene => scene ?? SceneManager.ActiveScene;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        underConstruction = World.IsConstructing;
        Transform = new Transform();
        components.Add(Transform);
        Transform.Attach(this);
        scene = SceneManager.ActiveScene;
        if (underConstruction) World.NoteConstructed(this);
        if (parent is not null)
        {
            activeInHierarchy = false;
            Transform.SetParent(parent, false);
            activeInHierarchy = ComputeActiveInHierarchy();
        }
        else
        {
            scene.roots.Add(this);
            activeInHierarchy = true;
        }
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy);

    /// <summary>Activates or deactivates the object; callbacks of it and its children follow.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        World.OnHierarchyActivityChanged(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----
    /// <summary>Adds a component; on an active, finished object its Awake and OnEnable run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Transform)) throw new InvalidOperationException("a scene object has exactly one Transform");
        var c = new T();
        components.Add(c);
        c.Attach(this);
        c.OnAttached();
        World.OnComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Components of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> result, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(result);
        foreach (var child in Transform.children) child.GameObject.GetComponentsInChildren(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal int RootIndex => scene?.roots.IndexOf(this) ?? -1;

    // ---- scene membership (kept by Transform.SetParent) ----
    internal void OnLeaveRoot() => scene?.roots.Remove(this);

    internal void OnBecomeRoot(Scene? target)
    {
        scene = target ?? scene ?? SceneManager.ActiveScene;
        if (!scene.roots.Contains(this)) scene.roots.Add(this);
        SetSceneRecursive(Transform, scene);
    }

    internal void AdoptScene(Scene s) => SetSceneRecursive(Transform, s);

    internal void MoveToScene(Scene target)
    {
        scene?.roots.Remove(this);
        scene = target;
        target.roots.Add(this);
        SetSceneRecursive(Transform, target);
    }

    static void SetSceneRecursive(Transform t, Scene s)
    {
        t.GameObject.scene = s;
        foreach (var c in t.children) SetSceneRecursive(c, s);
    }
}
