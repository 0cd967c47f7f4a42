using System.Collections;
using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// The shared tween runner: tweens of transforms and of any value through a setter, delayed
/// calls and next-frame / next-fixed-step calls, in three passes of the frame (see
/// <see cref="TweenUpdate"/> and <see cref="Runtime.RunFrame"/>). It also hosts the
/// process-wide routines (<see cref="StartRoutine"/>).
/// <para>Timing: a tween started at clock time T with delay d and duration D reads its start
/// value at T + d and writes the eased value at every pass until the pass at which the clock
/// reaches T + d + D, which writes the end value exactly and then runs the completion. The
/// clock is scaled time, unscaled time (<see cref="Tween.SetUnscaled"/>) or, in the fixed
/// pass, fixed-step time. A tween started during a pass is first advanced by the next pass.</para>
/// <para>A tween whose target (or owner) is destroyed stops silently without completion. A
/// tween whose target is deactivated keeps running (an inactive object's transform can still
/// move): chains that end by deactivating their object rely on it.</para>
/// <para>Main thread only. Steady state allocates nothing: work items are pooled (the capacities of
/// <see cref="Init"/> are allocated up front) and handles are structs.</para>
/// </summary>
public static class TweenRunner
{
    public const int DefaultFrameCapacity = 300, DefaultFixedCapacity = 30, DefaultLateCapacity = 0;

    static readonly List<TweenCore>[] lists = [new(DefaultFrameCapacity), new(DefaultFixedCapacity), new()];
    static readonly int[] capacities = new int[3];
    static readonly bool[] warned = new bool[3];
    // Work started since the last pass; placed into its list when the next pass begins.
    static readonly List<TweenCore> pending = new(64);
    // First in, first out, so that a slot is reused as late as possible and stale handles can
    // still tell how their tween ended.
    static readonly Queue<TweenCore> pool = new();
    static int allocated;
    static bool initialised, systemLogs;
    static GameObject? hostObject;
    static RoutineHost? host;

    static TweenRunner() => ProcessState.OnReset(Reset);

    /// <summary>
    /// Starts the runner with its list capacities: tweens advanced each frame, each fixed step
    /// and after each frame. A capacity is a pre-allocation hint, never a limit: going beyond
    /// it grows the list with one warning (0 grows quietly). <paramref name="routineHost"/> is
    /// the surviving scene object that hosts process-wide routines; without one, a
    /// "[TweenRunner]" object is made on first use. The runner starts with the defaults when
    /// used before this is called.
    /// </summary>
    public static void Init(int frameCapacity = DefaultFrameCapacity, int fixedCapacity = DefaultFixedCapacity,
        int lateCapacity = DefaultLateCapacity, bool systemLogs = false, GameObject? routineHost = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(fixedCapacity);
        ArgumentOutOfRangeException.ThrowIfNegative(lateCapacity);
        capacities[0] = frameCapacity;
        capacities[1] = fixedCapacity;
        capacities[2] = lateCapacity;
        Array.Clear(warned);
        for (int i = 0; i < 3; i++) lists[i].EnsureCapacity(capacities[i]);
        int wanted = frameCapacity + fixedCapacity + lateCapacity;
        while (allocated < wanted) Allocate();
        TweenRunner.systemLogs = systemLogs;
        initialised = true;
        if (routineHost is not null)
        {
            hostObject = routineHost;
            if (host == null) host = routineHost.AddComponent<RoutineHost>();
        }
        if (TweenRunner.systemLogs) Log.Info($"[TweenRunner] started: {frameCapacity} per frame, {fixedCapacity} per fixed step, {lateCapacity} after frame");
    }

    /// <summary>Tweens and calls started and not yet ended.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = CountAlive(pending);
            foreach (var list in lists) n += CountAlive(list);
            return n;
        }
    }

    /// <summary>Work items made so far, pooled or in use.</summary>
    internal static int Allocated => allocated;

    // ---- transform tweens ----
    /// <summary>Tweens the world position to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) => TransformTween(TweenCore.Kind.Position, target, to, duration);

    /// <summary>Tweens the local position.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) => TransformTween(TweenCore.Kind.LocalPosition, target, to, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration) => TransformTween(TweenCore.Kind.LocalScale, target, to, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Tweens the world rotation along the shorter arc.</summary>
    public static Tween Rotate(Transform target, Quaternion to, float duration)
    {
        var c = TransformCore(TweenCore.Kind.Rotation, target, duration);
        c.toRotation = Quaternion.Normalize(to);
        return new Tween(c);
    }

    /// <summary>Tweens the local Euler angles (degrees) axis by axis, with no wrapping: from
    /// 350 to 0 turns back through 180.</summary>
    public static Tween RotateLocalEuler(Transform target, Vector3 toDegrees, float duration) =>
        TransformTween(TweenCore.Kind.LocalEuler, target, toDegrees, duration);

    // ---- values through setters ----
    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public static Tween To(float from, float to, float duration, Action<float> setter) =>
        SetterTween(TweenCore.Kind.FloatSetter, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), duration, setter);

    public static Tween To(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        SetterTween(TweenCore.Kind.Vector2Setter, new Vector4(from, 0, 0), new Vector4(to, 0, 0), duration, setter);

    public static Tween To(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        SetterTween(TweenCore.Kind.Vector3Setter, new Vector4(from, 0), new Vector4(to, 0), duration, setter);

    public static Tween To(Color from, Color to, float duration, Action<Color> setter) =>
        SetterTween(TweenCore.Kind.ColorSetter, from.ToVector4(), to.ToVector4(), duration, setter);

    // ---- values of an object through an accessor pair ----
    /// <summary>
    /// Tweens a value of <paramref name="target"/> from what <paramref name="getter"/> reads when
    /// the tween starts to <paramref name="to"/>. Pass static lambdas that cast the target, so
    /// nothing is allocated per tween; a target that is an engine object stops the tween when
    /// destroyed. This is how other systems add their own tweens, for example an alpha fade:
    /// <c>TweenRunner.Property(image, static o => ((Image)o).Alpha, static (o, v) => ((Image)o).Alpha = v, 0f, 0.3f)</c>.
    /// </summary>
    public static Tween Property(object target, Func<object, float> getter, Action<object, float> setter, float to, float duration) =>
        PropertyTween(TweenCore.Kind.FloatProperty, target, getter, setter, new Vector4(to, 0, 0, 0), duration);

    public static Tween Property(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration) =>
        PropertyTween(TweenCore.Kind.Vector2Property, target, getter, setter, new Vector4(to, 0, 0), duration);

    public static Tween Property(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration) =>
        PropertyTween(TweenCore.Kind.Vector3Property, target, getter, setter, new Vector4(to, 0), duration);

    public static Tween Property(object target, Func<object, Color> getter, Action<object, Color> setter, Color to, float duration) =>
        PropertyTween(TweenCore.Kind.ColorProperty, target, getter, setter, to.ToVector4(), duration);

    // ---- calls ----
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled (or
    /// unscaled) time, in the per-frame pass. Its completion callback runs right after it.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = Rent(TweenCore.Kind.Call, null, seconds, TweenUpdate.Frame, unscaled);
        c.call = action;
        return new Tween(c);
    }

    /// <summary>Calls <paramref name="action"/> in the next frame's per-frame pass (after Update and routines).</summary>
    public static Tween NextFrame(Action action) => NextTick(action, TweenUpdate.Frame, TweenCore.Clock.Frames);

    /// <summary>Calls <paramref name="action"/> in the fixed pass of the next fixed step (after its
    /// FixedUpdate, before its physics); from inside a fixed step that is the step after it.</summary>
    public static Tween NextFixedStep(Action action) => NextTick(action, TweenUpdate.Fixed, TweenCore.Clock.Fixed);

    /// <summary>Ends every tween and call on <paramref name="target"/> (its target or owner);
    /// returns how many were running.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = KillIn(pending, target, complete);
        foreach (var list in lists) n += KillIn(list, target, complete);
        return n;
    }

    // ---- process-wide routines ----
    /// <summary>
    /// Starts a routine on the runner's own behaviour, which lives on a scene object that
    /// survives scene loads; it runs to its first wait before this returns.
    /// </summary>
    public static Routine StartRoutine(IEnumerator routine) => Host().StartRoutine(routine);

    /// <summary>Stops a routine started with <see cref="StartRoutine"/> (null is ignored).</summary>
    public static void StopRoutine(Routine? routine) => routine?.Stop();

    static RoutineHost Host()
    {
        if (host != null) return host!;
        GameObject go;
        if (hostObject != null) go = hostObject!;
        else
        {
            go = new GameObject("[TweenRunner]");
            EngineObject.DontDestroyOnLoad(go);
        }
        host = go.AddComponent<RoutineHost>();
        return host;
    }

    // ---- passes (called by the frame loop) ----
    internal static void RunFixed() => Run(TweenUpdate.Fixed);
    internal static void RunFrame() => Run(TweenUpdate.Frame);
    internal static void RunLate() => Run(TweenUpdate.Late);

    static void Run(TweenUpdate which)
    {
        var list = lists[(int)which];
        if (pending.Count > 0) Place();
        int n = list.Count;
        if (n == 0) return;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.alive && c.update != which) { AddTo(c); continue; }
            if (c.alive)
            {
                try { c.Advance(); }
                catch (Exception e)
                {
                    Log.Error($"tween on {c.Describe()} failed: {e}");
                    c.alive = false;
                }
            }
            if (!c.alive) { Recycle(c); continue; }
            list[w++] = c;
        }
        list.RemoveRange(w, n - w);
    }

    static void Place()
    {
        // Nothing that runs here can start new work, so the list is stable.
        foreach (var c in pending)
        {
            if (c.alive) AddTo(c);
            else Recycle(c);
        }
        pending.Clear();
    }

    static void AddTo(TweenCore c)
    {
        int index = (int)c.update;
        var list = lists[index];
        list.Add(c);
        if (capacities[index] > 0 && list.Count > capacities[index] && !warned[index])
        {
            warned[index] = true;
            Log.Warning($"[TweenRunner] more than {capacities[index]} {c.update} tweens at once; the list grows (raise its capacity)");
        }
    }

    static TweenCore Rent(TweenCore.Kind kind, object? target, float duration, TweenUpdate update = TweenUpdate.Frame, bool unscaled = false)
    {
        TweenCore.CheckSeconds(duration, nameof(duration));
        if (!initialised) Init();
        var c = pool.Count > 0 ? pool.Dequeue() : Allocate(fromPool: true);
        c.Begin(kind, target, duration, update, unscaled, TweenCore.ClockFor(update, unscaled));
        pending.Add(c);
        return c;
    }

    static TweenCore Allocate(bool fromPool = false)
    {
        var c = new TweenCore();
        allocated++;
        if (fromPool)
        {
            if (systemLogs) Log.Info($"[TweenRunner] pool grew to {allocated}");
            return c;
        }
        pool.Enqueue(c);
        return c;
    }

    static void Recycle(TweenCore c)
    {
        c.Clear();
        pool.Enqueue(c);
    }

    static TweenCore TransformCore(TweenCore.Kind kind, Transform target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Rent(kind, target, duration);
    }

    static Tween TransformTween(TweenCore.Kind kind, Transform target, Vector3 to, float duration)
    {
        var c = TransformCore(kind, target, duration);
        c.to = new Vector4(to, 0);
        return new Tween(c);
    }

    static Tween SetterTween(TweenCore.Kind kind, Vector4 from, Vector4 to, float duration, Delegate setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(kind, null, duration);
        c.setter = setter;
        c.from = from;
        c.to = to;
        return new Tween(c);
    }

    static Tween PropertyTween(TweenCore.Kind kind, object target, Delegate getter, Delegate setter, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(kind, target, duration);
        c.getter = getter;
        c.setter = setter;
        c.to = to;
        return new Tween(c);
    }

    static Tween NextTick(Action action, TweenUpdate update, TweenCore.Clock clock)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = Rent(TweenCore.Kind.Call, null, 0f, update);
        c.nextTick = true;
        c.clock = clock;
        c.start = TweenCore.Now(clock);
        c.call = action;
        return new Tween(c);
    }

    static int CountAlive(List<TweenCore> list)
    {
        int n = 0;
        foreach (var c in list) if (c.alive) n++;
        return n;
    }

    static int KillIn(List<TweenCore> list, object target, bool complete)
    {
        int n = 0, count = list.Count; // completions may start new work on the same target; it survives
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.alive || !(ReferenceEquals(c.target, target) || ReferenceEquals(c.owner, target))) continue;
            c.End(complete);
            n++;
        }
        return n;
    }

    /// <summary>Forgets all work and the routine host (the engine's reset).</summary>
    static void Reset()
    {
        foreach (var c in pending) Recycle(c);
        pending.Clear();
        foreach (var list in lists)
        {
            foreach (var c in list) Recycle(c);
            list.Clear();
        }
        Array.Clear(capacities);
        Array.Clear(warned);
        initialised = false;
        systemLogs = false;
        hostObject = null;
        host = null;
    }
}

/// <summary>The behaviour that runs the runner's process-wide routines.</summary>
internal sealed class RoutineHost : Behaviour { }
