/*
 * Checks how gates, planters and cones answer to cars. The gate tests drive a real car and watch
 * the blocking collider, which is enabled while the gate is closed, together with the height of
 * the moving part. The planter and cone tests need no car: they call Collide with a drive
 * direction, then step the game and look at the animation, the tilt or the particles.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Store;
using Unpark.Game.Prefabs;
using static Unpark.Game.Tests.Cars.CarBoard;
using static Unpark.Game.Tests.TestLevels;

namespace Unpark.Game.Tests.Cars;

/// <summary>How obstacles react to a hit, and the gate's cycle.</summary>
public sealed class ObstacleTests
{
    [Fact]
    public void The_gate_never_closes_on_a_car_standing_in_it()
    {
        // The gate spans cells (1, 3) and (2, 3); a cone above it stops the car with its rear in the gate.
        using var board = new CarBoard(Board(4, 8, [At(Gate, 1, 3), At(Cone, 1, 1)], Car(Car2, 1, 5, 0)));
        var gate = board.Obstacle(0);
        var car = board.Car(0);
        Assert.True(gate.blockingCollider!.Enabled);

        // The swipe is held back until the gate has opened, or the car would stop below it.
        Assert.True(board.Game.StepUntil(() => !gate.blockingCollider.Enabled, 400), "the gate never opened");
        car.TryMove(Up);
        Assert.True(board.StepUntilParked());
        // Makes sure the car really stands in the gate; otherwise the wait below would prove
        // nothing.
        Assert.Contains(new Vector2Int(1, 3), board.CellsOf(car));

        // Longer than a whole cycle: the closing step waits for as long as the car stands there.
        float cycle = 0;
        foreach (var step in gate.movementData) cycle += step.duration;
        for (float t = 0; t < cycle + 1; t += Time.DeltaTime)
        {
            board.Game.Step();
            Assert.False(gate.blockingCollider.Enabled, $"the gate closed on the car after {t:0.00} s");
            // The collider alone is not enough: the visible part must stay lowered as well, by the
            // full drop.
            Assert.Equal(-ObstacleTemplates.GATE_DROP, gate.movablePart!.LocalPosition.Y, 3);
        }

        car.TryMove(Down);
        // Reversing clears cell (1, 3), and the held closing step must then go through within 120
        // frames.
        Assert.True(board.Game.StepUntil(() => gate.blockingCollider.Enabled, 120), "the gate stayed open once the car had left");
    }

    [Fact]
    public void A_gate_built_again_under_a_car_standing_in_it_stays_open_until_the_car_has_gone()
    {
        using var board = new CarBoard(Board(4, 8, [At(Gate, 1, 3), At(Cone, 1, 1)], Car(Car2, 1, 5, 0)));
        var car = board.Car(0);
        // The gate is looked up through the board each time, as the rebuild below replaces the
        // instance.
        Assert.True(board.Game.StepUntil(() => !board.Obstacle(0).blockingCollider!.Enabled, 400), "the gate never opened");
        car.TryMove(Up);
        Assert.True(board.StepUntilParked());
        Assert.Contains(new Vector2Int(1, 3), board.CellsOf(car));

        // A scenery of another skin brings obstacles of its own: the gate is built again, closed.
        var scenery = StoreController.Database!.Products.OfType<EnvironmentSkinProduct>().First(p => !p.isDefault);
        GameController.StartStage = false; // in play: the board is built again at once
        GameController.SetEnvironmentSkin(scenery);
        board.Game.Step();
        var gate = board.Obstacle(0);
        float cycle = gate.movementData.Sum(step => step.duration);
        // Here the checks come before the step, so a new gate that blocks only in its first frames
        // is caught too.
        for (float t = 0; t < cycle + 1; t += Time.DeltaTime)
        {
            Assert.False(gate.blockingCollider!.Enabled, $"the new gate closed on the car after {t:0.00} s");
            Assert.Equal(-ObstacleTemplates.GATE_DROP, gate.movablePart!.LocalPosition.Y, 3);
            board.Game.Step();
        }

        car.TryMove(Down);
        Assert.True(board.Game.StepUntil(() => gate.blockingCollider!.Enabled, 120), "the gate stayed open once the car had left");
    }

    [Fact]
    public void A_closed_gate_blocks_like_any_obstacle()
    {
        // The swipe follows the build at once, while the gate is still closed. No cone stands
        // behind it, so a car that got through would drive on to the road instead of stopping at
        // row 4, one cell short of the gate.
        using var board = new CarBoard(Board(4, 8, [At(Gate, 1, 3)], Car(Car2, 1, 5, 0)));
        var car = board.Car(0);
        car.TryMove(Up);
        Assert.True(board.StepUntilParked());
        Assert.Equal(board.CentreOf(car.Data.element.Size, 1, 4, 0), car.Position);
    }

    /// <summary>
    /// The side depends on the drive relative to the planter's own turn. With +z as 0 and +x as 90
    /// degrees, the trigger's angle is 180 minus the drive's heading plus the planter's angle: for
    /// a planter at 270 hit along +z, 180 − 0 + 270 = 450, which is 90.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "Collided 180 Degrees Trigger")]   // driving +z: hit from below
    [InlineData(0, 0, -1, "Collided Trigger")]
    [InlineData(0, 1, 0, "Collided 90 Degrees Trigger")]
    [InlineData(0, -1, 0, "Collided 270 Degrees Trigger")]
    [InlineData(90, 1, 0, "Collided 180 Degrees Trigger")]
    [InlineData(270, 0, 1, "Collided 90 Degrees Trigger")]
    public void The_planter_plays_the_animation_of_the_side_it_was_hit_on_and_its_bushes_give_way(int angle, float dx, float dz, string trigger)
    {
        using var board = new CarBoard(Board(4, 4, [At(Planter, 1, 1, angle)]));
        var planter = board.Obstacle(0);
        var animator = planter.GetComponent<Animator>()!;
        var leaves = planter.Transform.Find("Body/Leaves")!;
        var rest = leaves.Position;
        var drive = new Vector3(dx, 0, dz);

        planter.Collide(drive);

        // All four triggers are checked, so a hit that sets a second one fails too. This is done
        // before any frame runs the animator.
        foreach (var name in (string[])["Collided Trigger", "Collided 90 Degrees Trigger", "Collided 180 Degrees Trigger", "Collided 270 Degrees Trigger"])
            Assert.Equal(name == trigger, animator.IsTriggerSet(Animator.StringToHash(name)));
        Assert.True(planter.IsTilting);
        // The bushes are measured 0.1 s into the tilt; 0.6 s after the hit the tilt must be over
        // and the body upright.
        board.Game.StepSeconds(0.1);
        Assert.True(Vector3.Dot(leaves.Position - rest, drive) > 0.05f, "the bushes did not move away from the car");
        board.Game.StepSeconds(0.5);
        Assert.False(planter.IsTilting);
        Assert.Equal(Vector3.Zero, planter.collidablePart!.LocalEulerAngles);
    }

    /// <summary>
    /// The second case turns the cone and drives along −x, so the bits must follow the drive and
    /// not the cone's own facing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(90, -1, 0)]
    public void The_cone_throws_its_bits_along_the_drive(int angle, float dx, float dz)
    {
        using var board = new CarBoard(Board(3, 3, [At(Cone, 1, 1, angle)]));
        var cone = board.Obstacle(0);
        var drive = new Vector3(dx, 0, dz);

        cone.Collide(drive);
        board.Game.Step();

        var particle = cone.collisionParticle!.particle!;
        Assert.True(particle.IsPlaying);
        // Both vectors have unit length, so 0.99 allows about 8 degrees between them.
        Assert.True(Vector3.Dot(particle.Transform.Forward, drive) > 0.99f, $"bits fly along {particle.Transform.Forward}");
    }
}
