/*
 * Plays a GUIAnimation on a text element in a headless host and checks its events, pose and label.
 * The shared curve runs from 0 to 1 in 0.2 s, so a wait of 0.3 s outlasts one cycle. Each test
 * sets up the animation, calls PlayGUIAnimation, steps the host and compares. Runtime.Reset runs
 * before the host is made and after it is disposed, so engine state does not pass between tests.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;

namespace Unpark.Game.Tests.Services;

/// <summary>One UI element with a <see cref="GUIAnimation"/> whose begin and end events are counted; frames are 0.01 s.</summary>
public sealed class GUIAnimationTests : IDisposable
{
    readonly HeadlessHost host;
    readonly GUIAnimation animation;
    readonly Text label;
    int begins, ends;

    public GUIAnimationTests()
    {
        Runtime.Reset();
        host = new HeadlessHost(new HostOptions { FrameDelta = 0.01 });
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var element = new GameObject("Element", canvas.Transform);
        element.Rect().AnchoredPosition = new Vector2(10, 20);
        label = element.AddComponent<Text>();
        animation = element.AddComponent<GUIAnimation>();
        animation.animCurve = Curve.Between(0f, 1f, 0.2f);
        animation.AnimationBeginEvent += () => begins++;
        animation.AnimationEndEvent += () => ends++;
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    Vector3 Position => animation.Transform.LocalPosition;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Several_cycles_raise_a_begin_and_an_end_per_cycle_and_a_loop_runs_until_forced_to_its_end(bool inRoutine)
    {
        animation.animType = GUIAnimType.MoveHorizontal;
        animation.moveDistance = 100;
        animation.playType = GUIAnimPlayType.Several;
        animation.loopCount = 3;
        animation.PlayGUIAnimation([false, true, inRoutine]);
        host.StepSeconds(1);
        Assert.Equal((3, 3, false), (begins, ends, animation.IsPlaying));

        (begins, ends) = (0, 0);
        animation.playType = GUIAnimPlayType.Loop;
        animation.PlayGUIAnimation(null);
        // At 0.2 s a cycle, 2.05 s has room for ten at most; the range allows for frames lost
        // between cycles. One cycle is still running, hence one more begin than end.
        host.StepSeconds(2.05);
        Assert.True(animation.IsPlaying);
        Assert.InRange(ends, 8, 10);
        Assert.Equal(ends + 1, begins);

        // Forcing the end raises the end event that the running cycle still owes, which brings the
        // two counts level.
        animation.ForceEndAnim();
        Assert.Equal((begins, false), (ends, animation.IsPlaying));
        // Reset at the end: back where it started.
        Assert.Equal(new Vector3(10, 20, 0), Position);
    }

    [Fact]
    public void A_curve_of_one_key_or_no_type_plays_nothing_and_forcing_an_idle_animation_does_nothing()
    {
        animation.animType = GUIAnimType.MoveVertical;
        animation.moveDistance = 50;
        // A single key gives the curve no length, so no cycle begins and there is nothing for
        // ForceEndAnim to end.
        animation.animCurve = new Curve(new CurveKey(0, 1));
        animation.PlayGUIAnimation(null);
        animation.ForceEndAnim();
        host.StepSeconds(0.5);

        animation.animCurve = Curve.Between(0f, 1f, 0.2f);
        animation.PlayGUIAnimation(GUIAnimType.Gradient, 1f, null);
        animation.PlayGUIAnimation(GUIAnimType.Zoom, "not a number", null);
        host.StepSeconds(0.5);

        Assert.Equal((0, 0), (begins, ends));
        Assert.Equal(new Vector3(10, 20, 0), Position);
    }

    /// <summary>
    /// Each move is relative to the current position: x goes from 10 to 110, then y from 20 to 50
    /// while x stays at 110. The distance may be passed as a float or an int.
    /// </summary>
    [Fact]
    public void Without_reset_a_second_move_starts_where_the_first_ended()
    {
        animation.PlayGUIAnimation(GUIAnimType.MoveHorizontal, 100f, null);
        host.StepSeconds(0.3);
        Assert.Equal(new Vector3(110, 20, 0), Position);

        animation.PlayGUIAnimation(GUIAnimType.MoveVertical, 30, null);
        host.StepSeconds(0.3);
        Assert.Equal(new Vector3(110, 50, 0), Position);
    }

    [Theory]
    [InlineData(false, "100")]
    [InlineData(true, "0")]
    public void A_number_scroll_ends_on_its_last_value(bool reversed, string shown)
    {
        animation.fromInt = 0;
        animation.toInt = 100;
        animation.PlayGUIAnimation(GUIAnimType.ScrollInt, label, [reversed]);
        // The first value is written within the call, before any frame runs. After 0.1 s, half the
        // curve, the number is near 50 in either direction.
        Assert.Equal(reversed ? "100" : "0", label.Content);
        host.StepSeconds(0.1);
        Assert.InRange(int.Parse(label.Content, System.Globalization.CultureInfo.InvariantCulture), 35, 65);

        host.StepSeconds(0.2);
        Assert.Equal(shown, label.Content);
    }

    [Fact]
    public void A_blink_hides_the_element_for_the_rest_of_each_cycle_and_forcing_it_shows_it_again()
    {
        animation.playType = GUIAnimPlayType.Loop;
        // The value is the visible share of a cycle: 0.25 of 0.2 s is 0.05 s. The element is
        // therefore visible at 0.02 s and hidden at 0.12 s, by a zero scale and not by being
        // deactivated.
        animation.PlayGUIAnimation(GUIAnimType.Blink, 0.25f, null);
        host.StepSeconds(0.02);
        Assert.Equal(Vector3.One, animation.Transform.LocalScale);
        host.StepSeconds(0.1);
        Assert.Equal(Vector3.Zero, animation.Transform.LocalScale);

        animation.ForceEndAnim();
        Assert.Equal(Vector3.One, animation.Transform.LocalScale);
    }
}
