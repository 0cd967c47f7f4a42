using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Foundation;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>
/// Replays, skips and level changes that overlap one another: whatever the order, every car and
/// obstacle out of its pool is one the spawner lists, and nothing pops up under the win panel.
/// </summary>
public class BoardLifecycleTests
{
    /// <summary>One car that drives off the top, and a cone beside it.</summary>
    static Level OneCar() => Board(4, 6, [At(Cone, 3, 0)], Car(Car2, 1, 2, 0));

    /// <summary>Two cars; the first one, swiped up, stops short of the cone in front of it.</summary>
    static Level Blocked() => Board(5, 6, [At(Cone, 1, 0)], Car(Car2, 1, 3, 0), Car(Car3, 2, 5, 90));

    static Level Next() => Board(5, 6, [At(Cone, 0, 0), At(Cone, 4, 0)], Car(Car2, 0, 2, 0), Car(Car2, 2, 2, 0), Car(Car3, 4, 2, 0));

    static LevelDatabase Levels(Level first) => new([first, Next()], [Cone, Gate], [Car2, Car3]);

    static GameUIController Ui => UIController.GameUI!;

    /// <summary>The middle of the part of <paramref name="button"/> that is on the screen.</summary>
    static Vector2 VisibleCentre(Button button)
    {
        var r = button.RectTransform()!.ScreenRect;
        float yMax = MathF.Min(r.YMax, Screen.Height), yMin = MathF.Max(r.YMin, 0);
        Assert.True(yMax - yMin > 2, $"{button.GameObject.Name} is off the screen at {r}");
        return new Vector2(r.Center.X, (yMin + yMax) / 2);
    }

    /// <summary>
    /// Every car and obstacle out of its pool is listed by the spawner, once, and every listed one
    /// belongs to a pool (it may be back in it while a hide is running).
    /// </summary>
    static void AssertNothingStray(string when)
    {
        var db = GameController.LevelDatabase;
        Check(db.movableObjects.Select(LevelPoolHandler.GetMovablePool), LevelObjectsSpawner.Movables.Select(c => c.GameObject).ToList(), "car");
        Check(db.obstacles.Select(LevelPoolHandler.GetObstaclePool), LevelObjectsSpawner.Obstacles.Select(o => o.GameObject).ToList(), "obstacle");

        void Check(IEnumerable<Pool> pools, List<GameObject> listed, string kind)
        {
            Assert.True(listed.Distinct().Count() == listed.Count, $"{when}: a {kind} is listed twice");
            var made = pools.Distinct().SelectMany(p => p.pooledObjects).Where(go => !go.IsDestroyed).ToList();
            var stray = made.Where(go => go.ActiveSelf && !listed.Contains(go)).Select(go => go.Name).ToList();
            Assert.True(stray.Count == 0, $"{when}: {string.Join(", ", stray)} on the lot but not listed");
            Assert.All(listed, go => Assert.Contains(go, made));
        }
    }

    static void AssertBoardIs(Level level, string when)
    {
        AssertNothingStray(when);
        Assert.Equal(level.movableObjects.Length, LevelObjectsSpawner.MovablesCount);
        for (int i = 0; i < level.movableObjects.Length; i++)
        {
            var car = LevelObjectsSpawner.GetCar(i);
            Assert.Same(level.movableObjects[i], car.Data);
            Assert.True(car.GameObject.ActiveSelf, $"{when}: listed car {i} is not on the lot");
            Assert.Equal(Vector3.One, car.Transform.LocalScale);
        }
        GameFixture.AssertCarsOnCells();
    }

    /// <summary>Steps <paramref name="frames"/> frames, checking the board after each; with <paramref name="emptyLot"/> no car may be out.</summary>
    static void StepChecked(GameFixture game, int frames, string when, bool emptyLot = false)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Step();
            AssertNothingStray($"{when}, frame {i}");
            if (emptyLot)
                Assert.True(LevelObjectsSpawner.Movables.All(c => !c.GameObject.ActiveSelf), $"{when}, frame {i}: a car is on the lot under the win panel");
        }
    }

    /// <summary>Waits for input on the win panel, taps past it and lets the next level settle.</summary>
    static void TapPastTheWin(GameFixture game)
    {
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 600), "the win panel never took taps");
        game.Tap(new Vector2(270, 480));
        Assert.True(game.StepUntil(static () => !GameController.WinStage, 60), "the next level never came");
        StepChecked(game, 90, "next level");
        AssertBoardIs(GameController.LevelDatabase.levels[1], "next level");
    }

    /// <summary>Frames from the swipe until the one car of <see cref="OneCar"/> has left (the host is deterministic).</summary>
    static int FramesToLeave()
    {
        using var game = new GameFixture(Levels(OneCar()));
        game.StartPlay();
        game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
        int frames = 0;
        while (!GameController.WinStage && frames < 600) { game.Step(); frames++; }
        Assert.True(GameController.WinStage, "the car never left");
        return frames;
    }

    [Theory]
    [InlineData(-20)] // the car is on its way out: a replay is still allowed
    [InlineData(-4)]
    [InlineData(0)]   // the frame the level is won
    [InlineData(3)]   // the button is sliding away
    [InlineData(8)]
    public void A_replay_tapped_as_the_last_car_leaves_brings_no_car_back_under_the_win_panel(int framesAfterLeaving)
    {
        int leave = FramesToLeave();
        using var game = new GameFixture(Levels(OneCar()));
        game.StartPlay();
        game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
        game.Step(leave + framesAfterLeaving);
        Assert.Equal(framesAfterLeaving >= 0, GameController.WinStage);

        game.Tap(VisibleCentre(Ui.replayButton!));
        StepChecked(game, 120, "after the replay tap", emptyLot: GameController.WinStage);

        if (GameController.WinStage)
        {
            Assert.False(LevelController.isReplaying);
            Assert.True(LevelObjectsSpawner.IsMovablesEmpty, "the won level's cars came back under the win panel");
        }
        else
        {
            // The replay took the car off the road in time: the level is played again.
            AssertBoardIs(GameController.LevelDatabase.levels[0], "after the replay");
            game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
            Assert.True(game.StepUntil(static () => GameController.WinStage, 600), "the replayed level was never won");
            StepChecked(game, 60, "won after the replay");
        }
        TapPastTheWin(game);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(45)]  // the replay's cars are popping up again
    [InlineData(70)]
    public void A_skip_landing_during_a_replay_takes_every_car_away_and_the_next_level_starts_clean(int framesIntoReplay)
    {
        using var game = new GameFixture(Levels(Blocked()));
        game.StartPlay();
        game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
        game.StepSeconds(GameUIController.SLIDE_DURATION + 0.2);

        game.Tap(VisibleCentre(Ui.replayButton!));
        Assert.True(LevelController.isReplaying);
        StepChecked(game, framesIntoReplay, "replaying");
        // The skip's video pays (the way it does once ads answer).
        GameUIController.OnSkipVideoAnswered(true);
        Assert.True(GameController.WinStage);
        // The skip's hide is over after 0.6 s (two cars); from then on the lot stays empty.
        StepChecked(game, 40, "skipped");
        StepChecked(game, 80, "skipped", emptyLot: true);

        Assert.False(LevelController.isReplaying);
        Assert.True(LevelObjectsSpawner.IsMovablesEmpty, "cars came back under the win panel");
        TapPastTheWin(game);
    }

    /// <summary>What the board is doing while a skip's video plays.</summary>
    public enum SkipDuring { Replay, PopUp }

    /// <summary>Starts the sequence: a replay after one swipe, or the first tap that pops the board up.</summary>
    static void BeginSequence(GameFixture game, SkipDuring during)
    {
        if (during == SkipDuring.Replay)
        {
            game.StartPlay();
            game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
            game.StepSeconds(GameUIController.SLIDE_DURATION + 0.2);
            game.Tap(VisibleCentre(Ui.replayButton!));
            Assert.True(LevelController.isReplaying);
        }
        else
        {
            Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled), "the start panel never took taps");
            game.Tap(new Vector2(270, 480));
            Assert.False(GameController.StartStage);
        }
    }

    static bool SequenceOver(SkipDuring during) =>
        during == SkipDuring.Replay ? !LevelController.isReplaying && UITouchHandler.Enabled : UITouchHandler.Enabled;

    [Theory]
    [InlineData(SkipDuring.Replay)]
    [InlineData(SkipDuring.PopUp)]
    public void A_skip_paid_by_its_video_in_any_frame_of_a_replay_or_the_pop_up_leaves_no_car_behind(SkipDuring during)
    {
        // The video's reward can be taken at once, so its answer lands on the frame chosen.
        var ads = new AdsData();
        ads.dummyContainer.rewardedSeconds = 0;
        int length;
        // At 30 frames a second: every frame is still tried, in half as many runs.
        const double frame = 1.0 / 30;
        using (var probe = new GameFixture(Levels(Blocked()), frameDelta: frame, ads: ads))
        {
            probe.StepSeconds(1.1);
            BeginSequence(probe, during);
            length = 0;
            while (!SequenceOver(during) && length < 300) { probe.Step(); length++; }
        }
        Assert.InRange(length, 10, 299);

        for (int offset = 0; offset <= length; offset++)
        {
            using var game = new GameFixture(Levels(Blocked()), frameDelta: frame, ads: ads);
            // The first advertisements are requested a second after start.
            game.StepSeconds(1.1);
            BeginSequence(game, during);
            // The skip's button opens the video; the board goes on behind it.
            Ui.SkipButton();
            Assert.True(GameFixture.Ads.IsRewardedVideoShown, $"offset {offset}: no video");
            StepChecked(game, offset, $"offset {offset}, before the reward");
            game.TapButton(GameFixture.Ads.rewardedRewardButton);
            Assert.True(game.StepUntil(static () => GameController.WinStage, 3), $"offset {offset}: the paid skip did not win the level");
            StepChecked(game, 20, $"offset {offset}, skipped");
            StepChecked(game, 40, $"offset {offset}, skipped", emptyLot: true);
            Assert.False(LevelController.isReplaying);
            Assert.True(LevelObjectsSpawner.IsMovablesEmpty, $"offset {offset}: cars came back under the win panel");
            TapPastTheWin(game);
        }
    }

    /// <summary>Hide and spawn routines, and a direct re-spawn, started on the lifecycle's component.</summary>
    public enum Op { Replay, Hide, Spawn, Respawn }

    static void Run(Op op)
    {
        var host = LevelController.Instance!;
        switch (op)
        {
            case Op.Replay: LevelController.ReplayLevel(); break;
            case Op.Hide: host.StartRoutine(LevelObjectsSpawner.HideBounceCars()); break;
            case Op.Spawn: host.StartRoutine(LevelObjectsSpawner.SpawnBounceCars()); break;
            case Op.Respawn: LevelObjectsSpawner.SpawnCars(true); break;
        }
    }

    [Theory]
    [InlineData(Op.Replay, 3, Op.Hide, true)]    // the replay's cars pop up after the hide began
    [InlineData(Op.Replay, 45, Op.Hide, false)]
    [InlineData(Op.Hide, 3, Op.Spawn, true)]
    [InlineData(Op.Hide, 20, Op.Spawn, true)]
    [InlineData(Op.Spawn, 3, Op.Hide, false)]
    [InlineData(Op.Hide, 3, Op.Hide, false)]
    [InlineData(Op.Spawn, 3, Op.Spawn, true)]
    [InlineData(Op.Hide, 10, Op.Respawn, true)]
    [InlineData(Op.Replay, 10, Op.Replay, true)]
    public void Overlapping_hides_and_spawns_never_lose_a_car(Op first, int framesApart, Op second, bool carsAtTheEnd)
    {
        var level = Blocked();
        using var game = new GameFixture(Levels(level));
        game.StartPlay();
        AssertBoardIs(level, "at the start");

        Run(first);
        StepChecked(game, framesApart, $"after {first}");
        Run(second);
        StepChecked(game, 150, $"after {second}");

        if (carsAtTheEnd) AssertBoardIs(level, "at the end");
        else Assert.True(LevelObjectsSpawner.IsMovablesEmpty, "the later hide left cars listed");
        Assert.False(LevelController.isReplaying);
    }
}
