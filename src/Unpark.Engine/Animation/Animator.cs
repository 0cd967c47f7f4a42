using System.Numerics;

namespace Unpark.Engine;

/// <summary>A state of an animator: a clip (or none) and where it goes when the clip ends.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state that follows when a non-looping clip ends; null returns to the controller's default state.</summary>
    public string? Next { get; set; }

    public int NameHash { get; } = Animator.StringToHash(name);
}

/// <summary>A change of state when a trigger is set: from one state, or from any (<see cref="From"/> null).</summary>
public sealed record AnimatorTransition(string? From, string To, int Trigger, float Duration = 0f);

/// <summary>
/// The shared definition of a state machine: states, the default (idle) state and trigger
/// transitions. Build it once per template; many animators may share it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> states = [];
    readonly List<AnimatorTransition> transitions = [];

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;
    internal List<AnimatorTransition> TransitionList => transitions;

    /// <summary>The state entered first and returned to when a clip ends; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, string? next = null)
    {
        if (FindState(name) is not null) throw new ArgumentException($"animator state \"{name}\" exists already");
        var s = new AnimatorState(name, clip) { Next = next };
        states.Add(s);
        DefaultState ??= name;
        return s;
    }

    /// <summary>When <paramref name="trigger"/> is set while in <paramref name="from"/> (null: any state), go to <paramref name="to"/>.</summary>
    public AnimatorController AddTransition(string? from, string to, string trigger, float duration = 0f)
    {
        if (FindState(to) is null) throw new ArgumentException($"no animator state \"{to}\"");
        transitions.Add(new AnimatorTransition(from, to, Animator.StringToHash(trigger), duration));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object's transform and its descendants.
/// Triggers (by <see cref="StringToHash"/> id) stay set until a transition uses them or they
/// are reset. Animators advance after Update, routines and tweens, on scaled time unless
/// <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    AnimatorState? current;
    float stateTime;
    readonly List<int> triggers = [];
    readonly Dictionary<AnimationClip, Transform?[]> bindings = [];

    // A transition blends from the pose at its start to the new clip over its duration.
    Vector3[] fromPose = new Vector3[8];
    float blendTime, blendDuration;

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; current = null; stateTime = 0; triggers.Clear(); bindings.Clear(); blendDuration = 0; }
    }

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>A stable id of a name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetTrigger(int id) { if (!triggers.Contains(id)) triggers.Add(id); }
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => triggers.Remove(id);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public bool IsTriggerSet(int id) => triggers.Contains(id);

    /// <summary>The state playing now (the default state before the first frame).</summary>
    public string? CurrentStateName => (current ?? DefaultState())?.Name;

    public bool IsInState(string name) => CurrentStateName == name;

    /// <summary>Blending into the current state from the previous pose.</summary>
    public bool IsInTransition => blendDuration > 0 && blendTime < blendDuration;

    /// <summary>Time in the current state over its clip length (above 1 once a held clip has ended).</summary>
    public float NormalizedTime => current?.Clip is { Length: > 0 } c ? stateTime / c.Length : 0;

    /// <summary>Switches to a state at once, its clip from <paramref name="normalizedTime"/> of its length.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.FindState(stateName);
        if (s is null) { Log.Warning($"Animator on {Name}: no state \"{stateName}\""); return; }
        Enter(s, 0);
        stateTime = normalizedTime * (s.Clip?.Length ?? 0);
        Apply(s, stateTime, 1);
    }

    protected internal override void OnEnable() => RenderSystem.AddAnimator(this);
    protected internal override void OnDisable() => RenderSystem.RemoveAnimator(this);

    AnimatorState? DefaultState() =>
        controller?.DefaultState is { } d ? controller.FindState(d) : null;

    /// <summary>One frame: triggered transitions, then the clip advances; an ended clip goes to the next or the default state.</summary>
    internal void Advance()
    {
        if (controller is null) return;
        if (current is null)
        {
            var d = DefaultState();
            if (d is null) return;
            Enter(d, 0);
        }
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;

        foreach (var t in controller.TransitionList)
        {
            if (t.From is not null && t.From != current!.Name) continue;
            if (!triggers.Remove(t.Trigger)) continue;
            Enter(controller.FindState(t.To)!, t.Duration);
            dt = 0; // the new state's first pose this frame is its start
            break;
        }

        var s = current!;
        stateTime += dt * s.Speed;
        if (blendDuration > 0) blendTime += dt;
        var clip = s.Clip;
        if (clip is not null && !clip.Loop && stateTime >= clip.Length)
        {
            Apply(s, clip.Length, 1);
            var next = s.Next is { } n ? controller.FindState(n) : DefaultState();
            if (next is not null && next != s) { Enter(next, 0); Apply(next, 0, 1); }
            return;
        }
        if (clip is not null && clip.Loop && clip.Length > 0) stateTime %= clip.Length;
        Apply(s, stateTime, blendDuration > 0 ? Math.Clamp(blendTime / blendDuration, 0, 1) : 1);
    }

    void Enter(AnimatorState s, float duration)
    {
        current = s;
        stateTime = 0;
        blendTime = 0;
        blendDuration = duration > 0 && s.Clip is not null ? duration : 0;
        if (blendDuration > 0) CapturePose(s.Clip!);
    }

    Transform?[] Bind(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var b)) return b;
        b = new Transform?[clip.Curves.Count];
        for (int i = 0; i < b.Length; i++)
        {
            var path = clip.Curves[i].Path;
            b[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (b[i] is null) Log.Warning($"Animator on {Name}: clip {clip.Name} animates missing \"{path}\"");
        }
        bindings[clip] = b;
        return b;
    }

    void CapturePose(AnimationClip clip)
    {
        var targets = Bind(clip);
        if (fromPose.Length < targets.Length) fromPose = new Vector3[targets.Length];
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] is { } t) fromPose[i] = Read(t, clip.Curves[i].Property);
    }

    void Apply(AnimatorState s, float time, float weight)
    {
        if (s.Clip is not { } clip) return;
        var targets = Bind(clip);
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t is null) continue;
            var curve = clip.Curves[i];
            var v = curve.Evaluate(time);
            if (weight < 1 && curve.Property != AnimatedProperty.Active)
            {
                var from = fromPose[i];
                if (curve.Property == AnimatedProperty.LocalEulerAngles)
                    from = v + new Vector3(Mathf.DeltaAngle(v.X, from.X), Mathf.DeltaAngle(v.Y, from.Y), Mathf.DeltaAngle(v.Z, from.Z));
                v = Vector3.Lerp(from, v, weight);
            }
            Write(t, curve.Property, v);
        }
    }

    static Vector3 Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => t.LocalPosition,
        AnimatedProperty.LocalEulerAngles => t.LocalEulerAngles,
        AnimatedProperty.LocalScale => t.LocalScale,
        _ => new Vector3(t.GameObject.ActiveSelf ? 1 : 0, 0, 0),
    };

    static void Write(Transform t, AnimatedProperty p, Vector3 v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: t.LocalRotation = Rotation.Euler(v); break;
            case AnimatedProperty.LocalScale: t.LocalScale = v; break;
            case AnimatedProperty.Active: t.GameObject.SetActive(v.X >= 0.5f); break;
        }
    }
}
