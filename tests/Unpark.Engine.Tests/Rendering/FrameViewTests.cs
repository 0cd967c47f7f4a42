/*
 * Checks the FrameView that the runtime hands to an IFrameRenderer when a frame is drawn. Frame
 * runs whole engine frames with the Recorder as renderer, and the Recorder turns each view into
 * names and counts that the tests compare afterwards. Only the last frame's record is kept, so
 * changes made between calls show after the next Frame. The UI objects come from helpers of the
 * UiFixture base class. The last test switches name recording off, since the recorder's own
 * strings and lists would spoil its allocation count.
 */
using System.Numerics;
using Unpark.Engine;
using Unpark.Engine.Tests.UI;

namespace Unpark.Engine.Tests.Rendering;

/// <summary>What a host's renderer is handed at the frame's drawing step.</summary>
public sealed class FrameViewTests : UiFixture
{
    /// <summary>Notes each frame's canvases as "Canvas: graphic graphic ..." and counts what else it sees.</summary>
    sealed class Recorder : IFrameRenderer
    {
        public readonly List<string> Canvases = [];
        public readonly List<Sprite> CameraSprites = [];
        public bool Record = true;
        public int Renderers, Cameras, Items;
        public Camera? Main;
        public Light? Light;

        public void Render(FrameView frame)
        {
            // The counts come before the early return, so they are filled in even when recording
            // is off, and taking them allocates nothing.
            Renderers = frame.Renderers.Length;
            Cameras = frame.Cameras.Length;
            Main = frame.MainCamera;
            Light = frame.Light;
            Items = 0;
            foreach (var list in frame.Canvases) Items += list.Items.Length;
            if (!Record) return;
            // Cleared on each recorded frame; otherwise entries of canvases that have gone would
            // linger in the list.
            Canvases.Clear();
            foreach (var list in frame.Canvases)
            {
                var names = new List<string>();
                foreach (ref readonly var item in list.Items) names.Add(item.Graphic.Name);
                Canvases.Add($"{list.Root!.Name}: {string.Join(' ', names)}");
            }
            CameraSprites.Clear();
            foreach (var sprite in frame.CameraSprites) CameraSprites.Add(sprite);
        }
    }

    readonly Recorder recorder = new();

    /// <summary>
    /// Runs the frames through Runtime directly, because that call takes the renderer as an
    /// argument.
    /// </summary>
    void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Host.FrameDelta, recorder);
    }

    [Fact]
    public void The_view_lists_the_active_root_canvases_in_drawing_order_and_follows_them_as_they_change()
    {
        var back = MakeCanvas("Back");
        MakeImage("Panel", back, Vector2.Zero, new Vector2(100, 100));
        // A nested canvas gets no entry of its own; its graphics are listed under the root, which
        // is why "Inner" appears in Back's line.
        var nested = new GameObject("Nested", back.Transform).AddComponent<Canvas>();
        MakeImage("Inner", nested, Vector2.Zero, new Vector2(50, 50));
        var front = MakeCanvas("Front", order: 5);
        MakeImage("Badge", front, Vector2.Zero, new Vector2(10, 10));
        var middle = MakeCanvas("Middle", order: 2);
        MakeImage("Card", middle, Vector2.Zero, new Vector2(10, 10));
        MakeCanvas("Hidden", order: 1).Enabled = false;
        var later = MakeCanvas("Later"); // the same order as Back: created later, drawn later
        // This graphic sits on the canvas's own object, and naming it leaves the canvas's name
        // alone: the entry reads "Later: Tint".
        later.GameObject.AddComponent<Image>().Name = "Tint";

        Frame();
        // Sorted by order, not by creation: Front (5) was made before Middle (2) but comes last,
        // and the disabled Hidden is missing.
        Assert.Equal(["Back: Panel Inner", "Later: Tint", "Middle: Card", "Front: Badge"], recorder.Canvases);

        // Canvases that went away leave the view; a hidden nested canvas hides its subtree. (A
        // destroy takes effect at the end of the frame, after drawing.)
        EngineObject.Destroy(front.GameObject);
        middle.GameObject.SetActive(false);
        nested.Enabled = false;
        // The first frame still draws Front and destroys it at its end; the second is the first
        // one without it.
        Frame(2);
        Assert.Equal(["Back: Panel", "Later: Tint"], recorder.Canvases);
    }

    [Fact]
    public void Camera_sprites_leave_the_view_with_their_cameras()
    {
        var kept = Sprite.FromCamera("Kept", new GameObject("Preview camera").AddComponent<Camera>(), 64, 64);
        var goneCamera = new GameObject("Gone camera").AddComponent<Camera>();
        var gone = Sprite.FromCamera("Gone", goneCamera, 64, 64);
        Frame();
        Assert.Equal([kept, gone], recorder.CameraSprites);

        // Only the camera's object is destroyed. The sprite is still referenced here, yet it must
        // leave the list along with its camera.
        EngineObject.Destroy(goneCamera.GameObject);
        Frame(2);
        Assert.Equal([kept], recorder.CameraSprites);
    }

    [Fact]
    public void Steady_frames_that_fill_the_view_allocate_nothing()
    {
        var cameraObject = new GameObject("Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 5, -10);
        var camera = cameraObject.AddComponent<Camera>();
        var light = new GameObject("Sun").AddComponent<Light>();
        var box = new GameObject("Box");
        box.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One, Color.White);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Lit);
        var canvas = MakeCanvas();
        MakeCanvas("Overlay", order: 3);
        var world = new GameObject("World panel").AddComponent<Canvas>();
        world.RenderMode = RenderMode.WorldSpace;
        MakeImage("Plate", world, Vector2.Zero, new Vector2(2, 1));
        for (int i = 0; i < 4; i++)
        {
            var b = MakeButton($"B{i}", canvas, new Vector2(0, i * 200), new Vector2(200, 150));
            var label = new GameObject("Label", b.Transform).AddComponent<Text>();
            label.Content = $"Button {i}";
            label.RectTransform.Stretch();
        }
        recorder.Record = false;
        // The warm-up lets first-use work, such as growing buffers and laying out text, happen
        // before the measurement.
        Frame(30);

        // The counter covers this thread's allocations only, so other tests running in parallel
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((1, 1, camera, light), (recorder.Renderers, recorder.Cameras, recorder.Main, recorder.Light));
        // Four buttons with a background and a label each make 8, and the world panel's plate is
        // the ninth; the empty Overlay canvas adds none.
        Assert.Equal(9, recorder.Items);
    }
}
