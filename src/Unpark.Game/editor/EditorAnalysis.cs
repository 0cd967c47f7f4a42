using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Editor;

/// <summary>What the editor knows about a board: why it is not a level yet, or how hard it is.</summary>
public sealed record EditorMeasures
{
    /// <summary>The board's revision these measures are for.</summary>
    public int Revision { get; init; }
    /// <summary>Why the board cannot be played (no cars, a piece off the lot, an overlap), or null.</summary>
    public string? Problem { get; init; }
    public bool Solvable { get; init; }
    /// <summary>The search ran out of states before deciding.</summary>
    public bool GaveUp { get; init; }
    /// <summary>Swipes of the shortest solution (−1 without one).</summary>
    public int Moves { get; init; } = -1;
    /// <summary>Swipes of the shortest solution that do not send a car away.</summary>
    public int Repositioning { get; init; } = -1;
    /// <summary>Cars that can drive off the lot at the start, forwards or backwards.</summary>
    public int FreeAtStart { get; init; }
    public int Cars { get; init; }
}

/// <summary>
/// Measures boards off the main thread, one search at a time: a board asked for while a search
/// runs waits for it, and only the newest board asked for is measured next, so quick edits never
/// queue up work. <see cref="Poll"/> (main thread, every frame) picks the answer up.
/// </summary>
public sealed class EditorAnalysis
{
    /// <summary>States a search may hold: enough for the shipped lots, and a bound on time and memory for the rest.</summary>
    public const int STATE_BUDGET = 600_000;

    Task<EditorMeasures>? running;
    (EditorBoard Board, int Revision)? waiting;

    /// <summary>The newest answer, or null before the first.</summary>
    public EditorMeasures? Latest { get; private set; }

    /// <summary>A search is running or waiting.</summary>
    public bool Busy => running is not null || waiting is not null;

    /// <summary>Asks for <paramref name="board"/> (at <paramref name="revision"/>) to be measured.</summary>
    public void Request(EditorBoard board, int revision)
    {
        if (board.Problem() is { } problem)
        {
            waiting = null;
            Latest = new EditorMeasures { Revision = revision, Problem = problem };
            return;
        }
        waiting = (board, revision);
        StartWaiting();
    }

    /// <summary>Takes a finished answer and starts the board waiting, if any. True when <see cref="Latest"/> changed.</summary>
    public bool Poll()
    {
        if (running is not { IsCompleted: true } done) return false;
        running = null;
        bool changed = false;
        if (done.IsCompletedSuccessfully && (Latest is null || done.Result.Revision >= Latest.Revision))
        {
            Latest = done.Result;
            changed = true;
        }
        else if (done.Exception is { } e)
        {
            Log.Error($"[Level Editor] measuring failed: {e.InnerException?.Message ?? e.Message}");
        }
        StartWaiting();
        return changed;
    }

    void StartWaiting()
    {
        if (running is not null || waiting is not { } next) return;
        waiting = null;
        running = Task.Run(() => Measure(next.Board.ToLevel(), next.Revision));
    }

    /// <summary>The measures of a playable <paramref name="level"/>.</summary>
    public static EditorMeasures Measure(Level level, int revision = 0, int stateBudget = STATE_BUDGET)
    {
        var result = LevelSolver.Solve(level, stateBudget: stateBudget);
        int cars = level.movableObjects.Length;
        return new EditorMeasures
        {
            Revision = revision,
            Solvable = result.Solvable,
            GaveUp = result.GaveUp,
            Moves = result.Moves,
            Repositioning = result.Solvable ? result.Moves - cars : -1,
            FreeAtStart = FreeAtStart(level),
            Cars = cars,
        };
    }

    /// <summary>
    /// Cars that can drive straight off the lot at the start, forwards or backwards. Gates count as
    /// open (the player can wait for them); a car standing in a gate is in the way like any car.
    /// </summary>
    public static int FreeAtStart(Level level)
    {
        var blocked = new HashSet<Vector2Int>();
        foreach (var o in level.obstacles)
            if (!o.element.isMoving) blocked.UnionWith(o.GetGridCells());
        var carCells = level.movableObjects.Select(m => m.GetGridCells()).ToArray();
        foreach (var cells in carCells) blocked.UnionWith(cells);

        int free = 0;
        for (int i = 0; i < carCells.Length; i++)
        {
            var own = carCells[i];
            var forward = Forward(level.movableObjects[i].angle);
            if (Leaves(own, forward, blocked, level.size) || Leaves(own, new Vector2Int(-forward.X, -forward.Y), blocked, level.size)) free++;
        }
        return free;
    }

    /// <summary>The step in cells that an angle's forward direction takes on the board (y down).</summary>
    public static Vector2Int Forward(int angle) => angle switch
    {
        90 => new Vector2Int(1, 0),
        180 => new Vector2Int(0, 1),
        270 => new Vector2Int(-1, 0),
        _ => new Vector2Int(0, -1),
    };

    static bool Leaves(List<Vector2Int> cells, Vector2Int step, HashSet<Vector2Int> blocked, Vector2Int size)
    {
        for (int k = 1; ; k++)
        {
            bool anyInside = false;
            foreach (var c in cells)
            {
                var n = new Vector2Int(c.X + step.X * k, c.Y + step.Y * k);
                if (n.X < 0 || n.Y < 0 || n.X >= size.X || n.Y >= size.Y) continue;
                anyInside = true;
                if (blocked.Contains(n) && !cells.Contains(n)) return false;
            }
            if (!anyInside) return true;
        }
    }
}
