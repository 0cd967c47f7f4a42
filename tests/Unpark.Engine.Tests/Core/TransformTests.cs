/*
 * Checks the rotation conventions and the parent and child arithmetic of transforms against values
 * worked out by hand. The first tests use Rotation alone: yaw direction, Euler round trips and the
 * order of the three turns. The later ones build small hierarchies in a headless host and compare
 * local and world values, including after a parent moves or changes. Near does the vector
 * comparisons with a small tolerance, since the trigonometry leaves rounding errors.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, float, Vector3> YawCases => new()
    {
        // Yaw turns clockwise seen from above: (x, 0, z) by +90 becomes (z, 0, −x).
        { new Vector3(1, 0, 0), 90, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 1), 90, new Vector3(1, 0, 0) },
        { new Vector3(2, 0, 3), 90, new Vector3(3, 0, -2) },
        { new Vector3(0, 0, 1), 180, new Vector3(0, 0, -1) },
        { new Vector3(0, 0, 1), 270, new Vector3(-1, 0, 0) },
        { new Vector3(0, 0, 1), -90, new Vector3(-1, 0, 0) },
    };

    [Theory, MemberData(nameof(YawCases))]
    public void Yaw_follows_the_left_handed_convention(Vector3 v, float yaw, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rotation.Euler(0, yaw, 0)));

    [Fact]
    public void Forward_right_and_up_follow_the_rotation()
    {
        var t = new GameObject("t").Transform;
        Near(Vector3.UnitZ, t.Forward);
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        // A pitch of 90 takes forward (0, 0, 1) to (0, −1, 0) and up (0, 1, 0) to (0, 0, 1).
        t.EulerAngles = new Vector3(90, 0, 0); // pitch down
        Near(-Vector3.UnitY, t.Forward);
        Near(Vector3.UnitZ, t.Up);
    }

    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0), new Vector3(0, 90, 0), new Vector3(0, 270, 0), new Vector3(60, 0, 0),
        new Vector3(60, 345, 0), new Vector3(10, 20, 30), new Vector3(300, 200, 100), new Vector3(0, 0, 90),
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_0_to_360(Vector3 euler)
    {
        var back = Rotation.ToEuler(Rotation.Euler(euler));
        // Compares the rotations and not the numbers, because one rotation can have several Euler
        // triples: a pitch of 300 may come back as a different but equal set.
        Assert.True(Rotation.Angle(Rotation.Euler(euler), Rotation.Euler(back)) < 0.01f, $"{euler} came back as {back}");
        // The upper bound shuts out 360 itself, so a full turn has to come back as 0.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.999f));
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var q = Rotation.Euler(90, 90, 0);
        // In a quaternion product the right factor acts first, so this pitches and then yaws.
        // Pitch sends (0, 0, 1) to (0, −1, 0), which yaw leaves alone; in the other order the
        // result would be (1, 0, 0).
        var byParts = Rotation.Euler(0, 90, 0) * Rotation.Euler(90, 0, 0);
        Assert.True(Rotation.Angle(q, byParts) < 0.01f);
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void Children_follow_the_parent_and_world_values_convert_both_ways()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 5);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        Near(new Vector3(10, 0, 3), child.Position); // (1,0,0) scaled by 2, turned to (0,0,−2)
        Near(new Vector3(10, 0, 3), parent.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));

        child.Position = new Vector3(10, 4, 5);
        // The world offset from the parent is (0, 4, 0); divided by the scale of 2 it gives 2, and
        // the yaw does not affect the vertical axis.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        parent.Position = Vector3.Zero; // the cached world value of the child must follow
        Near(new Vector3(0, 4, 0), child.Position);
        // The child was never turned itself; its world angles are entirely the parent's.
        Near(new Vector3(0, 90, 0), child.EulerAngles);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(5, 1, 1);

        // Keeping the world pose means the local values must absorb the parent's yaw of 90, so the
        // child's world angles remain zero.
        c.SetParent(a, worldPositionStays: true);
        Near(new Vector3(5, 1, 1), c.Position);
        Near(Vector3.Zero, c.EulerAngles);

        var d = new GameObject("d").Transform;
        d.LocalPosition = new Vector3(0, 0, 1);
        d.SetParent(a, worldPositionStays: false);
        // The local values are kept here instead: (0, 0, 1) is turned by the parent to (1, 0, 0)
        // and added to (5, 0, 0).
        Near(new Vector3(6, 0, 0), d.Position);

        // "d" already hangs under "a", so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(d));
        Assert.DoesNotContain(d.GameObject, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Rounding_goes_to_the_even_integer_on_halves()
    {
        // A half goes to its even neighbour, so 1.5 and 2.5 both give 2 and 0.5 gives 0; 2.6 is no
        // half and rounds to the nearest, 3.
        Assert.Equal([0, 2, 2, -2, 3], new[] { 0.5f, 1.5f, 2.5f, -2.5f, 2.6f }.Select(Mathf.RoundToInt));
    }
}
