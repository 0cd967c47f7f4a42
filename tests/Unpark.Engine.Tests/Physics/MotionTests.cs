/*
 * Checks how bodies move: gravity, restitution, friction, forces, swept movement and the
 * separation of overlapping bodies. Most expectations are worked out by hand from the 0.02 s step
 * and compared with a small tolerance. Bodies come from the PhysicsScene helpers with gravity off,
 * and Ball turns it on for the tests that need a floor. Velocity is set directly on dynamic
 * bodies, while kinematic ones are moved through their position.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.PhysicsTests;

public sealed class MotionTests : PhysicsScene
{
    Rigidbody Ball(Vector3 position, float radius = 0.25f, float restitution = 0, float friction = 0.4f)
    {
        var ball = Sphere("ball", position, radius, body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        ball.UseGravity = true;
        ball.Restitution = restitution;
        ball.Friction = friction;
        return ball;
    }

    /// <summary>
    /// The top face lies at y = 0, so a ball at rest has its centre at its radius, 0.25.
    /// </summary>
    void Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), tag: "Floor");

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.6f, true)]
    public void A_ball_dropped_on_the_floor_bounces_by_its_restitution_and_settles(float restitution, bool bounces)
    {
        Floor();
        var ball = Ball(new Vector3(0, 3, 0), restitution: restitution);
        float lowest = float.MaxValue, highestAfterLanding = 0;
        for (int i = 0; i < 200; i++)
        {
            Host.Step();
            float y = ball.Transform.Position.Y;
            lowest = MathF.Min(lowest, y);
            // Heights count only once the first landing has been reported, otherwise the drop
            // height of 3 would be taken for a bounce.
            if (Journal.Count > 0) highestAfterLanding = MathF.Max(highestAfterLanding, y);
        }
        // 200 steps of 0.02 s. Comparing with the count 50 steps later shows that a resting ball
        // does not keep making new contacts.
        int reportsAfterFourSeconds = Journal.Count;
        Host.Step(50);

        Assert.InRange(lowest, 0.25f - 1e-3f, 3f); // never sunk into the floor after a step
        Assert.Equal(0.25f, ball.Transform.Position.Y, 3);
        Assert.True(ball.Velocity.Length() < 1e-3f, $"still moving at {ball.Velocity}");
        Assert.Equal(reportsAfterFourSeconds, Journal.Count);
        Assert.Equal("floor>ball", Journal[0]);
        Assert.Equal(("ball", "Floor"), (Contacts[1].Self, Contacts[1].Tag));
        if (bounces)
        {
            Assert.InRange(highestAfterLanding, 0.8f, 1.4f); // 0.6 of a 7.3 units/s impact rises about 1 unit
            Assert.True(Journal.Count >= 6, $"{Journal.Count} reports"); // each landing is a new contact, on both sides
        }
        else
        {
            Assert.True(highestAfterLanding < 0.26f);
            Assert.Equal(["floor>ball", "ball>floor"], Journal);
        }
    }

    /// <summary>
    /// With friction 0.4 and speed 3 the distance is 9 / (2 × 0.4 × 9.81) = 1.147, reached after
    /// about 38 of the 100 steps; the ball is expected to stop like a sliding block, not to roll
    /// on. NaN marks the frictionless case, which has no stopping point and must keep its speed.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1.147f)] // v² / (2 μ g)
    [InlineData(0f, float.NaN)]
    public void Friction_stops_a_ball_sliding_on_the_floor(float friction, float stopsAfter)
    {
        Floor();
        var ball = Ball(new Vector3(0, 0.25f, 0), friction: friction);
        ball.Velocity = new Vector3(3, 0, 0);
        Host.Step(100);
        if (float.IsNaN(stopsAfter))
        {
            Assert.Equal(3f, ball.Velocity.X, 3);
        }
        else
        {
            Assert.Equal(0f, ball.Velocity.X, 3);
            // The tolerance of 0.06 is the distance covered in one step at the starting speed, 3 ×
            // 0.02.
            Assert.InRange(ball.Transform.Position.X, stopsAfter - 0.06f, stopsAfter + 0.06f);
        }
    }

    /// <summary>
    /// 10 / 2 gives 5 units/s², so 50 steps, one second, end at 5 units/s. By then the coin has
    /// moved about 2.5 units and its front is past the trigger's face at x = 2.5. The speed shows
    /// that the trigger does not slow it, and the last steps that nothing damps it once the force
    /// is off.
    /// </summary>
    [Fact]
    public void A_constant_force_accelerates_a_body_by_force_over_mass_into_a_trigger()
    {
        var coin = Sphere("coin", Vector3.Zero, 0.1f, body: BodyKind.Dynamic);
        var body = coin.GetComponent<Rigidbody>()!;
        body.Mass = 2;
        var pull = coin.GameObject.AddComponent<ConstantForce>();
        pull.Force = new Vector3(10, 0, 0);
        Box("gather", new Vector3(3, 0, 0), Vector3.One, trigger: true, tag: "CoinsGatherPoint");

        Host.Step(50);
        Assert.Equal(5f, body.Velocity.X, 3);
        Assert.Equal(["coin~gather", "gather~coin"], Journal);

        pull.Enabled = false;
        Host.Step(10);
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void Forces_and_impulses_scale_with_mass_and_kinematic_bodies_ignore_them()
    {
        var body = Sphere("b", Vector3.Zero, 0.1f, body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        body.Mass = 4;
        // An impulse changes the velocity at once, by 8 / 4 = 2, without waiting for a step.
        // VelocityChange then adds 1 regardless of mass, which makes the 3 along z expected below.
        body.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        Assert.Equal(new Vector3(0, 0, 2), body.Velocity);
        body.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        body.AddForce(new Vector3(200, 0, 0)); // over one 0.02 s step: 200 / 4 × 0.02 = 1 unit/s
        body.AddForce(new Vector3(50, 0, 0), ForceMode.Acceleration); // 50 × 0.02 = 1 unit/s
        Host.Step();
        AssertNear(new Vector3(2, 0, 3), body.Velocity);
        Host.Step();
        AssertNear(new Vector3(2, 0, 3), body.Velocity); // forces last one step

        // Gravity and a velocity are both set, yet neither may move a kinematic body; only its
        // position does.
        var still = Sphere("k", new Vector3(5, 0, 0), 0.1f, body: BodyKind.Kinematic).GetComponent<Rigidbody>()!;
        still.UseGravity = true;
        still.Velocity = new Vector3(1, 0, 0);
        Host.Step(5);
        Assert.Equal(new Vector3(5, 0, 0), still.Transform.Position);
        Assert.Throws<ArgumentException>(() => body.Mass = 0);
    }

    /// <summary>
    /// Starting at -0.35, one step leads to 0.25, so the mover is clear of the thin wall both
    /// before and after and only a check along its path can notice the crossing. Starting at -0.56
    /// it would land at 0.04, beyond the middle of the thick wall, where pushing it out by the
    /// nearest face would release it on the wrong side.
    /// </summary>
    [Theory]
    // body, sphere, size (diameter), wall thickness, start x; 0.6 units a step towards a wall at x = 0
    [InlineData(BodyKind.Dynamic, true, 0.1f, 1f, -0.56f)]
    [InlineData(BodyKind.Dynamic, false, 0.1f, 1f, -0.56f)]
    [InlineData(BodyKind.Dynamic, true, 0.1f, 0.05f, -0.35f)]
    [InlineData(BodyKind.Kinematic, false, 0.1f, 0.05f, -0.35f)]
    [InlineData(BodyKind.Kinematic, true, 0.1f, 0.05f, -0.35f)]
    public void A_body_moving_six_tenths_a_step_does_not_pass_through_unnoticed(BodyKind kind, bool sphere, float size, float wall, float startX)
    {
        Box("wall", Vector3.Zero, new Vector3(wall, 2, 2));
        var start = new Vector3(startX, 0, 0);
        Collider mover = sphere ? Sphere("mover", start, size / 2, body: kind) : Box("mover", start, new Vector3(size), body: kind);
        var body = mover.GetComponent<Rigidbody>()!;
        Host.Step(); // the first step after joining is where a body starts being tracked from
        if (kind == BodyKind.Dynamic) body.Velocity = new Vector3(30, 0, 0);
        else Drive(mover, new Vector3(0.6f, 0, 0));

        Host.Step(3);
        Assert.Equal(["wall>mover", "mover>wall"], Journal);
        // A dynamic mover must be stopped with its front on the near face and lose its speed. A
        // kinematic one only reports, since its driver carries it on through.
        if (kind == BodyKind.Dynamic)
        {
            Assert.InRange(mover.Transform.Position.X + size / 2, -wall / 2 - 1e-3f, -wall / 2 + 1e-3f);
            Assert.Equal(0f, body.Velocity.X, 3);
        }
    }

    /// <summary>
    /// Compares by distance because velocities summed over steps carry rounding errors that exact
    /// equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The radii sum to 1 and the centres are 0.8 apart. Shares follow the inverse masses 1 and
    /// 1/3, so light moves back 0.15 and heavy forward 0.05, and the whole overlap is gone after a
    /// single step.
    /// </summary>
    [Fact]
    public void Dynamic_bodies_push_each_other_apart_by_mass()
    {
        var light = Sphere("light", Vector3.Zero, 0.5f, body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        var heavy = Sphere("heavy", new Vector3(0.8f, 0, 0), 0.5f, body: BodyKind.Dynamic).GetComponent<Rigidbody>()!;
        heavy.Mass = 3;
        Host.Step();
        // 0.2 of overlap shared 3 : 1, the light body moving the most
        Assert.Equal(-0.15f, light.Transform.Position.X, 3);
        Assert.Equal(0.85f, heavy.Transform.Position.X, 3);
        Assert.Equal(["light>heavy", "heavy>light"], Journal);
    }
}
