using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Core;
using Unpark.Game.Gameplay;
using Unpark.Game.Prefabs;
using Unpark.Game.Presentation;

namespace Unpark.Game.Scenes.Dev;

/// <summary>
/// The render check's scene ("rendercheck"): a camera looking along +z at unlit markers in
/// known colours — a red box at a known point, a green disc at +x and a blue disc at −x (discs
/// are one-sided, so wrong face culling hides them). Each frame it records where the engine's
/// own camera math puts every marker on the screen; the desktop check compares the drawn pixels.
/// <para>The scenery shots ("rendercheck-road", ...) do the same with the default scenery laid
/// out for a lot: each names points of it (probes) whose pixels must show paint or bare asphalt.</para>
/// </summary>
public static class RenderCheck
{
    public const string NAME = "rendercheck";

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

    public static void Register()
    {
        SceneManager.Register(NAME, Build);
        foreach (var shot in SceneryShots) SceneManager.Register(shot.Scene, shot.Build);
    }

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
        public Probe[] probes = [];

        protected override void LateUpdate()
        {
            var cam = Camera.Main;
            if (cam is null) return;
            foreach (var m in Markers) m.Screen = cam.WorldToScreenPoint(m.World);
            foreach (var p in probes) p.Screen = cam.WorldToScreenPoint(p.World);
        }
    }

    // ---- the real scenery ----

    /// <summary>What a probe's pixel must show.</summary>
    public enum Look
    {
        /// <summary>White road or bay paint: every channel bright.</summary>
        Paint,
        /// <summary>Bare asphalt of a road or of the lot: every channel dark.</summary>
        Asphalt,
    }

    /// <summary>A point of the scenery whose pixel must show <see cref="Look"/>; its screen point is filled in each frame.</summary>
    public sealed class Probe(string name, Vector3 world, Look look)
    {
        public string Name { get; } = name;
        public Vector3 World { get; } = world;
        public Look Look { get; } = look;
        public Vector3 Screen { get; internal set; } = new(float.NaN);
    }

    /// <summary>
    /// One picture of the default scenery laid out for a lot of <paramref name="lot"/> cells in
    /// play, taken from a camera at <paramref name="eye"/> looking at <paramref name="target"/>
    /// with the game's clip planes, and the probes to read in it. <paramref name="blend"/> is the
    /// surface's "_BlendCoef": 0 shows the parking pattern, 1 the clear look.
    /// </summary>
    public sealed class Shot(string scene, string title, Vector2Int lot, Vector3 eye, Vector3 target, float fieldOfView, Func<Vector2Int, IEnumerable<Probe>> probes,
        float blend = 0)
    {
        public string Scene { get; } = scene;
        public string Title { get; } = title;
        public Vector2Int Lot { get; } = lot;
        public Probe[] Probes { get; private set; } = [];

        internal void Build()
        {
            // Drawn into an image of its own, as the game is, and at the window's size so that
            // the screenshot's pixels are the engine's screen points.
            Screen.SetResolution(Screen.Width, Screen.Height, false);
            var camera = new GameObject("Main Camera") { Tag = Tags.MAIN_CAMERA };
            camera.Transform.Position = eye;
            var look = target - eye;
            float yaw = MathF.Atan2(look.X, look.Z) * Mathf.Rad2Deg;
            float pitch = MathF.Atan2(-look.Y, new Vector2(look.X, look.Z).Length()) * Mathf.Rad2Deg;
            camera.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
            var cam = camera.AddComponent<Camera>();
            cam.FieldOfView = fieldOfView;
            cam.NearClipPlane = 0.3f;
            cam.FarClipPlane = 300;
            new GameObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(55, 62, 0);

            LotTemplate.Register();
            var env = EngineObject.Instantiate(Templates.Get(LotTemplate.NAME)).GetComponent<EnvironmentController>()!;
            env.Init(new Level(Lot, [], []), clear: false);
            env.parkingPatternMaterial.SetFloat(EnvironmentController.BLEND_ID, blend);
            Probes = [.. probes(Lot)];
            camera.AddComponent<Recorder>().probes = Probes;
        }
    }

    /// <summary>Pictures of the scenery: a road far off at a grazing angle, and lots from above.</summary>
    public static IReadOnlyList<Shot> SceneryShots { get; } =
    [
        // Low over the left road, far south of the lot, looking north along it through a long
        // lens, where depth is coarsest: the crossing with the top road 47 to 52 units away, the
        // dashes beyond it 55 to 75 units away, both seen at 3° to 5°.
        new("rendercheck-road", "left road far off and grazing", new Vector2Int(5, 7),
            new Vector3(LeftLane, 4f, -40f), new Vector3(LeftLane, 0, 30f), 4.5f,
            lot => [.. RoadDashes(15f, 35f), .. LeftLaneInTopCrossing(lot.Y)]),
        // Straight down on lots of the two narrowest sizes: the bays must lie on the cells.
        new("rendercheck-bays-4x6", "the bays of a 4 × 6 lot", new Vector2Int(4, 6),
            new Vector3(2f, 14f, 3f), new Vector3(2f, 0, 3.001f), 45f, Bays),
        new("rendercheck-bays-5x7", "the bays of a 5 × 7 lot", new Vector2Int(5, 7),
            new Vector3(2.5f, 16f, 3.5f), new Vector3(2.5f, 0, 3.501f), 45f, Bays),
        new("rendercheck-clear", "a 4 × 6 lot in its clear look", new Vector2Int(4, 6),
            new Vector3(2f, 14f, 3f), new Vector3(2f, 0, 3.001f), 45f, lot => Bays(lot).Select(p => new Probe(p.Name, p.World, Look.Asphalt)), blend: 1),
        // Straight down from high enough to see the four crossings of the roads around a lot.
        new("rendercheck-crossings", "the crossings around a 4 × 6 lot", new Vector2Int(4, 6),
            new Vector3(2f, 34f, 3f), new Vector3(2f, 0, 3.001f), 45f, Crossings),
    ];

    /// <summary>World x of the left road's dashed centre line (the road is fixed along x = −0.25).</summary>
    static float LeftLane => -0.25f - LotTemplate.LANE;

    /// <summary>The left road's dashes between <paramref name="from"/> and <paramref name="to"/> in z: three points along each, and the middle of each gap.</summary>
    static IEnumerable<Probe> RoadDashes(float from, float to)
    {
        foreach (var (start, end) in LotTemplate.Dashes(-LotTemplate.ROAD_REACH, LotTemplate.ROAD_REACH, LotTemplate.LEFT_DASH_PHASE))
        {
            if (start < from || end > to) continue;
            float mid = (start + end) * 0.5f, quarter = (end - start) * 0.3f;
            foreach (float z in (float[])[mid - quarter, mid, mid + quarter])
                yield return new Probe($"dash at z {z:0.00}", new Vector3(LeftLane, LotTemplate.MARKING_HEIGHT, z), Look.Paint);
            yield return new Probe($"gap after the dash at z {mid:0.00}", new Vector3(LeftLane, LotTemplate.MARKING_HEIGHT, end + LotTemplate.DASH_GAP * 0.5f), Look.Asphalt);
        }
    }

    /// <summary>The left road's centre line where the top road of a lot <paramref name="h"/> cells high crosses it: bare.</summary>
    static IEnumerable<Probe> LeftLaneInTopCrossing(int h)
    {
        for (float z = h + 0.3f; z < h + 4.95f; z += 0.1f)
            yield return new Probe($"left road's centre line in the top crossing at z {z:0.00}", new Vector3(LeftLane, 0, z), Look.Asphalt);
    }

    /// <summary>A lot of W × H cells: every cell's centre is bare, the middle of every edge of a cell is painted (in the clear look, bare too).</summary>
    static IEnumerable<Probe> Bays(Vector2Int lot)
    {
        int w = lot.X, h = lot.Y;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                // Cell (x, y) covers world x ∈ [x, x + 1], z ∈ [h − y − 1, h − y].
                float cx = x + 0.5f, cz = h - y - 0.5f;
                yield return new Probe($"centre of cell ({x}, {y})", new Vector3(cx, 0, cz), Look.Asphalt);
                yield return new Probe($"left edge of cell ({x}, {y})", new Vector3(x, 0, cz), Look.Paint);
                yield return new Probe($"top edge of cell ({x}, {y})", new Vector3(cx, 0, h - y), Look.Paint);
                if (x == w - 1) yield return new Probe($"right edge of cell ({x}, {y})", new Vector3(x + 1, 0, cz), Look.Paint);
                if (y == h - 1) yield return new Probe($"bottom edge of cell ({x}, {y})", new Vector3(cx, 0, h - y - 1), Look.Paint);
            }
    }

    /// <summary>Where two roads cross at a corner of the lot, neither road's lines show.</summary>
    static IEnumerable<Probe> Crossings(Vector2Int lot)
    {
        int w = lot.X, h = lot.Y;
        // Each road's pivot is 0.25 beyond a corner of the lot; its surface runs from 0.25 behind
        // the pivot to the far side of the road, its lane and edge line lie across it.
        float top = h + 0.25f, bottom = -0.25f, left = -0.25f, right = w + 0.25f;
        foreach (var (name, x, sx, z, sz) in ((string, float, float, float, float)[])
                 [("top left", left, -1, top, 1), ("top right", right, 1, top, 1), ("bottom right", right, 1, bottom, -1), ("bottom left", left, -1, bottom, -1)])
            foreach (var p in Crossing(name, x, sx, z, sz)) yield return p;
    }

    /// <summary>
    /// Where a road along z (pivot x, running to the side sx) crosses a road along x (pivot z, to
    /// the side sz): points along both roads' centre and edge lines, all of which must be bare.
    /// </summary>
    static IEnumerable<Probe> Crossing(string name, float x, float sx, float z, float sz)
    {
        // Kept clear of the lot's corner and of the pavements beyond the roads.
        const float inset = 0.3f, step = 0.1f;
        float edge = LotTemplate.ROAD_WIDTH - 0.2f, far = LotTemplate.ROAD_WIDTH + 0.25f;
        float x0 = MathF.Min(x - sx * 0.25f, x + sx * far) + inset, x1 = MathF.Max(x - sx * 0.25f, x + sx * far) - inset;
        float z0 = MathF.Min(z - sz * 0.25f, z + sz * far) + inset, z1 = MathF.Max(z - sz * 0.25f, z + sz * far) - inset;
        foreach (float across in (float[])[LotTemplate.LANE, edge])
        {
            for (float t = z0; t <= z1; t += step)
                yield return new Probe($"{name} crossing at ({x + sx * across:0.00}, {t:0.00})", new Vector3(x + sx * across, 0, t), Look.Asphalt);
            for (float t = x0; t <= x1; t += step)
                yield return new Probe($"{name} crossing at ({t:0.00}, {z + sz * across:0.00})", new Vector3(t, 0, z + sz * across), Look.Asphalt);
        }
    }
}
