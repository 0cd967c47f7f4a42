/*
 * Drives cars on small boards and on shipped levels, and checks where they come to rest. A test
 * builds a board, hands a swipe to TryMove, steps the game and compares the car's pose with the
 * cells it should cover. Tilts and jolts pass within a few frames, so they are gathered in flags
 * while stepping instead of being read at the end. The boards live in static game state, so each
 * test disposes its own when it ends.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using static Unpark.Game.Tests.Cars.CarBoard;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Cars;

/// <summary>Drives that end on the board: the swipe's direction, and the stop short of a blocker.</summary>
public sealed class CarDriveTests
{
    /// <summary>
    /// A delta is press minus current position, so a negative dx is a finger moving right, towards
    /// +x. At angle 270 the car faces −x, so that swipe gives direction (1, 0, 0) and a reversing
    /// car. In the last row the delta along the car's axis is zero: the direction becomes +z, which
    /// is backwards for a car turned by 180.
    /// </summary>
    [Theory]
    [InlineData(0, 10, -80, 0, 1, false)]   // up the screen: forwards along +z
    [InlineData(0, 10, 80, 0, -1, true)]    // down the screen: reversing
    [InlineData(90, -60, 0, 1, 0, false)]   // to the right, facing +x
    [InlineData(270, -60, 0, 1, 0, true)]   // to the right, facing −x: reversing
    [InlineData(180, 0, 0, 0, 1, true)]     // a zero component counts as the positive side
    public void A_swipe_drives_the_car_along_its_own_axis_towards_the_finger(int angle, float dx, float dy, float ex, float ez, bool backwards)
    {
        using var board = new CarBoard(Board(5, 5, [], Car(Car2, 2, 2, angle)));
        var car = board.Car(0);

        car.TryMove(new Vector2(dx, dy));

        Assert.True(car.IsMoving);
        Assert.Equal(new Vector3(ex, 0, ez), car.MovementDirection);
        Assert.Equal(backwards, car.IsMovingBackwards);
        var start = car.Position;
        board.Game.Step(3);
        var moved = car.Position - start;
        // The dot product shows progress along the direction; the cross product below is the
        // sideways distance, as the direction has unit length.
        Assert.True(Vector3.Dot(moved, car.MovementDirection) > 0.01f, $"moved {moved}");
        Assert.True(MathF.Abs(Vector3.Cross(moved, car.MovementDirection).Length()) < 1e-4f, "the drive leaves its axis");
    }

    /// <summary>
    /// The anchor is the cell under the car's front, with the body behind it. A car reversing from
    /// (2, 1) towards the cone at (2, 7) therefore ends anchored at (2, 5): its rear covers (2, 6),
    /// the last free cell.
    /// </summary>
    public static TheoryData<string, Level, Vector2, Vector2Int, bool> Blocked => new()
    {
        // name, board, swipe, the driven car's anchor cell at the end, blocker is a car
        { "forwards into a cone", Board(6, 8, [At(Cone, 2, 1)], Car(Car2, 2, 5, 0)), Up, new(2, 2), false },
        { "reversing into a cone", Board(6, 8, [At(Cone, 2, 7)], Car(Car2, 2, 1, 0)), Down, new(2, 5), false },
        { "along +x into a parked car", Board(6, 8, [], Car(Car2, 1, 3, 90), Car(Car3, 5, 2, 0)), Right, new(4, 3), true },
        { "along −x into a cone", Board(6, 8, [At(Cone, 0, 6)], Car(Car2, 3, 6, 270)), Left, new(1, 6), false },
        { "across 16 cells at top speed into a cone", Board(5, 20, [At(Cone, 2, 0)], Car(Car2, 2, 17, 0)), Up, new(2, 1), false },
        { "next to the blocker already", Board(5, 5, [At(Cone, 2, 1)], Car(Car2, 2, 2, 0)), Up, new(2, 2), false },
        { "a long car driving down into a short one", Board(5, 9, [], Car(Car3, 1, 2, 180), Car(Car2, 1, 8, 90)), Down, new(1, 7), true },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_blocked_car_stops_on_the_last_whole_cells_before_the_blocker_which_tilts(string name, Level level, Vector2 swipe, Vector2Int end, bool carBlocker)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var board = new CarBoard(level);
        var car = board.Car(0);
        int angle = level.movableObjects[0].angle;
        bool tilted = false, jolted = false;

        car.TryMove(swipe);
        // Waiting for a tilt first keeps the loop from ending before the contact. If things never
        // settle, it stops after 300 frames and the assertions below tell what was missing.
        for (int frame = 0; frame < 300 && !(tilted && !car.IsMoving && !car.IsCollisionMovement && BlockerIsStill()); frame++)
        {
            board.Game.Step();
            tilted |= carBlocker ? board.Car(1).IsTilting : board.Obstacle(0).IsTilting;
            jolted |= car.IsCollisionMovement;
            Assert.False(car.IsFinishing, "the car went through its blocker to the road");
        }

        Assert.True(jolted, "no jolt after the contact");
        Assert.True(tilted, "the blocker did not tilt");
        Assert.True(BlockerIsStill(), "the tilt did not end");
        // Compared without a tolerance: the car has to be set exactly on its cells, or small
        // errors would add up over later drives.
        Assert.Equal(board.CentreOf(car.Data.element.Size, end.X, end.Y, angle), car.Position);
        board.AssertCarsOnCells();
        // A car that was hit may tilt but must not be pushed off its own cells.
        if (carBlocker) Assert.Equal(board.CentreOf(board.Car(1).Data.element.Size, level.movableObjects[1].position.X, level.movableObjects[1].position.Y, level.movableObjects[1].angle), board.Car(1).Position);

        bool BlockerIsStill() => carBlocker ? !board.Car(1).IsTilting : !board.Obstacle(0).IsTilting;
    }

    /// <summary>
    /// The step back goes against the drive, so in the last row, driving along −z, 2.833 + 1/3 =
    /// 3.167 gives 3. A car driving along +x reaches the next cell only within a sixth of it: from
    /// 3.6 it returns to 3, while 3.9 − 1/3 = 3.567 would give 4.
    /// </summary>
    [Theory]
    [InlineData(4.2f, 1, 0, 4)]     // 4.2 − 1/3 = 3.867
    [InlineData(4.5f, -1, 0, 5)]    // 4.5 + 1/3 = 4.833
    [InlineData(3.6f, 1, 0, 3)]     // 3.6 − 1/3 = 3.267: just past a cell still goes back to it
    [InlineData(2.8333333f, 0, -1, 3)]
    public void The_snap_steps_back_a_third_of_a_cell_before_rounding(float anchor, float dx, float dz, float expected)
    {
        var a = MovableController.SnapAnchor(new Vector3(anchor, 0, anchor), new Vector3(dx, 0, dz));
        // Both axes start from the same number, but only the driven one is compared.
        Assert.Equal(expected, dx != 0 ? a.X : a.Z);
    }

    [Fact]
    public void A_driving_car_hit_by_another_does_not_tilt()
    {
        // Both drive towards each other: each stops, neither tilts (a tilt is only for parked cars).
        using var board = new CarBoard(Board(3, 9, [], Car(Car2, 1, 1, 180), Car(Car2, 1, 7, 0)));
        var (a, b) = (board.Car(0), board.Car(1));
        a.TryMove(Down);
        b.TryMove(Up);
        bool tilted = false;
        // Tilting is sampled on every frame because it could be over by the end; AllParked then
        // confirms that 120 frames were enough.
        for (int i = 0; i < 120; i++)
        {
            board.Game.Step();
            tilted |= a.IsTilting || b.IsTilting;
        }
        Assert.False(tilted);
        Assert.True(AllParked());
        board.AssertCarsOnCells();
    }

    /// <summary>
    /// The fixed seed repeats the same swipes on each run, so a failing case can be replayed.
    /// </summary>
    [Theory]
    [InlineData(40, 7)]
    [InlineData(59, 11)]
    [InlineData(33, 2)]
    [InlineData(45, 8)]
    public void Random_swipes_on_a_shipped_level_leave_every_car_on_whole_cells_without_overlaps(int level, int seed)
    {
        using var board = new CarBoard(level);
        var rng = new System.Random(seed);
        var swipes = new[] { Up, Down, Left, Right };
        for (int round = 0; round < 40 && !LevelObjectsSpawner.IsMovablesEmpty; round++)
        {
            // Two cars at a time, a few frames apart, so that drives meet each other as well.
            for (int k = 0; k < 2 && LevelObjectsSpawner.MovablesCount > 0; k++)
            {
                // The count is read anew for each pick, because cars that have left are no longer
                // in the list.
                var car = board.Car(rng.Next(LevelObjectsSpawner.MovablesCount));
                if (!car.IsFinishing) car.TryMove(swipes[rng.Next(4)]);
                // The upper bound is exclusive, so this steps one to three frames.
                board.Game.Step(rng.Next(1, 4));
            }
            // All cars must be at rest before the check, since reading the cells of a car between
            // two cells fails.
            Assert.True(board.StepUntilParked(1200), "cars never came to rest");
            board.AssertCarsOnCells();
        }
    }

    [Fact]
    public void A_car_that_is_no_longer_touchable_fades_to_grey_and_back()
    {
        using var board = new CarBoard(Board(4, 4, [], Car(Car2, 1, 1, 0)));
        var car = board.Car(0);
        int grey = Shader.PropertyToID("_GrayscaleIntensity");

        // The fade is read at 0.5 s, where it should be about half way, and at 1.1 s, where it
        // should be complete. The ranges let the end values run slightly past 1 and 0 but not stop
        // short of them.
        car.SetInteractable(false);
        board.Game.StepSeconds(0.5);
        float half = car.movableRenderer!.GetProperty(grey, Vector4.Zero).X;
        board.Game.StepSeconds(0.6);
        float full = car.movableRenderer.GetProperty(grey, Vector4.Zero).X;
        car.SetInteractable(true);
        board.Game.StepSeconds(1.1);

        Assert.InRange(half, 0.4f, 0.6f);
        Assert.InRange(full, 1f, 1.05f);
        Assert.InRange(car.movableRenderer.GetProperty(grey, Vector4.Zero).X, -0.05f, 0f);
        Assert.True(car.IsInteractable);
    }

    [Fact]
    public void A_board_rebuilt_in_the_middle_of_a_jolt_and_a_tilt_comes_back_at_rest()
    {
        var level = Board(3, 6, [At(Cone, 1, 0)], Car(Car2, 1, 4, 0), Car(Car2, 0, 4, 0));
        using var board = new CarBoard(level);
        var car = board.Car(0);
        car.TryMove(Up);
        Assert.True(board.Game.StepUntil(() => car.IsCollisionMovement && board.Obstacle(0).IsTilting, 120));
        // One more frame with both movements under way, so that the rebuild really interrupts
        // them.
        board.Game.Step();

        LevelController.InitLevel(level);
        // A jolt or tilt left running from the old board would have time to move the parts away
        // from rest here.
        board.Game.StepSeconds(0.5);

        board.AssertCarsOnCells();
        for (int i = 0; i < 2; i++)
        {
            // Fetched again by index, since the rebuild may have put other instances on the board.
            var c = board.Car(i);
            Assert.Equal(board.CentreOf(c.Data.element.Size, level.movableObjects[i].position.X, level.movableObjects[i].position.Y, 0), c.Position);
            // A car's collidable part rests at a yaw of 90 degrees, while that of the cone rests
            // at zero.
            Assert.Equal(new Vector3(0, 90, 0), c.collidablePart!.LocalEulerAngles);
            Assert.Equal(Vector3.Zero, c.collidablePart.LocalPosition);
            Assert.False(c.IsTilting || c.IsCollisionMovement || c.IsMoving);
        }
        Assert.Equal(Vector3.Zero, board.Obstacle(0).collidablePart!.LocalEulerAngles);
    }
}
