using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// One pooled piece of timed work: a tween, a delayed call or a next-tick call. Every reuse
/// starts a new life with a new version, which is what keeps old handles from reaching it.
/// </summary>
internal sealed class TweenCore
{
    internal enum Kind : byte
    {
        Call, Position, LocalPosition, LocalScale, Rotation, LocalEuler,
        FloatSetter, Vector2Setter, Vector3Setter, ColorSetter,
        FloatProperty, Vector2Property, Vector3Property, ColorProperty,
    }

    internal enum Clock : byte { Scaled, Unscaled, Fixed, Frames }

    const double FixedSlack = 1e-6;

    internal int version;
    // Bit (life & 63) tells whether that life completed, so recent stale handles still answer.
    ulong completedBits;

    internal bool alive, completed, begun;
    // A next-tick call fires at the first pass whose clock is past its start, with no duration.
    internal bool nextTick;
    internal bool unscaled;
    internal Kind kind;
    internal Clock clock;
    internal TweenUpdate update;
    internal EaseType ease;
    internal double start;
    internal float delay, duration;
    internal Vector4 from, to;
    internal Quaternion fromRotation, toRotation;
    internal object? target;
    internal EngineObject? owner;
    internal Delegate? getter, setter;
    internal Action? call, onComplete;
    internal Action<object?>? onCompleteWithState;
    internal object? state;

    internal void Begin(Kind kind, object? target, float duration, TweenUpdate update, bool unscaled, Clock clock)
    {
        version++;
        completedBits &= ~LifeBit(version);
        alive = true;
        completed = begun = nextTick = false;
        this.kind = kind;
        this.target = target;
        this.duration = duration;
        this.update = update;
        this.unscaled = unscaled;
        this.clock = clock;
        start = Now(clock);
        ease = EaseType.Linear;
        delay = 0;
    }

    /// <summary>Drops every reference so the pool keeps nothing alive.</summary>
    internal void Clear()
    {
        alive = false;
        target = null; owner = null; getter = null; setter = null;
        call = null; onComplete = null; onCompleteWithState = null; state = null;
    }

    internal bool CompletedAt(int life)
    {
        if (life == version) return completed;
        uint age = unchecked((uint)(version - life));
        return age < 64 && (completedBits & LifeBit(life)) != 0;
    }

    static ulong LifeBit(int life) => 1UL << (life & 63);

    internal static Clock ClockFor(TweenUpdate update, bool unscaled) =>
        update == TweenUpdate.Fixed ? Clock.Fixed : unscaled ? Clock.Unscaled : Clock.Scaled;

    internal static double Now(Clock clock) => clock switch
    {
        Clock.Scaled => Time.time,
        Clock.Unscaled => Time.unscaledTime,
        Clock.Fixed => Time.fixedTime,
        _ => Time.FrameCount,
    };

    internal static float CheckSeconds(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(name, seconds, "tween times must be finite seconds, not negative");
        return seconds;
    }

    /// <summary>Changes the pass and time base; time already elapsed carries over to the new clock.</summary>
    internal void SetClockMode(TweenUpdate newUpdate, bool newUnscaled)
    {
        update = newUpdate;
        unscaled = newUnscaled;
        if (nextTick) return;
        var newClock = ClockFor(newUpdate, newUnscaled);
        if (newClock == clock) return;
        start = Now(newClock) - (Now(clock) - start);
        clock = newClock;
    }

    bool TargetGone => (target is EngineObject t && t.IsDestroyed) || (owner is not null && owner.IsDestroyed);

    /// <summary>Advances by the clock; a destroyed target or owner ends it silently.</summary>
    internal void Advance()
    {
        if (TargetGone) { alive = false; return; }
        double now = Now(clock);
        if (nextTick)
        {
            if (now > start) End(true);
            return;
        }
        double runStart = start + delay;
        if (now < runStart) return;
        if (!begun)
        {
            begun = true;
            CaptureFrom();
        }
        // Same comparison as a routine's timed wait, so a tween and a wait of equal length end in
        // the same frame. Fixed time sums a float step, which falls short of whole seconds by a
        // hair: 25 steps are half a second.
        double end = runStart + duration - (clock == Clock.Fixed ? FixedSlack : 0);
        if (now >= end) { End(true); return; }
        float e = Ease.Evaluate(ease, (float)((now - runStart) / duration));
        if (kind == Kind.Rotation) Write(default, Quaternion.Slerp(fromRotation, toRotation, e));
        else Write(from + (to - from) * e, default);
    }

    /// <summary>Ends this life; with completion the end value is written and the callbacks run.</summary>
    internal void End(bool complete)
    {
        if (!alive) return;
        alive = false;
        if (!complete) return;
        completed = true;
        completedBits |= LifeBit(version);
        if (kind != Kind.Call && !TargetGone)
        {
            try { Write(to, toRotation); }
            catch (Exception e) { Log.Error($"tween on {Describe()} failed at its end: {e}"); }
        }
        var c = call;
        var done = onComplete;
        var doneWithState = onCompleteWithState;
        var s = state;
        if (c is not null) Invoke(c, null, null);
        if (done is not null) Invoke(done, null, null);
        if (doneWithState is not null) Invoke(null, doneWithState, s);
    }

    void Invoke(Action? action, Action<object?>? withState, object? s)
    {
        try
        {
            if (action is not null) action();
            else withState!(s);
        }
        catch (Exception e) { Log.Error($"completion of a tween on {Describe()} failed: {e}"); }
    }

    void CaptureFrom()
    {
        var t = target as Transform;
        switch (kind)
        {
            case Kind.Position: from = new Vector4(t!.Position, 0); break;
            case Kind.LocalPosition: from = new Vector4(t!.LocalPosition, 0); break;
            case Kind.LocalScale: from = new Vector4(t!.LocalScale, 0); break;
            case Kind.Rotation: fromRotation = t!.Rotation; break;
            case Kind.LocalEuler: from = new Vector4(t!.LocalEulerAngles, 0); break;
            case Kind.FloatProperty: from = new Vector4(((Func<object, float>)getter!)(target!), 0, 0, 0); break;
            case Kind.Vector2Property: from = new Vector4(((Func<object, Vector2>)getter!)(target!), 0, 0); break;
            case Kind.Vector3Property: from = new Vector4(((Func<object, Vector3>)getter!)(target!), 0); break;
            case Kind.ColorProperty: from = ((Func<object, Color>)getter!)(target!).ToVector4(); break;
        }
    }

    void Write(Vector4 v, Quaternion q)
    {
        var t = target as Transform;
        switch (kind)
        {
            case Kind.Position: t!.Position = V3(v); break;
            case Kind.LocalPosition: t!.LocalPosition = V3(v); break;
            case Kind.LocalScale: t!.LocalScale = V3(v); break;
            case Kind.Rotation: t!.Rotation = q; break;
            case Kind.LocalEuler: t!.LocalEulerAngles = V3(v); break;
            case Kind.FloatSetter: ((Action<float>)setter!)(v.X); break;
            case Kind.Vector2Setter: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case Kind.Vector3Setter: ((Action<Vector3>)setter!)(V3(v)); break;
            case Kind.ColorSetter: ((Action<Color>)setter!)(Color.FromVector4(v)); break;
            case Kind.FloatProperty: ((Action<object, float>)setter!)(target!, v.X); break;
            case Kind.Vector2Property: ((Action<object, Vector2>)setter!)(target!, new Vector2(v.X, v.Y)); break;
            case Kind.Vector3Property: ((Action<object, Vector3>)setter!)(target!, V3(v)); break;
            case Kind.ColorProperty: ((Action<object, Color>)setter!)(target!, Color.FromVector4(v)); break;
        }
    }

    static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    internal string Describe() => target is EngineObject o ? $"{o.Name} ({kind})" : kind.ToString();
}
