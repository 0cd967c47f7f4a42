/*
 * Checks how a win's reward is counted, offered and paid, and that a change of scenery or an
 * awkward order of taps neither loses nor doubles it. The earlier tests show the win panel by hand
 * from the start panel and call CollectCoin themselves, which gives exact counts without playing.
 * The last one wins a real level and interferes on the win panel. The flow under test is
 * ShowWinPanel, one CollectCoin per coin, the offer at the last coin, then an answer that pays.
 * The controllers hold static state, so scenery and balance are read only while a fixture is
 * alive.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Store;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The win reward's bookkeeping in the game scene: coins gathered one by one, the offer, and what each answer pays.</summary>
public class EnvironmentRewardTests
{
    /// <summary>
    /// Builds a new database on each call, so no two tests share one.
    /// </summary>
    static LevelDatabase OneLevel() => new([Board(5, 8, [], Car(Car2, 1, 2, 0))], [Cone, Gate], [Car2, Car3]);

    /// <summary>The game on its start panel, once the panel takes taps: the wins below are shown from there.</summary>
    static GameFixture OnStartPanel()
    {
        var game = new GameFixture(OneLevel());
        // Touches are off while the title fades in. Starting with them on means that a later check
        // for touches being off sees the win's doing and not the fade's.
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled), "the start panel never took taps");
        return game;
    }

    /// <summary>
    /// Each value picks one branch of the switch in the test below.
    /// </summary>
    public enum Answer { TapPast, VideoNotWatched, VideoWatched }

    /// <summary>
    /// The base reward is 14, and a watched video pays 5 * 14 = 70. The last number is the change
    /// in turns since a rewarded video, where -1 means a reset to zero and not a subtraction.
    /// </summary>
    [Theory]
    [InlineData(Answer.TapPast, 14, 0)]
    [InlineData(Answer.VideoNotWatched, 14, 1)]
    [InlineData(Answer.VideoWatched, 70, -1)]
    public void The_offer_appears_with_the_last_coin_and_each_answer_pays_its_amount_once(Answer answer, int paid, int turnsChange)
    {
        using var game = OnStartPanel();
        var env = LevelController.Environment!;
        var panel = env.EnvironmentWinPanel!;
        int balance = GameController.CoinsCount;
        int turns = GameController.TurnsAfterRewardVideo;

        env.ShowWinPanel(LevelController.CurrentLevel, 14);
        Assert.False(UITouchHandler.Enabled);
        // The gather trigger waits on the panel's coin icon, where the coins are pulled to.
        Assert.Equal(panel.CoinGatherPoint, env.coinsGatherTrigger.Transform.Position);
        // One short of the 14. No frame is stepped between these calls, so nothing else can add to
        // the count.
        for (int i = 0; i < 13; i++) env.CollectCoin();
        Assert.False(panel.getX3Button.GameObject.ActiveSelf, "the offer came before the last coin");
        env.CollectCoin();
        Assert.True(panel.getX3Button.GameObject.ActiveSelf, "the last coin did not bring the offer");
        Assert.Equal("+14", panel.coinsText.Content);
        // Gathering the coins pays nothing yet; the balance moves only once the offer is answered.
        Assert.Equal(balance, GameController.CoinsCount);
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60), "the offer never took taps");

        switch (answer)
        {
            case Answer.TapPast:
                // Called directly and not through a tap; by itself it pays and leaves the turn
                // count alone.
                env.CollectCoins();
                break;
            case Answer.VideoNotWatched:
                // The click opens the video and the close reports it unwatched, which pays the
                // base and counts one more turn.
                env.GetX3Click();
                game.CloseRewardedVideo();
                break;
            case Answer.VideoWatched:
                // Reports a watched video without showing one. The target rises to 70, the 14
                // already gathered stay counted, and touches go off again while the bonus is
                // gathered.
                env.OnRewardedVideoFinished(true);
                Assert.Equal(70, env.winAmountOfCoins);
                Assert.True(env.additionalCoinsAnimation);
                Assert.False(UITouchHandler.Enabled);
                Assert.Equal(0, GameController.TurnsAfterRewardVideo);
                // 70 - 14 = 56 bonus coins are needed, so 55 bring the count to 69 and nothing may
                // be paid yet. The next coin pays the whole 70 and gives touches back in the same
                // call.
                for (int i = 0; i < 55; i++) env.CollectCoin();
                Assert.Equal(balance, GameController.CoinsCount);
                Assert.False(UITouchHandler.Enabled);
                env.CollectCoin();
                Assert.True(UITouchHandler.Enabled);
                Assert.Equal("+70", panel.coinsText.Content);
                break;
        }

        Assert.Equal(balance + paid, GameController.CoinsCount);
        // A watched video sets the count to zero whatever it was; otherwise the row's change is
        // added.
        Assert.Equal(turnsChange < 0 ? 0 : turns + turnsChange, GameController.TurnsAfterRewardVideo);
    }

    [Fact]
    public void Coins_gathered_past_the_reward_only_count_on_the_display()
    {
        using var game = OnStartPanel();
        var env = LevelController.Environment!;
        int balance = GameController.CoinsCount;
        env.ShowWinPanel(LevelController.CurrentLevel, 3);
        for (int i = 0; i < 3; i++) env.CollectCoin();
        // Long enough after the last coin for touches to be back, so the extra coins arrive while
        // the offer is open.
        game.StepSeconds(0.6);
        Assert.True(UITouchHandler.Enabled);

        env.CollectCoin();
        env.CollectCoin();

        // 3 + 2 = 5 are displayed, yet the balance stands still and touches stay on: coins past
        // the target do not set off the last-coin step again.
        Assert.Equal(5, env.collectedAmount);
        Assert.Equal("+5", env.EnvironmentWinPanel!.coinsText.Content);
        Assert.Equal(balance, GameController.CoinsCount);
        Assert.True(UITouchHandler.Enabled);
    }

    [Fact]
    public void A_new_win_starts_counting_afresh()
    {
        using var game = OnStartPanel();
        var env = LevelController.Environment!;
        env.ShowWinPanel(LevelController.CurrentLevel, 14);
        // Leaves the first win in the middle of its bonus, with a raised target, one extra coin
        // and the animation flag set. The second win must clear all three.
        env.OnRewardedVideoFinished(true);
        env.CollectCoin();

        env.ShowWinPanel(LevelController.CurrentLevel, 15);

        Assert.Equal(0, env.collectedAmount);
        Assert.Equal(15, env.winAmountOfCoins);
        Assert.False(env.additionalCoinsAnimation);
        Assert.False(UITouchHandler.Enabled);
    }

    [Fact]
    public void A_scenery_swapped_while_coins_rain_counts_on_and_still_offers_the_bonus_at_the_last_coin()
    {
        using var game = OnStartPanel();
        var old = LevelController.Environment!;
        old.ShowWinPanel(LevelController.CurrentLevel, 14);
        for (int i = 0; i < 5; i++) old.CollectCoin();
        // Set by hand because the win was shown without play, so that the swap below happens
        // during a win.
        GameController.WinStage = true;

        LevelController.ResetEnvironment();
        var fresh = LevelController.Environment!;
        // Makes sure that the scenery really was replaced; otherwise the counts below would prove
        // nothing about a swap.
        Assert.NotSame(old, fresh);
        // 5 from the old scenery and 8 here make 13, one short of 14. A count restarted by the
        // swap would stand at 8, and the next coin would bring no offer.
        for (int i = 0; i < 8; i++) fresh.CollectCoin();
        Assert.False(fresh.EnvironmentWinPanel!.getX3Button.GameObject.ActiveSelf, "the offer came before the last coin");
        fresh.CollectCoin();

        Assert.True(fresh.EnvironmentWinPanel.getX3Button.GameObject.ActiveSelf, "the swapped scenery never offered the bonus");
        Assert.Equal(14, fresh.winAmountOfCoins);
    }

    /// <summary>
    /// At 0.6 s touches have already come back, as the test of extra coins shows; at 0.1 s the swap
    /// comes right on the heels of the last coin.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(0.6)]
    public void A_scenery_swapped_after_the_last_coin_keeps_the_offer_and_gives_touches_back(double secondsAfterLastCoin)
    {
        using var game = OnStartPanel();
        var old = LevelController.Environment!;
        old.ShowWinPanel(LevelController.CurrentLevel, 14);
        for (int i = 0; i < 14; i++) old.CollectCoin();
        GameController.WinStage = true;
        game.StepSeconds(secondsAfterLastCoin);

        LevelController.ResetEnvironment();
        var fresh = LevelController.Environment!.EnvironmentWinPanel!;
        // Checked before any frame is stepped: the new panel has to show the offer at once.
        Assert.True(fresh.getX3Button.GameObject.ActiveSelf, "the swapped scenery lost the offer");
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 120), "touches never came back after the swap");
        // The button must end fully opaque, and not stay at whatever alpha a fade had reached when
        // the scenery was swapped.
        Assert.Equal(1f, fresh.getX3Button.GetComponent<Image>()!.Alpha);
        Assert.True(game.StepUntil(() => fresh.noThanksText.GameObject.ActiveSelf, 180), "the no-thanks line never came");
    }

    [Fact]
    public void A_scenery_swapped_while_the_title_fades_in_still_gives_touches_and_the_tap_starts_play()
    {
        // OnStartPanel would wait until the fade is over, so the game is built here and stopped as
        // soon as the panel shows.
        using var game = new GameFixture(OneLevel());
        Assert.True(game.StepUntil(static () => LevelController.Environment!.EnvironmentStartPanel!.startCanvas.GameObject.ActiveSelf, 600),
            "the start panel never showed");
        // These two checks prove that the swap below falls within the fade, while touches are
        // still off.
        Assert.True(LevelController.Environment!.EnvironmentStartPanel!.titleImage.Alpha < 1);
        Assert.False(UITouchHandler.Enabled);

        // Has to differ from the default scenery, so that setting it causes a real swap.
        var scenery = StoreController.Database!.Products.OfType<EnvironmentSkinProduct>().First(p => !p.isDefault);
        GameController.SetEnvironmentSkin(scenery);

        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 120), "touches never came back after the swap");
        Assert.Equal(1f, LevelController.Environment!.EnvironmentStartPanel!.titleImage.Alpha);
        // An actual tap shows that touches reach the game, beyond the flag being on.
        game.Tap(new Vector2(20, 20));
        Assert.False(GameController.StartStage);
    }

    /// <summary>
    /// What gets in the way of the win; each value is handled in the test below.
    /// </summary>
    public enum Meanwhile { TwoTapsPastInOneFrame, TapPastWhileTheVideoAnswers, VideoPaysAfterATapPast, SwapDuringTheRainThenTapPast, SwapDuringTheBonusRain }

    /// <summary>
    /// A one-car level won by a swipe; whatever the player does on the win panel, its reward is paid
    /// once (<paramref name="multiple"/> times the base) and the level counter moves on by one.
    /// </summary>
    [Theory]
    [InlineData(Meanwhile.TwoTapsPastInOneFrame, 1)]
    [InlineData(Meanwhile.TapPastWhileTheVideoAnswers, 1)]
    [InlineData(Meanwhile.VideoPaysAfterATapPast, 1)]
    [InlineData(Meanwhile.SwapDuringTheRainThenTapPast, 1)]
    [InlineData(Meanwhile.SwapDuringTheBonusRain, 5)]
    public void A_win_pays_once_and_moves_on_once_whatever_comes_between(Meanwhile meanwhile, int multiple)
    {
        // More than one level, so that there is a next one to move on to.
        using var game = new GameFixture(TestLevels.Database(3));
        game.StartPlay();
        int balance = GameController.CoinsCount, counter = GameController.CurrentLevelId;
        game.Swipe(LevelObjectsSpawner.Movables[0], Vector3.UnitZ);
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the level was never won");
        // Read before any bonus multiplies it, since the expected payment is worked out from this
        // base.
        int reward = LevelController.Environment!.winAmountOfCoins;
        // This swap has to come while coins are still being gathered, so it is done ahead of the
        // wait for the offer; the other cases act once the offer takes taps.
        if (meanwhile == Meanwhile.SwapDuringTheRainThenTapPast)
        {
            Assert.True(game.StepUntil(static () => LevelController.Environment!.collectedAmount >= 3, 60 * 12));
            LevelController.ResetEnvironment();
        }
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12), "the offer never took taps");

        var past = new Vector2(40, 60);
        // Fetched after the possible swap, so that the button's position comes from the panel now
        // on screen.
        var panel = LevelController.Environment!.EnvironmentWinPanel!;
        var button = CameraController.MainCamera!.WorldToScreenPoint(panel.getX3Button.Transform.TransformPoint(panel.buttonCollider.Center));
        switch (meanwhile)
        {
            case Meanwhile.TwoTapsPastInOneFrame:
                // Press and release are queued without a step in between, so the single Step below
                // handles both taps in one frame.
                game.Host.Press(past); game.Host.Release(past);
                game.Host.Press(past); game.Host.Release(past);
                game.Step();
                break;
            case Meanwhile.TapPastWhileTheVideoAnswers:
                // The offer's click asks for the video; its answer comes after the tap past the panel.
                game.Host.Press(new Vector2(button.X, button.Y)); game.Host.Release(new Vector2(button.X, button.Y));
                // Queued in the same frame as the offer's click. The tap past pays the base, and
                // the video's answer that follows must not pay again.
                game.Host.Press(past); game.Host.Release(past);
                game.Step();
                game.CloseRewardedVideo();
                break;
            case Meanwhile.VideoPaysAfterATapPast:
                game.Host.QuickTap(past);
                // The tap past has already settled this win, so a watched video arriving now adds
                // nothing and the multiple stays 1.
                LevelController.Environment!.OnRewardedVideoFinished(true);
                break;
            case Meanwhile.SwapDuringTheRainThenTapPast:
                game.Tap(past);
                break;
            case Meanwhile.SwapDuringTheBonusRain:
                LevelController.Environment!.OnRewardedVideoFinished(true);
                // The count runs on from the base to five times it, so base + 10 lies inside the
                // bonus: 24 of 70 for a reward of 14.
                Assert.True(game.StepUntil(() => LevelController.Environment!.collectedAmount >= reward + 10, 60 * 12), "the bonus never rained");
                LevelController.ResetEnvironment();
                break;
        }

        // Waits for both, because the win stage ending does not by itself mean that the next level
        // takes swipes.
        Assert.True(game.StepUntil(static () => !GameController.WinStage && UITouchHandler.Enabled, 60 * 15), "the next level never took swipes");
        // Any coin still falling lands and is gathered meanwhile.
        game.StepSeconds(6);
        // Taken after the extra seconds, so a second payment by a late coin would show. With a
        // reward of 14 the swap during the bonus must add exactly 70.
        Assert.Equal(balance + multiple * reward, GameController.CoinsCount);
        // Two answers to one win would otherwise show up here as a skipped level.
        Assert.Equal(counter + 1, GameController.CurrentLevelId);
        Assert.False(GameController.WinStage);
    }
}
