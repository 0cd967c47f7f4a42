/*
 * Drives the engine through a headless host one frame at a time and compares the order of
 * callbacks with exact lists. Probe behaviours write "name.callback" into one static journal, and
 * their hooks let a test act from inside a callback. Tests build objects with Make, step the host,
 * then read the journal, often clearing it first so that only the later calls are compared. The
 * other tests cover activation, destruction, scene changes, lookup and exceptions through the same
 * host, which is made before each test and disposed after it.
 */
using Unpark.Engine;

namespace Unpark.Engine.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// Static, so probes made anywhere, even inside templates and scene builders, write to one list
    /// and their relative order shows. It outlives a test and has to be emptied before the next
    /// one.
    /// </summary>
    public static readonly List<string> Journal = [];
    string Label => Name;
    /// <summary>
    /// Each hook runs after its callback has been noted, so whatever the hook causes is journalled
    /// behind it: an object made in OnUpdate gives "maker.Update" first and "late.Awake" after it.
    /// </summary>
    public Action<Probe>? OnAwake, OnStart, OnUpdate;

    void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class LifecycleTests : IDisposable
{
    readonly HeadlessHost host;

    public LifecycleTests()
    {
        // 0.02 s frames: exactly one fixed step per frame keeps the journals readable.
        host = new HeadlessHost(new HostOptions { FrameDelta = 0.02 });
        // xUnit constructs the class anew for each test, so this drops the entries that the
        // previous test left in the static list.
        Probe.Journal.Clear();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// On an active object AddComponent runs Awake and OnEnable before it returns, so a hook set on
    /// the result is too late for OnAwake. Only inside a template build, where waking is held back,
    /// can OnAwake still be set this way.
    /// </summary>
    static Probe Make(string label, Transform? parent = null)
    {
        var go = new GameObject(label, parent);
        return go.AddComponent<Probe>();
    }

    [Fact]
    public void A_new_object_gets_awake_and_enable_at_once_then_start_before_its_first_fixed_step()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], Probe.Journal);
        host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void An_object_created_during_update_starts_next_frame_and_misses_this_frames_callbacks()
    {
        var maker = Make("maker");
        // The frame check makes exactly one extra object; without it each later Update would
        // create another "late" and the journal of frame 3 would not match.
        maker.OnUpdate = m => { if (Time.FrameCount == 2) Make("late"); };
        host.Step(); // frame 1
        Probe.Journal.Clear();
        host.Step(); // frame 2: "late" is made during Update
        Assert.Equal(["maker.FixedUpdate", "maker.Update", "late.Awake", "late.OnEnable", "maker.LateUpdate"], Probe.Journal);
        Probe.Journal.Clear();
        host.Step(); // frame 3
        // The start of "late" comes ahead of the fixed step of the older "maker": pending starts
        // run before the frame's other callbacks, which then go phase by phase in order of
        // creation.
        Assert.Equal(["late.Start", "maker.FixedUpdate", "late.FixedUpdate", "maker.Update", "late.Update", "maker.LateUpdate", "late.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Template_components_awake_only_after_the_whole_hierarchy_is_built()
    {
        bool childSeenInAwake = false;
        var template = new Template("pair", () =>
        {
            var root = Make("root");
            // The hook can be set after Make because nothing wakes until the builder returns. By
            // then "child" hangs under "root", so the lookup from Awake finds it.
            root.OnAwake = r => childSeenInAwake = r.Transform.Find("child")?.GameObject.GetComponent<Probe>() is not null;
            Make("child", root.Transform);
            Assert.Empty(Probe.Journal); // nothing woke during the build
            return root.GameObject;
        });
        EngineObject.Instantiate(template);
        Assert.True(childSeenInAwake);
        // Waking goes object by object, parent first: "root" gets both of its callbacks before
        // "child" gets its first.
        Assert.Equal(["root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_deactivation_disables_children()
    {
        var parent = Make("parent");
        parent.GameObject.SetActive(false);
        // The child is created under an inactive parent, so it adds nothing to the journal, while
        // the parent had already woken before it was switched off.
        var child = Make("child", parent.Transform);
        Assert.Equal(["parent.Awake", "parent.OnEnable", "parent.OnDisable"], Probe.Journal);
        Probe.Journal.Clear();

        parent.GameObject.SetActive(true);
        // Awake runs once in an object's life: the parent is only enabled again, whereas the
        // child, active in the hierarchy for the first time, gets both calls.
        Assert.Equal(["parent.OnEnable", "child.Awake", "child.OnEnable"], Probe.Journal);
        Probe.Journal.Clear();

        parent.GameObject.SetActive(false);
        Assert.Equal(["parent.OnDisable", "child.OnDisable"], Probe.Journal);
        // Switching the parent off changes the child's effective state but not its own flag, which
        // is why the child comes back by itself when the parent is activated.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.True(child.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counts in plain integers instead of using Probe, whose journal builds a string for each call
    /// and would spoil a test that demands zero allocated bytes.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void Update() { }
    }

    [Fact]
    public void Switching_a_pooled_hierarchy_on_and_off_allocates_nothing()
    {
        var root = new GameObject("root");
        var counters = new List<Counter> { root.AddComponent<Counter>() };
        for (int i = 0; i < 3; i++)
        {
            var part = new GameObject($"part {i}", root.Transform);
            counters.Add(part.AddComponent<Counter>());
            counters.Add(new GameObject($"child {i}", part.Transform).AddComponent<Counter>());
        }
        // Once a frame, as a pool hands objects out and takes them back.
        for (int i = 0; i < 10; i++) { root.SetActive(false); root.SetActive(true); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { root.SetActive(false); root.SetActive(true); host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every counter was enabled once on creation, then once in each of the 10 + 50 rounds,
        // giving 61 enables against 60 disables. A missed or doubled callback anywhere in the tree
        // breaks the pair.
        Assert.All(counters, c => Assert.Equal((61, 60), (c.Enables, c.Disables)));
    }

    [Fact]
    public void Start_waits_until_a_disabled_behaviour_is_enabled()
    {
        var p = Make("p");
        // Awake and OnEnable have already run inside Make; only Start is still pending, and it
        // stays pending through both frames while the behaviour is disabled.
        p.Enabled = false;
        host.Step(2);
        Assert.DoesNotContain("p.Start", Probe.Journal);
        p.Enabled = true;
        host.Step();
        // Passes only if the entry occurs exactly once, so a Start repeated on enabling would fail
        // here.
        Assert.Single(Probe.Journal, "p.Start");
        Assert.Contains("p.Update", Probe.Journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_destroyed_objects_compare_null()
    {
        var a = Make("a");
        host.Step();
        Probe.Journal.Clear();
        // Inside the callback the object is only marked, so it does not yet compare equal to null,
        // and this frame's LateUpdate still reaches it before OnDisable and OnDestroy.
        a.OnUpdate = self => { EngineObject.Destroy(self.GameObject); Assert.False(self.GameObject == null); };
        host.Step();
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Probe.Journal);
        var go = a.GameObject;
        // The variable still holds a reference; the comparison is true because the engine's own
        // equality treats a destroyed object as null. Reading GameObject from the destroyed probe
        // still works.
        Assert.True(a == null);
        Assert.True(go == null);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void DestroyImmediate_runs_callbacks_now_for_the_whole_tree()
    {
        var parent = Make("parent");
        Make("child", parent.Transform);
        Probe.Journal.Clear();
        EngineObject.DestroyImmediate(parent.GameObject);
        // Each object is disabled and destroyed before its child is touched, and no host step is
        // needed.
        Assert.Equal(["parent.OnDisable", "parent.OnDestroy", "child.OnDisable", "child.OnDestroy"], Probe.Journal);
    }

    [Fact]
    public void Objects_that_were_never_active_get_no_OnDestroy()
    {
        var go = new GameObject("off");
        go.SetActive(false);
        // Added to an inactive object, the probe never wakes, so destroying it yields neither
        // OnDisable nor OnDestroy.
        go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(go);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void A_delayed_destroy_waits_scaled_seconds()
    {
        var a = Make("a");
        EngineObject.Destroy(a.GameObject, 0.1f);
        // Four frames of 0.02 s stay below the 0.1 s delay. Two more reach 0.12 s, clear of it, so
        // the result does not hang on how 0.1 is rounded.
        host.Step(4); // 0.08 s
        Assert.False(a == null);
        host.Step(2);
        Assert.True(a == null);
    }

    [Fact]
    public void Scene_load_replaces_the_scene_keeps_survivors_and_runs_callbacks_in_order()
    {
        SceneManager.Register("one", () => { Make("one"); Make("keeper"); });
        SceneManager.Register("two", () => Make("two"));
        host.Load("one");
        // Load has already built the scene when it returns, so the keeper can be looked up without
        // a step in between.
        var keeper = EngineObject.FindObjectsOfType<Probe>().Single(p => p.Name == "keeper");
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        host.Step();
        Probe.Journal.Clear();

        SceneManager.LoadScene("two");
        Assert.Equal("one", SceneManager.ActiveScene.Name); // nothing happens until the next frame
        host.Step();
        Assert.Equal("two", SceneManager.ActiveScene.Name);
        // The old scene is torn down first, then the new one wakes and starts, all before the
        // frame's fixed step. The survivor gets no new Awake or Start, and it precedes "two" in
        // each phase.
        Assert.Equal(
            ["one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable", "two.Start",
             "keeper.FixedUpdate", "two.FixedUpdate", "keeper.Update", "two.Update", "keeper.LateUpdate", "two.LateUpdate"],
            Probe.Journal);
        Assert.False(keeper == null);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        var log = new MemoryLogSink();
        // Removed in the finally block, so that a failed assertion does not leave this sink
        // attached to the static log.
        Log.AddSink(log);
        try
        {
            SceneManager.Register("one", () => Make("one"));
            host.Load("one");
            SceneManager.LoadScene("nowhere");
            host.Step();
            Assert.Equal("one", SceneManager.ActiveScene.Name);
            Assert.True(log.Contains("nowhere"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Find_by_type_skips_inactive_objects_unless_asked()
    {
        var a = Make("a");
        var b = Make("b");
        b.GameObject.SetActive(false);
        Assert.Equal(["a"], EngineObject.FindObjectsOfType<Probe>().Select(p => p.Name));
        Assert.Equal(["a", "b"], EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Select(p => p.Name));
        EngineObject.DestroyImmediate(a.GameObject);
        // With "a" destroyed only the inactive "b" remains, and the search for a single object
        // skips it as well.
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var bad = Make("bad");
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            // Made after "bad", so its Update comes later in the same phase; its entry shows that
            // the exception did not cut the loop short.
            Make("good");
            host.Step();
            Assert.Contains("good.Update", Probe.Journal);
            Assert.Contains("good.LateUpdate", Probe.Journal);
            Assert.True(log.Contains("boom"));
        }
        finally { Log.RemoveSink(log); }
    }
}
