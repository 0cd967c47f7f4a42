using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Store;

namespace Unpark.Game.Tests.Foundation;

public class AdsManagerTests
{
    /// <summary>The game scene with the ads settings given; frames of 0.1 s so that the gates' seconds pass quickly.</summary>
    static GameFixture Game(AdsData? ads = null) => new(TestLevels.Database(3), frameDelta: 0.1, ads: ads ?? new AdsData());

    /// <summary>
    /// A fill rate of 0 makes loads fail and a watch rate of 0 closes a video without a reward; at
    /// 1 both succeed. The worker thread test searches the log for this key text, so the two
    /// literals must stay equal.
    /// </summary>
    static AdsData Mediation(float fillRate = 1, float watchRate = 1)
    {
        var ads = new AdsData().AllServedBy(AdvertisingModules.Mediation);
        ads.mediationContainer = new MediationContainer { fillRate = fillRate, watchRate = watchRate, playSeconds = 0, androidAppKey = "app-key-that-stays-secret" };
        return ads;
    }

    /// <summary>
    /// Looked up again on each use, so it follows the handler of the current game. It throws unless
    /// that game was started with mediation active.
    /// </summary>
    static MediationSdkStandIn Sdk => (MediationSdkStandIn)((MediationHandler)AdsManager.GetActiveHandler(AdvertisingModules.Mediation)!).Sdk!;

    /// <summary>Steps frame by frame, letting the stand-in deliver what it raised before each next frame.</summary>
    static void StepDelivered(GameFixture game, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Waiting before the step means the worker's events are already queued when the frame
            // drains them, so results do not depend on thread timing. Whatever the last step
            // raises stays undelivered until something steps again.
            Assert.True(Sdk.WaitIdle());
            game.Step();
        }
    }

    static List<bool> AskInterstitial()
    {
        // The caller gets the same list the callback adds to, so it can be checked empty now and
        // filled after a later step.
        var answers = new List<bool>();
        AdsManager.ShowInterstitial(answers.Add);
        return answers;
    }

    /// <summary>Asks for an interstitial and closes it once its countdown allows; the answers it got.</summary>
    static List<bool> WatchInterstitial(GameFixture game)
    {
        var answers = AskInterstitial();
        Assert.True(GameFixture.Ads.IsInterstitialShown, "the interstitial was not shown");
        // Still empty while the ad is on screen: the answer belongs to the closing, not to the
        // showing.
        Assert.Empty(answers);
        // The close button works only after the countdown; 100 frames allow it up to 10 s.
        Assert.True(game.StepUntil(static () => GameFixture.Ads.CanCloseInterstitial, 100));
        game.TapButton(GameFixture.Ads.interstitialCloseButton);
        game.Step();
        Assert.False(GameFixture.Ads.IsInterstitialShown);
        return answers;
    }

    [Fact]
    public void Interstitials_wait_thirty_seconds_from_start_and_after_every_interstitial_and_five_wins_after_a_video()
    {
        using var game = Game();
        // 10 s after start: refused, with every other condition true and one loaded.
        game.StepSeconds(10);
        Assert.True(AdsManager.IsInterstitialLoaded());
        var early = AskInterstitial();
        Assert.Empty(early);
        game.Step();
        Assert.Equal([false], early);

        // 10 s, one frame and 21 s make 31.1 s since start, past the thirty-second gate.
        game.StepSeconds(21);
        Assert.Equal([true], WatchInterstitial(game));

        // Just after one closed the game's condition allows, the time gate does not.
        game.StepSeconds(AdsManager.Settings.interstitialShowingDelay - 1);
        var soon = AskInterstitial();
        game.Step();
        Assert.Equal([false], soon);
        // With the wait and the frame above this is the delay - 1 + 0.1 + 1.5, about 0.6 s past
        // the gate.
        game.StepSeconds(1.5);
        Assert.Equal([true], WatchInterstitial(game));

        // A paid-out video holds them back for five wins (and moves the time gate).
        game.StepSeconds(31);
        // Set directly instead of playing wins. The 31 s above have opened the time gate, so at 4,
        // one short of the limit, only the win count can refuse.
        GameController.TurnsAfterRewardVideo = 4;
        var held = AskInterstitial();
        game.Step();
        Assert.Equal([false], held);
        Assert.False(GameFixture.Ads.IsInterstitialShown);
        // Allowed one frame after the refusal, which also shows that a refused request does not
        // restart the time gate.
        GameController.TurnsAfterRewardVideo = 5;
        Assert.Equal([true], WatchInterstitial(game));
    }

    [Fact]
    public void Two_interstitial_requests_in_one_frame_both_answer_the_second()
    {
        using var game = Game();
        var first = new List<bool>();
        var second = new List<bool>();
        AdsManager.ShowInterstitial(first.Add);
        // Both requests are refused this soon after start, and each queues its own answer. The
        // callback is looked up only when an answer runs; by then the second has replaced the
        // first, so it is called twice and the first not at all.
        AdsManager.ShowInterstitial(second.Add);
        game.Step();
        Assert.Empty(first);
        Assert.Equal([false, false], second);
    }

    [Fact]
    public void A_rewarded_request_with_no_video_answers_false_in_the_next_frame_and_tells_the_player()
    {
        // Before the first advertisements are requested (1 s after start) no video is loaded.
        using var game = Game();
        Assert.False(AdsManager.IsRewardBasedVideoLoaded());
        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(answers.Add, showErrorMessage: true);
        Assert.Empty(answers);
        game.Step();
        Assert.Equal([false], answers);
        Assert.True(FloatingMessage.floatingMessage!.IsShown);
        Assert.Equal("Network error. Please try again later", FloatingMessage.floatingMessage.floatingText!.Content);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_placeholder_video_pays_once_when_watched_and_nothing_when_closed_early(bool watch)
    {
        using var game = Game();
        // Just past the first request for advertisements at 1 s, so a placeholder video is loaded.
        game.StepSeconds(1.2);
        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(answers.Add, true, "Watch to get 5 × 24 coins");
        var ads = GameFixture.Ads;
        Assert.Equal("Watch to get 5 × 24 coins", ads.rewardedOfferText.Content);
        // The reward is only there once the video has played.
        Assert.False(ads.rewardedRewardButton.GameObject.ActiveSelf);
        if (watch)
        {
            game.WatchRewardedVideo();
            // A late "closed" for the same request is dropped.
            AdsManager.ExecuteRewardVideoCallback(false);
            game.Step();
        }
        else game.CloseRewardedVideo();
        // One expected element checks the count as well as the value: if the late "closed" got
        // through, the list would be true, false.
        Assert.Equal([watch], answers);
        Assert.False(ads.IsRewardedVideoShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_closes_the_placeholder_panels_like_their_close_buttons(bool interstitial)
    {
        using var game = Game();
        // Past both the first load at 1 s and the thirty-second gate, so either kind of ad can be
        // shown.
        game.StepSeconds(31);
        var answers = new List<bool>();
        if (interstitial)
        {
            AdsManager.ShowInterstitial(answers.Add);
            // Not before its countdown ends.
            game.Host.PressKey(Engine.Key.Escape);
            Assert.True(GameFixture.Ads.IsInterstitialShown);
            game.StepSeconds(AdsManager.Settings.dummyContainer.interstitialSeconds);
        }
        else AdsManager.ShowRewardBasedVideo(answers.Add, true);
        game.Host.PressKey(Engine.Key.Escape);
        game.Step();
        Assert.False(GameFixture.Ads.IsInterstitialShown || GameFixture.Ads.IsRewardedVideoShown);
        // The same key gives opposite answers: an interstitial closed after its countdown counts
        // as shown, a video closed before it has played pays nothing.
        Assert.Equal([interstitial], answers);
    }

    [Fact]
    public void Consent_holds_the_modules_back_and_the_first_ads_wait_longer_after_every_attempt()
    {
        using var game = Game(new AdsData { isGDPREnabled = true });
        var dummy = AdsManager.GetActiveHandler(AdvertisingModules.Dummy)!;
        var panel = GDPRPanel.Instance!;
        Assert.True(panel.IsPanelOpened);
        Assert.False(dummy.isInitialized);

        // Attempts at 1 s, then after waits of 1, 2, 3 s: at 2, 4 and 7 s.
        var attempts = new List<(double at, int attempts)>();
        // 75 frames are 7.5 s, enough for the attempt at 7 s and short of the next at 11 s.
        for (int f = 0; f < 75; f++)
        {
            game.Step();
            // Adds an entry for the first frame and then one per change of the counter. The first
            // entry, with 0 attempts, is no retry, so its time is skipped below.
            if (attempts.Count == 0 || attempts[^1].attempts != AdsManager.InitAttempts) attempts.Add((Time.RealtimeAsDouble, AdsManager.InitAttempts));
        }
        Assert.Equal([0, 1, 2, 3], attempts.Select(a => a.attempts));
        // Rounding to a tenth absorbs the error of adding up 0.1 s frames.
        Assert.Equal([2.0, 4.0, 7.0], attempts.Skip(1).Select(a => Math.Round(a.at, 1)));
        Assert.False(AdsManager.IsFirstAdLoaded);
        Assert.False(dummy.IsRewardedVideoLoaded());

        game.TapButton(panel.yesButton);
        Assert.False(panel.IsPanelOpened);
        Assert.True(dummy.isInitialized);
        // The default of -1 differs from the expected 1, so a missing key fails here.
        Assert.Equal(1, KeyValueStore.GetInt(AdsManager.GDPR_PREF_NAME, -1));
        // The next attempt, 4 s after the last, requests the advertisements.
        Assert.True(game.StepUntil(static () => AdsManager.IsFirstAdLoaded, 45));
        // 7 s plus the fourth wait of 4 s: consent given at 7.5 s does not bring the attempt
        // forward.
        Assert.Equal(11.0, Math.Round(Time.RealtimeAsDouble, 1));
        Assert.True(dummy.IsRewardedVideoLoaded() && dummy.IsInterstitialLoaded());
        Assert.True(GameFixture.Ads.IsBannerShown);

        // A stored answer asks no more.
        game.Restart();
        Assert.False(GDPRPanel.Instance!.IsPanelOpened);
        Assert.True(AdsManager.GetActiveHandler(AdvertisingModules.Dummy)!.isInitialized);
    }

    [Fact]
    public void A_banner_type_without_a_handler_warns_and_keeps_the_first_ads_from_loading()
    {
        using var game = Game(new AdsData { bannerType = AdvertisingModules.AdNetwork, systemLogs = true });
        Assert.True(game.Log.Contains("[AdsManager]: Banner type (AdNetwork) is selected, but isn't active!"));
        game.StepSeconds(8);
        Assert.False(AdsManager.IsFirstAdLoaded);
        // The count rises at 2, 4 and 7 s and would next do so at 11 s, so 8 s give 3. One ad type
        // without a handler holds back the loading of them all.
        Assert.Equal(3, AdsManager.InitAttempts);
    }

    [Fact]
    public void A_worker_thread_event_reaches_the_game_only_through_the_queue_on_the_main_thread()
    {
        using var game = Game(Mediation());
        int main = Environment.CurrentManagedThreadId;
        StepDelivered(game, 13);
        Assert.True(AdsManager.IsRewardBasedVideoLoaded());

        // -1 is no managed thread id, so it marks an event that has not happened yet.
        int raisedOn = -1, answeredOn = -1;
        Sdk.RewardedVideoRewarded += (_, _) => raisedOn = Environment.CurrentManagedThreadId;
        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(hasReward => { answers.Add(hasReward); answeredOn = Environment.CurrentManagedThreadId; }, true);
        // "Rewarded" and then "closed" have both been raised on the worker; nothing has reached the game.
        Assert.True(Sdk.WaitIdle());
        Assert.NotEqual(-1, raisedOn);
        Assert.NotEqual(main, raisedOn);
        Assert.Empty(answers);

        game.Step();
        game.Step();
        // A single true shows that the "closed" raised after "rewarded" adds no second answer.
        Assert.Equal([true], answers);
        Assert.Equal(main, answeredOn);
        Assert.False(game.Log.Contains("app-key-that-stays-secret"));
    }

    [Fact]
    public void Mediation_interstitial_loads_are_retried_after_two_three_and_four_seconds_of_real_time()
    {
        var ads = Mediation(fillRate: 0);
        using var game = Game(ads);
        var handler = (MediationHandler)AdsManager.GetActiveHandler(AdvertisingModules.Mediation)!;
        var loads = new List<double>();
        // The cap of 130 frames is 13 s. A first load near 1 s and gaps of at most 2.35, 3.35 and
        // 4.35 s put the fourth at about 11 s.
        for (int f = 0; f < 130 && loads.Count < 4; f++)
        {
            int before = Sdk.InterstitialLoads;
            StepDelivered(game, 1);
            if (Sdk.InterstitialLoads > before) loads.Add(Time.RealtimeAsDouble);
        }
        Assert.Equal(4, loads.Count);
        // The stand-in answers a load 0.1 s later, the answer is drained in the next frame and the wait counts from there.
        var gaps = loads.Zip(loads.Skip(1), (a, b) => b - a).ToArray();
        for (int i = 0; i < gaps.Length; i++) Assert.InRange(gaps[i], i + 2, i + 2 + 0.35);
        // The loop stops in the frame of the fourth load, before its failure is handled, so the
        // counter still holds the last wait, 4.
        Assert.Equal(4, handler.InterstitialRetryAttempt);

        ads.mediationContainer.fillRate = 1;
        // 7 s outlast the next wait of 5 s, should the fourth load still fail. A successful load
        // puts the counter back to its default.
        StepDelivered(game, 70);
        Assert.True(AdsManager.IsInterstitialLoaded());
        Assert.Equal(MediationHandler.RETRY_ATTEMPT_DEFAULT_VALUE, handler.InterstitialRetryAttempt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mediation_answers_a_rewarded_video_once_rewarded_then_closed_and_false_when_only_closed(bool rewarded)
    {
        using var game = Game(Mediation(watchRate: rewarded ? 1 : 0));
        StepDelivered(game, 13);
        var answers = new List<bool>();
        AdsManager.ShowRewardBasedVideo(answers.Add, true);
        StepDelivered(game, 3);
        Assert.Equal([rewarded], answers);
    }
}
