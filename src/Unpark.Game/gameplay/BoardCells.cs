using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>
/// A rectangle of whole cells in world cell coordinates: column x covers world x from x to x + 1,
/// row z (counted from the lot's near edge, z = 0) covers world z from z to z + 1. The maxima are
/// exclusive, so an empty rectangle has no cells.
/// </summary>
public readonly struct CellRect(int minX, int minZ, int maxX, int maxZ)
{
    /// <summary>How far a body may reach into a cell, or stop short of one, and still count as on its edge.</summary>
    public const float TOLERANCE = 1e-3f;

    public int MinX { get; } = minX;
    public int MinZ { get; } = minZ;
    public int MaxX { get; } = maxX;
    public int MaxZ { get; } = maxZ;

    public bool IsEmpty => MaxX <= MinX || MaxZ <= MinZ;

    public bool Overlaps(CellRect o) =>
        !IsEmpty && !o.IsEmpty && MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;

    public bool Contains(CellRect o) =>
        o.IsEmpty || (MinX <= o.MinX && o.MaxX <= MaxX && MinZ <= o.MinZ && o.MaxZ <= MaxZ);

    public CellRect Intersect(CellRect o) =>
        new(Math.Max(MinX, o.MinX), Math.Max(MinZ, o.MinZ), Math.Min(MaxX, o.MaxX), Math.Min(MaxZ, o.MaxZ));

    /// <summary>These cells with the columns (<paramref name="alongX"/>) or the rows replaced by <paramref name="min"/> to <paramref name="max"/>.</summary>
    public CellRect WithRange(bool alongX, int min, int max) =>
        alongX ? new(min, MinZ, max, MaxZ) : new(MinX, min, MaxX, max);

    /// <summary>The cells a box of half size <paramref name="half"/> (x, z) round <paramref name="centre"/> reaches into.</summary>
    public static CellRect Covering(Vector3 centre, Vector2 half) => new(
        (int)MathF.Floor(centre.X - half.X + TOLERANCE), (int)MathF.Floor(centre.Z - half.Y + TOLERANCE),
        (int)MathF.Ceiling(centre.X + half.X - TOLERANCE), (int)MathF.Ceiling(centre.Z + half.Y - TOLERANCE));

    /// <summary>The cells an element of <paramref name="size"/> anchored at board cell <paramref name="anchor"/> turned by <paramref name="angle"/> stands on, on a lot <paramref name="levelHeight"/> rows high.</summary>
    public static CellRect Footprint(Vector2Int size, Vector2Int anchor, int angle, int levelHeight)
    {
        var centre = Placement.WorldPosition(size, anchor, angle, levelHeight);
        bool alongX = ((angle % 180) + 180) % 180 != 0;
        var half = alongX ? new Vector2(size.Y, size.X) * 0.5f : new Vector2(size.X, size.Y) * 0.5f;
        return Covering(centre, half);
    }

    public override string ToString() => $"[{MinX}..{MaxX}) x [{MinZ}..{MaxZ})";
}

/// <summary>
/// Who holds which cell of the lot. The cells are the arbiter of where a car may go: a driving
/// car never enters a cell that another car or a blocking obstacle holds, whatever the physics
/// reports. Cells outside the lot are road and never held. A parked or jolting car holds the
/// cells it rests on, a driving car every cell its body reaches into, a leaving car the cells of
/// its lane between its rear and the lot's edge; an obstacle holds its footprint while it blocks
/// (a gate only while its barrier is up). Read from the cars and obstacles on the board whenever
/// asked, so that nothing can go stale.
/// </summary>
public static class BoardCells
{
    /// <summary>The current lot's cells.</summary>
    public static CellRect Lot => LevelController.CurrentLevel is { } level ? new CellRect(0, 0, level.size.X, level.size.Y) : default;

    /// <summary>
    /// What holds a cell of <paramref name="cells"/> ahead of <paramref name="mover"/>'s front, which
    /// stands at <paramref name="front"/> along <paramref name="direction"/> (a unit world axis): the
    /// one whose near edge comes first, with that edge's position along the direction in
    /// <paramref name="edge"/>. Holders behind the front are left out: driving away from them
    /// takes the car into none of their cells.
    /// </summary>
    public static Component? FirstInTheWay(MovableController mover, CellRect cells, Vector3 direction, float front, out float edge)
    {
        var lot = Lot;
        Component? first = null;
        edge = float.PositiveInfinity;
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car != mover && car.GameObject.ActiveInHierarchy) Consider(car, car.Cells.Intersect(lot), cells, direction, front, ref first, ref edge);
        }
        var obstacles = LevelObjectsSpawner.Obstacles;
        for (int i = 0; i < obstacles.Count; i++)
        {
            var obstacle = obstacles[i];
            if (obstacle.Blocks && obstacle.GameObject.ActiveInHierarchy) Consider(obstacle, obstacle.Cells, cells, direction, front, ref first, ref edge);
        }
        return first;
    }

    static void Consider(Component holder, CellRect held, CellRect cells, Vector3 direction, float front, ref Component? first, ref float edge)
    {
        if (!held.Overlaps(cells)) return;
        float near = NearEdge(held, direction);
        if (near < front - CellRect.TOLERANCE || near >= edge) return;
        first = holder;
        edge = near;
    }

    /// <summary>Whether a car on the board holds any of <paramref name="cells"/>.</summary>
    public static bool AnyCarOn(CellRect cells)
    {
        var lot = Lot;
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
            if (cars[i].GameObject.ActiveInHierarchy && cars[i].Cells.Intersect(lot).Overlaps(cells)) return true;
        return false;
    }

    /// <summary>Where a body moving along <paramref name="direction"/> first meets <paramref name="cells"/>, as a distance along the direction.</summary>
    static float NearEdge(CellRect cells, Vector3 direction) =>
        direction.X > 0.5f ? cells.MinX : direction.X < -0.5f ? -cells.MaxX : direction.Z > 0.5f ? cells.MinZ : -cells.MaxZ;
}
