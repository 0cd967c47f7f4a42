using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Presentation;

namespace Unpark.Game.Gameplay;

/// <summary>
/// Puts the current level's cars and obstacles on the board and takes them off again: the lists of
/// what stands on the board, the staggered pop-up and shrink-away, who may be touched, and an
/// in-memory snapshot of the cars. The pools hold the elements, and every element taken out of
/// one goes back to it: none is left on the lot unlisted, whatever order the pop-up and
/// shrink-away routines run in. The level lifecycle owns the level.
/// </summary>
public static class LevelObjectsSpawner
{
    static readonly Board<MovableController> carBoard = new(static c => c.Disable());
    static readonly Board<ObstacleController> obstacleBoard = new(static o => o.Disable());
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the spawned lists movables and obstacles; these read through to the boards.")]
    static List<MovableController> movables => carBoard.listed;
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The design names the spawned lists movables and obstacles; these read through to the boards.")]
    static List<ObstacleController> obstacles => obstacleBoard.listed;
    static Dictionary<MovableObjectData, MovableController.State> savedMovables = [];

    static LevelObjectsSpawner() => ProcessState.OnReset(ResetState);

    static readonly Action<object?> growToFull = static t => TweenRunner.Scale((Transform)t!, 1f, 0.35f).SetEase(EaseType.BackOut);

    /// <summary>The cars on the board, in spawn order (read-only view for other systems).</summary>
    public static IReadOnlyList<MovableController> Movables => movables;
    public static IReadOnlyList<ObstacleController> Obstacles => obstacles;

    public static int MovablesCount => movables.Count;
    public static bool IsMovablesEmpty => movables.Count == 0;

    /// <summary>The car at <paramref name="index"/> of the board's list.</summary>
    public static MovableController GetCar(int index) => movables[index];

    static Level? Level => LevelController.CurrentLevel;

    /// <summary>
    /// Re-creates every car of the current level on its authored cells, at full size or at scale 0.
    /// The cars of the board before are taken back first, and routines still hiding them stop.
    /// </summary>
    public static void SpawnCars(bool scaled)
    {
        carBoard.TakeOver();
        var level = Level;
        if (level is null) return;
        foreach (var data in level.movableObjects)
        {
            var go = LevelPoolHandler.GetMovablePool(data.element).GetPooledObject(true);
            var car = go?.GetComponent<MovableController>();
            if (car is null) continue;
            car.Init(data);
            car.Transform.LocalScale = scaled ? Vector3.One : Vector3.Zero;
            carBoard.Add(car);
        }
    }

    /// <summary>Re-creates every obstacle of the current level on its cells, at full size or at scale 0, taking back those before.</summary>
    public static void SpawnObstacles(bool scaled)
    {
        obstacleBoard.TakeOver();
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
            obstacleBoard.Add(obstacle);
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
        return carBoard.PopUp(movables.Count, settle: true);
    }

    /// <summary>Pops the level's obstacles up one after the other.</summary>
    public static IEnumerator SpawnBounceObstacles()
    {
        SpawnObstacles(false);
        return obstacleBoard.PopUp(Level?.ObstaclesCount ?? 0, settle: false);
    }

    /// <summary>Shrinks the listed cars away one after the other, then empties the list.</summary>
    public static IEnumerator HideBounceCars() => carBoard.Hide(null);

    /// <summary>Shrinks the listed obstacles away one after the other, then returns them to their pools.</summary>
    public static IEnumerator HideBounceObstacles() => obstacleBoard.Hide(LevelPoolHandler.ReturnObstaclesToPool);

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
            carBoard.Add(car);
        }
    }

    static void ResetState()
    {
        carBoard.Reset();
        obstacleBoard.Reset();
        savedMovables = [];
    }

    /// <summary>
    /// The elements of one kind on the board, and the routines that pop them up and shrink them
    /// away. An element is back in its pool once its scene object is inactive; it goes back
    /// there once, from here or from its own <c>Disable</c>, and never stays out unlisted.
    /// Every spawn and every hide takes the board over: a routine of the same kind started
    /// before it stops touching the elements and the list, so a hide that ends late cannot
    /// empty a list a later spawn filled.
    /// </summary>
    sealed class Board<T> where T : Behaviour
    {
        public List<T> listed = [];
        int turn;
        // The hide routines' copies of the list, kept for reuse so that hiding allocates no list.
        readonly Stack<List<T>> spareCopies = new();
        readonly Action<T> disable;
        readonly Action<object?> putAway, shrink;

        public Board(Action<T> disable)
        {
            this.disable = disable;
            putAway = o => PutAway((T)o!);
            shrink = o => TweenRunner.Scale(((T)o!).Transform, 0f, 0.15f).SetEase(EaseType.Linear).OnComplete(putAway, o);
        }

        static bool Gone(T e) => e.GameObject.IsDestroyed || e.GameObject.IsDestroyPending;

        /// <summary>Back to the pool at full scale, unless it is there already (or its pool was destroyed).</summary>
        void PutAway(T e)
        {
            if (Gone(e) || !e.GameObject.ActiveSelf) return;
            TweenRunner.Kill(e.Transform);
            e.GameObject.SetActive(false);
            e.Transform.LocalScale = Vector3.One;
            disable(e);
        }

        /// <summary>Before a spawn: every listed element goes back to its pool and the list is emptied.</summary>
        public void TakeOver()
        {
            turn++;
            PutAwayListed();
        }

        void PutAwayListed()
        {
            for (int i = 0; i < listed.Count; i++) PutAway(listed[i]);
            listed.Clear();
        }

        /// <summary>Lists an element fresh from its pool; tweens left on it from its last time on the board end.</summary>
        public void Add(T e)
        {
            TweenRunner.Kill(e.Transform);
            listed.Add(e);
        }

        /// <summary>Pops the listed elements up in order; with <paramref name="settle"/> ends once the last has settled.</summary>
        public IEnumerator PopUp(int pitchCount, bool settle)
        {
            int mine = turn;
            float w = StaggerInterval(pitchCount);
            for (int i = 0; i < listed.Count; i++)
            {
                var t = listed[i].Transform;
                TweenRunner.Scale(t, 0.5f, 0.15f).SetEase(EaseType.Linear).OnComplete(growToFull, t);
                GameAudioController.PlayBounceSpawn(Pitch(i, pitchCount));
                yield return new WaitForSeconds(w);
                if (turn != mine) yield break;
            }
            if (settle) yield return new WaitForSeconds(w * listed.Count + 0.5f);
        }

        /// <summary>
        /// Shrinks away the elements listed now, one after the other; then, unless a later spawn or
        /// hide has taken the board over, empties the list and runs <paramref name="afterEmptied"/>.
        /// </summary>
        public IEnumerator Hide(Action? afterEmptied)
        {
            int mine = ++turn;
            var given = spareCopies.Count > 0 ? spareCopies.Pop() : new List<T>();
            given.AddRange(listed);
            int n = given.Count;
            float w = StaggerInterval(n);
            for (int i = 0; i < n && turn == mine; i++)
            {
                var e = given[i];
                if (Gone(e)) continue;
                TweenRunner.Kill(e.Transform);
                // One that has not begun to pop up is not to be seen: it goes back at once.
                if (e.Transform.LocalScale == Vector3.Zero) PutAway(e);
                else TweenRunner.Scale(e.Transform, 0.5f, 0.35f).SetEase(EaseType.BackIn).OnComplete(shrink, e);
                GameAudioController.PlayBounceHide(Pitch(i, n));
                yield return new WaitForSeconds(w);
            }
            given.Clear();
            spareCopies.Push(given);
            yield return new WaitForSeconds(w * listed.Count + 0.5f);
            if (turn != mine) yield break;
            PutAwayListed();
            afterEmptied?.Invoke();
        }

        public void Reset()
        {
            listed = [];
            turn = 0;
            spareCopies.Clear();
        }
    }
}
