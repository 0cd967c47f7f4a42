/*
 * Exercises the static GameController on small level databases: level order, stage flags, coins,
 * skins, analytics reports and the conditions for advertisements. Most tests call the controller
 * directly and then step the game, since a level change with a transition completes on a later
 * frame, once the interstitial has answered. Progress lives in the stored preferences, which some
 * tests write straight away to reach a state quickly, and which outlive a restart or a second game
 * on the same data directory. CurrentLevelId counts levels passed, while ActualLevelId is the
 * index into the database; the two part once the levels have been played through.
 */
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using Unpark.Game.Services;
using Unpark.Game.Store;
using Key = Unpark.Game.Foundation.Key;

namespace Unpark.Game.Tests.Gameplay;

public class GameControllerTests
{
    /// <summary>Wins the level on the board and waits for the next one (the interstitial answers a frame later).</summary>
    static void WinAndContinue(GameFixture game)
    {
        GameController.FinishLevel();
        // The counter moves in NextLevel, not in FinishLevel, so this value plus one marks the
        // arrival of the next level.
        int before = GameController.CurrentLevelId;
        GameController.NextLevel(withTransition: true);
        Assert.True(game.StepUntil(() => GameController.CurrentLevelId == before + 1, 5));
    }

    /// <summary>
    /// Ten wins go through indexes 0 to 9 in order, with counter and index equal. From the tenth
    /// win on, the index is drawn at random and must differ from the one before, while the counter
    /// goes on to 10 + 60 = 70.
    /// </summary>
    [Fact]
    public void Levels_are_played_in_order_once_then_at_random_never_twice_in_a_row()
    {
        using var game = new GameFixture(TestLevels.Database(10));
        var db = GameController.LevelDatabase;
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(i, GameController.ActualLevelId);
            Assert.Equal(i, UIController.DisplayedLevel);
            Assert.Same(db.levels[i], LevelController.CurrentLevel);
            WinAndContinue(game);
        }
        Assert.Equal(10, GameController.CurrentLevelId);
        // The rule against repeats already holds for the first random draw, which follows level 9.
        Assert.NotEqual(9, GameController.ActualLevelId);

        var played = new HashSet<int>();
        for (int n = 0; n < 60; n++)
        {
            int last = GameController.ActualLevelId;
            WinAndContinue(game);
            Assert.NotEqual(last, GameController.ActualLevelId);
            Assert.InRange(GameController.ActualLevelId, 0, 9);
            Assert.Same(db.levels[GameController.ActualLevelId], LevelController.CurrentLevel);
            played.Add(GameController.ActualLevelId);
        }
        Assert.Equal(70, GameController.CurrentLevelId);
        Assert.Equal(70, UIController.DisplayedLevel);
        // The draws are random, so the bound leaves room: 60 draws should reach at least 8 of the
        // 10 levels.
        Assert.True(played.Count >= 8, "the random phase visits most levels");
    }

    /// <summary>
    /// With a single level the rule against repeats has nothing else to pick: the index stays 0
    /// while the counter still reaches 2.
    /// </summary>
    [Fact]
    public void A_database_of_one_level_replays_it()
    {
        using var game = new GameFixture(TestLevels.Database(1));
        WinAndContinue(game);
        WinAndContinue(game);

        Assert.Equal(2, GameController.CurrentLevelId);
        Assert.Equal(0, GameController.ActualLevelId);
        Assert.NotNull(LevelController.CurrentLevel);
    }

    /// <summary>
    /// Two wins give one start report, from launching the game, and two finish reports; moving on
    /// to the next level adds no start.
    /// </summary>
    [Fact]
    public void Only_a_start_reports_a_game_start_and_every_win_a_finish()
    {
        using var game = new GameFixture(TestLevels.Database(5));
        WinAndContinue(game);
        WinAndContinue(game);

        var reports = PublisherAnalytics.Reports;
        Assert.Equal(
            [
                new AnalyticsReport(PublisherAnalytics.GAME_STARTED_KIND, 0, false, 0),
                new AnalyticsReport(PublisherAnalytics.GAME_FINISHED_KIND, -1, true, 0),
                new AnalyticsReport(PublisherAnalytics.GAME_FINISHED_KIND, -1, true, 0),
            ],
            reports);
    }

    [Fact]
    public void The_stage_flags_follow_start_play_and_win()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        Assert.True(GameController.StartStage);
        Assert.False(GameController.WinStage);
        Assert.Equal(1, Application.VSyncCount);

        GameController.StartGame();
        Assert.False(GameController.StartStage);
        Assert.False(UITouchHandler.Enabled);
        Assert.True(UIController.SkipButtonVisible);
        // Swipes stay off for about a second after the start, while the board pops up, and are on
        // again by 1.05 s.
        game.StepSeconds(1.05);
        Assert.True(UITouchHandler.Enabled);

        // Set by hand so that the check for false at the end proves it was cleared on the way to
        // the next level.
        UITouchHandler.CanReplay = true;
        GameController.SkipLevel();
        Assert.True(GameController.WinStage);
        Assert.False(UITouchHandler.Enabled);
        Assert.False(UIController.SkipButtonVisible);
        Assert.Equal(PublisherAnalytics.GAME_FINISHED_KIND, PublisherAnalytics.Reports[^1].Kind);

        GameController.NextLevel(withTransition: true);
        // The win stage lasts until the answer comes, one frame later, so the flags must not be
        // read as changed right after the call.
        Assert.True(GameController.WinStage, "the next level waits for the interstitial's answer");
        game.Step();
        Assert.False(GameController.WinStage);
        Assert.False(GameController.StartStage);
        Assert.False(UITouchHandler.CanReplay);
        Assert.Equal(1, GameController.ActualLevelId);
    }

    /// <summary>
    /// Without a transition there is no interstitial to wait for, and the start panel stays up over
    /// the new level.
    /// </summary>
    [Fact]
    public void A_direct_next_level_on_the_start_panel_keeps_the_flags()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        GameController.NextLevel(withTransition: false);
        game.Step();

        Assert.True(GameController.StartStage);
        Assert.False(GameController.WinStage);
        Assert.Same(GameController.LevelDatabase.levels[1], LevelController.CurrentLevel);
    }

    /// <summary>
    /// In the third case counter 12 and index 5 both become 4: the counter takes the new index
    /// instead of dropping to 11.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]       // the first level stays, the counter too
    [InlineData(3, 3, 2, 2)]       // in order: one back
    [InlineData(12, 5, 4, 4)]      // random phase: the counter follows the index
    public void Previous_level(int counter, int index, int expectedCounter, int expectedIndex)
    {
        using var game = new GameFixture(TestLevels.Database(10));
        // Written under the running game, which reads both values from the store when it steps
        // back, so no levels need to be won first.
        PrefsSettings.SetInt(Key.CurrentLevelID, counter);
        PrefsSettings.SetInt(Key.ActualLevelID, index);

        GameController.PrevLevelDev();

        Assert.Equal(expectedCounter, GameController.CurrentLevelId);
        Assert.Equal(expectedIndex, GameController.ActualLevelId);
        Assert.Same(GameController.LevelDatabase.levels[expectedIndex], LevelController.CurrentLevel);
        Assert.True(GameController.StartStage);
    }

    [Fact]
    public void First_level_resets_counter_and_index()
    {
        using var game = new GameFixture(TestLevels.Database(10));
        PrefsSettings.SetInt(Key.CurrentLevelID, 14);
        PrefsSettings.SetInt(Key.ActualLevelID, 6);

        GameController.FirstLevelDev();

        Assert.Equal(0, GameController.CurrentLevelId);
        Assert.Equal(0, GameController.ActualLevelId);
        Assert.Same(GameController.LevelDatabase.levels[0], LevelController.CurrentLevel);
        Assert.Equal(0, UIController.DisplayedLevel);
    }

    /// <summary>
    /// 55 - 40 leaves 15; spending 40 more would give -25 and stops at 0. The 15 collected
    /// afterwards and the two wins are what the restart must bring back.
    /// </summary>
    [Fact]
    public void Coins_are_collected_and_spent_without_a_check_but_never_below_zero_and_progress_survives_a_restart()
    {
        using var game = new GameFixture(TestLevels.Database(10));
        GameController.CollectCoins(55);
        GameController.SpendCoins(40);
        Assert.Equal(15, GameController.CoinsCount);
        GameController.SpendCoins(40);
        Assert.Equal(0, GameController.CoinsCount);
        GameController.CollectCoins(15);
        WinAndContinue(game);
        WinAndContinue(game);

        game.Restart();

        Assert.Equal(15, GameController.CoinsCount);
        Assert.Equal(2, GameController.CurrentLevelId);
        Assert.Equal(2, GameController.ActualLevelId);
        Assert.Same(GameController.LevelDatabase.levels[2], LevelController.CurrentLevel);
        Assert.True(GameController.StartStage);
        Assert.Equal(2, UIController.DisplayedLevel);
    }

    /// <summary>
    /// Three wins store index 3 and counter 3. Two levels allow indexes 0 and 1, so the index falls
    /// to 1, while the counter has no upper bound and stays 3.
    /// </summary>
    [Fact]
    public void A_stored_index_beyond_a_shortened_database_plays_its_last_level_with_a_warning()
    {
        using var game = new GameFixture(TestLevels.Database(10));
        WinAndContinue(game);
        WinAndContinue(game);
        WinAndContinue(game);
        // The first game is shut down before the second opens the same data directory; the fixture
        // itself stays in scope until the end.
        game.Host.Dispose();

        using var shorter = new GameFixture(TestLevels.Database(2), dataDir: game.DataDir);
        Assert.Equal(1, GameController.ActualLevelId);
        Assert.Same(GameController.LevelDatabase.levels[1], LevelController.CurrentLevel);
        Assert.Equal(3, GameController.CurrentLevelId);
        Assert.True(shorter.Log.Contains("stored progress: ActualLevelID 3 is not a level of the 2; playing level 1"));
        Assert.False(shorter.Log.Contains("building scene"));
    }

    [Fact]
    public void Skins_are_stored_by_id_and_selections_in_the_store_reach_the_controller()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        var taxi = new CarSkinProduct { id = 3 };
        var beach = new EnvironmentSkinProduct { id = 12 };

        GameController.SetCarSkin(taxi);
        Assert.Same(taxi, GameController.CharacterSkinProduct);
        Assert.Equal(3, GameController.CarsSkinId);

        // This skin goes through the store, unlike the taxi above: the product is unlocked, then
        // selected, and the controller learns of it from the store.
        StoreController.SavedData.UnlockProduct(beach.id);
        Assert.True(StoreController.TryToSelectProduct(beach));
        Assert.Same(beach, GameController.EnvironmentSkinProduct);
        Assert.Equal(12, GameController.EnvironmentSkinId);

        // A product whose kind does not match its class is ignored.
        var odd = new CarSkinProduct { id = 7, type = StoreProductType.EnvironmentSkin };
        StoreController.SavedData.UnlockProduct(odd.id);
        // The store accepts the selection; it is the controller that leaves its environment skin
        // at 12.
        Assert.True(StoreController.TryToSelectProduct(odd));
        Assert.Same(beach, GameController.EnvironmentSkinProduct);
        Assert.Equal(12, PrefsSettings.GetInt(Key.EnvironmentSkinID));

        // The ids are what is checked after the restart, as they are what the store holds.
        game.Restart();
        Assert.Equal(3, GameController.CarsSkinId);
        Assert.Equal(12, GameController.EnvironmentSkinId);
    }

    [Fact]
    public void The_controller_listens_to_the_store_and_the_ads_only_while_enabled()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        // The ads' own time gate, then the game's condition.
        Assert.Equal(2, AdsManager.ExtraInterstitialReadyConditions.Count);

        // Disabling the component takes away its interstitial condition, leaving one of the two,
        // and its link to the store: the selection below succeeds, yet the skin id stays 0.
        EngineObject.FindObjectOfType<GameController>()!.Enabled = false;
        Assert.Single(AdsManager.ExtraInterstitialReadyConditions);
        StoreController.SavedData.UnlockProduct(9);
        Assert.True(StoreController.TryToSelectProduct(new CarSkinProduct { id = 9 }));
        Assert.Equal(0, GameController.CarsSkinId);
    }

    /// <summary>
    /// The limit lies between 4 and 5 turns. A refusal also writes a log line, which must be
    /// missing when the interstitial is allowed.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void Interstitials_wait_for_five_wins_after_a_rewarded_video(int turns, bool allowed)
    {
        using var game = new GameFixture(TestLevels.Database(3));
        // The count starts at the limit, so a new game is not held back by a video nobody has
        // watched.
        Assert.Equal(5, GameController.TurnsAfterRewardVideo);
        GameController.TurnsAfterRewardVideo = turns;

        Assert.Equal(allowed, GameController.ExtraInterstitialCondition());
        Assert.Equal(!allowed, game.Log.Contains("[AdsManager]: Custom condition - TurnsAfterRewardVideo <= 4"));
    }

    [Fact]
    public void Replay_is_not_restarted_while_one_runs()
    {
        using var game = new GameFixture(TestLevels.Database(3));
        GameController.ReplayLevel();
        Assert.True(LevelController.isReplaying);
        // A second request during a replay must not keep it from ending: the flag has to drop
        // within 120 frames.
        GameController.ReplayLevel();
        Assert.True(game.StepUntil(() => !LevelController.isReplaying, 120));
    }
}
