/*
 * Checks at which point of a frame the tween runner does its work, and that running tweens
 * allocate nothing once warmed up. In TweenCallOrderTests a FrameRecorder lists its own callbacks,
 * and tween calls add notes with the frame number to the same list, so one comparison shows the
 * order of both. TweenAllocationTests never steps its host; it moves the clock and calls the three
 * tween passes by hand.
 */
using System.Collections;
using System.Numerics;

namespace Unpark.Engine.Tests.Tweens;

public sealed class FrameRecorder : Behaviour
{
    public readonly List<string> Events = [];
    public Action? OnUpdate, OnFixed;

    protected internal override void FixedUpdate()
    {
        Events.Add("FixedUpdate");
        Once(ref OnFixed);
    }

    protected internal override void Update()
    {
        Events.Add("Update");
        Once(ref OnUpdate);
    }

    protected internal override void LateUpdate() => Events.Add("LateUpdate");

    /// <summary>
    /// Empties the field before the call, so an action runs once even if it throws, and may set the
    /// field again for a later frame.
    /// </summary>
    static void Once(ref Action? action)
    {
        var a = action;
        action = null;
        a?.Invoke();
    }
}

/// <summary>Frames of exactly one fixed step each, so the frame order can be read off.</summary>
public sealed class TweenCallOrderTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.02 });
    readonly FrameRecorder recorder;

    public TweenCallOrderTests()
    {
        recorder = new GameObject("recorder").AddComponent<FrameRecorder>();
        host.Step();
        // Frame 1 is used up here and its events dropped, so the first step in a test is frame 2.
        recorder.Events.Clear();
    }

    public void Dispose() => host.Dispose();

    List<string> Events => recorder.Events;

    void Note(string what) => Events.Add($"{what}@{Time.FrameCount}");

    [Fact]
    public void Calls_run_at_their_points_of_the_frame()
    {
        // The hook runs in Update of frame 2, before that frame's tween pass. The zero delay still
        // makes that pass, while the next-frame calls must wait for frame 3 although passes of
        // frame 2 are yet to come.
        recorder.OnUpdate = () =>
        {
            TweenRunner.NextFrame(() => Note("next frame"));
            TweenRunner.NextFrame(() => Note("next frame, late")).SetUpdate(TweenUpdate.Late);
            TweenRunner.NextFixedStep(() => Note("next fixed step"));
            TweenRunner.DelayedCall(0f, () => Note("delayed 0 s"));
        };
        host.Step(2);
        Assert.Equal([
            "FixedUpdate", "Update", "delayed 0 s@2", "LateUpdate",
            "FixedUpdate", "next fixed step@3", "Update", "next frame@3", "LateUpdate", "next frame, late@3",
        ], Events);
    }

    [Fact]
    public void A_next_fixed_step_call_made_in_a_fixed_step_runs_in_the_step_after_it()
    {
        recorder.OnFixed = () => TweenRunner.NextFixedStep(() => Note("call"));
        host.Step(2);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "call@3", "Update", "LateUpdate"], Events);
    }

    [Fact]
    public void A_running_tween_moved_to_another_pass_runs_there_from_the_next_frame()
    {
        var tween = TweenRunner.To(0f, 1f, 1f, _ => Note("set"));
        host.Step();
        tween.SetUpdate(TweenUpdate.Late);
        host.Step(2);
        Assert.Equal([
            "FixedUpdate", "Update", "set@2", "LateUpdate",
            "FixedUpdate", "Update", "LateUpdate", "set@3",
            "FixedUpdate", "Update", "LateUpdate", "set@4",
        ], Events);
    }

    IEnumerator Wait(object wait)
    {
        yield return wait;
        Note("wait");
    }

    /// <summary>
    /// Frames last 0.02 s and the wait begins after frame 1. At half speed 0.305 s takes 31 frames
    /// of 0.01 s, ending at 32; unscaled it takes 16 of 0.02 s, ending at 17. Neither length is a
    /// whole number of frames, so rounding cannot shift the result.
    /// </summary>
    [Theory]
    [InlineData(false, 32)]
    [InlineData(true, 17)]
    public void A_delayed_call_fires_in_the_frame_a_routine_wait_of_the_same_length_ends(bool unscaled, int frame)
    {
        Time.TimeScale = 0.5f;
        recorder.StartRoutine(Wait(unscaled ? new WaitForSecondsRealtime(0.305f) : new WaitForSeconds(0.305f)));
        TweenRunner.DelayedCall(0.305f, () => Note("call"), unscaled);
        host.Step(40);
        Assert.Equal([$"wait@{frame}", $"call@{frame}"], Events.Where(e => e.Contains('@')));
    }
}

public sealed class TweenAllocationTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // Chains that restart from the pool on every completion, with no closure.
    static readonly Action<object?> Pulse = PulseOnce;
    static readonly Action Tick = TickOnce;

    static void PulseOnce(object? o)
    {
        var t = (Transform)o!;
        // The transform travels as the callback's argument, so nothing is captured. The scale just
        // reached picks the next goal, swinging between 1 and 2.
        TweenRunner.Scale(t, t.LocalScale.X > 1.5f ? 1f : 2f, 0.1f).SetEase(EaseType.BackOut).OnComplete(Pulse, t);
    }

    static void TickOnce() => TweenRunner.NextFrame(Tick);

    /// <summary>Advances the clock and runs only the tween passes, so the figure is the runner's own.</summary>
    static void RunTweenFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Time.FrameCount++;
            Time.time += 1 / 60.0;
            Time.unscaledTime += 1 / 60.0;
            Time.fixedTime += Time.FixedDeltaTime;
            TweenRunner.RunFixed();
            TweenRunner.RunFrame();
            TweenRunner.RunLate();
        }
    }

    [Fact]
    public void Three_hundred_running_tweens_allocate_nothing_per_frame()
    {
        float sink = 0;
        Action<float> setter = v => sink = v;
        for (int i = 0; i < 100; i++)
        {
            TweenRunner.Move(new GameObject($"mover {i}").Transform, new Vector3(i, 0, 0), 100f).SetEase(EaseType.SineInOut);
            Pulse(new GameObject($"pulse {i}").Transform);
            // At 100 s this tween and the mover outlast the 200 frames, so only the pulses and the
            // tick take and return slots while measuring.
            TweenRunner.To(0f, 1f, 100f, setter).SetEase(EaseType.ElastinInOut).SetUnscaled().SetUpdate(i % 3 == 0 ? TweenUpdate.Late : TweenUpdate.Frame);
        }
        Tick();

        // An unmeasured run first, so that one-off allocations are over before the count is read.
        RunTweenFrames(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunTweenFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three tweens for each of 100 rounds, plus the one pending Tick call.
        Assert.Equal(301, TweenRunner.ActiveCount);
        Assert.NotEqual(0f, sink);
    }
}
