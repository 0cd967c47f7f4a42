using System.Numerics;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>Stages of a car's route off the board, in the order they run.</summary>
public enum FinishStage
{
    WAITING = 0,
    MOVING_IN_PARKING = 1,
    ROTATING = 2,
    FINISHING = 3,
}

/// <summary>Where a car is on its finish route: the stage it is in, its pose when the stage began, and the road's end point.</summary>
public struct FinishSnap
{
    public FinishStage stage;
    public Vector3 position;
    public Vector3 euler;
    public Vector3 finishPosition;

    public void Save(FinishStage stage, Vector3 position, Vector3 euler)
    {
        this.stage = stage;
        this.position = position;
        this.euler = euler;
    }
}


/// <summary>
/// The geometry of a car's route off the board: where it leaves the lot, and the circles of the
/// forward quarter turn and of the reversing exit's two arcs. The car's routines walk it.
/// </summary>
public static class FinishRoute
{
    /// <summary>Radius of the forward quarter turn onto the road, units.</summary>
    public const float TURN_RADIUS = 2.5f;
    /// <summary>Deceleration and re-acceleration of the reversing exit's two arcs, units/s².</summary>
    public const float REVERSE_TURN_ACCELERATION = 400f;
    /// <summary>How far beyond the lot's edge a reversing car drives before its arcs.</summary>
    const float REVERSE_ROOM = 1.5f;

    /// <summary>
    /// Where a car at <paramref name="position"/> driving along <paramref name="direction"/> (a
    /// unit world axis) leaves a lot of <paramref name="lot"/> cells: on its edge, or 1.5 beyond it
    /// when reversing (room for the two arcs). y is 0.
    /// </summary>
    public static Vector3 EdgeTarget(Vector3 position, Vector3 direction, Vector2Int lot, bool reversing)
    {
        float w = lot.X, h = lot.Y, beyond = reversing ? REVERSE_ROOM : 0f;
        var p = position;
        if (Near(direction, Vector3.UnitZ)) return new Vector3(p.X, 0, h + beyond);
        if (Near(direction, -Vector3.UnitZ)) return new Vector3(p.X, 0, -beyond);
        if (Near(direction, Vector3.UnitX)) return new Vector3(w + beyond, 0, p.Z);
        return new Vector3(-beyond, 0, p.Z);
    }

    /// <summary>
    /// The point (c.x + k cos θ, c.y, c.z − k sin θ) for <paramref name="theta"/> in radians: on the
    /// circle of radius |k| round <paramref name="centre"/>, where a car turned to yaw θ runs along
    /// it. From a car's own position with k = r this is the centre of a circle of radius r on its
    /// right; with k = −r, on its left.
    /// </summary>
    public static Vector3 OnCircle(Vector3 centre, float k, float theta) =>
        new(centre.X + k * MathF.Cos(theta), centre.Y, centre.Z - k * MathF.Sin(theta));

    /// <summary>Seconds of the forward quarter turn at <paramref name="speed"/>.</summary>
    public static float TurnDuration(float speed) => MathF.PI / 2 * TURN_RADIUS / speed;

    /// <summary>
    /// The reversing exit's arcs for a car at <paramref name="speed"/>: each lasts speed ÷
    /// <see cref="REVERSE_TURN_ACCELERATION"/>, covers the distance of braking to rest in that time
    /// and is an eighth of a circle, so its radius is 4 × length ÷ π.
    /// </summary>
    public static (float duration, float length, float radius) ReverseArcs(float speed)
    {
        float duration = speed / REVERSE_TURN_ACCELERATION;
        float length = speed * duration / 2;
        return (duration, length, 4 * length / MathF.PI);
    }

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
