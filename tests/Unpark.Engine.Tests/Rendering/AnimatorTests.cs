/*
 * Drives an Animator frame by frame on a small hierarchy, Obstacle/Body/Flag, and checks poses and
 * state names at exact clip times. The constructor builds the objects, two clips and a controller
 * with an empty Idle state; xUnit runs it before each test, so triggers and poses don't carry
 * over. Tests set a trigger or call Play, then step the host, and only the step moves the state
 * machine and writes the pose. The expected numbers depend on the 0.1 s frame, so changing that
 * delta changes every step count.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    // 0.1 s frames keep the clip times readable.
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.1 });
    readonly Transform body, flag;
    readonly Animator animator;

    public void Dispose() => host.Dispose();

    public AnimatorTests()
    {
        var root = new GameObject("Obstacle");
        body = new GameObject("Body", root.Transform).Transform;
        flag = new GameObject("Flag", body).Transform;
        // The flag starts hidden, so seeing it active later can only come from the clip's Active
        // curve.
        flag.GameObject.SetActive(false);

        // Hit from the left: tilt the body 10° over 0.2 s and back by 0.4 s, showing the flag meanwhile.
        var hit = new AnimationClip("HitLeft",
            new AnimationCurve("Body", AnimatedProperty.LocalEulerAngles,
                new Keyframe(0, Vector3.Zero), new Keyframe(0.2f, new Vector3(0, 0, 10)), new Keyframe(0.4f, Vector3.Zero)),
            new AnimationCurve("Body/Flag", AnimatedProperty.Active,
                new Keyframe(0, Vector3.UnitX), new Keyframe(0.4f, Vector3.Zero)));
        var lift = new AnimationClip("Lift",
            new AnimationCurve("Body", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 2, 0))));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("HitLeft", hit);
        controller.AddState("Lift", lift);
        // A null source lets the transition start from whichever state is current, while "Up"
        // below works from Idle only.
        controller.AddTransition(null, "HitLeft", "Left");
        controller.AddTransition("Idle", "Lift", "Up", duration: 0.5f);
        animator = root.AddComponent<Animator>();
        animator.Controller = controller;
    }

    /// <summary>
    /// Gives the signed tilt, so a small negative angle that reads back as 359.99° compares as
    /// -0.01° and stays within tolerance of zero.
    /// </summary>
    static float Tilt(Transform t) => Mathf.DeltaAngle(0, t.LocalEulerAngles.Z);

    [Fact]
    public void A_trigger_plays_its_clip_on_the_child_and_returns_to_idle()
    {
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger(Animator.StringToHash("Left"));
        host.Step(); // enters the state at its first key
        Assert.Equal("HitLeft", animator.CurrentStateName);
        // Entering the state uses the trigger up; if it stayed set, the any-state transition could
        // fire again.
        Assert.False(animator.IsTriggerSet(Animator.StringToHash("Left")));
        Assert.True(flag.GameObject.ActiveSelf);

        host.Step(2); // 0.2 s in
        Assert.Equal(10f, Tilt(body), 1e-3f);
        // Halfway between the keys at 0.2 s (10°) and 0.4 s (0°), linear interpolation gives 5°.
        host.Step(); // 0.3 s
        Assert.Equal(5f, Tilt(body), 1e-3f);
        host.Step(); // 0.4 s: the end; last pose, then idle
        Assert.Equal(0f, Tilt(body), 1e-3f);
        Assert.False(flag.GameObject.ActiveSelf);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Triggers_wait_for_a_transition_that_uses_them_and_can_be_reset()
    {
        animator.Play("HitLeft");
        animator.SetTrigger("Up"); // only from Idle: waits while the hit plays
        host.Step(2);
        Assert.Equal("HitLeft", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet(Animator.StringToHash("Up")));
        // The hit ends and returns to Idle, where the waiting trigger is taken up. The limit of 20
        // frames keeps a broken transition from looping forever.
        host.StepUntil(() => animator.IsInState("Lift"), 20);
        Assert.Equal("Lift", animator.CurrentStateName);

        animator.Play("Idle");
        animator.SetTrigger("Left");
        animator.ResetTrigger("Left");
        host.Step(3);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_transition_with_a_duration_blends_from_the_current_pose()
    {
        // Idle has no clip and so leaves this height alone; 4 lies outside the lift's range of 0
        // to 2, which makes the old pose easy to tell from the clip's.
        body.LocalPosition = new Vector3(0, 4, 0);
        host.Step();
        animator.SetTrigger("Up");
        host.Step(); // transition starts: pose still the old one
        Assert.True(animator.IsInTransition);
        Assert.Equal(4f, body.LocalPosition.Y, 1e-3f);
        host.Step(5); // 0.5 s: blend done, clip at 0.5 s of 1 s
        Assert.False(animator.IsInTransition);
        // Lift rises 2 units in 1 s, so at 0.5 s it stands at 1. A remainder of the old height 4
        // would show that the blend had not finished.
        Assert.Equal(1f, body.LocalPosition.Y, 1e-3f);
    }

    [Fact]
    public void Names_hash_to_the_same_id_in_every_run()
    {
        // FNV-1a of "Left", worked by hand from its published constants.
        uint h = 2166136261;
        // XOR comes before the multiplication, and the uint product wraps modulo 2^32; the cast
        // then keeps the same bits as a signed id.
        foreach (char c in "Left") { h ^= c; h *= 16777619; }
        Assert.Equal((int)h, Animator.StringToHash("Left"));
        Assert.NotEqual(Animator.StringToHash("Left"), Animator.StringToHash("Right"));
    }
}
