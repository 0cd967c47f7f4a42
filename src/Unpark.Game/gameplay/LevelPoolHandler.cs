using System.Globalization;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;

namespace Unpark.Game.Gameplay;

/// <summary>One object pool per car type and per obstacle type, built from the selected skins' templates.</summary>
public static class LevelPoolHandler
{
    /// <summary>Instances each pool starts with; pools grow when empty.</summary>
    public const int POOL_SIZE = 5;

    // Keys are the type assets themselves: the types do not override equality, so lookups go by identity.
    static Dictionary<Obstacle, Pool> obstaclePools = [];
    static Dictionary<MovableObject, Pool> movablePools = [];

    static LevelPoolHandler() => ProcessState.OnReset(ResetState);

    /// <summary>Creates both maps empty, then the pools of both catalogues: obstacles first, then cars.</summary>
    public static void InitPools()
    {
        obstaclePools = [];
        movablePools = [];
        InitObstaclePools();
        InitMovablePools();
    }

    /// <summary>
    /// A pool per car type in catalogue order, named for the type's footprint. Two types of one
    /// footprint share the pool made for the first of them (the manager reports the duplicate).
    /// </summary>
    public static void InitMovablePools()
    {
        var catalogue = GameController.LevelDatabase.movableObjects;
        foreach (var type in catalogue)
        {
            var size = type.Size;
            string name = string.Format(CultureInfo.InvariantCulture, "Movable_{0}x{1}", size.X, size.Y);
            movablePools[type] = PoolManager.AddPool(new PoolSettings(name, type.Template, POOL_SIZE, true, null));
        }
    }

    /// <summary>A pool per obstacle type, named by its index in the catalogue.</summary>
    public static void InitObstaclePools()
    {
        var catalogue = GameController.LevelDatabase.obstacles;
        for (int k = 0; k < catalogue.Length; k++)
        {
            string name = "Obstacle_" + k.ToString(CultureInfo.InvariantCulture);
            obstaclePools[catalogue[k]] = PoolManager.AddPool(new PoolSettings(name, catalogue[k].Template, POOL_SIZE, true, null));
        }
    }

    public static void DeleteMovablesPools()
    {
        foreach (var pool in movablePools.Values) PoolManager.DestroyPool(pool);
        movablePools.Clear();
    }

    public static void DeleteObstaclePools()
    {
        foreach (var pool in obstaclePools.Values) PoolManager.DestroyPool(pool);
        obstaclePools.Clear();
    }

    public static void ReturnMovablesToPool()
    {
        foreach (var pool in movablePools.Values) pool.ReturnToPoolEverything(false);
    }

    public static void ReturnObstaclesToPool()
    {
        foreach (var pool in obstaclePools.Values) pool.ReturnToPoolEverything(false);
    }

    public static void ReturnEverythingToPool()
    {
        ReturnObstaclesToPool();
        ReturnMovablesToPool();
    }

    /// <summary>The pool of <paramref name="type"/>; the type must be in the catalogue.</summary>
    public static Pool GetMovablePool(MovableObject type) => movablePools[type];

    public static Pool GetObstaclePool(Obstacle type) => obstaclePools[type];

    static void ResetState()
    {
        obstaclePools = [];
        movablePools = [];
    }
}
