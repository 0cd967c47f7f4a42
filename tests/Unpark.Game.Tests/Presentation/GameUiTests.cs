/*
 * Checks the game's main UI in two settings. The first class runs the whole game through a
 * GameFixture: a test acts through UIController's static calls or simulated taps, steps the frame
 * clock by hand, then reads positions, scales, alphas and static game flags. Because nothing moves
 * between steps, waits are written as an animation's length plus a margin. The second class
 * instantiates only the UI template on a HeadlessHost with a chosen screen and safe area, which
 * must be set before the template is built. Both lean on static state, so a host has to be
 * disposed before the next test starts.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Store;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The game UI inside the whole game scene: texts, the sliding buttons, the fade, taps on the buttons.</summary>
public class GameUiTests
{
    /// <summary>
    /// Looked up again on each use, so after a restart it gives the current UI, where a reference
    /// saved earlier may belong to the previous scene.
    /// </summary>
    static GameUIController Ui => UIController.GameUI!;

    /// <summary>
    /// Screen coordinates, the space in which the simulated pointer presses and taps.
    /// </summary>
    static Vector2 Centre(Component c) => c.RectTransform()!.ScreenRect.Center;

    static float Y(Button b) => b.RectTransform()!.AnchoredPosition.Y;

    /// <summary>
    /// The tolerance absorbs rounding but not a mistimed frame: 0.1 s into a slide a button moves
    /// about 960 units a second, so being 1/60 s off would miss by about 16.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.6f, $"expected {expected}, was {actual}");

    /// <summary>A game past its opening fade, so taps reach the buttons.</summary>
    static GameFixture Started(int levels = 5)
    {
        // The 0.1 s beyond the fade's length makes sure its last frame has run. Tests that look at
        // the fade itself, or need no taps, build the fixture directly instead.
        var game = new GameFixture(TestLevels.Database(levels));
        game.StepSeconds(UIController.START_FADE_DURATION + 0.1);
        return game;
    }

    /// <summary>
    /// Runs for two buttons under the safe area panel. The pointer goes down on the button's centre
    /// and later slides 400 units below it without lifting, which has to undo the press.
    /// </summary>
    [Theory]
    [InlineData("Settings Button")]
    [InlineData("Shop Button")]
    public void A_pressed_button_shrinks_while_held_and_returns_when_the_pointer_slides_off(string name)
    {
        using var game = Started();
        var button = Ui.safeAreaPanel!.Transform.Find(name)!;
        var centre = Centre(button);

        game.Host.Press(centre);
        game.StepSeconds(0.3);
        Assert.Equal(0.9f, button.LocalScale.X, 3);
        Assert.Equal(0.9f, button.LocalScale.Y, 3);

        // Still held, only moved away. The scale is compared with exactly one and no tolerance, so
        // the return animation must finish on its end value and not just close to it.
        game.Host.Move(centre + new Vector2(0, -400));
        game.StepSeconds(0.3);
        Assert.Equal(Vector3.One, button.LocalScale);
        // The pointer comes up away from the button, and the extra step lets the game process that
        // release before the fixture is disposed.
        game.Host.Release(centre + new Vector2(0, -400));
        game.Step();
    }

    /// <summary>
    /// Level ids start at zero and the label adds one, so id 9 reads "LEVEL 10". The label does not
    /// depend on the level existing: the database here holds 3 levels, yet id 1233 is accepted.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(9, "LEVEL 10")]
    [InlineData(1233, "LEVEL 1234")]
    public void The_level_text_counts_from_one(int level, string expected)
    {
        using var game = new GameFixture(TestLevels.Database(3));
        Assert.Equal("LEVEL 1", Ui.levelText!.Content);

        UIController.SetLevel(level);
        Assert.Equal(expected, Ui.levelText.Content);
    }

    /// <summary>
    /// The skip button needs both a request to show it and a rewarded video module that is not
    /// Disable. The third case asks for the button with videos disabled and expects it hidden.
    /// </summary>
    [Theory]
    [InlineData(AdvertisingModules.Dummy, true, GameUIController.SHOWN_Y)]
    [InlineData(AdvertisingModules.Dummy, false, GameUIController.HIDDEN_Y)]
    [InlineData(AdvertisingModules.Disable, true, GameUIController.HIDDEN_Y)]
    public void The_skip_button_stays_out_while_rewarded_videos_are_switched_off(AdvertisingModules module, bool shown, float expectedY)
    {
        using var game = Started();
        // The button is first brought into view, so the cases that expect it hidden prove that it
        // really slides out and did not merely stay at its starting place.
        UIController.SetSkipButtonVisibility(true);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        Assert.Equal(GameUIController.SHOWN_Y, Y(Ui.skipButton!), 3);

        // The module is changed while the button is out. It takes effect through the next
        // visibility call, which is why that call follows even when the requested state is
        // unchanged.
        AdsManager.Settings.rewardedVideoType = module;
        UIController.SetSkipButtonVisibility(shown);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);

        Assert.Equal(expectedY, Y(Ui.skipButton!), 3);
        // The flag must agree with the position, so its expected value is derived from expectedY
        // and not from the requested state, which differs in the disabled case.
        Assert.Equal(expectedY == GameUIController.SHOWN_Y, UIController.SkipButtonVisible);
    }

    /// <summary>
    /// Samples both buttons along the slide in, then the replay button alone along the slide out. X
    /// is checked with Y at each point, so a sideways drift fails too.
    /// </summary>
    [Fact]
    public void Replay_and_skip_slide_down_into_view_and_back_up_with_a_quadratic_ease_out()
    {
        using var game = Started();
        var replay = Ui.replayButton!.RectTransform()!;
        var skip = Ui.skipButton!.RectTransform()!;
        Assert.Equal(new Vector2(GameUIController.REPLAY_X, GameUIController.HIDDEN_Y), replay.AnchoredPosition);
        Assert.Equal(new Vector2(GameUIController.SKIP_X, GameUIController.HIDDEN_Y), skip.AnchoredPosition);

        // Points on the way: y(t) = from + (to − from) · (1 − (1 − t/0.5)²).
        (double seconds, float down, float up)[] path = [(0.1, 42, -42), (0.25, -75, 75), (0.4, -138, 138), (0.5, -150, 150), (0.8, -150, 150)];

        UIController.SetReplayButtonVisibility(true);
        UIController.SetSkipButtonVisibility(true);
        double at = 0;
        foreach (var (seconds, down, _) in path)
        {
            // The path holds times since the slide began, while StepSeconds takes a length, so
            // only the difference is stepped: 0.1, 0.15, 0.15, 0.1, then 0.3. At 0.1 s the eased
            // share is 1 − 0.8² = 0.36, which puts the slide down at 150 − 300 · 0.36 = 42. The
            // last point, 0.8 s, lies after the end and shows that the button stays put.
            game.StepSeconds(seconds - at);
            at = seconds;
            AssertNear(new Vector2(GameUIController.REPLAY_X, down), replay.AnchoredPosition);
            AssertNear(new Vector2(GameUIController.SKIP_X, down), skip.AnchoredPosition);
        }

        UIController.SetReplayButtonVisibility(false);
        at = 0;
        foreach (var (seconds, _, up) in path)
        {
            game.StepSeconds(seconds - at);
            at = seconds;
            AssertNear(new Vector2(GameUIController.REPLAY_X, up), replay.AnchoredPosition);
        }
        // Only the replay button was told to hide, so the skip button must not have moved with it.
        Assert.Equal(GameUIController.SHOWN_Y, skip.AnchoredPosition.Y);
    }

    /// <summary>
    /// Turns the slide round at 0.25 s, when the button is near −75. The check comes after both
    /// slides would have run out, so it fails if the earlier one still decides where the button
    /// ends.
    /// </summary>
    [Fact]
    public void A_second_slide_takes_over_from_where_the_first_one_is()
    {
        using var game = Started();
        var replay = Ui.replayButton!.RectTransform()!;
        UIController.SetReplayButtonVisibility(true);
        game.StepSeconds(0.25);
        UIController.SetReplayButtonVisibility(false);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        Assert.Equal(GameUIController.HIDDEN_Y, replay.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Uses a fresh fixture without stepping past the fade, since the opening fade is half of what
    /// is tested. The canvas must be enabled while any black shows and disabled once the alpha
    /// reaches 0.
    /// </summary>
    [Fact]
    public void The_scene_fades_in_from_black_and_DoHidden_runs_its_action_behind_the_black()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        var canvas = UIController.BlackFadeCanvas!;
        var panel = UIController.BlackFadePanel!;
        Assert.True(canvas.Enabled);
        Assert.InRange(panel.Alpha, 0.9f, 1f);
        game.StepSeconds(0.25);
        Assert.InRange(panel.Alpha, 0.4f, 0.6f);
        game.StepSeconds(0.3);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(canvas.Enabled);

        int runs = 0;
        // Starts at −1, which no alpha can be, so an action that never ran cannot pass for one
        // that ran at some real alpha.
        float alphaWhenRun = -1;
        UIController.DoHidden(() => { runs++; alphaWhenRun = panel.Alpha; });
        Assert.True(canvas.Enabled);
        // The time is bracketed: at 0.2 s the action has not run, at 0.35 s it has run once, and
        // at 0.65 s the black is gone with the count still at 1. An action repeated on each black
        // frame would fail the last count.
        game.StepSeconds(0.2);
        Assert.Equal(0, runs);
        game.StepSeconds(0.15);
        Assert.Equal(1, runs);
        Assert.Equal(1f, alphaWhenRun);
        Assert.True(canvas.Enabled);
        game.StepSeconds(0.3);
        Assert.Equal(1, runs);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(canvas.Enabled);
    }

    /// <summary>
    /// Ten levels leave room for three steps forward. The flag is set before the restart, and the
    /// panel is fetched again afterwards because the scene's UI is looked up anew.
    /// </summary>
    [Fact]
    public void The_developer_panel_follows_the_developer_flag_and_its_shortcuts_are_ignored_while_the_level_is_won()
    {
        using var game = Started(levels: 10);
        Assert.False(Ui.devPanel!.GameObject.ActiveSelf);

        DevTool.DebugMode = true;
        game.Restart();
        game.StepSeconds(UIController.START_FADE_DURATION + 0.1);
        var panel = Ui.devPanel!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        Button Shortcut(string name) => panel.Transform.Find(name)!.GameObject.GetComponent<Button>()!;
        void Press(string name)
        {
            // The button is found again for each press, and three frames pass after the tap so
            // that a level change can settle before the next press or check.
            game.Tap(Centre(Shortcut(name)));
            game.Step(3);
        }

        for (int i = 0; i < 3; i++) Press("Next Level Button");
        Assert.Equal(3, GameController.CurrentLevelId);
        Assert.Equal("LEVEL 4", Ui.levelText!.Content);

        // Sets the won state directly, without playing a level. The jump to the first level comes
        // first in the list, so if all three presses were obeyed, one step back and one forward
        // could not bring the id back to 3.
        GameController.WinStage = true;
        foreach (var name in (string[])["First Level Button", "Previous Level Button", "Next Level Button"]) Press(name);
        Assert.Equal(3, GameController.CurrentLevelId);
        Assert.Equal(3, GameController.ActualLevelId);

        GameController.WinStage = false;
        Press("Previous Level Button");
        Assert.Equal((2, 2), (GameController.CurrentLevelId, GameController.ActualLevelId));
        Press("First Level Button");
        Assert.Equal((0, 0), (GameController.CurrentLevelId, GameController.ActualLevelId));
        Assert.Equal("LEVEL 1", Ui.levelText.Content);

        Press("Hide Button");
        Assert.False(panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// CanReplay is set by hand in place of a real move. While it is false the tap changes nothing
    /// and the button stays; once it is true the same tap starts the replay.
    /// </summary>
    [Fact]
    public void The_replay_button_replays_only_after_a_move_and_then_slides_away()
    {
        using var game = Started();
        UIController.SetReplayButtonVisibility(true);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        var replay = Ui.replayButton!;

        UITouchHandler.CanReplay = false;
        game.Tap(Centre(replay));
        game.Step();
        Assert.False(LevelController.isReplaying);
        Assert.True(UIController.ReplayButtonVisible);

        UITouchHandler.CanReplay = true;
        game.Tap(Centre(replay));
        Assert.True(LevelController.isReplaying);
        // The visible flag flips with the tap, but the button's position follows only after the
        // slide, so the two are checked at different times.
        Assert.False(UIController.ReplayButtonVisible);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        Assert.Equal(GameUIController.HIDDEN_Y, Y(replay), 3);
    }

    /// <summary>
    /// With both events in one frame, no frame sees the button held. The click has to be recognised
    /// from that single frame, and the result is read without stepping further.
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_clicks_a_button()
    {
        using var game = Started();
        UIController.SetReplayButtonVisibility(true);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        UITouchHandler.CanReplay = true;

        game.Host.QuickTap(Centre(Ui.replayButton!));
        Assert.True(LevelController.isReplaying);
    }

    /// <summary>
    /// The first video is closed early, the second watched to its end. The early close must leave
    /// the level unwon, the button in view and the turn counter at its initial value, or the second
    /// tap would have nothing to work on.
    /// </summary>
    [Fact]
    public void The_skip_button_skips_the_level_only_when_the_video_pays()
    {
        using var game = Started();
        UIController.SetSkipButtonVisibility(true);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);

        // The video says what it pays; closed before its end it pays nothing.
        game.Tap(Centre(Ui.skipButton!));
        Assert.True(GameFixture.Ads.IsRewardedVideoShown);
        Assert.Equal(GameUIController.SKIP_OFFER, GameFixture.Ads.rewardedOfferText.Content);
        game.CloseRewardedVideo();
        Assert.False(GameController.WinStage);
        Assert.True(UIController.SkipButtonVisible);
        Assert.Equal(GameController.INITIAL_TURNS_AFTER_REWARD_VIDEO, GameController.TurnsAfterRewardVideo);

        game.Tap(Centre(Ui.skipButton!));
        game.WatchRewardedVideo();
        Assert.True(GameController.WinStage);
        Assert.Equal(0, GameController.TurnsAfterRewardVideo);
        Assert.False(UIController.SkipButtonVisible);
    }

    /// <summary>
    /// Two wins compete for one level: the car leaving the lot and the skip's reward. The second
    /// must be dropped, so the level counter rises by one and the coins by a single reward.
    /// </summary>
    [Fact]
    public void A_skip_video_that_pays_once_the_level_is_won_skips_nothing_and_the_next_level_takes_touches()
    {
        using var game = Started();
        game.StartPlay();
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.1);
        int counter = GameController.CurrentLevelId, balance = GameController.CoinsCount;

        // The last car drives off while the skip's video plays.
        var car = LevelObjectsSpawner.GetCar(0);
        // The swipe comes before the tap, so the car is already on its way when the video opens,
        // and the win arrives while the video is still shown.
        game.Swipe(car, HintController.WorldDirection(car.Data.angle, true));
        game.Tap(Centre(Ui.skipButton!));
        Assert.True(GameFixture.Ads.IsRewardedVideoShown);
        Assert.True(game.StepUntil(static () => GameController.WinStage, 600), "the level was never won");
        // Held by reference before the video pays, so that Assert.Same can tell the first win's
        // reward from a new one with an equal amount.
        var won = LevelController.Reward;
        game.WatchRewardedVideo();
        Assert.Same(won, LevelController.Reward);

        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 600), "the win never took taps");
        game.Tap(new Vector2(270, 100));
        // Both conditions are needed, because touches are also enabled on the win screen, where
        // the tap above was made.
        Assert.True(game.StepUntil(static () => !GameController.WinStage && UITouchHandler.Enabled, 600), "the next level never took swipes");
        Assert.Equal(counter + 1, GameController.CurrentLevelId);
        Assert.Equal(balance + won!.Amount, GameController.CoinsCount);
    }
}

/// <summary>The game UI template alone, on screens of chosen shapes and safe areas.</summary>
public sealed class GameUiLayoutTests : IDisposable
{
    /// <summary>
    /// Null until Build runs, because each test chooses its own screen shape.
    /// </summary>
    HeadlessHost? host;

    /// <summary>
    /// Steps no frame, so a test can read the state before the first layout. The safe area goes in
    /// before the template is instantiated because the UI measures it once, at that moment.
    /// </summary>
    GameUIController Build(int width, int height, Rect? safeArea = null)
    {
        host = new HeadlessHost(new HostOptions { Width = width, Height = height }, GameSetup.Register);
        Screen.SetSafeArea(safeArea);
        EngineObject.Instantiate(Templates.Get(GameUiTemplate.TEMPLATE));
        return UIController.GameUI!;
    }

    /// <summary>
    /// xUnit runs this after each test case. The runtime is reset even when Build never got as far
    /// as creating a host.
    /// </summary>
    public void Dispose()
    {
        host?.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// The offset is screen height minus safe height, in screen pixels: 2340 − 2200 = 140. In the
    /// last case 20 pixels are lost below and 40 above, and the bar still moves by 60. Null sets no
    /// safe area and gives 0.
    /// </summary>
    public static TheoryData<int, int, Rect?, float> SafeAreas => new()
    {
        { 540, 960, null, 0 },
        { 540, 960, new Rect(0, 0, 540, 900), 60 },
        { 1080, 2340, new Rect(0, 0, 1080, 2200), 140 },
        // The whole unsafe height counts, a bar at the bottom included.
        { 540, 960, new Rect(0, 20, 540, 900), 60 },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_top_bar_moves_down_by_the_unsafe_height_measured_once(int width, int height, Rect? safeArea, float offset)
    {
        var ui = Build(width, height, safeArea);
        Assert.Equal(offset, UIController.SafeAreaTopOffset);
        Assert.Equal(new Vector2(0, -offset), ui.safeAreaPanel!.AnchoredPosition);

        // Measured again, this area would give an offset of half the screen height. The old value
        // has to survive.
        Screen.SetSafeArea(new Rect(0, 0, width, height / 2f));
        Assert.Equal(offset, UIController.SafeAreaTopOffset);
    }

    /// <summary>
    /// The reference is 1080 × 1920. Up to its 9:16 shape the match is 0 and the canvas is 1080
    /// wide. A wider screen gets match 1, which fixes the height at 1920: 720 × 960 gives 1920 ·
    /// 720 / 960 = 1440.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 1080)]
    [InlineData(1080, 1920, 0, 1080)]
    [InlineData(720, 960, 1, 1440)]
    [InlineData(600, 960, 1, 1200)]
    public void A_screen_wider_than_the_reference_keeps_the_reference_height(int width, int height, float match, float canvasWidth)
    {
        var ui = Build(width, height);
        Assert.Equal(match, ui.mainCanvasScaler!.Match);
        // The match is set while the template is built, but the canvas has no width until the
        // first frame lays it out.
        Assert.Equal(0, ui.CanvasWidth);
        host!.Step();
        Assert.Equal(canvasWidth, ui.CanvasWidth, 1);
    }

    /// <summary>
    /// Resizes a running screen across the 9:16 limit in both directions. Turning 540 × 960 into
    /// 1280 × 720 must switch the match to 1 and give 1920 · 1280 / 720 ≈ 3413.3, as if it had
    /// started that way.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 720, 1, 3413.3f)]
    [InlineData(1280, 720, 540, 960, 0, 1080)]
    [InlineData(1920, 1080, 1080, 2400, 0, 1080)]
    [InlineData(540, 960, 960, 960, 1, 1920)]
    public void A_screen_that_changes_shape_spreads_the_layout_as_one_of_that_shape_from_the_start(
        int width, int height, int newWidth, int newHeight, float match, float canvasWidth)
    {
        var ui = Build(width, height);
        // One frame at the old size lets that layout settle, so the next frame has something to
        // replace.
        host!.Step();

        Screen.SetSize(newWidth, newHeight);
        host.Step();

        Assert.Equal(match, ui.mainCanvasScaler!.Match);
        Assert.Equal(canvasWidth, ui.CanvasWidth, 1);
        // The top bar stays whole on the screen, at the top.
        foreach (var button in new Component[] { ui.levelText!, ui.coinsAmountText! })
        {
            // Screen Y grows upwards, so a bottom edge above half the height means the text lies
            // wholly in the upper half.
            var rect = button.RectTransform()!.ScreenRect;
            Assert.True(rect.XMin >= 0 && rect.XMax <= newWidth && rect.YMax <= newHeight && rect.YMin > newHeight / 2f,
                $"{button.GameObject.Name} at {rect} on a {newWidth}×{newHeight} screen");
        }
    }
}
