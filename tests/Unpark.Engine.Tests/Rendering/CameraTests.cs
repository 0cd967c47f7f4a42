/*
 * Checks the camera's projection, its frustum test, renderer visibility and the choice of the main
 * camera. Projection tests compare pixels worked out by hand or go from screen to world and back.
 * Visibility tests place boxes and cameras, then call host.Step, because IsVisible reports the
 * result of the last frame, whereas Camera.Main and the projection methods are read without a
 * step. Each test gets a new host, so cameras from one don't compete with those of another.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// The expected pixels rest on this size: the centre is (270, 480) and the aspect is 540/960 =
    /// 0.5625.
    /// </summary>
    readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960 });

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Angles are in degrees, as pitch, yaw and roll. The camera is enabled and untagged, so it is
    /// a candidate for Camera.Main as soon as it exists.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, string name = "Camera")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// The box is centred on the position, so with the default size it reaches 0.5 to each side.
    /// </summary>
    static MeshRenderer MakeBox(Vector3 position, float size = 1f)
    {
        var go = new GameObject("Box");
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size), Color.White);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Lit);
        return r;
    }

    public static TheoryData<float, float, float> RoundTripCases => new()
    {
        // screen x, screen y, distance along the ray
        { 270, 480, 5 },
        { 0, 0, 1 },
        { 540, 960, 30 },
        { 12.5f, 900, 0.7f },
        { 400, 33, 120 },
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void A_point_on_the_ray_through_a_pixel_projects_back_to_that_pixel(float x, float y, float d)
    {
        // A pitched, yawed and rolled camera so that no axis is trivially aligned.
        var cam = MakeCamera(new Vector3(3, 12, -7), new Vector3(58, 15, 4), fov: 45);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(ray.GetPoint(d));
        Assert.Equal(x, back.X, 0.02f);
        Assert.Equal(y, back.Y, 0.02f);
        Assert.True(back.Z > 0, "the point lies in front of the camera");
        // The direction must have unit length, or the d passed to GetPoint would not be a
        // distance.
        Assert.Equal(1f, ray.Direction.Length(), 1e-4f);
    }

    [Fact]
    public void Right_up_and_distance_follow_the_left_handed_frame()
    {
        // From z = -10 the points at z = 0 lie 10 units ahead, and that depth is what the returned
        // Z holds. Screen y grows upwards, so +y lands above 480.
        var cam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, fov: 90);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        var left = cam.WorldToScreenPoint(new Vector3(-1, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(right.X > 270 && left.X < 270, $"+x at {right.X}, −x at {left.X}");
        Assert.True(up.Y > 480, $"+y at {up.Y}");
        Assert.Equal(10f, right.Z, 1e-4f);

        // Worked by hand: tan(45°) = 1, aspect 0.5625; (1, 0, 2) seen from the origin → x = (1/(2·0.5625)/2 + 0.5)·540.
        var near = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90).WorldToScreenPoint(new Vector3(1, 0.5f, 2));
        // The aspect only affects x: 1/1.125 = 0.889, halved and shifted to 0.944, times 540 is
        // 510. For y, 0.5/2 = 0.25 gives 0.625 · 960 = 600.
        Assert.Equal(510f, near.X, 0.01f);
        Assert.Equal((0.25f / 2 + 0.5f) * 960, near.Y, 0.01f);
    }

    [Fact]
    public void A_yawed_camera_looks_along_its_forward()
    {
        // Yaw 90° faces +x; its right is then −z (turning +x by 90° gives −z).
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        var ahead = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        Assert.Equal(270f, ahead.X, 0.01f);
        Assert.Equal(5f, ahead.Z, 1e-4f);
        // With the camera facing +x, +z lies to its left and falls below the centre column 270.
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, 1)).X < 270);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, -1)).X > 270);
    }

    [Fact]
    public void Screen_to_world_at_a_depth_inverts_world_to_screen()
    {
        var cam = MakeCamera(new Vector3(1, 8, -4), new Vector3(60, -20, 0));
        var p = new Vector3(2.5f, 0.3f, 3f);
        var s = cam.WorldToScreenPoint(p);
        // The projected point carries its depth in Z, and without it a pixel would stand for a
        // whole ray and could not be turned back into one point.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
    }

    /// <summary>
    /// At depth 10 the half-height is 10 · tan 30° = 5.77 and the half-width 5.77 · 0.5625 = 3.25.
    /// A unit box at y = 6.2 starts at 5.7 and reaches in. One at y = 7 starts at 6.5, outside even
    /// at its far face, where the half-height is about 6.06.
    /// </summary>
    public static TheoryData<float, float, float, bool> FrustumCases => new()
    {
        // box centre seen from the origin looking along +z (60°, 540×960), visible?
        { 0, 0, 10, true },
        { 0, 0, -10, false },        // behind
        { 30, 0, 10, false },        // far to the right
        { -30, 0, 10, false },       // far to the left
        { 0, 0, 2000, false },       // beyond the far plane
        { 3.2f, 0, 10, true },       // straddles the right edge (half-width there is about 3.25)
        { 0, 6.2f, 10, true },       // straddles the top edge (half-height there is about 5.77)
        { 0, 7f, 10, false },        // just above the top edge
        { 0, 0, 0.1f, true },        // around the near plane
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void The_frustum_test_keeps_exactly_the_boxes_that_reach_into_the_view(float x, float y, float z, bool visible)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(visible, cam.IsVisible(new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void A_renderer_stops_being_visible_when_it_leaves_the_view()
    {
        MakeCamera(new Vector3(0, 10, -10), new Vector3(45, 0, 0));
        var box = MakeBox(Vector3.Zero);
        host.Step();
        Assert.True(box.IsVisible);

        box.Transform.Position = new Vector3(60, 0, 0);
        host.Step();
        Assert.False(box.IsVisible);

        // The box goes back into view before it is disabled, so the disabled renderer is the only
        // thing left that can hide it.
        box.Transform.Position = Vector3.Zero;
        box.Enabled = false;
        host.Step();
        Assert.False(box.IsVisible);

        // Enabled again for the same reason: now just the inactive object can account for the
        // result.
        box.Enabled = true;
        box.GameObject.SetActive(false);
        host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Visibility_counts_every_enabled_camera_and_its_layers()
    {
        // The cameras stand 100 units apart, far more than the 3.25 each sees to the side at this
        // depth, so each covers its own spot only.
        var a = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, name: "A");
        var b = MakeCamera(new Vector3(100, 0, -10), Vector3.Zero, name: "B");
        var box = MakeBox(new Vector3(100, 0, 0));
        host.Step();
        Assert.True(box.IsVisible); // only B sees it

        // Clears bit 3 and leaves the other layers on, so B skips exactly the layer the box is
        // moved to.
        b.CullingMask = ~(1 << 3);
        box.GameObject.Layer = 3;
        host.Step();
        Assert.False(box.IsVisible);

        // -1 has all bits set, so layer 3 counts again and the disabled camera alone explains the
        // hidden box.
        b.CullingMask = -1;
        b.Enabled = false;
        host.Step();
        Assert.False(box.IsVisible);
        // No camera carries the main tag here, so the remaining enabled one is taken.
        Assert.Same(a, Camera.Main);
    }

    [Fact]
    public void An_overlay_camera_sees_only_while_stacked_on_an_enabled_base_camera()
    {
        var baseCam = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero, name: "Base");
        var overlay = MakeCamera(new Vector3(100, 0, -10), Vector3.Zero, name: "UI");
        overlay.RenderType = CameraRenderType.Overlay;
        var box = MakeBox(new Vector3(100, 0, 0)); // only the overlay looks at it
        host.Step();
        // An enabled overlay camera that no base camera stacks draws nothing, so what it looks at
        // doesn't count as visible.
        Assert.False(box.IsVisible);

        baseCam.Stack.Add(overlay);
        host.Step();
        Assert.True(box.IsVisible);

        // The overlay itself stays enabled and stacked; it loses its view because its base is off.
        baseCam.Enabled = false;
        host.Step();
        Assert.False(box.IsVisible);
    }

    [Fact]
    public void Main_prefers_the_enabled_camera_tagged_main_and_skips_overlays()
    {
        // Created first, so a lookup that merely took the first camera would return the overlay
        // and fail.
        var overlay = MakeCamera(Vector3.Zero, Vector3.Zero, name: "Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        var plain = MakeCamera(Vector3.Zero, Vector3.Zero, name: "Plain");
        Assert.Same(plain, Camera.Main);

        var tagged = MakeCamera(Vector3.Zero, Vector3.Zero, name: "Tagged");
        tagged.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.GameObject.SetActive(false);
        // The overlay is still enabled but is no fallback: with no base camera left, Main is null.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Pixel_size_follows_the_screen_unless_a_target_size_is_set()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, cam.Aspect, 1e-6f);
        Screen.SetSize(1080, 1920);
        // The camera existed before the resize, so its pixel size must be read from the screen and
        // not stored at creation.
        Assert.Equal(1080, cam.PixelWidth);
        cam.SetTargetSize(256, 128);
        Assert.Equal((256, 128, 2f), (cam.PixelWidth, cam.PixelHeight, cam.Aspect));
        // Projection uses the target size too: the centre of 256 pixels is 128, not half the
        // screen's 1080.
        Assert.Equal(128f, cam.WorldToScreenPoint(new Vector3(0, 0, 5)).X, 1e-3f);
    }
}
