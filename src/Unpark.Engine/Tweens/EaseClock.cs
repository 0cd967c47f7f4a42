using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// The clock of a value eased over time by its owner, one <see cref="Step"/> a frame: the time
/// adds up the steps' seconds, <see cref="Value(float, float)"/> eases between two ends, and the
/// first step at or past the duration stops the clock on exactly the end value. A plain struct
/// held in a field or a routine's local, so easing allocates nothing.
/// </summary>
public struct EaseClock
{
    float duration, elapsed;
    EaseType ease;
    int startFrame;
    bool running, skipStartFrame;

    /// <summary>A running clock; see <see cref="Start"/>.</summary>
    public EaseClock(float duration, EaseType ease = EaseType.Linear, bool skipStartFrame = false) =>
        Start(duration, ease, skipStartFrame);

    /// <summary>Between its start and the step that reaches the duration.</summary>
    public readonly bool IsRunning => running;

    /// <summary>Seconds stepped since the start.</summary>
    public readonly float Elapsed => elapsed;

    /// <summary>Elapsed over duration, not clamped: past 1 on the step that ends the clock.</summary>
    public readonly float Fraction => elapsed / duration;

    /// <summary>The eased fraction, 0 to 1 (back and elastic curves leave that range in between).</summary>
    public readonly float Progress => Ease.Evaluate(ease, elapsed / duration);

    /// <summary>
    /// Starts from zero over <paramref name="duration"/> seconds. With
    /// <paramref name="skipStartFrame"/> a step in the frame of the start does nothing, so the
    /// first one that counts is the next frame's.
    /// </summary>
    public void Start(float duration, EaseType ease = EaseType.Linear, bool skipStartFrame = false)
    {
        this.duration = TweenCore.CheckSeconds(duration, nameof(duration));
        this.ease = ease;
        this.skipStartFrame = skipStartFrame;
        startFrame = Time.FrameCount;
        elapsed = 0;
        running = true;
    }

    /// <summary>Stops the clock where it is; its values are the end values from now on.</summary>
    public void Stop() => running = false;

    /// <summary>
    /// Adds <paramref name="seconds"/>; reaching the duration stops the clock. False when nothing
    /// was added: the clock is not running, or this is the start frame it skips.
    /// </summary>
    public bool Step(float seconds)
    {
        if (!running || (skipStartFrame && Time.FrameCount == startFrame)) return false;
        elapsed += seconds;
        if (elapsed >= duration) running = false;
        return true;
    }

    /// <summary><paramref name="from"/> + (<paramref name="to"/> − <paramref name="from"/>) · <see cref="Progress"/>; exactly <paramref name="to"/> once the clock has stopped.</summary>
    public readonly float Value(float from, float to) => running ? from + (to - from) * Progress : to;

    /// <inheritdoc cref="Value(float, float)"/>
    public readonly Vector3 Value(Vector3 from, Vector3 to) => running ? from + (to - from) * Progress : to;
}
