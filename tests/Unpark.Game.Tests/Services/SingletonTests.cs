/*
 * Checks two singleton bases and the DontDestroyOnLoad component for which object survives when
 * there are none, one or several. Start creates a host and registers small scenes whose builders
 * place the competing objects, and the tests load these by name. Restart replaces the host to get
 * empty singleton slots in the middle of a test, while the log sink stays attached, so messages
 * add up over both runs. Tests of the first base count those messages as well as the objects.
 */
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// An empty subclass of the test's own, so its singleton slot is filled only by these tests.
/// </summary>
public sealed class Tracker : Game.Services.Nubo.Singleton<Tracker>;

public sealed class ScreenKeeper : Game.Services.Dravik.SingletonMono<ScreenKeeper>;

public sealed class SingletonTests : IDisposable
{
    /// <summary>
    /// The namespace is part of the name because the created object and the log messages both carry
    /// the full type name.
    /// </summary>
    const string TrackerName = "Unpark.Game.Tests.Services.Tracker";

    /// <summary>
    /// Not readonly, because Restart swaps in a new host.
    /// </summary>
    HeadlessHost host;
    readonly MemoryLogSink log = new();

    public SingletonTests()
    {
        host = Start();
        Log.AddSink(log);
    }

    /// <summary>A new run: every singleton slot is empty again.</summary>
    static HeadlessHost Start() => new(register: static () =>
    {
        SceneManager.Register("one keeper", static () => new GameObject("first").AddComponent<ScreenKeeper>());
        SceneManager.Register("two keepers", static () =>
        {
            new GameObject("second").AddComponent<ScreenKeeper>();
            new GameObject("third").AddComponent<ScreenKeeper>();
        });
        // Three objects under two names, so one of the two called GUIRoot has to give way.
        SceneManager.Register("kept by name", static () =>
        {
            new GameObject("GUIRoot").AddComponent<Game.Services.Dravik.GUI.DontDestroyOnLoad>();
            new GameObject("GUIRoot").AddComponent<Game.Services.Dravik.GUI.DontDestroyOnLoad>();
            new GameObject("Other").AddComponent<Game.Services.Dravik.GUI.DontDestroyOnLoad>();
        });
        SceneManager.Register("empty", static () => { });
    });

    void Restart()
    {
        host.Dispose();
        host = Start();
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        host.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// Counts over the whole test, including what was logged before a Restart.
    /// </summary>
    int LinesWith(string fragment) => log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Instance_with_none_in_the_scene_creates_one_surviving_object_once()
    {
        var first = Tracker.Instance;
        // The second access must find the object made by the first; one Tracker in the scene and
        // one log line show that nothing was created twice.
        var second = Tracker.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) " + TrackerName, first.GameObject.Name);
        Assert.Single(EngineObject.FindObjectsOfType<Tracker>());
        Assert.Equal(1, LinesWith(
            "[Singleton] An instance of " + TrackerName + " is needed in the scene, so '(singleton) " + TrackerName +
            " (GameObject)' was created with DontDestroyOnLoad."));

        // Loading another scene would remove an ordinary object, so finding the same instance
        // afterwards shows that it was kept.
        host.Load("empty");
        Assert.Same(first, Tracker.Instance);
    }

    [Fact]
    public void Instance_uses_the_scene_object_and_complains_when_there_are_two()
    {
        var placed = new GameObject("placed").AddComponent<Tracker>();
        Assert.Same(placed, Tracker.Instance);
        Assert.Equal(1, LinesWith("[Singleton] Using instance already created: placed"));

        // Destroying the instance marks the type as destroyed for the rest of the run, and
        // Instance would then return null. The Restart that follows is needed before the case with
        // two objects can be tried.
        EngineObject.DestroyImmediate(placed.GameObject);
        Restart(); // a new run: the type has not been destroyed yet
        var a = new GameObject("a").AddComponent<Tracker>();
        new GameObject("b").AddComponent<Tracker>();
        // With two in the scene the one created first is returned, and the error is logged once.
        Assert.Same(a, Tracker.Instance);
        Assert.Equal(1, LinesWith("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it."));
    }

    [Fact]
    public void After_its_instance_is_destroyed_Instance_is_empty_and_warns_every_time()
    {
        var instance = Tracker.Instance!;
        EngineObject.DestroyImmediate(instance.GameObject);

        Assert.True(Tracker.IsNull);
        // Each access warns again, so two accesses make two lines; reading IsNull adds none.
        Assert.Null(Tracker.Instance);
        Assert.Null(Tracker.Instance);
        Assert.Empty(EngineObject.FindObjectsOfType<Tracker>());
        Assert.Equal(2, LinesWith(
            "[Singleton] Instance '" + TrackerName + "' already destroyed on application quit. Won't create again - returning null."));
    }

    [Fact]
    public void SingletonMono_keeps_the_first_instance_across_scene_loads_and_within_a_scene()
    {
        host.Load("one keeper");
        var first = ScreenKeeper.Instance!;
        Assert.Equal("first", first.GameObject.Name);

        // Brings in "second" and "third" while "first" is still alive from the scene before; after
        // a frame only "first" may remain.
        host.Load("two keepers");
        host.Step();
        Assert.Same(first, ScreenKeeper.Instance);
        Assert.Same(first, Assert.Single(EngineObject.FindObjectsOfType<ScreenKeeper>()));

        // With no registered instance (a new run), the first of a scene's two wins and the load sweeps away the rest.
        Restart();
        host.Load("two keepers");
        host.Step();
        Assert.Equal("second", Assert.Single(EngineObject.FindObjectsOfType<ScreenKeeper>()).GameObject.Name);
        Assert.Equal("second", ScreenKeeper.Instance!.GameObject.Name);
    }

    [Fact]
    public void DontDestroyOnLoad_keeps_one_object_per_name_across_reloads()
    {
        host.Load("kept by name");
        var kept = EngineObject.FindObjectsOfType<Game.Services.Dravik.GUI.DontDestroyOnLoad>();
        // The second GUIRoot is gone after loading, and the kept objects are listed in the order
        // they were created.
        Assert.Equal(["GUIRoot", "Other"], kept.Select(k => k.GameObject.Name));
        var root = kept[0].GameObject;

        // The reload builds all three objects again. Finding the same root afterwards shows that
        // the older object stays and the newcomers give way, rather than the reverse.
        host.Load("kept by name");
        host.Load("empty");
        kept = EngineObject.FindObjectsOfType<Game.Services.Dravik.GUI.DontDestroyOnLoad>();
        Assert.Equal(["GUIRoot", "Other"], kept.Select(k => k.GameObject.Name));
        Assert.Same(root, kept[0].GameObject);
    }
}
