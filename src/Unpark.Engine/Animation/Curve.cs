namespace Unpark.Engine;

/// <summary>A value at a time; <see cref="Ease"/> shapes the way from this key to the next.</summary>
public readonly record struct CurveKey(float Time, float Value, EaseType Ease = EaseType.Linear);

/// <summary>
/// A single number over time, for progress and motion curves of UI animations. Keys are kept
/// in time order; before the first key the curve holds the first value, after the last the
/// last. Evaluating allocates nothing.
/// </summary>
public sealed class Curve
{
    readonly CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        this.keys = [.. keys.OrderBy(static k => k.Time)];
    }

    /// <summary>From (0, <paramref name="from"/>) to (<paramref name="duration"/>, <paramref name="to"/>) along <paramref name="ease"/>.</summary>
    public static Curve Between(float from, float to, float duration, EaseType ease = EaseType.Linear) =>
        new(new CurveKey(0, from, ease), new CurveKey(duration, to));

    public IReadOnlyList<CurveKey> Keys => keys;

    /// <summary>Number of keys; most users need at least two to play anything.</summary>
    public int Length => keys.Length;

    /// <summary>The value at <paramref name="time"/> (0 for a curve without keys).</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time >= keys[i].Time) continue;
            var a = keys[i - 1];
            float t = (time - a.Time) / (keys[i].Time - a.Time);
            return a.Value + (keys[i].Value - a.Value) * Engine.Ease.Evaluate(a.Ease, t);
        }
        return keys[^1].Value;
    }
}
