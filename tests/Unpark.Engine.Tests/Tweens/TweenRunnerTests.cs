/*
 * Checks what TweenRunner does with a piece of work from start to end: following its curve,
 * pausing, delay, chaining, killing, destroyed targets, failures, pool growth and process-wide
 * routines. Tests start work between frames, advance the host by a counted number of frames and
 * compare values and notes of the form text@frame. At 60 frames a second, 0.5 s is 30 frames, so
 * work started before frame 1 completes in frame 30. The constructor and Dispose set up and remove
 * the host and the log sink around each test.
 */
using System.Collections;
using System.Numerics;

namespace Unpark.Engine.Tests.Tweens;

/// <summary>Tweens at 60 frames a second, started before frame 1 unless a test says otherwise.</summary>
public sealed class TweenRunnerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink logs = new();
    readonly List<string> events = [];
    readonly Transform parent, target;

    public TweenRunnerTests()
    {
        Log.AddSink(logs);
        parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        // The parent stands at x = 10, so world and local positions differ and a mix-up of Move
        // and MoveLocal would show: world (1, 2, 3) is local (−9, 2, 3).
        target = new GameObject("target", parent).Transform;
    }

    public void Dispose()
    {
        Log.RemoveSink(logs);
        host.Dispose();
    }

    void Note(string what) => events.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// Compares by distance over all four components, so kinds with fewer must fill the rest with
    /// the same constants on both sides.
    /// </summary>
    static void AssertNear(Vector4 expected, Vector4 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    static Vector4 V(Vector3 v) => new(v, 0);

    /// <summary>
    /// A plain object with no tie to the engine, to show that Property takes its target as any
    /// object.
    /// </summary>
    sealed class Tinted { public Color Tint = new(0.2f, 0.4f, 0.6f, 1f); }

    /// <summary>
    /// Each name must have a case in Start, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Targets =>
        ["position", "local position", "scale", "rotation", "local euler", "float", "vector2", "vector3", "colour",
         "float property", "colour property"];

    /// <summary>Starts a tween of the given kind; returns how to read its value and the expected ends.</summary>
    (Tween Tween, Func<Vector4> Read, Vector4 From, Vector4 To) Start(string kind, float duration)
    {
        // The start and end differ in every component, and Y falls while X and Z rise, so a
        // swapped or skipped component is noticed.
        Vector3 a = new(1, 2, 3), b = new(5, -2, 7);
        Vector4 box = default;
        var tinted = new Tinted();
        switch (kind)
        {
            case "position":
                target.Position = a;
                return (TweenRunner.Move(target, b, duration), () => V(target.Position), V(a), V(b));
            case "local position":
                target.LocalPosition = a;
                return (TweenRunner.MoveLocal(target, b, duration), () => V(target.LocalPosition), V(a), V(b));
            case "scale":
                target.LocalScale = a;
                return (TweenRunner.Scale(target, b, duration), () => V(target.LocalScale), V(a), V(b));
            case "rotation":
                target.Rotation = Rotation.Euler(0, 0, 0);
                // Only the turn about Y is read, in degrees; a quarter of the way is 22.5.
                return (TweenRunner.Rotate(target, Rotation.Euler(0, 90, 0), duration),
                    () => new Vector4(target.EulerAngles.Y, 0, 0, 0), Vector4.Zero, new Vector4(90, 0, 0, 0));
            case "local euler":
                target.LocalEulerAngles = new Vector3(10, 20, 30);
                // The angles are expected to move each on its own: a quarter of the way from (10,
                // 20, 30) to (40, 80, 60) is (17.5, 35, 37.5).
                return (TweenRunner.RotateLocalEuler(target, new Vector3(40, 80, 60), duration),
                    () => V(target.LocalEulerAngles), new Vector4(10, 20, 30, 0), new Vector4(40, 80, 60, 0));
            case "float":
                return (TweenRunner.To(1f, 5f, duration, v => box.X = v), () => box, new Vector4(1, 0, 0, 0), new Vector4(5, 0, 0, 0));
            case "vector2":
                return (TweenRunner.To(new Vector2(1, 2), new Vector2(5, -2), duration, v => box = new Vector4(v, 0, 0)),
                    () => box, new Vector4(1, 2, 0, 0), new Vector4(5, -2, 0, 0));
            case "vector3":
                return (TweenRunner.To(a, b, duration, v => box = V(v)), () => box, V(a), V(b));
            case "colour":
                return (TweenRunner.To(new Color(1, 0, 0, 1), new Color(0, 1, 0.5f, 0), duration, c => box = c.ToVector4()),
                    () => box, new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0.5f, 0));
            case "float property":
                target.LocalPosition = a;
                // No start value is passed: the getter supplies it from the target. The setter
                // replaces X alone and keeps Y and Z.
                return (TweenRunner.Property(target, static o => ((Transform)o).LocalPosition.X,
                        static (o, v) => { var t = (Transform)o; t.LocalPosition = t.LocalPosition with { X = v }; }, 5f, duration),
                    () => new Vector4(target.LocalPosition.X, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(5, 0, 0, 0));
            case "colour property":
                return (TweenRunner.Property(tinted, static o => ((Tinted)o).Tint, static (o, c) => ((Tinted)o).Tint = c, Color.White, duration),
                    () => tinted.Tint.ToVector4(), new Vector4(0.2f, 0.4f, 0.6f, 1f), Vector4.One);
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory, MemberData(nameof(Targets))]
    public void Every_target_follows_its_curve_and_completes_on_the_frame_its_time_is_up(string kind)
    {
        var (tween, read, from, to) = Start(kind, 0.5f);
        tween.SetEase(EaseType.QuadIn).OnComplete(() => Note("done"));

        host.Step(15); // a quarter of a second: half-way in time, a quarter of the way along QuadIn
        AssertNear(from + (to - from) * 0.25f, read());
        Assert.True(tween.IsActive);

        // Frame 29 is one short of the 0.5 s, so neither the callback nor the completed flag may
        // have come yet.
        host.Step(14);
        Assert.Empty(events);
        Assert.False(tween.IsCompleted);

        host.Step();
        AssertNear(to, read());
        Assert.Equal(["done@30"], events);
        Assert.True(tween.IsCompleted);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(TweenUpdate.Frame, false, 0f)]
    [InlineData(TweenUpdate.Frame, true, 0.5f)]
    [InlineData(TweenUpdate.Late, true, 0.5f)]
    [InlineData(TweenUpdate.Fixed, true, 0f)] // fixed steps stop with scaled time
    public void While_time_is_paused_only_unscaled_per_frame_tweens_advance(TweenUpdate update, bool unscaled, float whilePaused)
    {
        // The 15 paused frames make 0.25 s, half of the duration, for a tween that ignores the
        // time scale. The 30 frames after the pause are enough to finish even one that has not
        // moved at all.
        float value = 0;
        Time.TimeScale = 0;
        var tween = TweenRunner.To(0f, 1f, 0.5f, v => value = v).SetUpdate(update).SetUnscaled(unscaled);
        host.Step(15);
        Assert.Equal(whilePaused, value, 1e-4f);

        Time.TimeScale = 1;
        host.Step(30);
        Assert.Equal(1f, value);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void Fixed_step_tweens_advance_by_whole_fixed_steps()
    {
        // Starts at a value the tween cannot produce, so a setter that never ran would show. Two
        // steps of 0.02 s out of 0.1 s give 0.4.
        float value = -1;
        TweenRunner.To(0f, 1f, 0.1f, v => value = v).SetUpdate(TweenUpdate.Fixed);
        host.Step(3); // 0.05 s of frames hold two fixed steps
        Assert.Equal(0.4f, value, 1e-4f);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        var tween = TweenRunner.MoveLocal(target, new Vector3(1, 0, 0), 0.5f).SetDelay(0.25f);
        host.Step(6);
        // Moved in frame 6, while the delay of 15 frames still runs. Frame 30 is half-way from −1
        // to 1, which is 0; a start value read at creation would give 0.5 instead.
        target.LocalPosition = new Vector3(-1, 0, 0);
        host.Step(24); // half-way through the motion
        Assert.Equal(0f, target.LocalPosition.X, 1e-3f);
        host.Step(15);
        Assert.True(tween.IsCompleted);
        Assert.Equal(1f, target.LocalPosition.X);
    }

    [Fact]
    public void A_completion_chains_tweens_on_the_same_target_and_a_deactivated_target_keeps_tweening()
    {
        var t = target;
        // A tween started in a completion counts from the following frame: 0.15 s is 9 frames,
        // 0.35 s is 21 more and 0.1 s another 6, hence the notes at 9, 30 and 36.
        TweenRunner.Scale(t, 0.5f, 0.15f).OnComplete(() =>
        {
            Note($"half {t.LocalScale.X}");
            TweenRunner.Scale(t, 1f, 0.35f).SetEase(EaseType.BackOut).OnComplete(() =>
            {
                Note("settled");
                // Deactivated before the last tween starts, which must still bring the scale to
                // zero and report its completion.
                t.GameObject.SetActive(false);
                TweenRunner.Scale(t, 0f, 0.1f).OnComplete(() => Note("hidden"));
            });
        });

        host.Step(19); // ten frames into the second tween, which overshoots
        Assert.Equal(["half 0.5@9"], events);
        Assert.True(t.LocalScale.X > 1f);

        host.Step(17);
        Assert.Equal(["half 0.5@9", "settled@30", "hidden@36"], events);
        Assert.Equal(Vector3.Zero, t.LocalScale);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void Kill_leaves_the_value_or_completes_at_once(bool complete, float expected)
    {
        float value = 0;
        var tween = TweenRunner.To(0f, 1f, 1f, v => value = v).OnComplete(() => Note("done"));
        string[] completions = complete ? ["done@30"] : [];
        host.Step(30);
        tween.Kill(complete);
        // The second kill must change nothing; with complete set, a repeat would note "done"
        // twice.
        tween.Kill(complete);
        Assert.Equal(expected, value, 1e-3f);
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsCompleted);
        Assert.Equal(completions, events);

        // Runs well past the 30 frames the tween had left, to show that it neither moves on nor
        // completes later.
        host.Step(60);
        Assert.Equal(expected, value, 1e-3f);
        Assert.Equal(completions, events);
    }

    [Fact]
    public void Completions_may_kill_their_own_tween_and_others_in_the_same_pass()
    {
        float earlier = 0, later = 0;
        // Declared ahead because the call below uses all three handles. It captures the variables,
        // not their values, so it sees the handles assigned by the time it runs.
        Tween first = default, before = default, after = default;
        // Work runs in the order it was started: before, first, after. When the call fires in
        // frame 6, this tween has had six frames (0.1 / 0.5 = 0.2), while the one started last has
        // had five (5 / 60 / 0.5 = 1/6).
        before = TweenRunner.To(0f, 1f, 0.5f, v => earlier = v).OnComplete(() => Note("before"));
        first = TweenRunner.DelayedCall(0.1f, () =>
        {
            // The call already counts as completed while its callback runs, so killing it here
            // must not run the callback again.
            first.Kill(complete: true);
            before.Kill();
            after.Kill();
            Note("first");
        });
        after = TweenRunner.To(0f, 1f, 0.5f, v => later = v).OnComplete(() => Note("after"));

        host.Step(60);
        Assert.Equal(["first@6"], events);
        Assert.True(first.IsCompleted);
        Assert.False(before.IsCompleted || after.IsCompleted || before.IsActive || after.IsActive);
        Assert.Equal(0.2f, earlier, 1e-4f); // advanced in that pass before the call ran
        Assert.Equal(1f / 6f, later, 1e-4f); // killed before it was reached
    }

    [Fact]
    public void An_old_handle_does_not_reach_a_reused_slot()
    {
        var old = TweenRunner.DelayedCall(0f, () => { });
        host.Step();
        Assert.True(old.IsCompleted);

        // Taking more work than the pool holds hands out the old slot again.
        int fired = 0, started = TweenRunner.Allocated + 1;
        for (int i = 0; i < started; i++) TweenRunner.DelayedCall(0.05f, () => fired++);
        // The old handle now points at a slot with a new tenant. If it still took effect, this
        // kill would leave one call short in fired, and the ten-second delay or the replaced
        // callback would spoil the checks below.
        old.Kill();
        old.SetDelay(10f).OnComplete(() => Note("wrong"));
        host.Step(3);

        Assert.Equal(started, fired);
        Assert.Empty(events);
        Assert.False(old.IsActive);
        // The handle keeps reporting how its own work ended, even after the slot went to another
        // call.
        Assert.True(old.IsCompleted);
    }

    [Fact]
    public void Killing_by_target_ends_its_tweens_and_calls_only()
    {
        var other = new GameObject("other").Transform;
        var move = TweenRunner.Move(target, Vector3.One, 1f);
        var scale = TweenRunner.Scale(target, 2f, 1f);
        // A delayed call has no target of its own; SetOwner is what lets a kill by target find it.
        var owned = TweenRunner.DelayedCall(1f, () => Note("owned call")).SetOwner(target);
        var elsewhere = TweenRunner.Move(other, Vector3.One, 1f);
        host.Step();

        // Returns the number of items ended. Completing them runs the callback at once, so the
        // call is noted in frame 1 instead of a second later.
        Assert.Equal(3, TweenRunner.Kill(target, complete: true));
        Assert.True(move.IsCompleted && scale.IsCompleted && owned.IsCompleted);
        Assert.Equal(new Vector3(2), target.LocalScale);
        Assert.Equal(["owned call@1"], events);
        Assert.True(elsewhere.IsActive);
    }

    [Theory]
    [InlineData("deferred destroy of the target")]
    [InlineData("immediate destroy of the target")]
    [InlineData("destroy of the target's parent")]
    [InlineData("destroy of a setter tween's owner")]
    [InlineData("destroy during the delay")]
    public void Work_on_a_destroyed_object_stops_silently(string how)
    {
        float value = 0;
        // The labels steer the test: two of them choose how the tween is made here, and words in
        // them choose what gets destroyed below. Rewording one can silently turn it into another
        // case.
        var tween = how switch
        {
            "destroy of a setter tween's owner" => TweenRunner.To(0f, 1f, 0.5f, v => value = v).SetOwner(target.GameObject),
            "destroy during the delay" => TweenRunner.Move(target, Vector3.One, 0.5f).SetDelay(1f),
            _ => TweenRunner.Move(target, Vector3.One, 0.5f),
        };
        tween.OnComplete(() => Note("done"));
        host.Step(10);

        if (how.StartsWith("immediate")) EngineObject.DestroyImmediate(target.GameObject);
        else if (how.Contains("parent")) EngineObject.Destroy(parent.GameObject);
        else EngineObject.Destroy(target.GameObject);
        // Long enough for the delay of the delayed tween to end, so it would have to start on a
        // destroyed target.
        host.Step(60);

        Assert.False(tween.IsActive);
        Assert.False(tween.IsCompleted);
        Assert.Empty(events);
        Assert.DoesNotContain(logs.Lines, l => l.Level != LogLevel.Info);
        // Ten frames of 30 give a third. The range leaves room for about one more frame but not
        // for a tween that ran on.
        if (how.Contains("owner")) Assert.InRange(value, 0.3f, 0.4f);
    }

    [Fact]
    public void A_failing_setter_or_callback_is_logged_and_other_work_goes_on()
    {
        float value = 0;
        // Throws once the value reaches 0.5, in frame 15, which ends the tween without completing
        // it. The call below fails in frame 6, and the one after it must still run in frame 12.
        var failing = TweenRunner.To(0f, 1f, 0.5f, v => value = v < 0.5f ? v : throw new InvalidOperationException("setter broke"));
        TweenRunner.DelayedCall(0.1f, () => throw new InvalidOperationException("call broke"));
        TweenRunner.DelayedCall(0.2f, () => Note("fine"));
        host.Step(60);

        Assert.Equal(["fine@12"], events);
        Assert.False(failing.IsActive || failing.IsCompleted);
        Assert.True(value < 0.5f);
        Assert.True(logs.Contains("setter broke"));
        Assert.True(logs.Contains("call broke"));
    }

    [Theory]
    [InlineData(2, 2, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(2, 9, 1)]
    [InlineData(0, 9, 0)] // 0: grow on demand
    public void Going_past_a_capacity_grows_with_one_warning(int capacity, int started, int warnings)
    {
        TweenRunner.Init(capacity, 30, 0);
        int done = 0;
        // Nothing finishes before the loop ends, so all the calls hold slots together. Filling a
        // capacity of two exactly gives no warning, and growing from two to nine still gives just
        // one.
        for (int i = 0; i < started; i++) TweenRunner.DelayedCall(0.1f, () => done++);
        host.Step(10);
        Assert.Equal(started, done);
        Assert.Equal(warnings, logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("[TweenRunner]")));
    }

    /// <summary>
    /// Counts the times it was resumed. An array carries the count because an iterator cannot take
    /// a ref parameter.
    /// </summary>
    static IEnumerator Counting(int[] count)
    {
        while (true)
        {
            count[0]++;
            yield return null;
        }
    }

    [Fact]
    public void Process_wide_routines_survive_scene_loads_until_the_engine_is_reset()
    {
        SceneManager.Register("next", static () => { _ = new GameObject("scenery"); });
        int[] count = [0];
        var routine = TweenRunner.StartRoutine(Counting(count));
        // StartRoutine runs the body up to its first yield at once, so the count is 1 before any
        // frame and 4 after three.
        Assert.Equal(1, count[0]);

        SceneManager.LoadScene("next");
        host.Step(3);
        Assert.Equal(4, count[0]);
        Assert.False(routine.IsDone);
        var hostObject = routine.Owner.GameObject;
        Assert.Equal("[TweenRunner]", hostObject.Name);

        Runtime.Reset();
        // The new routine counts at once, making 5, and twice more in two frames, making 7. Had
        // the old one lived on, the total would be 9.
        var again = TweenRunner.StartRoutine(Counting(count));
        Assert.NotSame(hostObject, again.Owner.GameObject);
        host.Step(2);
        Assert.Equal(7, count[0]); // only the new routine runs after the reset
    }

    [Fact]
    public void The_init_module_can_give_the_routines_a_host_object()
    {
        var initialiser = new GameObject("initialiser");
        // With a host object given, the routines belong to it instead of an object named
        // [TweenRunner].
        TweenRunner.Init(routineHost: initialiser);
        var routine = TweenRunner.StartRoutine(Counting([0]));
        Assert.Same(initialiser, routine.Owner.GameObject);
    }
}
