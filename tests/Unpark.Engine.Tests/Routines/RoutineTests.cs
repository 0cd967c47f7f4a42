/*
 * Pins down the frame on which a routine resumes after each kind of wait, and what ends it early.
 * Routines run on one owner behaviour and write lines stamped with the frame number to a shared
 * log, so a test steps the host and compares the log to see both order and timing. Starting a
 * routine runs it at once up to its first wait, which is why first lines carry frame 0.
 */
using System.Collections;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Routines;

public sealed class Owner : Behaviour { }

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Expected frame numbers in this class follow from this 0.1 s step; changing it shifts them.
    /// </summary>
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.1 });
    readonly Owner owner;
    readonly List<string> log = [];

    public RoutineTests()
    {
        owner = new GameObject("owner").AddComponent<Owner>();
    }

    public void Dispose() => host.Dispose();

    static string Stamp(string what) => $"{what}@{Time.FrameCount}";

    /// <summary>
    /// An iterator's body does not run when it is called, so "begin" is logged when the engine
    /// first advances it. The same wait object is yielded on each pass, and a full run logs one
    /// line more than the number of waits.
    /// </summary>
    IEnumerator Waits(object wait, int times = 1)
    {
        log.Add(Stamp("begin"));
        for (int i = 0; i < times; i++)
        {
            yield return wait;
            log.Add(Stamp("after"));
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_when_started()
    {
        owner.StartRoutine(Waits(null!));
        Assert.Equal(["begin@0"], log);
        host.Step();
        Assert.Equal(["begin@0", "after@1"], log);
    }

    /// <summary>
    /// A timed wait ends on the first frame that reaches it: 0.25 s is still short at 0.2 and
    /// passed at 0.3, hence frame 3. A wait of zero still gives up the rest of frame 0 and resumes
    /// on frame 1.
    /// </summary>
    public static TheoryData<string, object, string> WaitCases => new()
    {
        // frames are 0.1 s; the routine starts before frame 1
        { "next frame", null!, "after@1" },
        { "0.25 scaled seconds", new WaitForSeconds(0.25f), "after@3" },
        { "0 scaled seconds", new WaitForSeconds(0f), "after@1" },
        { "0.25 real seconds", new WaitForSecondsRealtime(0.25f), "after@3" },
        { "end of frame", WaitForEndOfFrame.Instance, "after@1" },
        { "fixed step", WaitForFixedUpdate.Instance, "after@1" },
    };

    [Theory, MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_on_its_frame(string kind, object wait, string expected)
    {
        _ = kind;
        owner.StartRoutine(Waits(wait));
        // Five frames go past the longest wait, so a routine that resumed late or twice would show
        // in the log.
        host.Step(5);
        Assert.Equal(["begin@0", expected], log);
    }

    [Fact]
    public void Conditions_are_checked_once_a_frame()
    {
        bool open = false;
        owner.StartRoutine(Waits(new WaitUntil(() => open)));
        owner.StartRoutine(Waits(new WaitWhile(() => !open)));
        host.Step(3);
        // Only the two "begin" lines: neither condition has let go in three frames.
        Assert.Equal(2, log.Count);
        open = true;
        host.Step();
        Assert.Equal(["begin@0", "begin@0", "after@4", "after@4"], log);
    }

    [Fact]
    public void Scaled_waits_stop_while_time_is_paused_and_real_waits_do_not()
    {
        // With a scale of 0 the real wait still passes 0.15 s on frame 2, while the scaled one has
        // gained nothing by frame 10. Once the scale is 1, frame 11 brings it to 0.1 and frame 12
        // to 0.2, so it resumes on 12.
        Time.TimeScale = 0;
        owner.StartRoutine(Waits(new WaitForSeconds(0.15f)));
        owner.StartRoutine(Waits(new WaitForSecondsRealtime(0.15f)));
        host.Step(10);
        Assert.Equal(["begin@0", "begin@0", "after@2"], log);
        Time.TimeScale = 1;
        host.Step(2);
        Assert.Equal("after@12", log[^1]);
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_ends()
    {
        IEnumerator Outer()
        {
            log.Add(Stamp("outer"));
            yield return owner.StartRoutine(Waits(new WaitForSeconds(0.2f)));
            log.Add(Stamp("outer done"));
            yield return Waits(null!, 2); // a nested iterator runs as a routine of its own
            log.Add(Stamp("nested done"));
        }
        owner.StartRoutine(Outer());
        host.Step(6);
        // The inner wait of 0.2 s ends on frame 2, and the outer routine goes on within that same
        // frame. The nested iterator also begins there, waits through frames 3 and 4, and hands
        // back on frame 4 without losing a frame.
        Assert.Equal(["outer@0", "begin@0", "after@2", "outer done@2", "begin@2", "after@3", "after@4", "nested done@4"], log);
    }

    [Fact]
    public void End_of_frame_waits_run_after_drawing_and_fixed_waits_after_physics()
    {
        var order = new List<string>();
        var renderer = new RecordingRenderer(order);
        IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; order.Add("end of frame"); }
        IEnumerator Fixed() { yield return WaitForFixedUpdate.Instance; order.Add("fixed"); }
        owner.StartRoutine(EndOfFrame());
        owner.StartRoutine(Fixed());
        // Runs the frame directly, so that a renderer which notes its call can be passed in. The
        // test relies on this one frame holding a fixed step.
        Runtime.RunFrame(0.02, renderer);
        Assert.Equal(["fixed", "render", "end of frame"], order);
    }

    sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void Render(FrameView frame) => order.Add("render");
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var r1 = owner.StartRoutine(Waits(null!, 100));
        var other = new GameObject("other").AddComponent<Owner>();
        var r2 = other.StartRoutine(Waits(null!, 100));
        var r3 = owner.StartRoutine(Waits(null!, 100));
        host.Step();
        // Three ways to end: r3 by request, r1 with its deactivated object, r2 with its destroyed
        // one.
        owner.StopRoutine(r3);
        owner.GameObject.SetActive(false);
        EngineObject.Destroy(other.GameObject);
        host.Step(3);
        Assert.True(r1.IsDone && r1.WasStopped);
        Assert.True(r2.IsDone && r2.WasStopped);
        Assert.True(r3.IsDone);
        // Three begins and an "after" each in frame 1; r2 runs once more in frame 2, since the
        // destroy of its object takes effect at the end of that frame.
        Assert.Equal(7, log.Count);

        owner.GameObject.SetActive(true);
        var refused = owner.StartRoutine(Waits(null!));
        Assert.False(refused.IsDone); // active again: routines run
        owner.GameObject.SetActive(false);
        Assert.True(owner.StartRoutine(Waits(null!)).IsDone); // inactive: refused
    }

    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_routines()
    {
        var r = owner.StartRoutine(Waits(null!, 3));
        owner.Enabled = false;
        // Three frames are just enough for three waits, so the routine reaches its own end.
        // WasStopped tells that apart from being cut off.
        host.Step(3);
        Assert.True(r.IsDone);
        Assert.False(r.WasStopped);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ended()
    {
        // The log is static and outlives the test, so the sink is taken out again in the finally
        // block even when an assertion fails.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // The yield comes first so that the exception is thrown inside a host step and not
            // inside StartRoutine. The step must swallow it, or the test would end there.
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
            var r = owner.StartRoutine(Bad());
            host.Step(2);
            Assert.True(r.IsDone);
            Assert.True(sink.Contains("kaput"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
