namespace Unpark.Engine;

/// <summary>Which pass of the frame advances a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Once a frame, after Update and routines (the default).</summary>
    Frame,
    /// <summary>Each fixed step, after FixedUpdate and before the physics step; advances by the fixed step.</summary>
    Fixed,
    /// <summary>Once a frame, after LateUpdate.</summary>
    Late,
}

/// <summary>
/// Handle of a started tween, delayed call or next-frame/next-step call. The work itself is
/// pooled: once it has ended and its slot is reused, an old handle no longer reaches it (it is
/// inactive and its setters and Kill do nothing). The default handle was never started.
/// Setters return the handle so that they chain; call them in the frame the tween starts.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenCore? core;
    readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    TweenCore? Live => core is not null && core.version == version && core.alive ? core : null;

    /// <summary>Started and not yet completed or killed (also while waiting out its delay).</summary>
    public bool IsActive => Live is not null;

    /// <summary>
    /// Ran to its end (or was killed with completion). A handle of work that ended long ago,
    /// after its slot was reused many times, reports false.
    /// </summary>
    public bool IsCompleted => core is not null && core.CompletedAt(version);

    /// <summary>Stops the tween. With <paramref name="complete"/> it jumps to its end value and
    /// its completion callback runs now. Safe from any callback; does nothing once it has ended.</summary>
    public void Kill(bool complete = false) => Live?.End(complete);

    /// <summary>The easing curve of the motion (linear by default).</summary>
    public Tween SetEase(EaseType ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before the motion starts; the start value is read when it ends.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.delay = TweenCore.CheckSeconds(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Advance on unscaled time (runs while the time scale is 0). Fixed-step tweens
    /// always advance by the fixed step.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } c) c.SetClockMode(c.update, unscaled);
        return this;
    }

    /// <summary>Moves the tween to another pass of the frame. A tween already advanced by its
    /// old pass moves at that pass's next run.</summary>
    public Tween SetUpdate(TweenUpdate update)
    {
        if (Live is { } c) c.SetClockMode(update, c.unscaled);
        return this;
    }

    /// <summary>Stop silently, without completion, once this object is destroyed (transform
    /// tweens already stop with their transform).</summary>
    public Tween SetOwner(EngineObject? owner)
    {
        if (Live is { } c) c.owner = owner;
        return this;
    }

    /// <summary>Runs once when the tween reaches its end (not when it is killed without
    /// completion or stops with a destroyed target). It may start new tweens on the same target.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) { c.onComplete = callback; c.onCompleteWithState = null; c.state = null; }
        return this;
    }

    /// <summary>Completion with a state object, so that a static lambda needs no closure.</summary>
    public Tween OnComplete(Action<object?> callback, object? state)
    {
        if (Live is { } c) { c.onComplete = null; c.onCompleteWithState = callback; c.state = state; }
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
