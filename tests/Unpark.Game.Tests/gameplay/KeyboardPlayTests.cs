using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Services.Dravik.GUI;
using static Unpark.Game.Tests.TestLevels;
using Key = Unpark.Engine.Key;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>Levels played with keys and gamepad buttons queued as the desktop queues them.</summary>
public class KeyboardPlayTests
{
    static LevelDatabase One(Level level) => new([level], [Cone, Gate], [Car2, Car3]);

    /// <summary>
    /// A 6 × 6 lot whose cars spawn out of reading order: car 0 in column 2 rows 3–4, car 1 in
    /// row 0 columns 4–5, car 2 in column 1 rows 0–1, car 3 in row 2 columns 4–5, car 4 in
    /// column 0 rows 4–5. Read from the top-left: 2, 1, 3, 0, 4.
    /// </summary>
    static Level Scattered() => Board(6, 6, [],
        Car(Car2, 2, 3, 0), Car(Car2, 5, 0, 90), Car(Car2, 1, 0, 0), Car(Car2, 5, 2, 90), Car(Car2, 0, 4, 0));

    /// <summary>A 5 × 6 lot: car 0 lies along z in column 1, car 1 along x in row 4; each can leave either way.</summary>
    static Level TwoCars() => Board(5, 6, [], Car(Car2, 1, 1, 0), Car(Car2, 3, 4, 90));

    /// <summary>Presses and lets go of the keys named (a "+" between keys held together), a frame each.</summary>
    static void Press(GameFixture game, string keys)
    {
        foreach (var chord in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var held = chord.Split('+').Select(Enum.Parse<Key>).ToArray();
            foreach (var k in held) Input.EnqueueKey(k, true);
            game.Step();
            foreach (var k in held.Reverse()) Input.EnqueueKey(k, false);
            game.Step();
        }
    }

    static int ChosenIndex()
    {
        var chosen = KeyboardPlay.Chosen;
        for (int i = 0; i < LevelObjectsSpawner.MovablesCount; i++)
            if (LevelObjectsSpawner.GetCar(i) == chosen) return i;
        return -1;
    }

    static bool Outlined(MovableController car) =>
        car.GetComponentsInChildren<Renderer>().Where(static r => r.Enabled).ToArray() is { Length: > 0 } all
        && all.All(static r => r.Highlight == KeyboardPlay.HIGHLIGHT);

    [Theory]
    [InlineData("Tab", 2)]
    [InlineData("Tab Tab Tab Tab Tab", 4)]
    [InlineData("Tab Tab Tab Tab Tab Tab", 2)]       // round again
    [InlineData("Shift+Tab", 4)]                     // backwards from none: the last
    [InlineData("Tab Shift+Tab", 4)]                 // and round backwards
    [InlineData("Tab Tab Tab Shift+Tab", 1)]
    [InlineData("Up", 2)]                            // a direction with none chosen: the first
    [InlineData("D", 2)]
    [InlineData("PadLeft", 2)]
    [InlineData("PadNext PadNext", 1)]
    [InlineData("PadPrevious", 4)]
    [InlineData("", -1)]
    public void The_choice_keys_go_through_the_cars_in_reading_order_from_the_top_left(string keys, int expected)
    {
        using var game = new GameFixture(One(Scattered()));
        game.StartPlay();

        Press(game, keys);

        Assert.Equal(expected, ChosenIndex());
        for (int i = 0; i < LevelObjectsSpawner.MovablesCount; i++)
            Assert.Equal(i == expected, Outlined(LevelObjectsSpawner.GetCar(i)));
    }

    [Fact]
    public void A_shift_tab_tapped_within_one_frame_still_goes_backwards()
    {
        using var game = new GameFixture(One(Scattered()));
        game.StartPlay();

        // A scripted chord between two polls: the desktop queues each key's press and release in
        // its own order, here the shift's after the tab's.
        Input.EnqueueKey(Key.Tab, true);
        Input.EnqueueKey(Key.Tab, false);
        Input.EnqueueKey(Key.Shift, true);
        Input.EnqueueKey(Key.Shift, false);
        game.Step();

        Assert.Equal(4, ChosenIndex());
    }

    [Theory]
    [InlineData(0, "Up", 0, 1)]
    [InlineData(0, "W", 0, 1)]
    [InlineData(0, "PadUp", 0, 1)]
    [InlineData(0, "Down", 0, -1)]
    [InlineData(0, "S", 0, -1)]
    [InlineData(0, "Left", 0, 0)]    // across the car: no swipe
    [InlineData(0, "D", 0, 0)]
    [InlineData(1, "Right", 1, 0)]
    [InlineData(1, "D", 1, 0)]
    [InlineData(1, "PadRight", 1, 0)]
    [InlineData(1, "Left", -1, 0)]
    [InlineData(1, "A", -1, 0)]
    [InlineData(1, "Up", 0, 0)]
    [InlineData(1, "PadDown", 0, 0)]
    public void A_direction_key_swipes_the_chosen_car_the_way_it_points_on_the_screen(int car, string key, int screenX, int screenY)
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        Press(game, car == 0 ? "Tab" : "Tab Tab");
        var chosen = LevelObjectsSpawner.GetCar(car);
        Assert.Same(chosen, KeyboardPlay.Chosen);
        var other = LevelObjectsSpawner.GetCar(1 - car);
        var (start, otherStart) = (chosen.Position, other.Position);
        var camera = CameraController.MainCamera!;
        var screenStart = camera.WorldToScreenPoint(start);

        Press(game, key);
        game.Step(10);

        var expected = new Vector2(screenX, screenY);
        if (expected == Vector2.Zero)
        {
            Assert.Equal(start, chosen.Position);
            Assert.False(chosen.IsMoving);
            Assert.False(UITouchHandler.CanReplay, "a refused key counted as a swipe");
        }
        else
        {
            // Along the car's own axis, and on the screen the way the key points.
            var moved = chosen.Position - start;
            var axis = car == 0 ? Vector3.UnitZ : Vector3.UnitX;
            Assert.True(Vector3.Dot(moved, axis * (screenX + screenY)) > 0.2f, $"moved {moved}");
            var onScreen = camera.WorldToScreenPoint(chosen.Position) - screenStart;
            Assert.True(Vector2.Dot(new Vector2(onScreen.X, onScreen.Y), expected) > 10, $"seen moving {onScreen}");
            Assert.True(UITouchHandler.CanReplay);
        }
        Assert.Equal(otherStart, other.Position);
    }

    [Fact]
    public void A_leaving_car_is_no_longer_chosen_nor_offered_and_the_next_key_chooses_among_the_rest()
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var (first, second) = (LevelObjectsSpawner.GetCar(0), LevelObjectsSpawner.GetCar(1));

        Press(game, "Tab Up");
        Assert.True(game.StepUntil(() => first.IsFinishing, 120), "the car did not leave");
        game.Step();
        Assert.Null(KeyboardPlay.Chosen);
        Assert.False(Outlined(first));

        // A key meant for the leaving car chooses instead of swiping another one.
        Press(game, "Up");
        Assert.Same(second, KeyboardPlay.Chosen);
        Assert.False(second.IsMoving);
        Press(game, "Tab Shift+Tab");
        Assert.Same(second, KeyboardPlay.Chosen);
    }

    [Fact]
    public void In_a_tutorial_only_the_steps_car_is_chosen_and_a_key_against_the_step_is_refused()
    {
        var level = TwoCars();
        var tutorials = new TutorialDatabase([new TutorialInfo(level, [new TutorialInfo.TutorialStep(1, SwipeDirection.Right)])]);
        using var game = new GameFixture(One(level), tutorials: tutorials);
        game.StartPlay();
        var step = LevelObjectsSpawner.GetCar(1);

        Press(game, "Tab");
        Assert.Same(step, KeyboardPlay.Chosen);
        Press(game, "Tab");
        Assert.Same(step, KeyboardPlay.Chosen);

        var at = step.Position;
        Press(game, "Left");
        game.Step(5);
        Assert.Equal(at, step.Position);
        Assert.Equal(0, TutorialController.CurrentStepId);

        Press(game, "Right");
        Assert.True(step.IsMoving || step.IsFinishing, "the approved key was not carried out");
        Assert.False(TutorialController.Active);
    }

    [Fact]
    public void Keys_do_nothing_while_the_input_gate_is_held_or_a_screen_covers_the_board()
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var car = LevelObjectsSpawner.GetCar(0);
        var at = car.Position;
        Press(game, "Tab");

        InputGate.Hold(InputHold.BonusRain);
        Press(game, "Up");
        game.Step(5);
        Assert.Equal(at, car.Position);
        InputGate.Release(InputHold.BonusRain);

        // Escape opens the settings screen over the board: the board's keys stop there.
        var settings = GUIManagerBase.Instance!.listHandler[GUIName.GUI_SettingsHandler]!;
        Press(game, "PadB");
        Assert.True(game.StepUntil(() => settings.status == GUIStatus.Showed, 60), "the gamepad's B did not open the settings");
        Press(game, "Up");
        game.Step(5);
        Assert.Equal(at, car.Position);
        Assert.False(car.IsMoving);
        Assert.Same(car, KeyboardPlay.Chosen);

        Press(game, "Escape");
        Assert.True(game.StepUntil(() => settings.status == GUIStatus.Hidden, 60), "the settings never closed");
        Press(game, "Up");
        Assert.True(car.IsMoving || car.IsFinishing, "the key was refused once the board was clear");
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("PadA")]
    public void The_tap_keys_start_play_tap_past_the_win_and_press_the_focused_offer(string tap)
    {
        using var game = new GameFixture(Database(3));
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled), "the start panel never took taps");
        Press(game, tap);
        Assert.False(GameController.StartStage);
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled));

        // Won: a tap with nothing focused goes past the win and pays the reward.
        int before = GameController.CoinsCount;
        Press(game, "Tab Up");
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the level was never won");
        // While the reward rains touches are off, and so is the tap key.
        Assert.False(UITouchHandler.Enabled);
        Press(game, tap);
        Assert.True(GameController.WinStage);
        Assert.Equal(before, GameController.CoinsCount);
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12), "the offer never took taps");
        Press(game, tap);
        game.StepSeconds(0.5);
        Assert.False(GameController.WinStage);
        Assert.True(GameController.CoinsCount > before, "the reward was not paid");

        // Won again: the choice keys focus the offer, and a tap presses it.
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled && !GameController.StartStage && LevelObjectsSpawner.MovablesCount > 0, 600));
        Press(game, "Tab Up");
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the second level was never won");
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12));
        var offer = EnvironmentWinPanel.Current!.getX3Button;
        Press(game, "Tab");
        Assert.True(offer.Focused);
        Assert.Same(offer, KeyboardPlay.Focused);
        Press(game, "Down");
        Assert.False(offer.Focused);
        Press(game, "Up");
        Assert.True(offer.Focused);
        Press(game, tap);
        Assert.True(GameFixture.Ads.IsRewardedVideoShown, "the focused offer was not pressed");
        Assert.True(GameController.WinStage);
    }

    [Fact]
    public void On_a_screen_over_the_board_the_keys_go_through_its_buttons_and_press_the_focused_one()
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var settings = GUIManagerBase.Instance!.listHandler[GUIName.GUI_SettingsHandler]!;
        Press(game, "Escape");
        Assert.True(game.StepUntil(() => settings.status == GUIStatus.Showed, 60), "the settings never opened");

        // Tab goes through the buttons one sees, from the top-left, and round again.
        var seen = new List<Button>();
        for (int i = 0; i < 20; i++)
        {
            Press(game, "Tab");
            var focused = KeyboardPlay.Focused!;
            Assert.True(focused.Focused);
            if (seen.Count > 0 && focused == seen[0]) break;
            seen.Add(focused);
        }
        var names = seen.Select(static b => b.GameObject.Name).ToList();
        Assert.Equal(["MUSIC Switch", "SOUND Switch", "HAPTICS Switch", "GRAPHICS Switch", "FULL SCREEN Switch",
            "Terms Button", "Privacy Button", "Quit Button", "OK Button"], names);
        // Not offered: hidden tap areas (the title, the version line) and the game's own buttons,
        // under the screen or off it.
        var heights = seen.Select(static b => b.RectTransform()!.ScreenRect.Center.Y).ToList();
        Assert.True(heights.Zip(heights.Skip(1)).All(static p => p.First >= p.Second - 4), "not in reading order");
        Assert.Equal(1, seen.Count(static b => b.Focused));

        // Back from the first is the last; a tap key presses it, as a touch would.
        Press(game, "Tab Shift+Tab Shift+Tab");
        Assert.Equal("OK Button", KeyboardPlay.Focused!.GameObject.Name);
        Press(game, "Enter");
        Assert.True(game.StepUntil(() => settings.status == GUIStatus.Hidden, 60), "the focused OK did not close the settings");
        Assert.False(seen.Any(static b => b.Focused), "a button kept the focus once its screen closed");
    }

    [Fact]
    public void The_video_the_focused_offer_opens_is_watched_and_its_reward_taken_with_keys_alone()
    {
        using var game = new GameFixture(Database(3));
        game.StartPlay();
        int before = GameController.CoinsCount;
        Press(game, "Tab Up");
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the level was never won");
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12), "the offer never took taps");
        int reward = LevelController.Environment!.winAmountOfCoins;
        Press(game, "Tab Enter");
        Assert.True(GameFixture.Ads.IsRewardedVideoShown);

        // Until the video has played its reward is not offered; then the focus reaches it.
        var offered = new HashSet<Button>();
        for (int i = 0; i < 8; i++) { Press(game, "Tab"); offered.Add(KeyboardPlay.Focused!); }
        Assert.Contains(GameFixture.Ads.rewardedCloseButton, offered);
        Assert.DoesNotContain(GameFixture.Ads.rewardedRewardButton, offered);
        Assert.True(game.StepUntil(static () => GameFixture.Ads.IsRewardReady, 60 * 10), "the video never finished");
        for (int i = 0; i < 8 && KeyboardPlay.Focused != GameFixture.Ads.rewardedRewardButton; i++) Press(game, "Down");
        Assert.Same(GameFixture.Ads.rewardedRewardButton, KeyboardPlay.Focused);
        Press(game, "PadA");
        Assert.True(game.StepUntil(() => GameController.CoinsCount >= before + 5 * reward, 60 * 15), "the bonus was not paid");
    }
}
