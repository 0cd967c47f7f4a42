/*
 * Runs small components in a headless host and checks what they report: touch events, toggle
 * changes, countdown firings and rotation. Touch and toggle tests append text to one shared list,
 * so a single comparison covers order, number and content. Input is queued on the host and takes
 * effect when a frame is stepped. Time moves in fixed steps of a tenth of a second, which makes
 * the countdown and rotation results repeatable.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Services;

namespace Unpark.Game.Tests.Services;

/// <summary>The pointer relay, the toggle button, the countdown trigger and the rotator in a running host.</summary>
public sealed class SmallComponentsTests : IDisposable
{
    /// <summary>
    /// One frame is 0.1 seconds, so 1.9 seconds are 19 frames; the timings below leave about one
    /// frame of margin around each limit.
    /// </summary>
    readonly HeadlessHost host = new(new HostOptions { FrameDelta = 0.1 });
    readonly List<string> events = [];

    public void Dispose()
    {
        host.Dispose();
        Runtime.Reset();
    }

    InputController Relay()
    {
        var relay = new GameObject("Input").AddComponent<InputController>();
        // The events are static and each call adds handlers again, so calling this twice in one
        // test would record each touch twice.
        InputController.OnTouchBegan += p => events.Add($"began {p.X},{p.Y}");
        InputController.OnTouchMoved += p => events.Add($"moved {p.X},{p.Y}");
        InputController.OnTouchEnded += p => events.Add($"ended {p.X},{p.Y}");
        return relay;
    }

    [Fact]
    public void The_relay_reports_a_press_each_changed_position_while_held_and_the_release()
    {
        Relay();
        // A move with nothing pressed must leave no entry.
        host.Move(new Vector2(5, 5));
        host.Step();
        host.Press(new Vector2(10, 20));
        // Three frames of holding still report only the press, and the move to the same point
        // after them adds nothing; only the change to 12,20 counts.
        host.Step(3);
        host.Move(new Vector2(10, 20));
        host.Move(new Vector2(12, 20));
        host.Step();
        host.Release(new Vector2(12, 20));
        host.Move(new Vector2(40, 40));
        host.Step();

        Assert.Equal(["began 10,20", "moved 12,20", "ended 12,20"], events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_begins_and_ends_and_a_disabled_relay_reports_nothing()
    {
        var relay = Relay();
        // Both are queued before the frame runs, so the relay has to notice a press that is
        // already over by the time it looks.
        host.Press(new Vector2(1, 1));
        host.Release(new Vector2(1, 1));
        host.Step();
        Assert.Equal(["began 1,1", "ended 1,1"], events);

        relay.SetEnable(false);
        host.Tap(new Vector2(3, 3));
        host.Step();
        // The two entries from before the relay was disabled are still there, and the tap adds
        // none.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void A_second_relay_is_refused_with_a_warning()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var first = Relay();
            // The later relay loses its whole game object within a frame. The warning ends with
            // "Input", the name of the object that was kept, not of the one refused.
            var second = new GameObject("Second Input").AddComponent<InputController>();
            host.Step();
            Assert.Same(first, InputController.instance);
            Assert.True(second.GameObject == null);
            Assert.Contains("InputController should have only 1 instance! Input", log.Lines.Select(l => l.Message));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void The_toggle_button_flips_on_each_click_and_shows_the_matching_sprite()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Toggle", canvas.Transform);
        go.Rect().SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        // This listener never appears in the expected events, which shows that the toggle drops
        // what was attached to the button before it took over.
        button.OnClick.AddListener(() => events.Add("old listener"));
        var icon = new GameObject("Icon", go.Transform).AddComponent<Image>();
        // The icon lies over the middle of the button, where the taps land; as a raycast target it
        // could catch them itself.
        icon.RaycastTarget = false;
        var toggle = go.AddComponent<ToggleButton>();
        toggle.button = button;
        toggle.icon = icon;
        toggle.onSprite = Sprite.Circle("on", 8);
        toggle.offSprite = Sprite.Circle("off", 8);
        toggle.OnValueChanged += v => events.Add(v ? "on" : "off");
        host.Step();
        Assert.Same(toggle.offSprite, icon.Sprite);

        var centre = go.Rect().ScreenRect.Center;
        host.Tap(centre);
        host.Step();
        Assert.Same(toggle.onSprite, icon.Sprite);
        host.Tap(centre);
        host.Step();
        // The second tap already turned it off, so this assignment changes nothing and must not
        // raise the event.
        toggle.IsOn = false;

        Assert.Equal(["on", "off"], events);
        Assert.Same(toggle.offSprite, icon.Sprite);
    }

    [Fact]
    public void A_countdown_fires_once_when_its_time_is_up()
    {
        var trigger = new GameObject("Countdown").AddComponent<TimeEventTrigger>();
        int fired = 0;
        trigger.OnTimeOut.AddListener(() => fired++);
        trigger.StartTimer(2);
        // The limit of 2 seconds falls between the two checks, at 1.9 and 2.1. The 3 seconds after
        // that would reveal a timer that repeats.
        host.StepSeconds(1.9);
        Assert.Equal(0, fired);
        host.StepSeconds(0.2);
        Assert.Equal(1, fired);
        host.StepSeconds(3);
        Assert.Equal(1, fired);

        // Starts the timer again and disables the component at once; three seconds later the count
        // is still 1, so a disabled countdown does not fire.
        trigger.StartTimer();
        trigger.Enabled = false;
        host.StepSeconds(3);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_countdown_set_to_count_on_start_runs_from_each_enabling()
    {
        var go = new GameObject("Countdown");
        // Kept inactive while it is set up, so that time and countOnStart already hold their
        // values when the object is first enabled.
        go.SetActive(false);
        var trigger = go.AddComponent<TimeEventTrigger>();
        trigger.time = 0.5f;
        trigger.countOnStart = true;
        int fired = 0;
        trigger.OnTimeOut.AddListener(() => fired++);
        go.SetActive(true);
        host.StepSeconds(0.6);
        // Switching off and on starts a new countdown: 0.6 seconds exceed the 0.5 set in each
        // round, giving two firings.
        go.SetActive(false);
        go.SetActive(true);
        host.StepSeconds(0.6);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void The_rotator_turns_its_speed_in_degrees_a_second_about_the_weighted_axis()
    {
        var rotater = new GameObject("Spinner").AddComponent<Rotater>();
        rotater.target = new Vector3(0, 1, 0);
        rotater.speed = 45;
        host.StepSeconds(2);
        // The whole weight is on the Y axis, so 45 degrees a second for 2 seconds give 90,
        // compared to two decimals.
        Assert.Equal(90f, rotater.Transform.LocalEulerAngles.Y, 2);
    }
}
