namespace Unpark.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];

    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal Scene(string name) { Name = name; }

    public override string ToString() => Name;
}

/// <summary>
/// Named scenes. A scene is a builder that creates its objects; loading one by name replaces
/// the active scene (objects marked to survive loads are kept). The load happens at the start
/// of the next frame, before input: the old scene's objects get OnDisable and OnDestroy, then
/// the new scene is built and its objects get Awake and OnEnable, and Start before their first
/// Update in that same frame.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);
    internal static Scene active = new("Untitled");
    internal static readonly Scene survivors = new("DontDestroyOnLoad");
    static string? pending;

    static SceneManager() => ProcessState.OnReset(Reset);

    /// <summary>Raised after a scene has been built, with the new scene.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => active;

    /// <summary>Registers (or replaces) the builder of a named scene.</summary>
    public static void Register(string name, Action build) => builders[name] = build;

    public static bool Exists(string name) => builders.ContainsKey(name);

    public static IEnumerable<string> Names => builders.Keys;

    /// <summary>Asks for <paramref name="name"/> to replace the active scene at the start of the next frame.</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        pending = name;
    }

    internal static bool HasPendingLoad => pending is not null;

    /// <summary>Performs a requested load; called by the frame loop.</summary>
    internal static void ProcessPendingLoad()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    /// <summary>Replaces the active scene at once (hosts use it for the first scene).</summary>
    internal static void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return;
        }
        var old = active;
        foreach (var root in old.roots.ToArray()) World.DestroyImmediate(root);
        old.roots.Clear();
        active = new Scene(name);
        World.BeginConstruction();
        try { build(); }
        catch (Exception e) { Log.Error($"building scene '{name}' failed: {e}"); }
        finally { World.EndConstruction(); }
        SceneLoaded?.Invoke(active);
    }

    static void Reset()
    {
        builders.Clear();
        active = new Scene("Untitled");
        survivors.roots.Clear();
        pending = null;
        SceneLoaded = null;
    }
}
