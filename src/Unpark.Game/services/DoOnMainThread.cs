using Unpark.Engine;

namespace Unpark.Game.Services;

/// <summary>
/// Hands work from any thread to the main thread: <see cref="Do"/> queues an action, and the
/// component runs everything queued so far once per frame, in the order it was queued.
/// </summary>
public sealed class DoOnMainThread : Behaviour
{
    // The queue is also its own lock; it outlives every instance of the component.
    static readonly Queue<Action?> _threadQueue = new();

    // Reused by the drain so that a frame with work allocates nothing.
    readonly Queue<Action?> draining = new();

    static DoOnMainThread()
    {
        ProcessState.OnReset(static () => { lock (_threadQueue) _threadQueue.Clear(); });
    }

    /// <summary>Queues <paramref name="action"/> for the next frame's drain. Safe from any thread.</summary>
    public static void Do(Action? action)
    {
        lock (_threadQueue) _threadQueue.Enqueue(action);
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        lock (_threadQueue)
        {
            if (_threadQueue.Count == 0) return;
            while (_threadQueue.TryDequeue(out var queued)) draining.Enqueue(queued);
        }
        // Run outside the lock: an action may queue more work (it waits for the next frame).
        while (draining.TryDequeue(out var action))
        {
            if (action is null) continue;
            try { action(); }
            catch (Exception e) { Log.Warning("DoOnMainThread error: " + e); }
        }
    }
}
