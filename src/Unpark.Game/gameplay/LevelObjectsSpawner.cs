using System.Collections;
using Unpark.Engine;

namespace Unpark.Game.Gameplay;

/// <summary>Puts the current level's cars and obstacles on the board and takes them off again.</summary>
public static class LevelObjectsSpawner
{
    static int movablesCount;

    public static int MovablesCount => movablesCount;
    public static bool IsMovablesEmpty => movablesCount == 0;

    /// <summary>Re-creates every car of the current level on its authored cells, at full size or at scale 0.</summary>
    public static void SpawnCars(bool scaled) { }

    /// <summary>Re-creates every obstacle of the current level on its cells.</summary>
    public static void SpawnObstacles(bool scaled) { }

    /// <summary>Disables every listed car; the list stays.</summary>
    public static void DisableMovables() { }

    /// <summary>Pops the level's cars up one after the other; ends when the last has settled.</summary>
    public static IEnumerator SpawnBounceCars()
    {
        SpawnCars(false);
        yield return new WaitForSeconds(StaggerInterval(movablesCount) * movablesCount + 0.5f);
    }

    /// <summary>Pops the level's obstacles up one after the other.</summary>
    public static IEnumerator SpawnBounceObstacles()
    {
        SpawnObstacles(false);
        yield break;
    }

    /// <summary>Shrinks the listed cars away one after the other, then empties the list.</summary>
    public static IEnumerator HideBounceCars()
    {
        yield return new WaitForSeconds(StaggerInterval(movablesCount) * movablesCount + 0.5f);
        movablesCount = 0;
    }

    /// <summary>Shrinks the listed obstacles away, then returns them to their pools.</summary>
    public static IEnumerator HideBounceObstacles()
    {
        LevelPoolHandler.ReturnObstaclesToPool();
        yield break;
    }

    /// <summary>Seconds between two elements of a bounce, shorter for more elements.</summary>
    public static float StaggerInterval(int count) => count <= 4 ? 0.05f : count <= 9 ? 0.03f : 0.016f;

    internal static void ResetState() => movablesCount = 0;
}
