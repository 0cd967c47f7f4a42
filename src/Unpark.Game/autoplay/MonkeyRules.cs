using System.Globalization;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Autoplay;

/// <summary>
/// The rules a monkey run checks after every frame, each answering what is wrong (null when all
/// is well). The board is read from where the cars and obstacles stand in the world.
/// </summary>
public static class MonkeyRules
{
    const float EPS = 1e-3f;

    /// <summary>
    /// Instances a pool may hold: <see cref="POOL_LIMIT"/>, or twice what it held when first seen
    /// if that is more. A pool that keeps growing leaks its elements.
    /// </summary>
    public const int POOL_LIMIT = 64;

    // What holds each cell: a car or an obstacle, named only when a rule breaks.
    static readonly Dictionary<Vector2Int, Behaviour> taken = [];

    static MonkeyRules() => ProcessState.OnReset(static () => taken.Clear());

    /// <summary>
    /// Every car at rest (not driving, jolting or leaving) stands on whole cells of the lot, turned
    /// by a multiple of 90°, on no cell another car or a blocking obstacle holds; a driving car's
    /// body reaches into none of those cells.
    /// </summary>
    public static string? Board()
    {
        if (LevelController.CurrentLevel is not { } level) return null;
        taken.Clear();
        foreach (var o in LevelObjectsSpawner.Obstacles)
        {
            if (!o.GameObject.ActiveInHierarchy || !o.Blocks) continue; // an open gate lets cars stand in it
            foreach (var c in o.Data.GetGridCells()) taken[c] = o;
        }
        var cars = LevelObjectsSpawner.Movables;
        foreach (var car in cars)
        {
            if (!car.GameObject.ActiveInHierarchy || car.IsMoving || car.IsCollisionMovement || car.IsFinishing) continue;
            float yaw = car.Euler.Y;
            if (MathF.Abs(yaw - 90 * MathF.Round(yaw / 90)) > EPS) return $"{Name(car)} parked turned to {F(yaw)}°";
            if (MathF.Abs(car.Position.Y) > EPS) return $"{Name(car)} parked off the ground at {car.Position}";
            var (min, max) = Body(car);
            if (MathF.Abs(min.X - MathF.Round(min.X)) > EPS || MathF.Abs(min.Y - MathF.Round(min.Y)) > EPS)
                return $"{Name(car)} parked between cells at {car.Position}";
            for (int x = (int)MathF.Round(min.X); x < (int)MathF.Round(max.X); x++)
                for (int z = (int)MathF.Round(min.Y); z < (int)MathF.Round(max.Y); z++)
                {
                    var c = new Vector2Int(x, level.size.Y - 1 - z);
                    if (c.X < 0 || c.Y < 0 || c.X >= level.size.X || c.Y >= level.size.Y) return $"{Name(car)} parked off the lot on cell {c}";
                    if (taken.TryGetValue(c, out var other)) return $"{Name(car)} parked on cell {c} of {Name(other)}";
                    taken[c] = car;
                }
        }
        foreach (var car in cars)
        {
            if (!car.GameObject.ActiveInHierarchy || !car.IsMoving || car.IsCollisionMovement || car.IsFinishing) continue;
            var (min, max) = Body(car);
            for (int x = (int)MathF.Floor(min.X + EPS); x < (int)MathF.Ceiling(max.X - EPS); x++)
                for (int z = (int)MathF.Floor(min.Y + EPS); z < (int)MathF.Ceiling(max.Y - EPS); z++)
                {
                    var c = new Vector2Int(x, level.size.Y - 1 - z);
                    if (taken.TryGetValue(c, out var other)) return $"driving {Name(car)} at {car.Position} is inside cell {c} of {Name(other)}";
                }
        }
        return null;
    }

    /// <summary>The balance is what the run started with plus what was paid in, minus what was spent, and never negative.</summary>
    public static string? Balance(int balance, int expected)
    {
        if (balance < 0) return $"the balance is negative: {N(balance)}";
        if (balance != expected) return $"the balance is {N(balance)} coins, but rewards paid minus purchases make {N(expected)}";
        return null;
    }

    /// <summary>Instances every registered pool holds now, by pool name.</summary>
    public static void PoolSizes(Dictionary<string, int> into)
    {
        into.Clear();
        if (PoolManager.Instance is not { } manager) return;
        foreach (var pool in manager.poolsList)
        {
            int n = pool.pooledObjects.Count;
            foreach (var list in pool.multiPooledObjects) n += list.Count;
            into[pool.name] = into.TryGetValue(pool.name, out int before) ? before + n : n;
        }
    }

    /// <summary>A pool holds more instances than its limit; <paramref name="first"/> keeps each pool's size when first seen.</summary>
    public static string? Pools(Dictionary<string, int> sizes, Dictionary<string, int> first)
    {
        foreach (var (name, n) in sizes)
        {
            if (!first.TryGetValue(name, out int start)) first[name] = start = n;
            int limit = Math.Max(POOL_LIMIT, 2 * start);
            if (n > limit) return $"pool \"{name}\" holds {N(n)} instances (at most {N(limit)})";
        }
        return null;
    }

    static string Name(Behaviour holder) => holder switch
    {
        MovableController car => $"car {car.Data.element.Name} from {car.Data.position}",
        ObstacleController o => $"obstacle {o.Data.element.Name} at {o.Data.position}",
        _ => holder.GameObject.Name,
    };

    /// <summary>The car's footprint on the ground plane (x, z), from its pose.</summary>
    static (Vector2 Min, Vector2 Max) Body(MovableController car)
    {
        var size = car.Data.element.Size;
        bool alongX = MathF.Abs(MathF.Sin(car.Euler.Y * MathF.PI / 180)) > 0.5f;
        var half = alongX ? new Vector2(size.Y, size.X) * 0.5f : new Vector2(size.X, size.Y) * 0.5f;
        var centre = new Vector2(car.Position.X, car.Position.Z);
        return (centre - half, centre + half);
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
