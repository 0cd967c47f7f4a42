using System.Numerics;
using Unpark.Desktop.Rendering;
using Unpark.Engine;

namespace Unpark.Desktop.Tests;

/// <summary>
/// The sky is left out only when the ground truly fills the view: a wrong "hidden" leaves the
/// cleared backdrop where the sky should be.
/// </summary>
public sealed class SkyCoverTests : IDisposable
{
    readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960 });

    public void Dispose() => host.Dispose();

    static Camera Camera(float pitch, float height = 20, float far = 1000, float yaw = 0)
    {
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(5, height, -10);
        go.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 45;
        cam.FarClipPlane = far;
        return cam;
    }

    static MeshRenderer Flat(Mesh mesh, Vector3 position, float yaw = 0)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = position;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    static Mesh Ground(float side = 240) => MeshBuilder.Plane(new Vector2(side, side), Color.White);

    public static TheoryData<string, float, float, float, float, bool> Cases => new()
    {
        // case, camera pitch, camera far plane, ground side, ground yaw, sky hidden
        { "looking down on the lot", 60, 1000, 240, 0, true },
        { "the same ground turned about its centre", 60, 1000, 240, 30, true },
        { "looking out towards the horizon", 10, 1000, 240, 0, false },
        { "the far plane cuts the ground off", 60, 25, 240, 0, false },
        { "a ground smaller than the view", 60, 1000, 12, 0, false },
        { "looking up", -30, 1000, 240, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ground_hides_the_sky_only_when_it_fills_every_corner_of_the_view(string name, float pitch, float far, float side, float yaw, bool hidden)
    {
        var cam = Camera(pitch, far: far);
        var ground = Flat(Ground(side), new Vector3(5, -0.04f, 5), yaw);
        Assert.True(SkyCover.Hides(cam, ground) == hidden, name);
    }

    [Fact]
    public void Only_a_filled_flat_rectangle_counts()
    {
        var cam = Camera(60);
        // Four corners and two triangles, but both the same half: the other half shows the sky.
        var half = new Mesh();
        half.SetData([new(-120, 0, -120), new(120, 0, -120), new(120, 0, 120), new(-120, 0, 120)], null, null, null, [0, 1, 2, 0, 1, 2]);
        // A kite with the ground's bounds.
        var kite = new Mesh();
        kite.SetData([new(0, 0, -120), new(120, 0, 0), new(0, 0, 120), new(-120, 0, 0)], null, null, null, [0, 1, 2, 0, 2, 3]);
        // Two vertices on one corner: the other triangle is a sliver.
        var doubled = new Mesh();
        doubled.SetData([new(-120, 0, -120), new(-120, 0, -120), new(120, 0, 120), new(-120, 0, 120)], null, null, null, [1, 2, 3, 0, 1, 3]);
        var box = MeshBuilder.Box(new Vector3(240, 1, 240), Color.White);
        foreach (var mesh in new[] { half, kite, doubled, box })
            Assert.False(SkyCover.Hides(cam, Flat(mesh, new Vector3(5, -0.04f, 5))), mesh.Name);
        Assert.True(SkyCover.Hides(cam, Flat(Ground(), new Vector3(5, -0.04f, 5))));
    }
}
