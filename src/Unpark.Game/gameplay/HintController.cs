using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Gameplay;

/// <summary>
/// The hint: on request, the first swipe of a shortest solution from the board as it stands,
/// shown with the tutorial's pointer. The level solver runs on a worker thread, from a copy of
/// the board taken once every car has come to rest and those leaving are off the lot; the
/// component on the game scene picks the answer up on the main thread, and drops it when the
/// board changed meanwhile. Its state is class-wide.
/// </summary>
public sealed class HintController : Behaviour
{
    /// <summary>A hint: the car, the way to swipe it, and the shortest solution it begins (indices into <see cref="Cars"/>).</summary>
    public sealed record Hint(MovableController Car, SwipeDirection Direction, LevelSolver.Move Move,
        IReadOnlyList<LevelSolver.Move> Solution, IReadOnlyList<MovableController> Cars);

    static HintController? instance;
    static bool wanted;
    static Task<LevelSolver.Result>? pending;
    static readonly List<MovableController> snapshotCars = [];
    static readonly List<Vector2Int> snapshotCells = [];

    /// <summary>How a board is solved; tests hold the worker up with their own.</summary>
    internal static Func<Level, LevelSolver.Result> solve = static board => LevelSolver.Solve(board, withSolution: true);

    /// <summary>
    /// Solves on the main thread instead, the answer still shown a frame later: a replayed run
    /// (the monkey's) then sees every hint at the same frame.
    /// </summary>
    internal static bool solveInline;

    /// <summary>The hint shown now; null when none is.</summary>
    public static Hint? Current { get; private set; }

    /// <summary>A hint was asked for and its answer has not been shown yet.</summary>
    public static bool Busy => wanted || pending is not null;

    /// <summary>Told of every hint shown, on the main thread.</summary>
    public static event Action<Hint>? HintShown;

    static HintController() => ProcessState.OnReset(ResetState);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Cancel();
    }

    /// <summary>
    /// Asks for a hint during play outside a tutorial; the hint button calls it once its
    /// rewarded video has paid.
    /// </summary>
    public static void Request()
    {
        if (!CanRequest) return;
        Current = null;
        wanted = true;
    }

    /// <summary>A hint may be asked for now: during play outside a tutorial, with a car still parked and none asked already.</summary>
    public static bool CanRequest =>
        instance is not null && !Busy && !TutorialController.Active && LevelController.CurrentLevel is not null
        && !GameController.WinStage && !GameController.StartStage && AnyCarParked();

    static bool AnyCarParked()
    {
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
            if (!cars[i].IsFinishing) return true;
        return false;
    }

    /// <summary>Drops the hint shown and any answer still coming: the board is about to change.</summary>
    public static void Cancel()
    {
        wanted = false;
        pending = null;
        if (Current is null) return;
        Current = null;
        TutorialController.HideHint();
    }

    protected override void Update()
    {
        if (pending is { IsCompleted: true } done)
        {
            pending = null;
            Deliver(done);
            return;
        }
        if (!wanted || pending is not null || LevelController.CurrentLevel is not { } level || !BoardSettled()) return;
        wanted = false;
        StartSolving(level);
    }

    // Apart from Update: the worker's closure would otherwise be made on every frame's entry.
    static void StartSolving(Level level)
    {
        var board = CurrentBoard(level, snapshotCars);
        snapshotCells.Clear();
        foreach (var car in snapshotCars) snapshotCells.Add(AnchorOf(car, level));
        var solver = solve;
        pending = solveInline ? SolveNow(solver, board) : Task.Run(() => solver(board));
    }

    static Task<LevelSolver.Result> SolveNow(Func<Level, LevelSolver.Result> solver, Level board)
    {
        try { return Task.FromResult(solver(board)); }
        catch (Exception e) { return Task.FromException<LevelSolver.Result>(e); }
    }

    static void Deliver(Task<LevelSolver.Result> done)
    {
        var level = LevelController.CurrentLevel;
        if (level is null || GameController.WinStage) return;
        if (!SameBoard(level))
        {
            wanted = true;
            return;
        }
        if (done.IsFaulted)
        {
            Log.Warning($"no hint: the solver failed on {level}: {done.Exception?.InnerException?.Message}");
            return;
        }
        if (done.Result.Solution is not { Count: > 0 } solution)
        {
            Log.Warning($"no hint: the board of {level} has no solution the solver could find");
            return;
        }
        var move = solution[0];
        var car = snapshotCars[move.Car];
        var hint = new Hint(car, ScreenDirection(WorldDirection(car.Data.angle, move.Forward)), move, solution, [.. snapshotCars]);
        Current = hint;
        TutorialController.ShowHint(car, hint.Direction);
        HintShown?.Invoke(hint);
    }

    /// <summary>The parked cars are still those solved for, each on its cells.</summary>
    static bool SameBoard(Level level)
    {
        int n = 0;
        foreach (var car in LevelObjectsSpawner.Movables)
        {
            if (car.IsFinishing || !car.GameObject.ActiveInHierarchy) continue;
            if (n >= snapshotCars.Count || snapshotCars[n] != car || car.IsMoving || AnchorOf(car, level) != snapshotCells[n]) return false;
            n++;
        }
        return n == snapshotCars.Count;
    }

    /// <summary>
    /// No car is driving or jolting on the lot: every car is parked or already out on its road,
    /// and no replay is putting the cars away or bringing them back.
    /// </summary>
    public static bool BoardSettled()
    {
        var level = LevelController.CurrentLevel;
        if (level is null || LevelController.isReplaying) return false;
        var cars = LevelObjectsSpawner.Movables;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.IsFinishing) { if (BeyondLot(car.Position, level) < 1f) return false; }
            else if (car.IsMoving || car.IsCollisionMovement) return false;
        }
        return true;
    }

    /// <summary>How far <paramref name="p"/> lies outside the lot (negative inside).</summary>
    static float BeyondLot(Vector3 p, Level level) =>
        MathF.Max(MathF.Max(-p.X, p.X - level.size.X), MathF.Max(-p.Z, p.Z - level.size.Y));

    /// <summary>
    /// The board as it stands, as a level: the parked cars on the cells they stand on (those
    /// leaving are gone), listed in <paramref name="parked"/> in the same order.
    /// </summary>
    public static Level CurrentBoard(Level level, List<MovableController> parked)
    {
        parked.Clear();
        var records = new List<MovableObjectData>();
        foreach (var c in LevelObjectsSpawner.Movables)
        {
            // A car put away (by a replay, say) is still listed until the board is taken over.
            if (c.IsFinishing || !c.GameObject.ActiveInHierarchy) continue;
            parked.Add(c);
            records.Add(new MovableObjectData(c.Data.element, AnchorOf(c, level), c.Data.angle));
        }
        return new Level(level.size, level.obstacles, [.. records], level.Name);
    }

    /// <summary>The anchor cell of a parked car, from where it stands (the inverse of the placement rule).</summary>
    public static Vector2Int AnchorOf(MovableController car, Level level)
    {
        int angle = car.Data.angle;
        var offset = Placement.Offset(Rotation.Euler(0, angle, 0), car.Data.element.Size);
        var corner = car.Position - Placement.WorldPosition(offset, new Vector2Int(0, 0), angle, level.size.Y);
        return new Vector2Int((int)MathF.Round(corner.X), -(int)MathF.Round(corner.Z));
    }

    /// <summary>The world axis a car turned by <paramref name="angle"/> drives along, forwards or backwards.</summary>
    public static Vector3 WorldDirection(int angle, bool forward)
    {
        var axis = (((angle % 360) + 360) % 360) switch
        {
            90 => Vector3.UnitX,
            180 => -Vector3.UnitZ,
            270 => -Vector3.UnitX,
            _ => Vector3.UnitZ,
        };
        return forward ? axis : -axis;
    }

    /// <summary>The swipe on the screen that sends a car along the world axis <paramref name="direction"/>.</summary>
    public static SwipeDirection ScreenDirection(Vector3 direction) =>
        MathF.Abs(direction.X) > MathF.Abs(direction.Z)
            ? direction.X > 0 ? SwipeDirection.Right : SwipeDirection.Left
            : direction.Z > 0 ? SwipeDirection.Top : SwipeDirection.Down;

    /// <summary>A unit drag on the screen (x right, y up) that goes towards <paramref name="direction"/>.</summary>
    public static Vector2 ScreenVector(SwipeDirection direction) => direction switch
    {
        SwipeDirection.Left => -Vector2.UnitX,
        SwipeDirection.Right => Vector2.UnitX,
        SwipeDirection.Top => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    static void ResetState()
    {
        instance = null;
        wanted = false;
        pending = null;
        snapshotCars.Clear();
        snapshotCells.Clear();
        Current = null;
        HintShown = null;
        solveInline = false;
        solve = static board => LevelSolver.Solve(board, withSolution: true);
    }
}
