/*
 * Plays a one-car level to its win in the whole game scene and checks the coins that fall: how
 * many there are, where they start, how one is pulled in and gathered, and what gets paid. Tests
 * go through Playing and then Win_, in that order, because the winning swipe needs a level in
 * play; DropOne carries on from a win to leave a single coin to study. Results are read back from
 * static controllers, so each test keeps its GameFixture in a using for as long as it reads them.
 * Time passes only when the fixture is stepped.
 */
using System.Numerics;
using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Tests.Presentation;

/// <summary>The coin rain of a win in the whole game scene: spawning, each coin's life, the counting and the payment.</summary>
public class CoinRainTests
{
    /// <summary>
    /// Looked up at each use, so it gives the scenery that is current at that moment; it needs a
    /// fixture that has already built one.
    /// </summary>
    static EnvironmentController Env => LevelController.Environment!;
    static EnvironmentWinPanel Win => Env.EnvironmentWinPanel!;

    /// <summary>
    /// A gathered coin is switched off and can still be read afterwards, so only active coins count
    /// as out.
    /// </summary>
    static int CoinsOut()
    {
        int n = 0;
        foreach (var coin in EngineObject.FindObjectsOfType<Coin>()) if (coin.GameObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>A one-car level in play.</summary>
    static GameFixture Playing()
    {
        var game = new GameFixture(TestLevels.Database(3));
        game.StartPlay();
        return game;
    }

    /// <summary>Drives the one car off and waits for the win.</summary>
    static void Win_(GameFixture game)
    {
        var car = LevelObjectsSpawner.Movables[0];
        game.Swipe(car, Vector3.UnitZ);
        // The swipe only sets the car moving; the win follows some frames later, and 900 frames is
        // the cap on that wait.
        Assert.True(game.StepUntil(static () => GameController.WinStage, 900), "the level was never won");
    }

    [Fact]
    public void The_win_rains_its_reward_counts_each_coin_and_offers_the_bonus_when_the_last_is_gathered()
    {
        using var game = Playing();
        Win_(game);
        int reward = Env.winAmountOfCoins;
        // The reward may be either of two amounts, so the rest of the test works from the value
        // read here.
        Assert.InRange(reward, 14, 15);
        // One coin is out per unit of reward as soon as the win stage is seen, so the rain does
        // not trickle in over later frames.
        Assert.Equal(reward, CoinsOut());
        Assert.False(UITouchHandler.Enabled);

        int last = 0;
        // The condition doubles as a check at every poll: a state that is wrong for only a moment
        // during the rain fails too, not just a wrong end state.
        bool counted = game.StepUntil(() =>
        {
            int n = Env.collectedAmount;
            // Every coin counts by one, the counter follows, and touches stay off until the offer.
            Assert.InRange(n - last, 0, reward);
            if (n > 0) Assert.Equal("+" + n, Win.coinsText.Content);
            // Compared both ways: with a reward of 14 the button must be hidden at 13 and shown at
            // 14.
            Assert.Equal(n == reward, Win.getX3Button.GameObject.ActiveSelf);
            if (n < reward) Assert.False(UITouchHandler.Enabled);
            last = n;
            return n == reward;
        }, 60 * 12);
        Assert.True(counted, $"only {Env.collectedAmount} of {reward} coins were gathered");
        // Touches are not back at the instant of the last coin, so they get a wait of their own.
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60));
        game.Step(2);
        Assert.Equal(0, CoinsOut());
        Assert.Equal(reward, Env.collectedAmount);
    }

    [Fact]
    public void Each_gathered_coin_rings_higher_than_the_one_before_by_its_share_of_the_reward()
    {
        using var game = Playing();
        Win_(game);
        int reward = Env.winAmountOfCoins;
        var recorder = AudioSystem.Recorder!;
        // Starts after the sounds already recorded, so nothing played before the win is taken for
        // a ring.
        int seen = recorder.Plays.Count, before = Env.collectedAmount;
        var rings = new List<(float pitch, int lowest, int highest)>();

        Assert.True(game.StepUntil(() =>
        {
            // A frame may gather several coins; its one sound belongs to one of them.
            int now = Env.collectedAmount;
            // The index outlives the poll, so each recorded sound is looked at once.
            for (; seen < recorder.Plays.Count; seen++)
            {
                var play = recorder.Plays[seen];
                // Landing and gathering share a clip, and the pitch tells them apart. The ring is
                // kept with the coins it may belong to: if the count went from 4 to 6 since the
                // last poll, that is 5 to 6.
                if (play.Clip == SoundBank.CoinCollect.Name && play.Pitch != Coin.LANDING_PITCH) rings.Add((play.Pitch, before + 1, now));
            }
            before = now;
            return now == reward;
        }, 60 * 12), "the coins were never all gathered");

        // The landing sounds share the gathering's rate limit, so only some gathered coins are heard.
        Assert.True(rings.Count >= 3, $"{rings.Count} of {reward} gathered coins were heard");
        // Coin k rings at 0.75 + 0.5 * k / reward: with a reward of 14, coin 7 gives 1.0 and coin
        // 14 gives 1.25. A ring heard when no coin was counted has an empty range, so it matches
        // nothing and fails.
        foreach (var (pitch, lowest, highest) in rings)
            Assert.True(Enumerable.Range(lowest, highest - lowest + 1).Any(k => MathF.Abs(0.75f + 0.5f * k / reward - pitch) < 1e-5f),
                $"pitch {pitch} for coin {lowest}..{highest} of {reward}");
        // Strictly higher, so two rings at the same pitch fail as well.
        for (int i = 1; i < rings.Count; i++) Assert.True(rings[i].pitch > rings[i - 1].pitch, $"ring {i} fell to {rings[i].pitch}");
    }

    [Fact]
    public void A_tap_past_the_panel_pays_the_reward_once_and_hides_the_panel()
    {
        using var game = Playing();
        int before = GameController.CoinsCount;
        Win_(game);
        int reward = Env.winAmountOfCoins;
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12));
        // Held from before the taps, so the check below looks at the very panel that showed this
        // win.
        var panel = Win;
        // Four wins declined since a rewarded video: this one, declined too, lets interstitials back.
        GameController.TurnsAfterRewardVideo = 4;

        // The second tap repeats the first at the same point, to show that neither the payment nor
        // the count of declined wins happens twice.
        game.Tap(new Vector2(40, 60));
        game.Tap(new Vector2(40, 60));
        game.StepSeconds(1);

        Assert.False(GameController.WinStage);
        Assert.Equal(before + reward, GameController.CoinsCount);
        Assert.False(panel.winCanvas.GameObject.ActiveSelf);
        // One declined win takes 4 to 5, and at 5 the interstitial condition holds again.
        Assert.Equal(5, GameController.TurnsAfterRewardVideo);
        Assert.True(GameController.ExtraInterstitialCondition());
    }

    [Fact]
    public void The_bonus_with_a_video_that_did_not_pay_pays_the_base_reward()
    {
        using var game = Playing();
        int before = GameController.CoinsCount;
        Win_(game);
        int reward = Env.winAmountOfCoins;
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 60 * 12));

        var camera = CameraController.MainCamera!;
        var button = Win.getX3Button.Transform;
        // The collider's centre is local to the button, so it goes to world space first and then
        // to the screen, where taps are given.
        var centre = button.TransformPoint(Win.buttonCollider.Center);
        var at = camera.WorldToScreenPoint(centre);
        game.Tap(new Vector2(at.X, at.Y));
        // The offer is five times the reward, whatever the button's name suggests.
        Assert.Equal($"Watch to get 5 × {reward} coins", GameFixture.Ads.rewardedOfferText.Content);
        // Closed without the video having paid, so the win must end with the base amount and with
        // no bonus coins falling.
        game.CloseRewardedVideo();
        game.StepSeconds(0.5);

        Assert.False(GameController.WinStage);
        Assert.Equal(before + reward, GameController.CoinsCount);
        Assert.Equal(0, CoinsOut());
    }

    [Fact]
    public void Coins_rain_on_the_four_roads_in_turn_from_above_the_camera_less_ten()
    {
        using var game = Playing();
        var level = LevelController.CurrentLevel!;
        int w = level.size.X, h = level.size.Y;
        float altitude = CameraController.MainCamera!.Transform.Position.Y - 10;

        // Zero and negative amounts are accepted and spawn nothing.
        CoinsRain.RainCoins(0);
        CoinsRain.RainCoins(-3);
        Assert.Equal(0, CoinsOut());

        // The same seed is set again below, so the test can draw the very numbers the rain used.
        // This ties the test to the order of the draws: one more or one fewer in the rain shifts
        // all that follow.
        Engine.Random.InitState(42);
        CoinsRain.RainCoins(6);
        Assert.Equal(6, CoinsOut());

        // Replay the draws: speed, then x, height and z of the road, then the four parts of the turn.
        Engine.Random.InitState(42);
        // Each road is a band from 3 outside the lot's edge to 2 inside it, in the order left,
        // top, right, bottom. Six coins therefore use left and top twice.
        var roads = new (float X0, float X1, float Z0, float Z1)[] { (-3, 2, -3, h + 3), (-3, w + 3, h - 2, h + 3), (w - 2, w + 3, -3, h + 3), (-3, w + 3, -3, 2) };
        var coins = new List<Coin>();
        foreach (var c in EngineObject.FindObjectsOfType<Coin>()) if (c.GameObject.ActiveSelf) coins.Add(c);
        for (int i = 0; i < 6; i++)
        {
            float speed = 20 + 20 * Engine.Random.Value;
            var road = roads[i % 4];
            // C# evaluates arguments from left to right, so x, height and z are drawn in that
            // order; moving a draw out of the call could change it.
            var position = new Vector3(Engine.Random.Range(road.X0, road.X1), altitude + 20 * Engine.Random.Value, Engine.Random.Range(road.Z0, road.Z1));
            var turn = Quaternion.Normalize(new Quaternion(Engine.Random.Value, Engine.Random.Value, Engine.Random.Value, Engine.Random.Value));
            // Coins are matched by position, so the order in which the search returned them does
            // not matter.
            var coin = coins.Find(c => Vector3.Distance(c.Transform.Position, position) < 1e-4f);
            Assert.True(coin is not null, $"no coin at {position} (road {i % 4})");
            Assert.Equal(new Vector3(0, -speed, 0), coin!.coinRigidbody.Velocity);
            // The dot product of two unit quaternions is 1 when they are equal, so this allows for
            // rounding only.
            Assert.True(Quaternion.Dot(turn, coin.Transform.Rotation) > 0.9999f);
            Assert.False(coin.collided || coin.forceEnabled || coin.triggerable);
        }
        // A value outside the four roads gives the zero vector instead of throwing.
        Assert.Equal(Vector3.Zero, CoinsRain.GetRandomRoadPosition((CoinsRain.Road)7, altitude, w, h));
    }

    /// <summary>One coin dropped onto the road beside the lot, during a win that waits for many coins.</summary>
    static Coin DropOne(GameFixture game, out float landedAt)
    {
        Win_(game);
        // The win's own coins must be gone before the counters are overwritten, or a late one
        // would be counted along with the dropped coin.
        Assert.True(game.StepUntil(static () => CoinsOut() == 0, 60 * 12));
        // With 1000 to gather, one coin is nowhere near the last, so it does not bring the offer;
        // the count restarts at 0 so that a 1 later means this coin.
        Env.winAmountOfCoins = 1000;
        Env.collectedAmount = 0;
        var coin = CoinsRain.CoinsPool!.GetPooledObject(true)!.GetComponent<Coin>()!;
        coin.Init(new Vector3(0, -5, 0), new Vector3(-2, 3, 3), Quaternion.Identity);
        Assert.True(game.StepUntil(() => coin.collided, 120));
        // The pull's delay runs from the landing, so this is the start for timing the coin.
        landedAt = (float)Time.TimeSinceStart;
        return coin;
    }

    [Fact]
    public void A_landed_coin_is_pulled_after_seven_tenths_with_a_growing_force_and_gathered_at_the_icon()
    {
        using var game = Playing();
        var coin = DropOne(game, out _);
        // Just short of the 0.7 s delay; the further 0.1 s below brings the coin to about 0.75 s,
        // just past it.
        game.StepSeconds(0.65);
        Assert.False(coin.forceEnabled);
        Assert.Equal(Vector3.Zero, coin.coinConstantForce.Force);

        game.StepSeconds(0.1);
        Assert.True(coin.forceEnabled && coin.triggerable);
        var pull = coin.coinConstantForce.Force;
        var toIcon = Vector3.Normalize(Win.CoinGatherPoint - coin.Transform.Position);
        // Only about 0.05 s into the pull, the growing force is still close to 20.
        Assert.InRange(pull.Length(), 20f, 22f);
        // A dot product above 0.99 keeps the pull within about 8 degrees of the line to the icon.
        Assert.True(Vector3.Dot(Vector3.Normalize(pull), toIcon) > 0.99f);

        Assert.True(game.StepUntil(() => !coin.GameObject.ActiveSelf, 180), "the coin never arrived");
        Assert.True(coin.timeAlive < Coin.PULL_LIMIT, "gathered by the time limit, not by the trigger");
        Assert.Equal(1, Env.collectedAmount);
        game.Step(2);
        // A coin goes back to the pool, so its shrunken scale, flags and force must be reset
        // before it is used again.
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
        Assert.False(coin.collided || coin.forceEnabled || coin.triggerable);
        Assert.Equal(Vector3.Zero, coin.coinConstantForce.Force);
    }

    [Fact]
    public void A_coin_that_never_reaches_the_trigger_is_gathered_two_seconds_into_its_pull()
    {
        using var game = Playing();
        var coin = DropOne(game, out float landed);
        // The trigger is put out of reach: only the time limit can take the coin.
        Env.coinsGatherTrigger.Transform.Position = new Vector3(0, -50, 0);
        Assert.True(game.StepUntil(() => !coin.GameObject.ActiveSelf, 300));
        float took = (float)Time.TimeSinceStart - landed;
        // Counted from the landing: the delay, the full pull limit and then the shrinking. The
        // margins absorb whole frames and the moment at which the landing was noticed.
        Assert.InRange(took, Coin.PULL_DELAY + Coin.PULL_LIMIT + Coin.SHRINK_DURATION - 0.05f, Coin.PULL_DELAY + Coin.PULL_LIMIT + Coin.SHRINK_DURATION + 0.1f);
        Assert.Equal(1, Env.collectedAmount);
    }

    [Fact]
    public void A_coin_that_meets_the_trigger_and_its_time_limit_while_shrinking_counts_once()
    {
        using var game = Playing();
        var coin = DropOne(game, out _);
        Env.coinsGatherTrigger.Transform.Position = new Vector3(0, -50, 0);
        // Stops 0.06 s short of the limit. Putting the trigger on the coin now starts the
        // gathering, and the limit then passes while the coin shrinks.
        Assert.True(game.StepUntil(() => coin.timeAlive > Coin.PULL_LIMIT - 0.06f, 300));
        Env.coinsGatherTrigger.Transform.Position = coin.Transform.Position;

        game.StepSeconds(0.5);

        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(1, Env.collectedAmount);
    }

    [Fact]
    public void Each_paid_reward_goes_to_the_events_file_with_the_balance_it_makes()
    {
        // A fresh GUID in the name keeps test runs from sharing a file.
        string events = Path.Combine(Path.GetTempPath(), $"unpark-coins-{Guid.NewGuid():N}.jsonl");
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its file.
            using var game = new GameFixture(run: new GameRunOptions { Autoplay = true, Levels = 3, EventsFile = events });
            Assert.True(game.StepUntil(static () => Application.QuitRequested, 60 * 120), "the bot did not win three levels");

            // Read while the game is still alive, so this also needs the events to be on disk by
            // the time it asks to quit.
            var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            string Kind(JsonElement e) => e.GetProperty("event").GetString()!;
            var rewards = lines.Where(e => Kind(e) == "level_won").Select(e => e.GetProperty("reward").GetInt32()).ToList();
            var paid = lines.Where(e => Kind(e) == "coins_paid").ToList();
            Assert.Equal(rewards, paid.Select(e => e.GetProperty("amount").GetInt32()));
            // Balances are running totals from zero: rewards of 14, 15 and 14 would give 14, 29
            // and 43.
            Assert.Equal([rewards[0], rewards[0] + rewards[1], rewards.Sum()], paid.Select(e => e.GetProperty("balance").GetInt32()));
            Assert.Equal(rewards.Sum(), GameController.CoinsCount);
            // Each payment follows its own win and comes before the next level starts.
            var order = lines.Select(Kind).Where(k => k is "level_won" or "coins_paid" or "level_started").ToList();
            Assert.Equal(["level_started", "level_won", "coins_paid", "level_started", "level_won", "coins_paid", "level_started", "level_won", "coins_paid"], order);
        }
        finally
        {
            // File.Delete does not throw when the file was never created, so an early failure
            // keeps its own message.
            File.Delete(events);
        }
    }
}
