/*
 * Follows one picture request from asking to finished texture against a headless host. A request
 * becomes pending only after the next host step, builds an inactive copy of the template together
 * with a camera, and leaves the pending list when a texture is handed in through Fulfil. The
 * template and its wake-up counter are static and shared by the theory's cases, so a case clears
 * the counter before it starts.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

/// <summary>Template pictures as a drawing host makes them: built asleep, framed by the pose, handed back.</summary>
public sealed class PreviewTextureTests : IDisposable
{
    /// <summary>
    /// The host's 540 by 960 differs from the 256 by 128 picture asked for below, so a camera sized
    /// from the host would fail the size check.
    /// </summary>
    readonly HeadlessHost host = new(new HostOptions { Width = 540, Height = 960 });

    public void Dispose() => host.Dispose();

    sealed class Counter : Behaviour
    {
        public static int Woken;
        protected internal override void Awake() => Woken++;
    }

    /// <summary>A car-like model: a long box with a tall box on it, and a behaviour that counts wake-ups.</summary>
    static readonly Template Model = new("Test model", () =>
    {
        var root = new GameObject("Model");
        root.AddComponent<Counter>();
        // The body spans heights 0 to 0.5 and the cabin 0.5 to 0.9, shifted 0.3 along Z, so
        // framing the cabin alone needs another centre than framing both.
        Part("Body", root.Transform, new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 3));
        Part("Cabin", root.Transform, new Vector3(0, 0.7f, 0.3f), new Vector3(0.8f, 0.4f, 1.2f));
        return root;
    });

    static void Part(string name, Transform parent, Vector3 at, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size, Color.White);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
    }

    static Sprite Placeholder() => Sprite.Generate("placeholder", 8, 8, static (_, _) => Color.Red);

    [Theory]
    [InlineData(30, 215, null, 0.9f)]
    [InlineData(60, 0, null, 0.5f)]
    [InlineData(20, 90, "Cabin", 0.9f)]
    public void The_built_template_sleeps_and_the_camera_fits_what_it_frames_in_the_picture(float pitch, float yaw, string? focus, float fill)
    {
        Counter.Woken = 0;
        // Compared again while the subject exists: its two renderers must not join the ones the
        // scene draws.
        int renderersBefore = RenderSystem.Renderers.Count;
        var request = PreviewTexture.Request(Model, Placeholder(), 256, 128, new PreviewPose(new Vector3(pitch, yaw, 0), 35, Color.Clear, focus, fill));
        // Hosts get it from the next frame on: the frame that asked may be a scene's long first one.
        Assert.Empty(PreviewTexture.Pending);
        host.Step();
        Assert.Equal([request], PreviewTexture.Pending);

        using (var subject = request.Build())
        {
            Assert.Equal(0, Counter.Woken);
            Assert.Equal(renderersBefore, RenderSystem.Renderers.Count);
            Assert.Equal(2, subject.Renderers.Count);
            var camera = subject.Camera;
            Assert.Equal((256, 128), (camera.PixelWidth, camera.PixelHeight));

            var framed = subject.Renderers.Where(r => focus is null || r.GameObject.Name == focus).ToList();
            // Starts from a real box, since an empty one would pull the origin into the result.
            // Adding the first box again changes nothing.
            var bounds = framed[0].Bounds;
            foreach (var r in framed) bounds.Encapsulate(r.Bounds);
            var centre = camera.WorldToScreenPoint(bounds.Center);
            // Half of 256 and half of 128, compared to two decimals.
            Assert.Equal(128, centre.X, 2);
            Assert.Equal(64, centre.Y, 2);
            // Every corner of what is framed lies inside the picture, and the sphere around it fills about `fill` of its height.
            foreach (var corner in Corners(bounds))
            {
                var p = camera.WorldToScreenPoint(corner);
                Assert.InRange(p.X, 0, 256);
                Assert.InRange(p.Y, 0, 128);
                Assert.True(p.Z > camera.NearClipPlane && p.Z < camera.FarClipPlane, $"corner {corner} at depth {p.Z}");
            }
            // The length of the extents is the radius of the sphere around the box, so this is the
            // sphere's top as the camera sees it. Twice its distance from the centre, over the
            // height of 128, is the share filled: for 0.9, anything from 0.765 to 0.945 passes.
            var edge = camera.WorldToScreenPoint(bounds.Center + camera.Transform.Up * bounds.Extents.Length());
            Assert.InRange(2 * (edge.Y - centre.Y) / 128, fill * 0.85f, fill * 1.05f);
        }

        // The subject is already disposed here, so fulfilling a request does not need the built
        // model.
        request.Fulfil("texture");
        Assert.Same("texture", request.Sprite.HostTexture);
        Assert.True(request.IsRendered);
        Assert.Empty(PreviewTexture.Pending);
        Assert.Throws<ArgumentException>(() => PreviewTexture.Request(Model, request.Sprite, 64, 64, default));
    }

    static IEnumerable<Vector3> Corners(Bounds b)
    {
        // The three low bits of i pick the signs of X, Y and Z: i = 5 gives (1, -1, 1) times the
        // extents.
        for (int i = 0; i < 8; i++)
            yield return b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
    }
}
