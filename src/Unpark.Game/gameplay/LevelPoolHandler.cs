namespace Unpark.Game.Gameplay;

/// <summary>One object pool per car type and per obstacle type, built from the selected skins' templates.</summary>
public static class LevelPoolHandler
{
    /// <summary>Creates the pools of both catalogues: obstacles first, then cars.</summary>
    public static void InitPools()
    {
        InitObstaclePools();
        InitMovablePools();
    }

    public static void InitMovablePools() { }
    public static void InitObstaclePools() { }
    public static void DeleteMovablesPools() { }
    public static void DeleteObstaclePools() { }
    public static void ReturnMovablesToPool() { }
    public static void ReturnObstaclesToPool() { }

    public static void ReturnEverythingToPool()
    {
        ReturnObstaclesToPool();
        ReturnMovablesToPool();
    }
}
