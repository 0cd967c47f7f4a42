using System.Collections;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// Puts the current level's cars and obstacles on the board and takes them off again: the lists of
/// what stands on the board, the staggered pop-up and shrink-away, who may be touched, and an
/// in-memory snapshot of the cars. The pools own the elements; the level lifecycle owns the level.
/// </summary>
public static class LevelObjectsSpawner
{
    static List<MovableController> movables = [];
    static List<ObstacleController> obstacles = [];
    static Dictionary<MovableObjectData, MovableController.State> savedMovables = [];
    // Copies walked by the hide routines, kept so that hiding allocates no list.
    static readonly List<MovableController> hidingMovables = [];
    static readonly List<ObstacleController> hidingObstacles = [];

    static readonly Action<object?> growToFull = static t => TweenRunner.Scale((Transform)t!, 1f, 0.35f).SetEase(EaseType.BackOut);
    static readonly Action<object?> putCarAway = static c =>
    {
        var car = (MovableController)c!;
        car.GameObject.SetActive(false);
        car.Transform.LocalScale = Vector3.One;
        car.Disable();
    };
    static readonly Action<object?> putObstacleAway = static o =>
    {
        var obstacle = (ObstacleController)o!;
        obstacle.GameObject.SetActive(false);
        obstacle.Transform.LocalScale = Vector3.One;
        obstacle.Disable();
    };

    static readonly Action<object?> shrinkCar = static c =>
        TweenRunner.Scale(((MovableController)c!).Transform, 0f, 0.15f).SetEase(EaseType.Linear).OnComplete(putCarAway, c);
    static readonly Action<object?> shrinkObstacle = static o =>
        TweenRunner.Scale(((ObstacleController)o!).Transform, 0f, 0.15f).SetEase(EaseType.Linear).OnComplete(putObstacleAway, o);

    /// <summary>The cars on the board, in spawn order (read-only view for other systems).</summary>
    public static IReadOnlyList<MovableController> Movables => movables;
    public static IReadOnlyList<ObstacleController> Obstacles => obstacles;

    public static int MovablesCount => movables.Count;
    public static bool IsMovablesEmpty => movables.Count == 0;

    /// <summary>The car at <paramref name="index"/> of the board's list.</summary>
    public static MovableController GetCar(int index) => movables[index];

    static Level? Level => LevelController.CurrentLevel;

    /// <summary>Re-creates every car of the current level on its authored cells, at full size or at scale 0.</summary>
    public static void SpawnCars(bool scaled)
    {
        movables.Clear();
        var level = Level;
        if (level is null) return;
        foreach (var data in level.movableObjects)
        {
            var go = LevelPoolHandler.GetMovablePool(data.element).GetPooledObject(true);
            var car = go?.GetComponent<MovableController>();
            if (car is null) continue;
            car.Init(data);
            car.Transform.LocalScale = scaled ? Vector3.One : Vector3.Zero;
            movables.Add(car);
        }
    }

    /// <summary>Re-creates every obstacle of the current level on its cells, at full size or at scale 0.</summary>
    public static void SpawnObstacles(bool scaled)
    {
        obstacles.Clear();
        var level = Level;
        if (level is null) return;
        foreach (var data in level.obstacles)
        {
            var go = LevelPoolHandler.GetObstaclePool(data.element).GetPooledObject(true);
            var obstacle = go?.GetComponent<ObstacleController>();
            if (obstacle is null) continue;
            obstacle.Transform.LocalScale = Vector3.One;
            obstacle.Init(data);
            obstacle.Transform.LocalScale = scaled ? Vector3.One : Vector3.Zero;
            obstacles.Add(obstacle);
        }
    }

    /// <summary>Disables every listed car; the list stays.</summary>
    public static void DisableMovables()
    {
        for (int i = 0; i < movables.Count; i++) movables[i].Disable();
    }

    /// <summary>Takes a car that has driven off the board.</summary>
    public static void RemoveCar(MovableController car)
    {
        movables.Remove(car);
        car.Disable();
    }

    /// <summary>Only <paramref name="car"/> stays touchable (none when it is not on the board).</summary>
    public static void SetInteractables(MovableController? car)
    {
        for (int i = 0; i < movables.Count; i++) movables[i].SetInteractable(movables[i] == car);
    }

    public static void ResetInteractables()
    {
        for (int i = 0; i < movables.Count; i++) movables[i].SetInteractable(true);
    }

    /// <summary>Seconds between two elements of a bounce, shorter for more elements.</summary>
    public static float StaggerInterval(int count) => count <= 4 ? 0.05f : count <= 9 ? 0.03f : 0.016f;

    /// <summary>Pitch of element <paramref name="i"/> of <paramref name="n"/>: rising from 0.75 towards 1.25.</summary>
    static float Pitch(int i, int n) => 0.75f + 0.5f * i / n;

    /// <summary>Pops the level's cars up one after the other; ends when the last has settled.</summary>
    public static IEnumerator SpawnBounceCars()
    {
        SpawnCars(false);
        int n = movables.Count;
        float w = StaggerInterval(n);
        for (int i = 0; i < n; i++)
        {
            PopUp(movables[i].Transform);
            GameAudioController.PlayBounceSpawn(Pitch(i, n));
            yield return new WaitForSeconds(w);
        }
        yield return new WaitForSeconds(w * movables.Count + 0.5f);
    }

    /// <summary>Pops the level's obstacles up one after the other.</summary>
    public static IEnumerator SpawnBounceObstacles()
    {
        SpawnObstacles(false);
        int n = Level?.ObstaclesCount ?? 0;
        float w = StaggerInterval(n);
        for (int i = 0; i < obstacles.Count; i++)
        {
            PopUp(obstacles[i].Transform);
            GameAudioController.PlayBounceSpawn(Pitch(i, n));
            yield return new WaitForSeconds(w);
        }
    }

    static void PopUp(Transform t) =>
        TweenRunner.Scale(t, 0.5f, 0.15f).SetEase(EaseType.Linear).OnComplete(growToFull, t);

    /// <summary>Shrinks the listed cars away one after the other, then empties the list.</summary>
    public static IEnumerator HideBounceCars()
    {
        int n = movables.Count;
        float w = StaggerInterval(n);
        hidingMovables.Clear();
        hidingMovables.AddRange(movables);
        for (int i = 0; i < hidingMovables.Count; i++)
        {
            var car = hidingMovables[i];
            TweenRunner.Scale(car.Transform, 0.5f, 0.35f).SetEase(EaseType.BackIn).OnComplete(shrinkCar, car);
            GameAudioController.PlayBounceHide(Pitch(i, n));
            yield return new WaitForSeconds(w);
        }
        hidingMovables.Clear();
        yield return new WaitForSeconds(w * movables.Count + 0.5f);
        movables.Clear();
    }

    /// <summary>Shrinks the listed obstacles away one after the other, then returns them to their pools.</summary>
    public static IEnumerator HideBounceObstacles()
    {
        int n = obstacles.Count;
        float w = StaggerInterval(n);
        hidingObstacles.Clear();
        hidingObstacles.AddRange(obstacles);
        for (int i = 0; i < hidingObstacles.Count; i++)
        {
            var obstacle = hidingObstacles[i];
            TweenRunner.Scale(obstacle.Transform, 0.5f, 0.35f).SetEase(EaseType.BackIn).OnComplete(shrinkObstacle, obstacle);
            GameAudioController.PlayBounceHide(Pitch(i, n));
            yield return new WaitForSeconds(w);
        }
        hidingObstacles.Clear();
        yield return new WaitForSeconds(w * obstacles.Count + 0.5f);
        obstacles.Clear();
        LevelPoolHandler.ReturnObstaclesToPool();
    }

    /// <summary>Takes the in-memory snapshot of every listed car, then takes the cars off the board.</summary>
    public static void SaveCars()
    {
        savedMovables.Clear();
        for (int i = 0; i < movables.Count; i++)
        {
            var car = movables[i];
            savedMovables[car.Data] = car.CreateState();
            car.Disable();
        }
        movables.Clear();
    }

    /// <summary>Rebuilds the cars of the snapshot (a car that was leaving resumes its route); the snapshot stays.</summary>
    public static void RestoreCarsFromSave()
    {
        foreach (var (data, state) in savedMovables)
        {
            var car = LevelPoolHandler.GetMovablePool(data.element).GetPooledObject(true)?.GetComponent<MovableController>();
            if (car is null) continue;
            car.Init(state, data);
            movables.Add(car);
        }
    }

    internal static void ResetState()
    {
        movables = [];
        obstacles = [];
        savedMovables = [];
        hidingMovables.Clear();
        hidingObstacles.Clear();
    }
}
