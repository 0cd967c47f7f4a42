/*
 * Pins down which collider pairs report an entry, to whom, in what order and how often. Each test
 * places boxes so that their overlap is known in advance, steps the host and compares the journal
 * that the Reporter components fill, where ">" marks a contact and "~" a trigger. Order matters in
 * these comparisons: the collider that joined the world first gets its report first, so the order
 * of the Box calls is part of the expectation.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.PhysicsTests;

public sealed class ContactTests : PhysicsScene
{
    [Fact]
    public void A_car_driven_by_position_through_a_box_reports_once_per_entry_to_both_sides()
    {
        var car = Box("car", new Vector3(-2, 0, 0), new Vector3(1, 1, 2), layer: 8, body: BodyKind.Kinematic);
        // Box has already added one Reporter, so with this second one each entry on the car's side
        // is journaled twice while the wall's side appears once.
        var second = car.GameObject.AddComponent<Reporter>();
        second.Scene = this;
        Box("wall", Vector3.Zero, Vector3.One, layer: 9, tag: "Wall");
        var driver = Drive(car, new Vector3(0.1f, 0, 0));

        // The front starts at -2 + 0.5 = -1.5 and the wall's face is at -0.5, so 10 steps of 0.1
        // close the gap exactly and the 11th makes the first overlap.
        Host.Step(10);
        Assert.Empty(Journal); // the car's front has just reached the wall's face: touching is not overlapping
        Host.Step();
        Assert.Equal(["car>wall", "car>wall", "wall>car"], Journal);
        var c = Contacts[0];
        Assert.Equal((9, "Wall"), (c.Layer, c.Tag));
        // The normal points from the other collider towards the one receiving the report, so the
        // wall's entry, third in the list, has the opposite sign.
        Assert.Equal(new Vector3(-1, 0, 0), c.Normal);
        Assert.InRange(c.Point.X, -0.6f, -0.4f);
        Assert.Equal(-5f, c.RelativeVelocity.X, 3); // the wall, seen from a car doing 5 units/s
        Assert.Equal(new Vector3(1, 0, 0), Contacts[2].Normal);

        // After 31 steps the centre is at 1.1 and the rear at 0.6, past the wall's far face at
        // 0.5. The pair has to separate here, or the way back would not count as a new entry.
        Host.Step(20); // through and out the other side: still one entry
        Assert.Equal(3, Journal.Count);

        driver.PerStep = -driver.PerStep;
        Host.Step(10);
        Assert.Equal(["car>wall", "car>wall", "wall>car", "car>wall", "car>wall", "wall>car"], Journal);
    }

    /// <summary>
    /// An overlap reports when at least one side has a body and the two layers are not ignored. One
    /// trigger in the pair is enough to turn contacts into trigger entries, but a trigger does not
    /// replace the body: two bodiless colliders stay silent either way.
    /// </summary>
    public static TheoryData<BodyKind, bool, BodyKind, bool, bool, string[]> Pairs => new()
    {
        // a's body, a trigger, b's body, b trigger, layers 8 and 9 ignored, reports
        { BodyKind.None, false, BodyKind.None, false, false, [] },
        { BodyKind.Kinematic, false, BodyKind.None, false, false, ["a>b", "b>a"] },
        { BodyKind.Dynamic, false, BodyKind.None, false, false, ["a>b", "b>a"] },
        { BodyKind.Kinematic, false, BodyKind.Kinematic, false, false, ["a>b", "b>a"] },
        { BodyKind.Kinematic, false, BodyKind.None, false, true, [] },
        { BodyKind.Kinematic, false, BodyKind.None, true, false, ["a~b", "b~a"] },
        { BodyKind.None, true, BodyKind.Dynamic, false, false, ["a~b", "b~a"] },
        { BodyKind.Kinematic, true, BodyKind.None, true, false, ["a~b", "b~a"] },
        { BodyKind.None, true, BodyKind.None, false, false, [] },
        { BodyKind.Dynamic, true, BodyKind.None, false, true, [] },
    };

    [Theory, MemberData(nameof(Pairs))]
    public void Which_overlapping_pairs_report_and_how(BodyKind aBody, bool aTrigger, BodyKind bBody, bool bTrigger, bool ignoreLayers, string[] expected)
    {
        // Layers are given in the opposite order to a and b, so the row also relies on the matrix
        // being symmetric.
        if (ignoreLayers) Physics.IgnoreLayerCollision(9, 8);
        Box("a", Vector3.Zero, Vector3.One, layer: 8, body: aBody, trigger: aTrigger);
        Box("b", new Vector3(0.5f, 0, 0), Vector3.One, layer: 9, body: bBody, trigger: bTrigger);
        // The boxes overlap from the start; further steps check that a lasting overlap is not
        // reported again.
        Host.Step(3);
        Assert.Equal(expected, Journal);
    }

    [Fact]
    public void The_layer_matrix_is_symmetric_and_can_be_restored()
    {
        Physics.IgnoreLayerCollision(8, 13);
        Assert.True(Physics.GetIgnoreLayerCollision(13, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        Box("a", Vector3.Zero, Vector3.One, layer: 8, body: BodyKind.Kinematic);
        Box("b", Vector3.Zero, Vector3.One, layer: 13);
        Host.Step();
        Assert.Empty(Journal);

        // Passing false turns the pair back on, again with swapped arguments. The boxes have
        // overlapped all along, yet the next step counts as their first entry because ignored
        // pairs were not tracked as touching.
        Physics.IgnoreLayerCollision(13, 8, false);
        Host.Step();
        Assert.Equal(["a>b", "b>a"], Journal);
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Disabled_or_inactive_colliders_take_part_in_nothing_and_report_again_when_back()
    {
        var a = Box("a", Vector3.Zero, Vector3.One, body: BodyKind.Kinematic);
        var b = Box("b", Vector3.Zero, Vector3.One);
        // Disabled before the first step, b has left the world by the time it runs, so no pair
        // with a can form.
        b.Enabled = false;
        Host.Step();
        Assert.Empty(Journal);
        Assert.False(b.IsRegistered);

        b.Enabled = true;
        Host.Step(2);
        Assert.Equal(["a>b", "b>a"], Journal);

        a.GameObject.SetActive(false);
        Host.Step();
        a.GameObject.SetActive(true); // still overlapping, but the pair was forgotten
        Host.Step();
        Assert.Equal(["a>b", "b>a", "b>a", "a>b"], Journal); // sides come in joining order, and a joined again
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_object()
    {
        var car = Box("car", Vector3.Zero, Vector3.One, body: BodyKind.Kinematic);
        var bumper = new GameObject("bumper", car.Transform);
        bumper.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The sphere spans z 0.7 to 1.3 and the cone 1.25 to 1.45, while the car's own box ends at
        // 0.5. Only the bumper touches the cone, so "car>cone" can come only from passing the
        // child's contact on to the object that holds the body.
        bumper.AddComponent<SphereCollider>().Radius = 0.3f;
        bumper.AddComponent<Reporter>().Scene = this;
        Box("cone", new Vector3(0, 0, 1.35f), new Vector3(0.2f, 0.2f, 0.2f));
        Host.Step();

        Assert.Equal(["bumper>cone", "car>cone", "cone>bumper"], Journal);
        Assert.Same(car.GameObject.GetComponent<Rigidbody>(), bumper.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Callbacks_may_destroy_deactivate_or_throw_without_breaking_the_step()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var car = Box("car", Vector3.Zero, new Vector3(3, 1, 1), body: BodyKind.Kinematic);
            var left = Box("left", new Vector3(-1, 0, 0), Vector3.One);
            var right = Box("right", new Vector3(1, 0, 0), Vector3.One);
            var reporter = car.GetComponent<Reporter>()!;
            // Reporter journals the entry before invoking this, so "car>left" is recorded even
            // though the callback throws. The exception has to end up in the log rather than
            // escape from Host.Step.
            reporter.OnContact = hit =>
            {
                if (hit.GameObject.Name != "left") return;
                EngineObject.DestroyImmediate(right.GameObject);
                left.GameObject.SetActive(false);
                throw new InvalidOperationException("boom");
            };
            Host.Step();

            // The car's report about "left" ran and threw; left's own report and everything about
            // "right" were dropped because those objects left the world first.
            Assert.Equal(["car>left"], Journal);
            Assert.True(log.Contains("boom"));
            Assert.True(right.GameObject == null);

            // The callback must go first, or the renewed contact would deactivate left and throw
            // again. Reactivated, left joins anew and its pair with the car reports as a fresh
            // entry.
            reporter.OnContact = null;
            left.GameObject.SetActive(true);
            Host.Step(2);
            Assert.Equal(["car>left", "car>left", "left>car"], Journal);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_report_can_move_or_change_the_layer_of_the_other_object()
    {
        var car = Box("car", Vector3.Zero, Vector3.One, layer: 8, body: BodyKind.Kinematic);
        var cone = Box("cone", new Vector3(0.5f, 0, 0), Vector3.One, layer: 9);
        Physics.IgnoreLayerCollision(8, 10);
        // Unlike a destroyed or deactivated object, one that is merely moved or relayered still
        // gets its own side of the report in the same step. The new layer 10 is ignored by layer
        // 8, so bringing the cone back into the car afterwards adds nothing.
        car.GetComponent<Reporter>()!.OnContact = hit => { hit.GameObject.Layer = 10; hit.Transform.Position = new Vector3(5, 0, 0); };
        Host.Step();
        cone.Transform.Position = new Vector3(0.5f, 0, 0);
        Host.Step(3);
        Assert.Equal(["car>cone", "cone>car"], Journal);
    }
}
