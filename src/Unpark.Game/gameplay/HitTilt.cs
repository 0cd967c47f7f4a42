using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The tilt a car or obstacle plays when it is hit, advanced once a frame by its owner: the body
/// part's local angles ease through the game's tilt keyframes, keyframe k heading for the tilt
/// axis × its offset + the part's base angles. Each keyframe advances with the frame time and
/// ends on the first frame at or past its duration; the first step is the frame after the start.
/// At the end the part gets back the angles it had at the start.
/// </summary>
internal struct HitTilt
{
    Transform? part;
    Vector3 axis, baseAngles, saved, start;
    int key, startFrame;
    float time;

    /// <summary>The keyframes of the running game; none without a game controller.</summary>
    public static CollisionData[] Keyframes => GameController.Instance?.gameConfigurations?.collisionData ?? [];

    public readonly bool Running => part is not null;

    /// <summary>
    /// The axis the body part of an element turned to <paramref name="yaw"/> degrees tilts about
    /// when a car driving along <paramref name="direction"/> hits it; <paramref name="partYaw"/> is
    /// the part's rest yaw in the element, degrees.
    /// </summary>
    public static Vector3 Axis(Vector3 direction, float yaw, float partYaw)
    {
        float a = IsYaw(yaw, 90) || IsYaw(yaw, 270) ? 1 : -1;
        float b = IsYaw(yaw, 0) || IsYaw(yaw, 180) ? 1 : -1;
        return Vector3.Transform(new Vector3(direction.Z * a, 0, direction.X * b), Engine.Rotation.Euler(0, yaw + partYaw, 0));
    }

    /// <summary>Starts the tilt; false when there is nothing to play (no keyframes).</summary>
    public bool Begin(Transform part, Vector3 axis, Vector3 baseAngles)
    {
        End();
        if (Keyframes.Length == 0) return false;
        this.part = part;
        this.axis = axis;
        this.baseAngles = baseAngles;
        saved = start = part.LocalEulerAngles;
        key = 0;
        time = 0;
        startFrame = Time.FrameCount;
        return true;
    }

    /// <summary>One frame of the tilt; true on the frame it ends.</summary>
    public bool Advance(float dt)
    {
        if (part is null || Time.FrameCount == startFrame) return false;
        var keys = Keyframes;
        if (key >= keys.Length) { End(); return true; }
        var k = keys[key];
        var target = axis * k.offset + baseAngles;
        time += dt;
        var value = start + (target - start) * Ease.Evaluate(k.easeFunction, time / k.duration);
        part.LocalEulerAngles = value;
        if (time < k.duration) return false;
        start = value;
        time = 0;
        if (++key < keys.Length) return false;
        End();
        return true;
    }

    /// <summary>Whether <paramref name="yaw"/> is the right angle <paramref name="angle"/>, up to float noise of the transform's angles.</summary>
    static bool IsYaw(float yaw, float angle) => MathF.Abs(Mathf.DeltaAngle(yaw, angle)) < 1e-3f;

    /// <summary>Stops the tilt and puts the part back.</summary>
    public void End()
    {
        if (part is not null) part.LocalEulerAngles = saved;
        part = null;
    }
}
