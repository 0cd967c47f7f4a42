/*
 * Follows the coin counter through a win, the payout and a purchase, and checks that it does not
 * cover the lot on screen. The first test compares the counter's text with the balance and the
 * reward's gathered coins on each frame of the rain. The second projects the lot's corners to the
 * screen in both framings and compares that rectangle with the counter's.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The coin counter in the game UI's top bar: what it shows through a win and a purchase, and where it sits.</summary>
public class CoinCounterTests
{
    /// <summary>
    /// Looked up on each use, so it gives the UI of the game now running; it needs a live fixture.
    /// </summary>
    static GameUIController Ui => UIController.GameUI!;
    static string Shown => Ui.coinsAmountText!.Content;

    [Fact]
    public void The_counter_counts_up_with_each_gathered_coin_of_the_rain_keeps_the_paid_total_and_goes_down_with_a_purchase()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        GameController.CollectCoins(250);
        game.Step();
        Assert.Equal("250", Shown);
        game.StartPlay();

        // The level's only car has a clear lane ahead, so this one swipe empties the board and
        // wins.
        game.Swipe(LevelObjectsSpawner.Movables[0], Vector3.UnitZ);
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the level was never won");
        var reward = LevelController.Reward!;
        var seen = new SortedSet<int>();
        // The condition runs between frames, so its asserts check the text all through the rain
        // and not just at the end.
        Assert.True(game.StepUntil(() =>
        {
            // The balance is paid only when the win is left; until then the counter adds the coins gathered.
            Assert.Equal(250, GameController.CoinsCount);
            Assert.Equal((250 + reward.Collected).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown);
            seen.Add(reward.Collected);
            return reward.Collected == reward.Amount;
        }, 60 * 12), "the rain was never gathered");
        // Coin by coin: most of the steps up are of one coin.
        Assert.True(seen.Count > reward.Amount / 2, $"{seen.Count} values shown for {reward.Amount} coins");

        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60));
        // This tap leaves the win, which is what pays the reward into the balance.
        game.Tap(new Vector2(40, 60));
        game.Step();
        Assert.True(reward.IsPaid);
        Assert.Equal(250 + reward.Amount, GameController.CoinsCount);
        Assert.Equal((250 + reward.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown);

        // 250 plus the reward less 200 leaves 50 plus the reward.
        GameController.SpendCoins(200);
        game.Step();
        Assert.Equal((50 + reward.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown);
    }

    /// <summary>The screen rectangle around the lot's four corners on the ground.</summary>
    static Rect LotOnScreen(Level level)
    {
        var camera = CameraController.MainCamera!;
        // Starts inside out, so the first corner replaces all four bounds.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in (Vector3[])[new(0, 0, 0), new(level.size.X, 0, 0), new(0, 0, level.size.Y), new(level.size.X, 0, level.size.Y)])
        {
            var p = camera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Screen y grows upwards. The counter passes when it is wholly above the lot or wholly to one
    /// side; touching edges fail, and so does a counter below the lot.
    /// </summary>
    static void AssertApart(Rect counter, Rect lot, string when) =>
        Assert.True(counter.YMin > lot.YMax || counter.XMin > lot.XMax || counter.XMax < lot.XMin,
            $"{when}: the counter {counter} covers the lot {lot}");

    [Theory]
    [InlineData(4, 6)]
    [InlineData(9, 14)]
    public void The_counter_stays_clear_of_the_smallest_and_the_largest_lot_behind_the_start_panel_and_in_play(int w, int h)
    {
        var level = TestLevels.Board(w, h, [], TestLevels.Car(TestLevels.Car2, 1, 2, 0));
        using var game = new GameFixture(new LevelDatabase([level], [TestLevels.Cone, TestLevels.Gate], [TestLevels.Car2, TestLevels.Car3]));
        var counter = Ui.coinsIcon!.Transform.Parent!.GameObject.Rect();

        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled), "the start panel never came");
        var menu = LotOnScreen(level);
        AssertApart(counter.ScreenRect, menu, "behind the start panel");

        game.StartPlay();
        // Waits out the turn to the game framing, so that the lot is measured where it comes to
        // rest.
        game.StepSeconds(CameraController.FRAMING_DURATION);
        var play = LotOnScreen(level);
        // Proves that the view has changed; otherwise the next check would only repeat the one for
        // the menu.
        Assert.NotEqual(menu, play);
        AssertApart(counter.ScreenRect, play, "in play");
        // Inside the screen, at its top.
        Assert.InRange(counter.ScreenRect.YMax, Screen.Height * 0.8f, Screen.Height);
    }
}
