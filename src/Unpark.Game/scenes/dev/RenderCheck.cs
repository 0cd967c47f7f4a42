using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// The render check's scene ("rendercheck"): a camera looking along +z at unlit markers in
/// known colours — a red box at a known point, a green disc at +x and a blue disc at −x (discs
/// are one-sided, so wrong face culling hides them). Each frame it records where the engine's
/// own camera math puts every marker on the screen; the desktop check compares the drawn pixels.
/// </summary>
public static class RenderCheck
{
    public const string Name = "rendercheck";

    /// <summary>A marker: its world point, its colour (0..255) and, once a frame ran, its screen point (pixels, bottom-left origin).</summary>
    public sealed class Marker(string name, Vector3 world, byte r, byte g, byte b)
    {
        public string Name { get; } = name;
        public Vector3 World { get; } = world;
        public (byte R, byte G, byte B) Rgb { get; } = (r, g, b);
        public Vector3 Screen { get; internal set; } = new(float.NaN);
    }

    public static readonly Marker Red = new("red box", new Vector3(0.8f, 1.1f, 3f), 255, 0, 0);
    public static readonly Marker PlusX = new("green disc at +x", new Vector3(1.3f, -1.6f, 0), 0, 255, 0);
    public static readonly Marker MinusX = new("blue disc at -x", new Vector3(-1.3f, -1.6f, 0), 0, 0, 255);
    public static IReadOnlyList<Marker> Markers { get; } = [Red, PlusX, MinusX];

    /// <summary>The background colour (0..255).</summary>
    public static readonly (byte R, byte G, byte B) Background = (128, 128, 128);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = Tags.MAIN_CAMERA };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.FromBytes(Background.R, Background.G, Background.B);

        foreach (var m in Markers)
        {
            m.Screen = new Vector3(float.NaN);
            var mesh = m == Red
                ? MeshBuilder.Box(new Vector3(0.6f), Color.White)
                : new MeshBuilder().AddDisc(Vector3.Zero, 0.5f, 16, Color.White, -Vector3.UnitZ).ToMesh("Marker");
            var material = new Material(Shader.Unlit, m.Name) { Color = Color.FromBytes(m.Rgb.R, m.Rgb.G, m.Rgb.B) };
            var r = ShowcaseModels.Place(m.Name, mesh, m.World, material: material);
            r.CastShadows = false;
        }
        camera.AddComponent<Recorder>();
    }

    sealed class Recorder : Behaviour
    {
        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            foreach (var m in Markers) m.Screen = cam.WorldToScreenPoint(m.World);
        }
    }
}
