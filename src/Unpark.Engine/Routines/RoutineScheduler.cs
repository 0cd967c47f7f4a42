using System.Collections;

namespace Unpark.Engine;

/// <summary>
/// Keeps the running routines and resumes them at their points of the frame: frame waits after
/// Update, fixed-step waits after each physics step, end-of-frame waits after drawing.
/// </summary>
internal static class RoutineScheduler
{
    static readonly List<Routine> running = [];
    static int ended;

    static RoutineScheduler() => ProcessState.OnReset(Reset);

    public static long FixedStepCount { get; private set; }
    public static bool InEndOfFramePass { get; private set; }
    public static int Count => running.Count - ended;

    public static Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the game object '{owner.Name}' is inactive!");
            return Routine.Finished(owner);
        }
        var r = new Routine(owner, body);
        running.Add(r);
        r.Step();
        return r;
    }

    internal static void NoteEnded() => ended++;

    public static void StopAll(Behaviour owner)
    {
        if (Count == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && ReferenceEquals(r.owner, owner)) r.Stop();
        }
    }

    public static void StopAllOn(GameObject go)
    {
        if (Count == 0) return;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsDone && ReferenceEquals(r.owner.GameObject, go)) r.Stop();
        }
    }

    /// <summary>The frame pass: after Update, before tweens.</summary>
    public static void RunFramePass()
    {
        int n = running.Count; // routines started during the pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.ReadyInFramePass()) r.Step();
        }
        Compact();
    }

    /// <summary>After each fixed step's physics and contact callbacks.</summary>
    public static void RunFixedPass()
    {
        FixedStepCount++;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsDone && r.wait == Routine.Wait.FixedStep && FixedStepCount >= r.resumeFixedStep) r.Step();
        }
    }

    /// <summary>After the frame was drawn.</summary>
    public static void RunEndOfFramePass()
    {
        InEndOfFramePass = true;
        try
        {
            int n = running.Count;
            for (int i = 0; i < n; i++)
            {
                var r = running[i];
                if (!r.IsDone && r.wait == Routine.Wait.EndOfFrame && Time.FrameCount >= r.resumeFrame) r.Step();
            }
        }
        finally { InEndOfFramePass = false; }
        Compact();
    }

    static void Compact()
    {
        if (ended == 0) return;
        running.RemoveAll(static r => r.IsDone);
        ended = 0;
    }

    static void Reset()
    {
        running.Clear();
        ended = 0;
        FixedStepCount = 0;
        InEndOfFramePass = false;
    }
}
