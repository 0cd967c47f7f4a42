using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;
using static Unpark.Game.Tests.Cars.CarBoard;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Cars;

/// <summary>The route off the board: stages, the turn onto the road, the wait for a clear road, and the resumed route.</summary>
public sealed class CarFinishTests
{
    [Theory]
    [InlineData(0, -80f, 90f)]    // forwards up to the top road, a quarter turn to the right
    [InlineData(0, 80f, 270f)]    // reversing down to the bottom road, ends turned to the left
    [InlineData(90, 0f, 180f)]    // facing +x to the right road (swiped right), turning right
    public void A_car_reaching_a_road_runs_the_stages_turns_onto_it_and_leaves_the_board_once(int angle, float dy, float yawAfterTurn)
    {
        using var board = new CarBoard(Board(4, 5, [], Car(Car2, angle == 90 ? 2 : 1, 2, angle), Car(Car2, 3, 4, 90)));
        var car = board.Car(0);
        var stages = new List<FinishStage>();
        int left = 0, won = 0;
        LevelController.CarLeft += c => { if (c == car) left++; };
        LevelController.LevelWon += (_, _) => won++;
        float yawAtFinishing = float.NaN;

        car.TryMove(angle == 90 ? Right : new Vector2(0, dy));
        Assert.True(board.Game.StepUntil(() =>
        {
            if (car.IsFinishing && (stages.Count == 0 || stages[^1] != car.FinishProgress.stage))
            {
                stages.Add(car.FinishProgress.stage);
                if (car.FinishProgress.stage == FinishStage.FINISHING) yawAtFinishing = car.Euler.Y;
            }
            return left > 0;
        }, 600), "the car never left");

        Assert.Equal([FinishStage.WAITING, FinishStage.MOVING_IN_PARKING, FinishStage.ROTATING, FinishStage.FINISHING], stages);
        Assert.Equal(yawAfterTurn, yawAtFinishing, 3);
        Assert.False(car.GameObject.ActiveSelf);
        Assert.Equal(1, LevelObjectsSpawner.MovablesCount);
        Assert.Equal(0, won);
        board.Game.Step(5);
        Assert.Equal(1, left);
    }

    [Fact]
    public void The_forward_turn_takes_a_quarter_circle_of_radius_2_5_at_the_speed_reached()
    {
        using var board = new CarBoard(Board(3, 3, [], Car(Car2, 1, 1, 0)));
        var car = board.Car(0);
        car.TryMove(Up);
        Assert.True(board.Game.StepUntil(() => car.FinishProgress.stage == FinishStage.ROTATING && car.IsFinishing, 300));
        float speed = car.Speed, start = Time.TimeSinceStart;
        var from = car.Position;
        Assert.True(board.Game.StepUntil(() => car.FinishProgress.stage == FinishStage.FINISHING, 300));

        // Time ≈ (π/2 × 2.5) / speed, within a frame; the car ends 2.5 to the right and 2.5 ahead.
        Assert.InRange(Time.TimeSinceStart - start, MathF.PI / 2 * 2.5f / car.maxSpeed - 0.02f, MathF.PI / 2 * 2.5f / speed + 0.04f);
        var moved = car.FinishProgress.position - from;
        Assert.Equal(2.5f, moved.X, 3);
        Assert.Equal(2.5f, moved.Z, 3);
    }

    [Fact]
    public void Two_cars_leaving_by_the_same_road_keep_their_distance_the_later_one_jolting_at_the_edge()
    {
        // Both leave by the top road, which turns right: the first comes from the left, so the
        // second, nearer the road's end, must let it pass before entering.
        using var board = new CarBoard(Board(6, 4, [], Car(Car2, 0, 0, 0), Car(Car2, 4, 0, 0)));
        var (first, second) = (board.Car(0), board.Car(1));
        var recorder = AudioSystem.Recorder!;
        first.TryMove(Up);
        board.Game.Step(4);
        second.TryMove(Up);

        bool waited = false;
        int hitsBefore = 0;
        float minDistance = float.MaxValue, waitedSeconds = 0;
        Assert.True(board.Game.StepUntil(() =>
        {
            if (second.IsWaitingForOtherCarToPass)
            {
                if (!waited) hitsBefore = recorder.PlaysOf(SoundBank.CarHit.Name).Count;
                waited = true;
                waitedSeconds += Time.DeltaTime;
                Assert.Equal(FinishStage.WAITING, second.FinishProgress.stage);
            }
            if (first.GameObject.ActiveSelf && second.GameObject.ActiveSelf && second.FinishProgress.stage > FinishStage.WAITING)
                minDistance = MathF.Min(minDistance, Vector3.Distance(first.Position, second.Position));
            return LevelObjectsSpawner.IsMovablesEmpty;
        }, 900), "the cars never left");

        Assert.True(waited, "the second car entered the road in front of the first");
        // A jolt with its contact sound every half second of waiting.
        int jolts = recorder.PlaysOf(SoundBank.CarHit.Name).Count - hitsBefore;
        Assert.InRange(jolts, (int)(waitedSeconds / 0.5f), (int)(waitedSeconds / 0.5f) + 2);
        Assert.True(minDistance >= 2f, $"the cars came within {minDistance} of each other on the road");
    }

    [Theory]
    // Swiped together up to the top road, whose end lies to the right: the right car finds the left one behind it.
    [InlineData(11, false, 0, false, true)]     // 11 apart, within (2 + 2) / 2 + 10
    [InlineData(12, false, 0, false, false)]    // 12 apart is far enough
    // The right car goes first and is on the road, ahead by more than a car length but close, when the left one arrives.
    [InlineData(3, false, 6, false, false)]
    // Side by side, one up to the top road and one down to the bottom road.
    [InlineData(1, true, 0, false, false)]
    public void A_car_at_the_edge_waits_only_for_a_car_on_its_road_that_is_near_and_not_ahead_by_more_than_its_length(
        int gap, bool rightGoesDown, int rightLeadFrames, bool leftWaits, bool rightWaits)
    {
        using var board = new CarBoard(Board(gap + 3, 4, [], Car(Car2, 1, 1, 0), Car(Car2, 1 + gap, 1, 0)));
        var (left, right) = (board.Car(0), board.Car(1));
        right.TryMove(rightGoesDown ? Down : Up);
        board.Game.Step(rightLeadFrames);
        left.TryMove(Up);

        bool leftWaited = false, rightWaited = false;
        Assert.True(board.Game.StepUntil(() =>
        {
            leftWaited |= left.IsWaitingForOtherCarToPass;
            rightWaited |= right.IsWaitingForOtherCarToPass;
            return LevelObjectsSpawner.IsMovablesEmpty;
        }, 900), "the cars never left");

        Assert.Equal((leftWaits, rightWaits), (leftWaited, rightWaited));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_waiting_at_the_edge_takes_no_swipe_back_across_the_lot(bool throughThePointer)
    {
        // Both leave by the top road; the second waits at the edge with a parked car behind it.
        var level = Board(6, 5, [], Car(Car2, 0, 0, 0), Car(Car2, 4, 0, 0), Car(Car2, 4, 2, 0));
        using var game = new GameFixture(new LevelDatabase([level], [Cone, Gate], [Car2, Car3]));
        game.StartPlay();
        MovableController first = LevelObjectsSpawner.GetCar(0), second = LevelObjectsSpawner.GetCar(1), parked = LevelObjectsSpawner.GetCar(2);
        var parkedAt = parked.Position;
        first.TryMove(Up);
        game.Step(4);
        second.TryMove(Up);
        Assert.True(game.StepUntil(() => second.IsWaitingForOtherCarToPass, 120), "the second car never waited");
        float waitingZ = second.Position.Z;

        if (throughThePointer) game.Swipe(second, -Vector3.UnitZ);
        else second.TryMove(Down);

        Assert.Equal(Vector3.UnitZ, second.MovementDirection);
        Assert.False(second.IsMovingBackwards);
        Assert.True(game.StepUntil(() =>
        {
            Assert.True(!second.GameObject.ActiveSelf || second.Position.Z >= waitingZ - 1e-4f, $"the waiting car went back to {second.Position}");
            return !second.GameObject.ActiveSelf;
        }, 900), "the second car never left");
        Assert.Equal(parkedAt, parked.Position);
        Assert.False(parked.IsMoving);
    }

    [Fact]
    public void A_car_that_starts_driving_inside_the_road_trigger_still_leaves_by_that_road()
    {
        // The car is put half on the top road while parked, so its trigger is already touched
        // when the drive begins and reports no entry.
        using var board = new CarBoard(Board(3, 4, [], Car(Car2, 1, 1, 0), Car(Car2, 0, 2, 0)));
        var car = board.Car(0);
        car.Position += new Vector3(0, 0, 1.5f);
        board.Game.Step(2);
        int left = 0;
        LevelController.CarLeft += c => { if (c == car) left++; };

        car.TryMove(Up);

        Assert.True(board.Game.StepUntil(() => car.IsFinishing || car.Position.Z > 20, 300));
        Assert.True(car.IsFinishing, $"the car drove on to {car.Position} without leaving");
        Assert.Same(LevelController.Environment!.topRoad, car.Road);
        Assert.True(board.Game.StepUntil(() => left > 0, 600), "the car never left");
    }

    [Fact]
    public void A_car_restored_from_a_snapshot_resumes_its_route_at_the_saved_stage()
    {
        using var board = new CarBoard(Board(4, 4, [], Car(Car2, 1, 1, 0), Car(Car2, 3, 3, 90)));
        var car = board.Car(0);
        car.TryMove(Up);
        Assert.True(board.Game.StepUntil(() => car.FinishProgress.stage == FinishStage.FINISHING, 300));
        var saved = car.FinishProgress;

        LevelObjectsSpawner.SaveCars();
        LevelObjectsSpawner.RestoreCarsFromSave();
        var restored = LevelObjectsSpawner.Movables.First(c => c.IsFinishing);
        Assert.Equal(saved.position, restored.Position);
        Assert.Equal(saved.euler, restored.Euler);

        int left = 0;
        LevelController.CarLeft += c => { if (c == restored) left++; };
        Assert.True(board.Game.StepUntil(() => left > 0, 600), "the restored car never left");
        Assert.Equal(FinishStage.FINISHING, restored.FinishProgress.stage);
    }

    [Fact]
    public void Driving_waiting_at_the_edge_and_leaving_allocate_nothing_per_frame()
    {
        // Two cars leave by the top road, the second waiting for the first; a third drives up a long lot past a gate's cycle.
        using var board = new CarBoard(Board(6, 20, [At(Gate, 2, 10)], Car(Car2, 0, 0, 0), Car(Car2, 4, 0, 0), Car(Car2, 5, 18, 0)));
        var (first, second, third) = (board.Car(0), board.Car(1), board.Car(2));
        first.TryMove(Up);
        board.Game.Step(4);
        second.TryMove(Up);
        third.TryMove(Up);
        Assert.True(board.Game.StepUntil(() => second.IsWaitingForOtherCarToPass, 120));
        // Measured between stage changes: a stage starting makes its routine, once.
        Assert.True(board.Game.StepUntil(() => first.FinishProgress.stage == FinishStage.FINISHING, 120));
        board.Game.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        board.Game.Step(8);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(second.IsWaitingForOtherCarToPass && first.IsFinishing && third.IsMoving && !third.IsFinishing, "the measured frames missed the wait or the drive");
        Assert.True(allocated == 0, $"{allocated} bytes");
    }
}
