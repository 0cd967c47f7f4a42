/*
 * Drives screen handlers through showing, hiding and back-key presses on a headless host. Add
 * creates a handler under the manager and registers it; Show puts up a screen built from the
 * handler's template, and the Probe on that screen records its hooks. Scripted motions run over
 * several frames, so tests step the host and watch the status change, while handlers without
 * animation finish inside the call. The constructor creates the manager first because handlers are
 * parented to it and listed in it.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;

namespace Unpark.Game.Tests.Services;

/// <summary>
/// Screen handlers on a small screen (a canvas with two children in distinct poses) whose screen
/// component writes down its hooks in order. Frames are 0.01 s, half a scripted step.
/// </summary>
public sealed class GUIHandlerTests : IDisposable
{
    const double Frame = 0.01;

    /// <summary>
    /// Closes itself on the back key, so one press that reaches this screen shows up as a change of
    /// its handler's status.
    /// </summary>
    sealed class Probe : GUIBase
    {
        public readonly List<string> Calls = [];
        public override void OnBeginShowing() => Calls.Add("begin show");
        public override void OnEndShowing() => Calls.Add("end show");
        public override void OnBeginHidding() => Calls.Add("begin hide");
        public override void OnEndHidding() => Calls.Add("end hide");
        public override void OnBackKeyAndroid() { Calls.Add("back"); Hide(null); }
    }

    /// <summary>
    /// Takes part in the back-key order without having a handler. The test switches Open by hand,
    /// and Backs counts the presses that were granted.
    /// </summary>
    sealed class Joined(int order) : IBackKeyScreen
    {
        public bool Open = true;
        public int Backs;
        public int BackKeyOrder => order;
        public bool IsBackKeyOpen => Open;
    }

    /// <summary>
    /// Asks the manager for the key in each Update, as a screen outside the handler list has to.
    /// Screen must be set before the first frame runs, because Update does not check it for null.
    /// </summary>
    sealed class JoinedScreen : Behaviour
    {
        public Joined? Screen;
        protected override void Update()
        {
            if (GUIManagerBase.Instance!.TakeBackKey(Screen!)) Screen!.Backs++;
        }
    }

    readonly HeadlessHost host;
    readonly GUIManager manager;

    public GUIHandlerTests()
    {
        Runtime.Reset();
        host = new HeadlessHost(new HostOptions { FrameDelta = Frame });
        manager = new GameObject("GUIManager").AddComponent<GUIManager>();
    }

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// Child A has a position, rotation and scale that all differ from the defaults, so a motion
    /// that restores any of them wrongly is noticed. The template holds a function, so each screen
    /// built from it is a fresh object.
    /// </summary>
    static Template ScreenTemplate(string name, int order) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = order;
        root.AddComponent<Probe>();
        var a = new GameObject("A", root.Transform).Rect();
        a.AnchoredPosition = new Vector2(30, -40);
        a.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        a.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var b = new GameObject("B", root.Transform).Rect();
        b.AnchoredPosition = new Vector2(-200, 120);
        return root;
    });

    SettingsHandler Add(GUIAnimationType type, GUIAnimShowHide motion = GUIAnimShowHide.Direct, Curve? curve = null,
        string name = "Screen", int order = 10, GUIHideAction hideAction = GUIHideAction.Disable)
    {
        var handler = new GameObject(name + "Handler", manager.Transform).AddComponent<SettingsHandler>();
        handler.guiTemplateObj = ScreenTemplate(name, order);
        handler.guiName = name;
        handler.guiAnimType = type;
        handler.showAnim = handler.hideAnim = motion;
        handler.showCurve = handler.hideCurve = curve;
        handler.hideAction = hideAction;
        // The back key and IsGUIOnTop concern the manager's screens, so a handler has to be in
        // this list as well as under the manager in the hierarchy.
        manager.listHandler.Add(handler);
        return handler;
    }

    static Probe ProbeOf(GUIHandlerBase handler) => (Probe)handler.gui!;

    /// <summary>
    /// Builds a new curve on each use, falling from 1 to 0 in half a second, so a stop after 0.2 s
    /// is well inside the motion.
    /// </summary>
    static Curve HalfSecond => Curve.Between(1f, 0f, 0.5f);

    [Fact]
    public void Showing_twice_starts_one_show_and_hiding_or_showing_midway_turns_the_running_routine_round()
    {
        var handler = Add(GUIAnimationType.Scripting, GUIAnimShowHide.MoveVertical, HalfSecond);

        Assert.True(handler.Show(null));
        var show = handler.showingGUI;
        Assert.True(handler.Show(null));
        // The second Show reports success but must keep the running routine; a restart would put
        // "begin show" in the list twice before the hide.
        Assert.Same(show, handler.showingGUI);
        Assert.Equal(GUIStatus.Showing, handler.status);

        host.StepSeconds(0.2);
        handler.Hide(null);
        Assert.True(show!.WasStopped);
        Assert.Equal(GUIStatus.Hiding, handler.status);

        host.StepSeconds(0.2);
        handler.Show(null);
        Assert.Equal(GUIStatus.Showing, handler.status);
        // 0.6 s outlasts the 0.5 s curve. The interrupted show and hide have no end hook in the
        // list, only the show that ran to its end.
        host.StepSeconds(0.6);

        Assert.Equal(GUIStatus.Showed, handler.status);
        Assert.Equal(["begin show", "begin hide", "begin show", "end show"], ProbeOf(handler).Calls);
    }

    [Fact]
    public void Without_animation_show_and_hide_finish_within_the_call()
    {
        var handler = Add(GUIAnimationType.None);

        Assert.True(handler.Show(null));
        Assert.Equal(GUIStatus.Showed, handler.status);
        Assert.True(handler.guiObject!.ActiveSelf);
        Assert.Equal(["begin show", "end show"], ProbeOf(handler).Calls);

        handler.Hide(null);
        Assert.Equal(GUIStatus.Hidden, handler.status);
        Assert.False(handler.guiObject.ActiveSelf);
        Assert.Equal(["begin show", "end show", "begin hide", "end hide"], ProbeOf(handler).Calls);
    }

    [Theory]
    [InlineData(GUIAnimShowHide.MoveHorizontal)]
    [InlineData(GUIAnimShowHide.MoveVertical)]
    [InlineData(GUIAnimShowHide.RotateX)]
    [InlineData(GUIAnimShowHide.RotateZ)]
    [InlineData(GUIAnimShowHide.Zoom)]
    public void A_scripted_show_steps_every_two_hundredths_for_the_curve_and_ends_exactly_at_the_recorded_pose(GUIAnimShowHide motion)
    {
        // The curve starts at 0.5 and not at its final 1, so the first pose differs from the
        // resting one and the check before the loop means something.
        var handler = Add(GUIAnimationType.Scripting, motion, Curve.Between(0.5f, 1f, 0.5f, EaseType.QuadOut));
        handler.Show(null);
        var a = handler.guiCanvas!.Transform.GetChild(0);
        (Vector3, Vector3, Vector3) Pose() => (a.LocalPosition, a.LocalEulerAngles, a.LocalScale);
        // Index 0 is child A, the first child of the canvas; the handler's arrays hold the poses
        // recorded for the children.
        var rest = (handler.oPosition[0], handler.oEulerAngles[0], handler.oScale[0]);
        Assert.NotEqual(rest, Pose());

        var changes = new List<double>();
        var last = Pose();
        // The cap of 100 changes ends the loop if the status never leaves Showing while the pose
        // keeps changing.
        while (handler.status == GUIStatus.Showing && changes.Count < 100)
        {
            host.Step();
            if (Pose() != last) changes.Add(Time.TimeAsDouble);
            last = Pose();
        }

        Assert.Equal(GUIStatus.Showed, handler.status);
        Assert.Equal(rest, Pose());
        Assert.InRange(Time.TimeAsDouble, 0.5, 0.55);
        // Frames last 0.01 s, so a step every 0.02 s means a change on every second frame at most;
        // the small margin absorbs rounding in the clock. Half a second holds about 25 such steps.
        for (int i = 1; i < changes.Count; i++) Assert.True(changes[i] - changes[i - 1] >= 0.02 - 1e-6, $"steps at {changes[i - 1]} and {changes[i]}");
        Assert.InRange(changes.Count, 20, 26);
    }

    [Fact]
    public void A_curve_of_one_key_stops_the_routine_with_no_end_and_the_status_stays()
    {
        var handler = Add(GUIAnimationType.Scripting, GUIAnimShowHide.Zoom, new Curve(new CurveKey(0, 1)));
        handler.Show(null);
        host.StepSeconds(0.5);

        // Without a usable curve the routine gives up before the end hook, so the handler stays in
        // Showing; waiting longer does not change that.
        Assert.Equal(GUIStatus.Showing, handler.status);
        Assert.Equal(["begin show"], ProbeOf(handler).Calls);
    }

    [Fact]
    public void A_destroyed_screen_goes_after_its_delay_and_the_next_show_builds_a_new_one()
    {
        var handler = Add(GUIAnimationType.None, hideAction: GUIHideAction.Destroy);
        handler.Show(null);
        var first = handler.guiObject!;
        handler.Hide(null);
        Assert.Equal(GUIStatus.Hidden, handler.status);

        // Hidden is set at once, but the object lives on for DESTROY_DELAY. Two extra frames let
        // the destruction happen, after which the status is Invalid and a new Show has to build
        // again.
        host.StepSeconds(GUIHandlerBase.DESTROY_DELAY + 0.02);
        Assert.True(first.IsDestroyed);
        Assert.Equal(GUIStatus.Invalid, handler.status);

        Assert.True(handler.Show(null));
        Assert.NotSame(first, handler.guiObject);
        Assert.Equal(GUIStatus.Showed, handler.status);
    }

    [Fact]
    public void The_back_key_reaches_only_the_top_open_screen()
    {
        var low = Add(GUIAnimationType.None, name: "Low", order: 10);
        var high = Add(GUIAnimationType.None, name: "High", order: 30);
        var joined = new Joined(20);
        new GameObject("Store").AddComponent<JoinedScreen>().Screen = joined;
        manager.JoinBackKey(joined);
        low.Show(null);
        high.Show(null);

        // The orders are 10, 20 and 30, so presses go to High, then the joined screen, then Low
        // once the joined one is closed. Each press may close or reach just one of them.
        host.PressKey(Key.Escape);
        Assert.Equal((GUIStatus.Showed, GUIStatus.Hidden, 0), (low.status, high.status, joined.Backs));

        host.PressKey(Key.Escape);
        Assert.Equal((GUIStatus.Showed, 1), (low.status, joined.Backs));

        joined.Open = false;
        host.PressKey(Key.Escape);
        Assert.Equal((GUIStatus.Hidden, 1), (low.status, joined.Backs));

        // Nothing is open now: the press is free for the game to take.
        Input.EnqueueKey(Key.Escape, true);
        host.Step();
        // Taking the press uses it up, so a second request in the same frame gets nothing.
        Assert.True(manager.TakeUnclaimedBackKey());
        Assert.False(manager.TakeUnclaimedBackKey());
    }

    [Fact]
    public void A_screen_on_its_way_in_keeps_the_back_key_from_the_game_and_is_on_top_once_shown()
    {
        var handler = Add(GUIAnimationType.Scripting, GUIAnimShowHide.Zoom, HalfSecond);
        handler.Show(null);
        Input.EnqueueKey(Key.Escape, true);
        host.Step();
        // A screen that is still Showing claims the press although IsGUIOnTop does not count it
        // yet; otherwise the game would react to a key pressed during the transition.
        Assert.False(manager.TakeUnclaimedBackKey());

        Assert.False(manager.IsGUIOnTop("Screen"));
        host.StepSeconds(0.6);
        Assert.True(manager.IsGUIOnTop("Screen"));
        Assert.False(manager.IsGUIOnTop(""));
    }
}
