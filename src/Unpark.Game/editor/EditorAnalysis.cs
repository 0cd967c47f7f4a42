using Unpark.Engine;
using Unpark.Game.Core;

namespace Unpark.Game.Editor;

/// <summary>What the editor knows about a board at a revision: why it is not a level yet, or its measures.</summary>
public sealed record EditorMeasures(int Revision, string? Problem, LevelMeasures? Measures);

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
            Latest = new EditorMeasures(revision, problem, null);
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
        try { return new(revision, null, LevelMeasures.Of(level, stateBudget: stateBudget)); }
        catch (ArgumentException e) { return new(revision, e.Message, null); }   // more than the solver can hold
    }
}
