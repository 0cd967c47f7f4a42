/*
 * Shows floating messages in the game scene and measures their animation on the unscaled clock, so
 * that a paused game still displays them. The tests step the game until the scene's message
 * exists, call the static ShowMessage, and then read the window's scale, its alpha and whether it
 * is shown. SecondsOnScreen steps until the window goes and so gives the total duration. The time
 * scale is global, so the tests that change it put it back to 1 in a finally block. The last test
 * builds no scene and checks only what is logged.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Store;

namespace Unpark.Game.Tests.Store;

/// <summary>The floating message as the game scene creates it: its timing on unscaled time, a new message over an old one, the dismissing tap.</summary>
public class FloatingMessageTests
{
    const double FrameTime = 1.0 / 60.0;

    static FloatingMessage Message => FloatingMessage.floatingMessage!;
    static RectTransform Window => Message.windowRectTransform!;
    static float Scale => Window.Transform.LocalScale.X;

    /// <summary>Steps until the window goes; answers the unscaled seconds that took.</summary>
    static double SecondsOnScreen(GameFixture game, double from)
    {
        // Gives up after 300 frames, about 5 s, well above the longest expected message of 2.3 s.
        // The time returned counts from the caller's start, including frames stepped before this
        // call.
        Assert.True(game.StepUntil(static () => !Message.IsShown, 60 * 5), "the message never went");
        return Time.UnscaledTime - from;
    }

    /// <summary>
    /// The expected time is 1.15 s times the multiplier, so 2 gives 2.3 s; a time scale of 0 must
    /// not change it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1.15)]
    [InlineData(2f, 0f, 2.3)]
    [InlineData(1f, 1f, 1.15)]
    public void A_message_pops_in_stays_and_fades_on_unscaled_time_for_its_multiplied_durations(float multiplier, float timeScale, double seconds)
    {
        using var game = new GameFixture(TestLevels.Database(2));
        game.Step();
        Time.TimeScale = timeScale;
        try
        {
            double scaledStart = Time.TimeSinceStart, start = Time.UnscaledTime;
            FloatingMessage.ShowMessage("Network error. Please try again later", multiplier);
            // Visibility and the zero scale are checked before any frame runs, so ShowMessage has
            // to set both itself.
            Assert.True(Message.IsShown);
            Assert.Equal(0f, Scale);

            game.Step(2);
            // The panel has followed the text's new size.
            var text = Message.floatingText!.RectTransform;
            Assert.Equal("Network error. Please try again later", Message.floatingText.Content);
            // The width check proves that the text was measured anew; without it, the panel could
            // match a text rectangle that had kept a stale size.
            Assert.True(text.Size.X > 600, $"the text is {text.Size.X} wide");
            Assert.Equal(text.Size + Message.panelPadding, Message.panelImage!.RectTransform.Size);

            // Past full size at the end of the pop, then settled at 1 while it stays.
            game.StepSeconds(FloatingMessage.POP_DURATION * multiplier - 2 * FrameTime);
            Assert.InRange(Scale, 1.05f, FloatingMessage.POP_SCALE);
            // The pop was left two frames short because two had already been stepped. This adds
            // the rest of the settling and half the stay, which lands in the middle of the still
            // phase, away from both animations.
            game.StepSeconds((FloatingMessage.SETTLE_DURATION + FloatingMessage.STAY_DURATION / 2) * multiplier + 2 * FrameTime);
            Assert.Equal(1f, Scale);
            Assert.Equal(1f, Message.windowCanvasGroup!.Alpha);

            // Four steps, each of which may end up to a frame late.
            Assert.InRange(SecondsOnScreen(game, start), seconds, seconds + 4 * FrameTime + 1e-6);
            Assert.Equal(0f, Message.windowCanvasGroup.Alpha);
            // With the time scale at 0 the scaled clock must not have moved at all, which shows
            // that the message ran on unscaled time alone.
            if (timeScale == 0) Assert.Equal(scaledStart, Time.TimeSinceStart);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void A_new_message_replaces_the_text_and_plays_its_whole_animation_from_scale_zero()
    {
        using var game = new GameFixture(TestLevels.Database(2));
        game.Step();
        FloatingMessage.ShowMessage("first", 1);
        // At 0.9 s of 1.15 s the first message is already fading, so the new one has a lowered
        // alpha to restore as well as a scale to reset.
        game.StepSeconds(0.9);
        Assert.True(Message.windowCanvasGroup!.Alpha < 1, "the first message was not fading yet");

        double start = Time.UnscaledTime;
        FloatingMessage.ShowMessage("second", 1);
        Assert.Equal(0f, Scale);
        Assert.Equal(1f, Message.windowCanvasGroup.Alpha);
        Assert.Equal("second", Message.floatingText!.Content);
        // Counted from the second call, a full 1.15 s must pass; if the first fade went on, the
        // window would vanish after about 0.25 s.
        Assert.InRange(SecondsOnScreen(game, start), 1.15, 1.15 + 4 * FrameTime + 1e-6);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void A_tap_on_the_text_during_the_pop_fades_the_message_out_in_three_tenths_whatever_the_multiplier(float multiplier)
    {
        using var game = new GameFixture(TestLevels.Database(2));
        game.StepSeconds(0.6);
        Time.TimeScale = 0;
        try
        {
            FloatingMessage.ShowMessage("Tap to close", multiplier);
            game.Step(3);
            // The tap has to land while the window is still growing, so this guards the timing on
            // which the rest of the test depends.
            Assert.True(Scale is > 0 and < 1, $"the pop is not running (scale {Scale})");

            var at = Message.floatingText!.RectTransform.ScreenRect.Center;
            // Press and release fall in separate frames, so that the input is seen going down and
            // then up.
            game.Host.Press(at);
            game.Step();
            game.Host.Release(at);
            game.Step();
            // Dates the tap one frame before the clock's reading, so that the frame which handled
            // the release counts towards the fade.
            double tapped = Time.UnscaledTime - FrameTime;
            game.Step();
            Assert.True(Message.windowCanvasGroup!.Alpha < 1, "the tap did not start the fade");

            // The fade lasts DISMISS_DURATION for a multiplier of 3 as well, although that message
            // would otherwise stay for 3.45 s.
            Assert.InRange(SecondsOnScreen(game, tapped), FloatingMessage.DISMISS_DURATION, FloatingMessage.DISMISS_DURATION + 2 * FrameTime + 1e-6);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void Without_an_initialised_message_the_text_is_logged_with_an_error_and_nothing_else_happens()
    {
        // No scene is created after the reset, so there is no message instance for ShowMessage to
        // use.
        Runtime.Reset();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            FloatingMessage.ShowMessage("Network error. Please try again later", 1);
            // Comparing the whole list fixes the order as well: the text is logged first, so it is
            // not lost when the error follows.
            Assert.Equal(
                [
                    (LogLevel.Info, "[Floating Message]: Network error. Please try again later"),
                    (LogLevel.Error, "[Floating Message]: ShowMessage() method has called, but module isn't initialized! Add Floating Message module to Project Init Settings."),
                ],
                log.Lines);
        }
        finally { Log.RemoveSink(log); }
    }
}
