/*
 * Builds a small board, or takes the shipped levels, and steps the game frame by frame while
 * synthetic presses, moves and releases go in through game.Host. Results are read from static
 * classes such as LevelObjectsSpawner, GameController and LevelController, so they describe the
 * fixture that is running, and a fixture has to exist before they are read. A press, a move and a
 * release usually get a Step of their own, because the order of frames is part of what is tested.
 * The event tests read the JSON lines that the run writes to a temporary file.
 */
using System.Numerics;
using System.Text.Json;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Gameplay;

/// <summary>Real levels played through the pointer in the headless host.</summary>
public class PlayTests
{
    /// <summary>
    /// With a single level in the database, the level that follows a win is the same board again;
    /// the win test counts on this when it waits for two cars to return.
    /// </summary>
    static LevelDatabase One(Level level) => new([level], [Cone, Gate], [Car2, Car3]);

    /// <summary>A 5 × 6 lot: a car lying along z in column 1 and one lying along x in row 4.</summary>
    static Level TwoCars() => Board(5, 6, [], Car(Car2, 1, 1, 0), Car(Car2, 3, 4, 90));

    /// <summary>
    /// The limit is exclusive: 50 pixels leave the car parked and 51 drive it, forwards or
    /// backwards. Car 0 lies along z and so is dragged by dy, car 1 lies along x and is dragged by
    /// dx.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50, false)]
    [InlineData(0, 0, 51, true)]
    [InlineData(0, 0, -51, true)]
    [InlineData(1, 50, 0, false)]
    [InlineData(1, 51, 0, true)]
    [InlineData(1, -51, 0, true)]
    public void A_drag_past_fifty_pixels_drives_exactly_the_pressed_car_towards_the_finger(int pressed, int dx, int dy, bool drives)
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var car = LevelObjectsSpawner.GetCar(pressed);
        // With two cars, 1 - pressed is the index of the one not touched: 0 gives 1 and 1 gives 0.
        var other = LevelObjectsSpawner.GetCar(1 - pressed);
        var start = car.Position;
        var otherStart = other.Position;

        var from = GameFixture.ScreenOf(car);
        game.Host.Press(from);
        game.Step();
        game.Host.Move(from + new Vector2(dx, dy));
        game.Step();

        // Checked before the release, so it is the drag itself that has to set the car going, not
        // the lifting of the finger.
        Assert.Equal(drives, car.IsMoving);
        game.Host.Release(from + new Vector2(dx, dy));
        game.Step(6);
        var moved = car.Position - start;
        // The dot product measures the way covered in the direction of the drag. For dy = -51 the
        // direction is (0, 0, -1), so the car must have gone more than 0.2 down the z axis;
        // driving the other way gives a negative number and fails.
        if (drives)
        {
            // Screen right is world +x, screen up is world +z.
            Assert.True(Vector3.Dot(moved, new Vector3(MathF.Sign(dx), 0, MathF.Sign(dy))) > 0.2f, $"moved {moved}");
        }
        else Assert.Equal(start, car.Position);
        Assert.Equal(otherStart, other.Position);
        Assert.False(other.IsMoving);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_starts_play_and_presses_no_car()
    {
        using var game = new GameFixture(One(TwoCars()));
        // Both conditions are needed: the start stage can be on while touches are still off, and a
        // tap made then would be lost.
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled));

        game.Host.QuickTap(new Vector2(20, 20));
        // No Step stands between the tap and this check, so the stage must already have changed
        // when QuickTap returns.
        Assert.False(GameController.StartStage);

        // The swipe handler sees the release too: after a quick tap on a car, a drag that starts
        // off the cars moves none.
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled));
        var car = LevelObjectsSpawner.GetCar(0);
        game.Host.QuickTap(GameFixture.ScreenOf(car));
        // The drag is 100 pixels straight up, past the limit and along car 0's own axis. Had the
        // tap left car 0 marked as pressed, this would drive it.
        game.Drag(new Vector2(20, 20), new Vector2(20, 120));
        Assert.False(car.IsMoving);
    }

    [Fact]
    public void A_press_taken_while_touches_were_on_still_swipes_after_they_go_off()
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var car = LevelObjectsSpawner.GetCar(0);
        var from = GameFixture.ScreenOf(car);

        game.Host.Press(from);
        game.Step();
        // The hold is taken only after the press has had its frame, and it is not lifted again in
        // this test. The swipe already begun must finish under it, while the second car's press
        // comes entirely under it.
        InputGate.Hold(InputHold.BoardAppearing);
        game.Host.Move(from + new Vector2(0, 60));
        game.Step();

        Assert.True(car.IsMoving);
        game.Host.Release(from + new Vector2(0, 60));
        game.Step();
        // The second car gets a 60 pixel drag along its own axis, as long as the one that drove
        // the first, so only the hold can account for its standing still.
        game.Host.Press(GameFixture.ScreenOf(LevelObjectsSpawner.GetCar(1)));
        game.Step();
        game.Host.Move(GameFixture.ScreenOf(LevelObjectsSpawner.GetCar(1)) + new Vector2(60, 0));
        game.Step();
        Assert.False(LevelObjectsSpawner.GetCar(1).IsMoving);
    }

    [Fact]
    public void Two_car_types_of_one_footprint_share_the_first_types_pool_and_model()
    {
        // A separate car type with a 1 × 2 footprint, the same as Car2's. Pool names come from the
        // footprint, so both types ask for "Movable_1x2".
        var twin = new MovableObject("twin", 5, new FieldElement("twin", 0, 0, new Vector2Int(1, 2)));
        var level = Board(5, 6, [], Car(Car2, 0, 1, 0), Car(twin, 3, 1, 0));
        // The order of the car types matters: Car2 stands before twin, so its pool is the one that
        // is kept and twin's is turned down.
        using var game = new GameFixture(new LevelDatabase([level], [Cone, Gate], [Car2, twin, Car3]));
        game.StartPlay();

        Assert.Same(LevelPoolHandler.GetMovablePool(Car2), LevelPoolHandler.GetMovablePool(twin));
        Assert.Equal("Movable_1x2", LevelPoolHandler.GetMovablePool(twin).Name);
        Assert.Equal("Movable_1x3", LevelPoolHandler.GetMovablePool(Car3).Name);
        Assert.Equal(2, LevelObjectsSpawner.MovablesCount);
        // Only the part of the name before the first space is compared, so anything that follows
        // it may differ between the two cars.
        Assert.Equal(LevelObjectsSpawner.GetCar(0).GameObject.Name.Split(' ')[0], LevelObjectsSpawner.GetCar(1).GameObject.Name.Split(' ')[0]);
        // The error line is expected here: it is the trace of twin's pool being refused because
        // the name was taken.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "[Pool manager] Adding a new pool failed. Name \"Movable_1x2\" already exists.");
    }

    [Fact]
    public void The_board_pops_up_car_after_car_and_takes_swipes_a_second_after_the_first_tap()
    {
        using var game = new GameFixture(One(Board(6, 6, [], Car(Car2, 0, 1, 0), Car(Car2, 2, 1, 0), Car(Car2, 4, 1, 0))));
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled));
        Assert.Equal(0, LevelObjectsSpawner.MovablesCount);

        game.Host.Press(new Vector2(20, 20));
        game.Step();
        // Read after the frame that handled the press and before the release, so the one second
        // wait is measured from the press.
        double tapped = Time.TimeSinceStart;
        game.Host.Release(new Vector2(20, 20));
        // An entry stays null until its car is first seen with a scale above zero; later frames do
        // not overwrite it.
        var firstGrowth = new double?[3];
        double? inputOn = null;
        // Ninety frames are about 1.5 s at sixty a second, enough to see touches come on after one
        // second and the cars reach full size.
        for (int frame = 0; frame < 90; frame++)
        {
            for (int i = 0; i < LevelObjectsSpawner.MovablesCount; i++)
                if (firstGrowth[i] is null && LevelObjectsSpawner.GetCar(i).Transform.LocalScale.X > 0) firstGrowth[i] = Time.TimeSinceStart;
            if (inputOn is null && UITouchHandler.Enabled) inputOn = Time.TimeSinceStart;
            game.Step();
        }

        Assert.All(firstGrowth, t => Assert.NotNull(t));
        // 0.05 s apart, to a frame.
        Assert.InRange(firstGrowth[1]!.Value - firstGrowth[0]!.Value, 0.05 - 0.017, 0.05 + 0.017);
        Assert.InRange(firstGrowth[2]!.Value - firstGrowth[1]!.Value, 0.05 - 0.017, 0.05 + 0.017);
        Assert.InRange(inputOn!.Value - tapped, 1.0 - 0.02, 1.0 + 0.04);
        Assert.All(LevelObjectsSpawner.Movables, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    /// <summary>
    /// The rows stand on both sides of the two changes: 4 cars still wait 0.05 s and 5 wait 0.03 s,
    /// 9 still wait 0.03 s and 10 wait 0.016 s.
    /// </summary>
    [Theory]
    [InlineData(4, 0.05)]
    [InlineData(5, 0.03)]
    [InlineData(9, 0.03)]
    [InlineData(10, 0.016)]
    public void The_more_cars_a_level_has_the_closer_together_they_pop_up(int cars, double interval)
    {
        // Short frames, so that the waits between cars are seen to within 2 ms.
        const double frame = 0.002;
        // The lot is as many columns wide as there are cars, and car x stands in column x, so the
        // index of a car is also its column.
        var level = Board(cars, 4, [], Enumerable.Range(0, cars).Select(x => Car(Car2, x, 1, 0)).ToArray());
        using var game = new GameFixture(One(level), frameDelta: frame);
        // At 2 ms a frame the limit has to be larger: 2000 frames are only 4 s of game time.
        Assert.True(game.StepUntil(static () => GameController.StartStage && UITouchHandler.Enabled, 2000), "the start panel never took taps");

        game.Tap(new Vector2(20, 20));
        var firstGrowth = new double?[cars];
        Assert.True(game.StepUntil(() =>
        {
            for (int i = 0; i < LevelObjectsSpawner.MovablesCount; i++)
                if (firstGrowth[i] is null && LevelObjectsSpawner.GetCar(i).Transform.LocalScale.X > 0) firstGrowth[i] = Time.TimeSinceStart;
            return firstGrowth.All(t => t is not null);
        }, 500), "not every car popped up");

        // A car is noticed in the first frame after its moment, so a gap may measure up to one
        // frame too long but not shorter. For 0.05 s the range is 0.0499 to 0.0521, where 1e-4
        // takes up rounding.
        for (int i = 1; i < cars; i++)
            Assert.InRange(firstGrowth[i]!.Value - firstGrowth[i - 1]!.Value, interval - 1e-4, interval + frame + 1e-4);
    }

    /// <summary>
    /// Between the limits the pay is twice the cars: 8 give 16 and 12 give 24. Beyond them the
    /// counter has a say too: 3 cars pay 14 at counter 6 but 15 at counter 7, and 13 cars pay 24 at
    /// counter 6 while 20 pay 25 at counter 3.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 14)]
    [InlineData(3, 7, 15)]
    [InlineData(7, 0, 14)]
    [InlineData(8, 1, 16)]
    [InlineData(10, 0, 20)]
    [InlineData(12, 5, 24)]
    [InlineData(13, 6, 24)]
    [InlineData(20, 3, 25)]
    public void A_win_pays_two_coins_a_car_within_fourteen_and_twenty_five(int cars, int counter, int reward) =>
        Assert.Equal(reward, LevelController.WinReward(cars, counter));

    [Fact]
    public void The_last_car_leaving_wins_the_level_once_and_the_tap_past_the_win_pays_the_reward()
    {
        using var game = new GameFixture(One(TwoCars()));
        game.StartPlay();
        var wins = new List<int>();
        LevelController.LevelWon += (_, reward) => wins.Add(reward);
        var up = LevelObjectsSpawner.GetCar(0);
        var right = LevelObjectsSpawner.GetCar(1);

        game.Swipe(up, Vector3.UnitZ);
        Assert.True(game.StepUntil(() => LevelObjectsSpawner.MovablesCount == 1, 600), "the first car never left");
        Assert.False(GameController.WinStage);
        Assert.Empty(wins);
        game.Swipe(right, Vector3.UnitX);
        Assert.True(game.StepUntil(static () => GameController.WinStage, 600), "the level was never won");
        // Another 120 frames give a second win, if one were raised, time to reach the list.
        game.Step(120);

        // Two cars would earn 4 coins, which the lower limit lifts to 14.
        Assert.Equal([14], wins);
        Assert.True(LevelObjectsSpawner.IsMovablesEmpty);
        // The balance is read after the win and before the tap, so the 14 coins must come from the
        // tap and not from the win.
        int coins = GameController.CoinsCount;
        Assert.True(game.StepUntil(static () => UITouchHandler.Enabled, 300));
        game.Tap(new Vector2(270, 480));
        Assert.Equal(coins + 14, GameController.CoinsCount);
        Assert.True(game.StepUntil(static () => !GameController.WinStage && LevelObjectsSpawner.MovablesCount == 2, 300));
        Assert.Single(wins);
    }

    [Fact]
    public void A_replay_puts_every_car_of_the_level_back_on_its_authored_cells()
    {
        var level = Board(5, 6, [At(Cone, 1, 0)], Car(Car2, 1, 3, 0), Car(Car3, 2, 5, 90));
        using var game = new GameFixture(One(level));
        game.StartPlay();
        game.Swipe(LevelObjectsSpawner.GetCar(0), Vector3.UnitZ);
        game.Step(60);
        // Makes sure the car has really left its cells; otherwise the check after the replay would
        // pass without the replay doing anything.
        Assert.NotEqual(new Vector2Int(1, 3), GameFixture.CellOf(LevelObjectsSpawner.GetCar(0)));

        GameController.ReplayLevel();
        // The replay runs over several frames: the flag is already up when ReplayLevel returns,
        // and the cars may be looked at only once it has dropped.
        Assert.True(LevelController.isReplaying);
        Assert.True(game.StepUntil(static () => !LevelController.isReplaying, 300));

        Assert.Equal(2, LevelObjectsSpawner.MovablesCount);
        for (int i = 0; i < 2; i++)
        {
            var car = LevelObjectsSpawner.GetCar(i);
            Assert.Same(level.movableObjects[i], car.Data);
            Assert.Equal(level.movableObjects[i].position, GameFixture.CellOf(car));
            Assert.Equal(Vector3.One, car.Transform.LocalScale);
        }
        GameFixture.AssertCarsOnCells();
    }

    /// <summary>
    /// The events file's "start_ready" is what the launch benchmark times the start-up by: it must
    /// be written in the very frame the start panel begins to take taps, neither before nor after.
    /// </summary>
    [Fact]
    public void Start_ready_is_written_in_the_frame_from_which_a_tap_starts_play()
    {
        string events = Path.Combine(Path.GetTempPath(), $"unpark-events-{Guid.NewGuid():N}.jsonl");
        var tap = new Vector2(270, 700);
        bool Written() => File.Exists(events) && File.ReadAllText(events).Contains("\"start_ready\"", StringComparison.Ordinal);
        try
        {
            int ready;
            using (var game = new GameFixture(run: new GameRunOptions { EventsFile = events }))
            {
                Assert.True(game.StepUntil(Written, 60 * 20), "no start_ready in twenty seconds");
                // Single also fails if the event was written twice.
                var line = JsonDocument.Parse(File.ReadAllLines(events).Single(l => l.Contains("start_ready", StringComparison.Ordinal))).RootElement;
                ready = line.GetProperty("frame").GetInt32();
                // StepUntil stops at the first frame in which the line is found, so the number in
                // the event must be that of the current frame.
                Assert.Equal(Time.FrameCount, ready);
                game.Host.QuickTap(tap);
                Assert.False(GameController.StartStage, "a tap right after start_ready did not start play");
            }
            // Removed between the runs so that the second game does not meet the lines of the
            // first.
            File.Delete(events);
            using (var game = new GameFixture(run: new GameRunOptions { EventsFile = events }))
            {
                // The same run, tapped one frame sooner: the panel does not take it yet.
                Assert.True(game.StepUntil(() => Time.FrameCount == ready - 1, 60 * 20));
                // This relies on equal options giving equal frame counts: the ready frame measured
                // in the first game is used to time the tap in the second.
                game.Host.QuickTap(tap);
                Assert.True(GameController.StartStage, "a tap a frame before start_ready started play: the event is late");
            }
        }
        finally
        {
            File.Delete(events);
        }
    }

    [Fact]
    public void The_bot_wins_the_first_shipped_levels_and_logs_each_step()
    {
        string events = Path.Combine(Path.GetTempPath(), $"unpark-events-{Guid.NewGuid():N}.jsonl");
        try
        {
            // No level database is passed, so the shipped levels are played. The game is declared
            // inside the try, so it is disposed before the finally block deletes its file.
            using var game = new GameFixture(run: new GameRunOptions { Autoplay = true, Levels = 3, EventsFile = events });
            Assert.True(game.StepUntil(static () => Application.QuitRequested, 60 * 120), "the bot did not win three levels in two minutes");

            var lines = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var won = lines.Where(e => e.GetProperty("event").GetString() == "level_won").ToList();
            Assert.Equal([0, 1, 2], won.Select(e => e.GetProperty("counter").GetInt32()));
            // The reward is worked out again from the cars and counter in the same event, so the
            // check holds whatever size the shipped levels have.
            foreach (var e in won)
                Assert.Equal(LevelController.WinReward(e.GetProperty("cars").GetInt32(), e.GetProperty("counter").GetInt32()), e.GetProperty("reward").GetInt32());
            Assert.Equal([0, 1, 2], lines.Where(e => e.GetProperty("event").GetString() == "level_started").Select(e => e.GetProperty("index").GetInt32()));
            int carsOfFirst = won[0].GetProperty("cars").GetInt32();
            // Counting stops at the first level_won, so cars that leave in later levels are not
            // added to those of the first.
            Assert.Equal(carsOfFirst, lines.TakeWhile(e => e.GetProperty("event").GetString() != "level_won").Count(e => e.GetProperty("event").GetString() == "car_left"));
            Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            File.Delete(events);
        }
    }
}
