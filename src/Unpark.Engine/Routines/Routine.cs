using System.Collections;

namespace Unpark.Engine;

/// <summary>
/// A running timed routine: an iterator that yields what it waits for. Handles are returned by
/// <see cref="Behaviour.StartRoutine"/>; yielding a handle waits for that routine to end.
/// </summary>
public sealed class Routine
{
    internal enum Wait { None, NextFrame, Seconds, Realtime, Until, While, EndOfFrame, FixedStep, Other }

    internal readonly Behaviour owner;
    readonly IEnumerator body;
    internal Wait wait;
    internal double until;
    internal int resumeFrame;
    internal long resumeFixedStep;
    internal Func<bool>? condition;
    List<Routine>? waiters;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when it ended because it was stopped (by request or with its owner).</summary>
    public bool WasStopped { get; private set; }

    public Behaviour Owner => owner;

    /// <summary>Stops the routine; routines waiting for it resume.</summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        End();
    }

    internal static Routine Finished(Behaviour owner) => new(owner, Empty()) { IsDone = true };

    static IEnumerator Empty() { yield break; }

    /// <summary>Runs the body to its next wait.</summary>
    internal void Step()
    {
        if (IsDone) return;
        bool more;
        try { more = body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine of {owner.GetType().Name} on {owner.Name} failed: {e}");
            more = false;
        }
        if (IsDone) return; // the body stopped its own routine
        if (!more) { End(); return; }
        Classify(body.Current);
    }

    void Classify(object? yielded)
    {
        condition = null;
        switch (yielded)
        {
            case null:
                wait = Wait.NextFrame;
                resumeFrame = Time.FrameCount + 1;
                break;
            case WaitForSeconds s:
                wait = Wait.Seconds;
                resumeFrame = Time.FrameCount + 1;
                until = Time.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                wait = Wait.Realtime;
                resumeFrame = Time.FrameCount + 1;
                until = Time.RealtimeAsDouble + r.Seconds;
                break;
            case WaitUntil u:
                wait = Wait.Until;
                condition = u.Condition;
                resumeFrame = Time.FrameCount + 1;
                break;
            case WaitWhile w:
                wait = Wait.While;
                condition = w.Condition;
                resumeFrame = Time.FrameCount + 1;
                break;
            case WaitForEndOfFrame:
                wait = Wait.EndOfFrame;
                // Yielded from the end-of-frame pass itself: wait for the end of the next frame.
                resumeFrame = RoutineScheduler.InEndOfFramePass ? Time.FrameCount + 1 : Time.FrameCount;
                break;
            case WaitForFixedUpdate:
                wait = Wait.FixedStep;
                resumeFixedStep = RoutineScheduler.FixedStepCount + 1;
                break;
            case Routine other:
                WaitFor(other);
                break;
            case IEnumerator nested:
                WaitFor(RoutineScheduler.Start(owner, nested));
                break;
            default:
                // Anything else waits one frame, like a plain yield.
                wait = Wait.NextFrame;
                resumeFrame = Time.FrameCount + 1;
                break;
        }
    }

    void WaitFor(Routine other)
    {
        if (other.IsDone)
        {
            wait = Wait.NextFrame;
            resumeFrame = Time.FrameCount + 1;
            return;
        }
        wait = Wait.Other;
        (other.waiters ??= []).Add(this);
    }

    /// <summary>Is a frame-pass wait over? (Next frame, seconds, real seconds, conditions.)</summary>
    internal bool ReadyInFramePass()
    {
        if (Time.FrameCount < resumeFrame) return false;
        switch (wait)
        {
            case Wait.NextFrame: return true;
            case Wait.Seconds: return Time.TimeAsDouble >= until;
            case Wait.Realtime: return Time.RealtimeAsDouble >= until;
            case Wait.Until:
            case Wait.While:
                bool holds;
                try { holds = condition!(); }
                catch (Exception e)
                {
                    Log.Error($"routine condition of {owner.GetType().Name} on {owner.Name} failed: {e}");
                    Stop();
                    return false;
                }
                return wait == Wait.Until ? holds : !holds;
            default: return false;
        }
    }

    void End()
    {
        IsDone = true;
        wait = Wait.None;
        condition = null;
        RoutineScheduler.NoteEnded();
        if (waiters is null) return;
        var list = waiters;
        waiters = null;
        foreach (var w in list)
            if (!w.IsDone) { w.wait = Wait.None; w.Step(); }
    }
}
