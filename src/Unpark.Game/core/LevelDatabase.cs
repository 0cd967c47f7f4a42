using Unpark.Engine;

namespace Unpark.Game.Core;

/// <summary>All levels in play order (the index is a level's identity) and the two element catalogues.</summary>
public sealed class LevelDatabase(Level[] levels, Obstacle[] obstacles, MovableObject[] movableObjects)
{
    public readonly Level[] levels = levels;
    /// <summary>Obstacle types; the order names their pools.</summary>
    public readonly Obstacle[] obstacles = obstacles;
    public readonly MovableObject[] movableObjects = movableObjects;

    // Pictures of the level authoring view; play never reads them.
    public string placeholderTexture = "", greenTexture = "", redTexture = "", itemBackgroundTexture = "";

    public int LevelsCount => levels.Length;
    public int ObstaclesCount => obstacles.Length;
    public int MovableObjectsCount => movableObjects.Length;

    /// <summary>The level at <paramref name="index"/>, or null outside the array.</summary>
    public Level? GetLevel(int index) => At(levels, index);
    public Obstacle? GetObstacle(int index) => At(obstacles, index);
    public MovableObject? GetMovableObject(int index) => At(movableObjects, index);

    static T? At<T>(T[] array, int index) where T : class => index >= 0 && index < array.Length ? array[index] : null;
}

/// <summary>One keyframe of the tilt a car or obstacle plays when it is hit.</summary>
public sealed class CollisionData(EaseType easeFunction, float duration, float offset)
{
    public readonly EaseType easeFunction = easeFunction;
    /// <summary>Seconds.</summary>
    public readonly float duration = duration;
    /// <summary>Degrees of tilt at the end of the keyframe.</summary>
    public readonly float offset = offset;

    public EaseType EaseFunction => easeFunction;
    public float Duration => duration;
    public float Offset => offset;
}

/// <summary>Game-wide tuning: the tilt keyframes.</summary>
public sealed class GameConfigurations(CollisionData[] collisionData)
{
    public readonly CollisionData[] collisionData = collisionData;
}
