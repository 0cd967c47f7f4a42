using System.Numerics;

namespace Unpark.Engine;

/// <summary>What a curve of a clip drives on its target transform.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees, interpolated per angle (so 0 → 370 turns a whole round and more).</summary>
    LocalEulerAngles,
    LocalScale,
    /// <summary>The target object's active flag: x ≥ 0.5 is active. Steps, never blends.</summary>
    Active,
}

/// <summary>How a key blends into the next one.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Slow in and out (smoothstep).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>A value at a time (seconds from the clip's start).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>Keys of one property of one transform, found by <see cref="Path"/> ("" is the animator's own, "Body/Door" a descendant).</summary>
public sealed class AnimationCurve
{
    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => keys;
    readonly Keyframe[] keys;

    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"a curve of {property} on \"{path}\" needs at least one key");
        Path = path;
        Property = property;
        this.keys = [.. keys.OrderBy(k => k.Time)];
    }

    public float EndTime => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/>; before the first key the first value, after the last the last.</summary>
    public Vector3 Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time >= keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float t = (time - a.Time) / (b.Time - a.Time);
            t = a.Interpolation switch
            {
                KeyInterpolation.Step => 0,
                KeyInterpolation.Smooth => t * t * (3 - 2 * t),
                _ => t,
            };
            return Property == AnimatedProperty.Active ? a.Value : Vector3.Lerp(a.Value, b.Value, t);
        }
        return keys[^1].Value;
    }
}

/// <summary>A keyframed animation of transforms under an animator.</summary>
public sealed class AnimationClip(string name, params AnimationCurve[] curves)
{
    public string Name { get; } = name;
    public IReadOnlyList<AnimationCurve> Curves { get; } = curves;

    /// <summary>Seconds; the time of the last key of any curve unless set.</summary>
    public float Length { get; set; } = curves.Length == 0 ? 0 : curves.Max(c => c.EndTime);

    /// <summary>Starts again at the end instead of finishing.</summary>
    public bool Loop { get; set; }
}
