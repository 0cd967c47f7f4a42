/*
 * Tests the ray casts and box overlaps that can be asked at will, between steps or without one. No
 * test here steps the host: colliders are placed and queried straight away, so the queries have to
 * work from current transforms. Layers select what a query may see, through masks with one bit per
 * layer.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.PhysicsTests;

public sealed class QueryTests : PhysicsScene
{
    /// <summary>A row of things along +z from the origin, one layer each, and one behind.</summary>
    void RowAlongZ()
    {
        // The only trigger in the row and the nearest thing. It shares layer 13 with box13, so a
        // ray on that mask reaches box13 only when triggers are excluded.
        Box("near", new Vector3(0, 0, 3), Vector3.One, layer: 13, trigger: true);
        Box("box10", new Vector3(0, 0, 5), Vector3.One, layer: 10);
        Box("box13", new Vector3(0, 0, 10), Vector3.One, layer: 13);
        Sphere("ball", new Vector3(0, 0, 15), 0.5f, layer: 8);
        Box("button", new Vector3(0, 0, 20), new Vector3(1, 1, 0), layer: 12); // flat, like a panel's button
        Box("behind", new Vector3(0, 0, -5), Vector3.One, layer: 10);
    }

    /// <summary>
    /// Distances run to the front face, such as 5 - 0.5 = 4.5 for box10, and the limits 4.6 and 4.4
    /// lie on either side of it. The box behind is on layer 10 as well and must not be found
    /// backwards. The button has no depth, yet must be hit at exactly 20, and an empty mask hits
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(Physics.AllLayers, float.PositiveInfinity, true, "near", 2.5f)]
    [InlineData(Physics.AllLayers, float.PositiveInfinity, false, "box10", 4.5f)]
    [InlineData(1 << 13, float.PositiveInfinity, false, "box13", 9.5f)]
    [InlineData(1 << 8 | 1 << 12, float.PositiveInfinity, true, "ball", 14.5f)]
    [InlineData(1 << 12, float.PositiveInfinity, true, "button", 20f)]
    [InlineData(1 << 10, 4.6f, true, "box10", 4.5f)]
    [InlineData(1 << 10, 4.4f, true, null, 0f)]
    [InlineData(0, float.PositiveInfinity, true, null, 0f)]
    public void A_ray_hits_the_nearest_collider_on_its_mask_within_its_distance(int mask, float maxDistance, bool triggers, string? expected, float distance)
    {
        RowAlongZ();
        bool hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var info, maxDistance, mask, triggers);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.GameObject.Name);
        Assert.Equal(distance, info.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), info.Point) < 1e-4f);
        Assert.Equal(new Vector3(0, 0, -1), info.Normal);
    }

    /// <summary>
    /// The ray starts within "inside", which must be reported neither at its start nor where the
    /// ray leaves it. Turned by 45°, a unit box reaches half its diagonal, √0.5 = 0.707, towards
    /// the ray, giving a distance of 4.293 instead of 4.5.
    /// </summary>
    [Fact]
    public void A_ray_sees_rotated_and_just_moved_colliders_but_not_the_one_it_starts_in()
    {
        Box("inside", Vector3.Zero, new Vector3(2, 2, 2));
        var turned = Box("turned", new Vector3(0, 0, 5), Vector3.One);
        turned.Transform.EulerAngles = new Vector3(0, 45, 0);
        var ray = new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitZ);

        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(turned, hit.Collider);
        Assert.Equal(5 - MathF.Sqrt(0.5f), hit.Distance, 4); // the corner faces the ray

        turned.Transform.Position = new Vector3(0, 0, 8); // no step in between
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Equal(8 - MathF.Sqrt(0.5f), hit.Distance, 4);

        turned.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _));
        // A default ray has no direction, and the query answers with a miss.
        Assert.False(Physics.Raycast(default, out _));
    }

    /// <summary>
    /// Turned by 45°, the box reaches √2 = 1.414 along x and z. A probe at 1.2 is inside, while one
    /// at 1.5 begins at 1.45 and is not. At (0.9, 0.9) the distance along the face's normal is 0.9
    /// × √2 = 1.27, well beyond the half size of 1, so ignoring the rotation would wrongly find it.
    /// </summary>
    [Theory]
    // a probe 0.1 across against a box of half size (1, 0.5, 1) turned 45° about y at the origin
    [InlineData(1.2f, 0f, 0f, false, true)]
    [InlineData(1.5f, 0f, 0f, false, false)]
    [InlineData(0.9f, 0f, 0.9f, false, false)] // inside the box unturned, outside the turned one
    [InlineData(0f, 0f, 1.35f, false, true)]
    [InlineData(0f, 0.6f, 0f, false, false)]
    [InlineData(1.2f, 0f, 0f, true, true)]
    [InlineData(0.9f, 0f, 0.9f, true, false)]
    public void An_oriented_box_overlap_finds_what_lies_inside_the_turned_box(float x, float y, float z, bool sphere, bool inside)
    {
        var at = new Vector3(x, y, z);
        Collider probe = sphere ? Sphere("probe", at, 0.05f, layer: 8) : Box("probe", at, new Vector3(0.1f), layer: 8);
        var found = new List<Collider>();
        var turn = Rotation.Euler(0, 45, 0);

        // Takes half sizes, unlike the Box helper, which takes full ones.
        int count = Physics.OverlapBox(Vector3.Zero, new Vector3(1, 0.5f, 1), turn, 1 << 8, found);
        Assert.Equal(inside ? 1 : 0, count);
        Assert.Equal(inside, found.Contains(probe));
        Assert.Equal(inside, Physics.CheckBox(Vector3.Zero, new Vector3(1, 0.5f, 1), turn, 1 << 8));
        // The probe is the only collider, so a mask of every layer but its own must find nothing.
        Assert.False(Physics.CheckBox(Vector3.Zero, new Vector3(1, 0.5f, 1), turn, ~(1 << 8)));
    }

    /// <summary>
    /// The face of "beside" is at 1 - 0.5 = 0.5, exactly where the queried box ends, so it must not
    /// count. That leaves the trigger as the only candidate: excluded in the first query, found in
    /// the second, where triggers are included by default.
    /// </summary>
    [Fact]
    public void A_box_overlap_ignores_touching_faces_and_triggers_when_asked()
    {
        Box("beside", new Vector3(1, 0, 0), Vector3.One, layer: 8);
        var road = Box("road", new Vector3(0, 0, 0.4f), Vector3.One, layer: 8, trigger: true);
        var found = new List<Collider> { road }; // stale content is cleared

        Assert.Equal(0, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity, 1 << 8, found, includeTriggers: false));
        Assert.Empty(found);
        Assert.Equal(1, Physics.OverlapBox(Vector3.Zero, new Vector3(0.5f), Quaternion.Identity, 1 << 8, found));
        Assert.Same(road, found[0]);
    }
}
