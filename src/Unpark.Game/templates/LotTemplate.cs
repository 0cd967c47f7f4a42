using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The sceneries of the environment skins; the default is a small town: the lot's three parking
/// strips with the parking-pattern material, four kerbs, the three exit roads and the fixed left
/// road with lane markings and end points off screen, blocks of houses, trees, benches and lamps
/// beyond the roads, the floor the coins land on, the coin-gathering trigger and the two panels
/// lying over the lot. <see cref="EnvironmentController"/> lays the pieces out for a level. Every
/// scenery is this build with its own <see cref="SceneryLook"/>: colours, and what stands on
/// its blocks, so that all of them keep the same pieces and pivots.
/// <para>Pivots: each road sits at a corner of the lot, 0.25 beyond it (top road at the top-left,
/// right road at the top-right, bottom road at the bottom-right corner) and runs from there along
/// its edge; the blocks sit where their road's far side meets the lot's corner. The parking strips
/// stretch from a corner along their local +x and +z (the bottom one turned half round). Each kerb
/// is one unit long along its local x and rides on a piece that follows the lot across its edge.</para>
/// </summary>
public static class LotTemplate
{
    public const string NAME = "Environment/Default";

    /// <summary>Width of a road from the lot's rim (0.25 beyond its edge) to the sidewalk.</summary>
    public const float ROAD_WIDTH = 4.75f;
    /// <summary>Distance from the lot's edge of the lane the cars drive along (and of the dashed line).</summary>
    public const float LANE = 2.5f;
    /// <summary>Length of each dash of a road's centre line, and of the gap after it.</summary>
    public const float DASH_LENGTH = 0.9f, DASH_GAP = 1.1f;
    /// <summary>
    /// Heights of the layers of the roads. Roads cross at the corners of the lot, and each is a
    /// mesh of its own, drawn in any order: the surfaces of crossing roads, the lines of both and
    /// the plain crossing over them each lie 0.008 apart, many steps of the depth buffer even at
    /// the far end of the roads (near plane 0.3, far plane 300, a hundred units away).
    /// </summary>
    const float SURFACE_ALONG_Z = -0.032f, SURFACE_ALONG_X = -0.024f, CROSSING_HEIGHT = -0.008f;
    /// <summary>Height of every road's lines (see <see cref="SURFACE_ALONG_Z"/>).</summary>
    public const float MARKING_HEIGHT = -0.016f;
    /// <summary>How far the end points lie along their road: well off screen for every lot size.</summary>
    const float FAR = 45f;
    /// <summary>Half length of every road: long enough to run off screen past any lot.</summary>
    public const float ROAD_REACH = 70f;

    internal static readonly Color Grass = Color.FromBytes(138, 204, 112);
    internal static readonly Color Asphalt = Color.FromBytes(84, 88, 100);
    internal static readonly Color Paint = Color.FromBytes(240, 240, 232);
    internal static readonly Color Kerb = Color.FromBytes(236, 236, 230);
    internal static readonly Color Pavement = Color.FromBytes(204, 200, 192);
    internal static readonly Color Trunk = Color.FromBytes(130, 90, 60);
    internal static readonly Color Wood = Color.FromBytes(176, 120, 72);
    internal static readonly Color Iron = Color.FromBytes(70, 74, 84);
    internal static readonly Color Lamp = Color.FromBytes(255, 236, 170);
    internal static readonly Color Window = Color.FromBytes(120, 170, 220);
    internal static readonly Color[] Walls = [Color.FromBytes(248, 240, 222), Color.FromBytes(250, 214, 180), Color.FromBytes(214, 232, 246), Color.FromBytes(246, 204, 204), Color.FromBytes(226, 240, 206)];
    internal static readonly Color[] Roofs = [Color.FromBytes(214, 96, 82), Color.FromBytes(92, 120, 170), Color.FromBytes(230, 150, 70), Color.FromBytes(120, 100, 92)];
    internal static readonly Color[] Leaves = [Color.FromBytes(74, 170, 86), Color.FromBytes(96, 186, 80), Color.FromBytes(60, 150, 100)];
    static readonly Color[] ParkedCars = [Color.FromBytes(232, 80, 70), Color.FromBytes(70, 140, 230), Color.FromBytes(250, 200, 60), Color.FromBytes(240, 240, 240)];
    /// <summary>The parking pattern's plain look.</summary>
    internal static readonly Color Surface = Color.FromBytes(92, 98, 112);

    static readonly Material Lit = new(Shader.Lit, "Lit");

    /// <summary>The town and every other scenery, the town first.</summary>
    public static SceneryLook[] Looks => looks ??= [new SceneryLook(), .. Sceneries.Looks];
    static SceneryLook[]? looks;

    /// <summary>The scenery template of the environment skin <paramref name="skin"/>; the default skin keeps its own name.</summary>
    public static string SceneryName(string skin) => skin == SceneryLook.TOWN ? NAME : "Scenery/" + skin;

    /// <summary>Registers every scenery; returns the town's.</summary>
    public static Template Register()
    {
        foreach (var look in Looks)
        {
            var l = look;
            Engine.Templates.Register(SceneryName(look.Skin), () => Build(l));
        }
        return Engine.Templates.Get(NAME);
    }

    static GameObject Build(SceneryLook look)
    {
        var root = new GameObject("Environment");
        var env = root.AddComponent<EnvironmentController>();
        env.blendDuration = 0.5f;

        var ground = Place("Ground", MeshBuilder.Plane(new Vector2(240, 240), look.Ground), new Vector3(5, -0.04f, 5), root.Transform);
        ground.CastShadows = false;
        BuildFloor(root.Transform);
        BuildLot(env, root.Transform, look);
        BuildRoads(env, root.Transform, look);
        BuildBlocks(env, root.Transform, look);
        BuildKerbs(env, root.Transform, look);
        RoadSidePropTemplates.AddTo(env, look);

        var gather = new GameObject("Coins gather point", root.Transform) { Tag = Tags.COINS_GATHER_POINT };
        gather.Transform.LocalPosition = new Vector3(0, -20, 0);
        var trigger = gather.AddComponent<SphereCollider>();
        trigger.Radius = 0.6f;
        trigger.IsTrigger = true;
        env.coinsGatherTrigger = trigger;

        // The panels lie flat over the lot, their canvas's lower-left corner on the lot's corner.
        _ = new GameObject(PanelTemplate.START_PANEL, root.Transform);
        _ = new GameObject(PanelTemplate.WIN_PANEL, root.Transform);
        PanelTemplate.AddPanels(root, env.GetX3Click);
        return root;
    }

    /// <summary>A solid slab whose top is the ground plane, wider than anywhere a coin can fall on any lot.</summary>
    static void BuildFloor(Transform parent)
    {
        var floor = new GameObject("Floor", parent) { Tag = Tags.FLOOR, Layer = Layers.FLOOR };
        floor.Transform.LocalPosition = new Vector3(5, -0.5f, 5);
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 1, 120);
        // Cars and obstacles stop at whatever solid they touch: they must not feel the floor.
        Physics.IgnoreLayerCollision(Layers.FLOOR, Layers.CARS);
        Physics.IgnoreLayerCollision(Layers.FLOOR, Layers.OBSTACLES);
        Physics.IgnoreLayerCollision(Layers.FLOOR, Layers.WORLD_BUTTONS);
        Physics.IgnoreLayerCollision(Layers.FLOOR, Layers.PROPS);
    }

    static void BuildLot(EnvironmentController env, Transform parent, SceneryLook look)
    {
        var pattern = new Material(GameShaders.ParkingPattern, "Parking pattern") { Color = look.Surface };
        env.parkingPatternMaterial = pattern;
        // On lots of nine rows or fewer the top and bottom strips overlap: the top one lies a hair
        // higher. The middle strip (laid out 0.01 up) sits between them, so that on those lots its
        // sliver hides under the top strip instead of drawing a line across the bays.
        env.bottomParking = Place("Bottom parking", UnitStrip(0), Vector3.Zero, parent, pattern, yaw: 180).Transform;
        env.middleParking = Place("Middle parking", UnitStrip(-0.008f), Vector3.Zero, parent, pattern).Transform;
        env.topParking = Place("Top parking", UnitStrip(0.004f), Vector3.Zero, parent, pattern).Transform;
        foreach (var strip in (ReadOnlySpan<Transform>)[env.bottomParking, env.middleParking, env.topParking])
            strip.GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A one-unit square from its pivot towards +x and +z, so that scaling stretches it from a corner.</summary>
    static Mesh UnitStrip(float height) => new MeshBuilder().AddPlane(new Vector3(0.5f, height, 0.5f), Vector2.One, Color.White).ToMesh("Parking strip");

    static void BuildKerbs(EnvironmentController env, Transform parent, SceneryLook look)
    {
        var kerb = MeshBuilder.BevelledBox(new Vector3(1, 0.12f, 0.18f), 0.03f, look.Kerb);
        env.leftBorder = Place("Left border", kerb, new Vector3(-0.16f, 0, 0), parent, yaw: 90).Transform;
        // The bottom kerb hangs under a turned pivot, so its centre along the edge is its local z.
        var bottomPivot = new GameObject("Bottom border pivot", parent);
        bottomPivot.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        env.bottomBorder = Place("Bottom border", kerb, new Vector3(0.16f, 0, 0), bottomPivot.Transform, yaw: -90).Transform;
        // The right kerb rides on the bottom road (0.25 right of and below the lot's corner), the top one on the top block.
        var rightHolder = new GameObject("Right border holder", env.bottomRoad);
        rightHolder.Transform.LocalPosition = new Vector3(0, 0, 0.25f);
        env.rightBorder = Place("Right border", kerb, new Vector3(-0.09f, 0, 0), rightHolder.Transform, yaw: 90).Transform;
        var topHolder = new GameObject("Top border holder", env.topEnvironment);
        env.topBorder = Place("Top border", kerb, new Vector3(0, 0, -4.84f), topHolder.Transform).Transform;
    }

    /// <summary>Where the left road's first dash starts after its southern end.</summary>
    public const float LEFT_DASH_PHASE = 1.05f;

    static void BuildRoads(EnvironmentController env, Transform parent, SceneryLook look)
    {
        // Every crossing of two roads stays at the same place along one of them for every lot
        // size; that road carries the plain crossing. Each surface spans from 0.25 behind its
        // road's pivot (the lot's rim) to the far side, ROAD_WIDTH + 0.25 beyond it.
        const float rim = 0.25f, farSide = ROAD_WIDTH + 0.25f;
        // A crossing that moves with the lot's size cuts the other road's dashes at a place that
        // depends on the size. With dashes every 2 units that place takes one of two offsets from
        // the dashes, and each road's phase keeps every cut dash at least 0.7 long on every lot
        // from 3 × 4 to 12 × 20: never a sliver of paint by the crossing.
        // Each road's trigger starts just past the lot's rim and runs to the far end of its road.
        env.topRoad = Road("Top road", parent, alongX: true, from: -ROAD_WIDTH, to: ROAD_REACH, across: 1, triggerFrom: -2.75f, triggerTo: 47.25f, endPoint: new Vector3(FAR, 0, LANE - 0.25f), look,
            crossing: (-ROAD_WIDTH, rim), dashPhase: 1.175f); // the left road, from its far side to the lot's rim
        env.topRoadEndPoint = env.topRoad.Find("End point")!;
        env.rightRoad = Road("Right road", parent, alongX: false, from: ROAD_WIDTH, to: -ROAD_REACH, across: 1, triggerFrom: -0.25f, triggerTo: -47.25f, endPoint: new Vector3(LANE - 0.25f, 0, -FAR), look,
            crossing: (-rim, ROAD_WIDTH), dashPhase: 0.675f); // the top road
        env.rightRoadEndPoint = env.rightRoad.Find("End point")!;
        env.bottomRoad = Road("Bottom road", parent, alongX: true, from: ROAD_WIDTH, to: -ROAD_REACH, across: -1, triggerFrom: 0, triggerTo: -47, endPoint: new Vector3(-FAR, 0, -(LANE - 0.25f)), look,
            crossing: (-rim, ROAD_WIDTH), dashPhase: 0.675f); // the right road
        env.bottomRoadEndPoint = env.bottomRoad.Find("End point")!;
        // The left road is fixed scenery: it runs past the lot's left edge both ways.
        var left = Road("Left road", parent, alongX: false, from: -ROAD_REACH, to: ROAD_REACH, across: -1, triggerFrom: -3, triggerTo: 47, endPoint: new Vector3(0, 0, FAR), look,
            crossing: (-0.25f - farSide, 0), dashPhase: LEFT_DASH_PHASE); // the bottom road, whose pivot is 0.25 below the lot
        left.LocalPosition = new Vector3(-0.25f, 0, 0);
        env.leftOutRoadEndPoint = left.Find("End point")!;
        env.leftOutRoadEndPoint.LocalPosition = new Vector3(-(LANE - 0.25f), 0, FAR);
    }

    /// <summary>
    /// A road from its pivot: the surface runs along x or z from <paramref name="from"/> to
    /// <paramref name="to"/> and across it to the side <paramref name="across"/> (±1) for the road's
    /// width; a dashed centre line and a solid edge line by the sidewalk; its end point; and a
    /// trigger from <paramref name="triggerFrom"/> to <paramref name="triggerTo"/> along it that
    /// starts just past the lot's edge, so that a car turns onto the road as soon as it leaves the lot;
    /// and, from <paramref name="crossing"/>'s From to To along it, the plain crossing with the road
    /// it meets there. The first dash starts <paramref name="dashPhase"/> after the road's near end.
    /// </summary>
    static Transform Road(string name, Transform parent, bool alongX, float from, float to, float across, float triggerFrom, float triggerTo, Vector3 endPoint,
        SceneryLook look, (float From, float To) crossing, float dashPhase)
    {
        var road = new GameObject(name, parent);
        float length = MathF.Abs(to - from), mid = (from + to) * 0.5f;
        float centreAcross = across * ROAD_WIDTH * 0.5f;
        Vector3 At(float along, float side, float y) => alongX ? new Vector3(along, y, side) : new Vector3(side, y, along);
        Vector2 Size(float along, float side) => alongX ? new Vector2(along, side) : new Vector2(side, along);

        var trigger = road.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        float triggerLength = MathF.Abs(triggerTo - triggerFrom), triggerWidth = ROAD_WIDTH - 0.03f;
        trigger.Center = At((triggerFrom + triggerTo) * 0.5f, across * (triggerWidth * 0.5f - 0.22f), 0.5f);
        trigger.Size = alongX ? new Vector3(triggerLength, 1, triggerWidth) : new Vector3(triggerWidth, 1, triggerLength);

        var b = new MeshBuilder();
        b.AddPlane(At(mid, centreAcross, alongX ? SURFACE_ALONG_X : SURFACE_ALONG_Z), Size(length, ROAD_WIDTH + 0.5f), look.Asphalt);
        float lo = MathF.Min(from, to), hi = MathF.Max(from, to);
        foreach (var (dashStart, dashEnd) in Dashes(lo, hi, dashPhase))
            b.AddPlane(At((dashStart + dashEnd) * 0.5f, across * LANE, MARKING_HEIGHT), Size(DASH_LENGTH, 0.12f), look.Paint);
        b.AddPlane(At(mid, across * (ROAD_WIDTH - 0.2f), MARKING_HEIGHT), Size(length, 0.1f), look.Paint);
        // Plain asphalt over the lines of both roads where this road crosses its neighbour.
        b.AddPlane(At((crossing.From + crossing.To) * 0.5f, centreAcross, CROSSING_HEIGHT), Size(crossing.To - crossing.From, ROAD_WIDTH + 0.5f), look.Asphalt);
        var r = Place("Surface", b.ToMesh(name), Vector3.Zero, road.Transform);
        r.CastShadows = false;

        var end = new GameObject("End point", road.Transform);
        end.Transform.LocalPosition = endPoint;
        return road.Transform;
    }

    /// <summary>
    /// Where along a road that runs from <paramref name="lo"/> to <paramref name="hi"/> each dash
    /// of its centre line starts and ends, the first <paramref name="phase"/> after <paramref name="lo"/>.
    /// </summary>
    public static IEnumerable<(float Start, float End)> Dashes(float lo, float hi, float phase)
    {
        for (float d = lo + phase; d + DASH_LENGTH < hi; d += DASH_LENGTH + DASH_GAP)
            yield return (d, d + DASH_LENGTH);
    }

    // ---- the blocks beyond the roads ----

    /// <summary>Maps a point of a block given along its road and out from it to the block's local space.</summary>
    internal delegate Vector3 BlockFrame(float along, float outward);

    /// <summary>
    /// One block beyond a road: how its space lies (<see cref="Frame"/>), the stretch it fills
    /// from <see cref="Start"/> to <see cref="End"/> along the road, the seed of its props, where
    /// its car park is (negative: none) and whether it is a low garden rather than houses.
    /// </summary>
    internal sealed record BlockPlan(string Name, BlockFrame Frame, float Start, float End, int Seed, float FreeParkingAt = -1, bool Garden = false);

    /// <summary>
    /// A block's merged meshes, one a piece of <see cref="CHUNK_LENGTH"/>, and where its car park
    /// lies in the block's space (null: none).
    /// </summary>
    internal sealed record BlockMeshes(Mesh[] Pieces, Vector3? FreeParking);

    // Top: above the top road, from the left road rightwards. Local x along, z out.
    static readonly BlockPlan TopBlock = new("Top scenery", static (a, o) => new Vector3(a, 0, o), 0.2f, 50, Seed: 23, FreeParkingAt: 6f);
    // Right: right of the right road, from the top road downwards. Local x out, −z along.
    static readonly BlockPlan RightBlock = new("Right scenery", static (a, o) => new Vector3(o, 0, -a), 0.2f, 40, Seed: 37);
    // Bottom: below the bottom road, from the right road leftwards to the left road of the smallest
    // lot. It lies nearest the camera, so it is a low garden rather than houses.
    static readonly BlockPlan BottomBlock = new("Bottom scenery", static (a, o) => new Vector3(-a, 0, -o), 0.2f, 4f, Seed: 51, Garden: true);
    // Left: left of the left road, fixed, both ways except where the bottom road crosses.
    static readonly BlockPlan LeftUpBlock = new("Up", static (a, o) => new Vector3(-o, 0, a), 0.3f, 50, Seed: 11);
    static readonly BlockPlan LeftDownBlock = new("Down", static (a, o) => new Vector3(-o, 0, -a), 0.2f, 30, Seed: 13);

    /// <summary>Every block of a scenery.</summary>
    internal static readonly BlockPlan[] Blocks = [TopBlock, RightBlock, BottomBlock, LeftUpBlock, LeftDownBlock];

    static void BuildBlocks(EnvironmentController env, Transform parent, SceneryLook look)
    {
        env.topEnvironment = Block(TopBlock, parent, look, out env.topFreeParking);
        env.rightEnvironment = Block(RightBlock, parent, look, out _);
        env.bottomEnvironment = Block(BottomBlock, parent, look, out _);
        env.bottomFreeParking = new GameObject("Bottom free parking", env.bottomEnvironment).Transform;
        env.bottomFreeParking.LocalPosition = new Vector3(-2, 0, -7);
        env.leftEnvironment = new GameObject("Left scenery", parent).Transform;
        env.leftEnvironment.LocalPosition = new Vector3(-5.25f, 0, 0);
        var leftUp = Block(LeftUpBlock, env.leftEnvironment, look, out _);
        var leftDown = Block(LeftDownBlock, env.leftEnvironment, look, out _);
        leftDown.LocalPosition = new Vector3(0, 0, -5.25f);
        leftUp.LocalPosition = Vector3.Zero;
    }

    /// <summary>Length along its road of each piece of a block: pieces off screen are not drawn.</summary>
    const float CHUNK_LENGTH = 10f;

    /// <summary>A block's object: one renderer a piece, and its car park's point (else the block itself) in <paramref name="freeParking"/>.</summary>
    static Transform Block(BlockPlan plan, Transform parent, SceneryLook look, out Transform freeParking)
    {
        var block = new GameObject(plan.Name, parent);
        var meshes = MeshesOf(look, plan);
        freeParking = block.Transform;
        if (meshes.FreeParking is { } at)
        {
            var fp = new GameObject(plan.Name.Replace(" scenery", "") + " free parking", block.Transform);
            fp.Transform.LocalPosition = at;
            freeParking = fp.Transform;
        }
        foreach (var mesh in meshes.Pieces) Place("Props", mesh, Vector3.Zero, block.Transform);
        return block.Transform;
    }

    // The blocks' meshes of each look, made once: the same every run, and shared by every copy of the scenery.
    static readonly Dictionary<(SceneryLook, BlockPlan), BlockMeshes> blockMeshes = [];

    /// <summary>The meshes of <paramref name="plan"/> in <paramref name="look"/>, made on first use (by any thread: see GamePreload).</summary>
    internal static BlockMeshes MeshesOf(SceneryLook look, BlockPlan plan)
    {
        lock (blockMeshes)
        {
            if (!blockMeshes.TryGetValue((look, plan), out var meshes)) blockMeshes[(look, plan)] = meshes = BuildBlockMeshes(look, plan);
            return meshes;
        }
    }

    /// <summary>Makes the meshes of every block of <paramref name="look"/> that are not made yet.</summary>
    internal static void PrepareBlocks(SceneryLook look)
    {
        foreach (var plan in Blocks) MeshesOf(look, plan);
    }

    /// <summary>
    /// The meshes of a block beyond a road: a pavement with props along the road (in the town lamps, benches and
    /// trees), then a row of frontages (houses; or, in a garden, flower beds and
    /// trees), and props behind, along the stretch of the plan, the same every run;
    /// <paramref name="look"/> says what each prop is. Each stretch of <see cref="CHUNK_LENGTH"/> is one merged mesh, one draw.
    /// </summary>
    internal static BlockMeshes BuildBlockMeshes(SceneryLook look, BlockPlan plan)
    {
        var (name, frame, start, end, seed, freeParkingAt, garden) = plan;
        var rng = new System.Random(seed);
        float yaw = Yaw(frame);
        var turn = new Vector3(0, yaw, 0);
        var pieces = new List<Mesh>();
        Vector3? freeParking = null;
        // Cursors of the three rows; each row's items stay in the piece in which they start.
        float pavement = start + 0.8f, along = garden ? end : start + 0.6f, garden_ = start + 0.6f, back = start + 1;
        for (float c0 = start; c0 < end; c0 += CHUNK_LENGTH)
        {
            float c1 = MathF.Min(end, c0 + CHUNK_LENGTH);
            var b = new MeshBuilder();
            b.At(frame((c0 + c1) * 0.5f, 0.55f), turn);
            b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(c1 - c0, 0.06f, 1.1f), look.Pavement);
            b.AddBox(new Vector3(0, 0.05f, -0.5f), new Vector3(c1 - c0, 0.1f, 0.14f), look.Kerb);
            b.At(frame((c0 + c1) * 0.5f, 0), turn);
            look.Stretch(b, c1 - c0, garden);

            for (; pavement < c1 && pavement < end - 0.8f; pavement += 2.6f)
            {
                b.At(frame(pavement, 0.55f), turn);
                look.PavementProp(b, rng);
            }
            if (garden)
                for (; garden_ < c1 && garden_ < end - 0.5f; garden_ += 1.4f)
                {
                    b.At(frame(garden_, 2.2f + (float)rng.NextDouble() * 0.4f), turn);
                    look.GardenBed(b, rng);
                    b.At(frame(garden_ + 0.3f, 4.2f + (float)rng.NextDouble() * 1.5f), turn);
                    look.GardenTree(b, rng);
                }
            while (along < c1 && along < end - 1.5f)
            {
                if (freeParkingAt >= 0 && along >= freeParkingAt && along < freeParkingAt + 6)
                {
                    // A small car park with a few parked cars, open to the road.
                    b.At(frame(along + 3, 4.2f), turn);
                    look.FreeParking(b, rng);
                    freeParking = frame(along + 3, 4.2f);
                    along += 6.5f;
                    continue;
                }
                float width = 2.2f + (float)rng.NextDouble() * 1.6f;
                float depth = 2.2f + (float)rng.NextDouble() * 1.4f;
                float height = 1.4f + (float)rng.NextDouble() * (rng.Next(4) == 0 ? 3.2f : 1.2f);
                b.At(frame(along + width * 0.5f, 1.9f + depth * 0.5f + (float)rng.NextDouble() * 0.6f), turn);
                look.Frontage(b, width, depth, height, rng);
                if (rng.Next(2) == 0)
                {
                    b.At(frame(along + width * 0.5f, 1.9f + depth + 1.6f), turn);
                    look.BehindFrontage(b, rng);
                }
                along += width + 0.6f + (float)rng.NextDouble() * 0.8f;
            }
            // A second row (of trees in the town) behind the houses fills the view to the horizon.
            for (; back < c1 && back < end - 1; back += 2.3f)
            {
                b.At(frame(back, 8.5f + (float)rng.NextDouble() * 3), turn);
                look.BackProp(b, rng);
            }
            pieces.Add(b.ToMesh(name));
        }
        return new BlockMeshes([.. pieces], freeParking);
    }

    /// <summary>The yaw that turns a block's "out" axis (pointing away from its road) to local +z.</summary>
    static float Yaw(BlockFrame frame)
    {
        var o = frame(0, 1) - frame(0, 0);
        return MathF.Atan2(o.X, o.Z) * 180f / MathF.PI;
    }

    /// <summary>A house facing the road (−z): walls with windows and a door, a pitched roof.</summary>
    internal static void House(MeshBuilder b, float width, float depth, float height, Color wall, Color roof, System.Random rng)
    {
        b.AddBevelledBox(new Vector3(0, height * 0.5f, 0), new Vector3(width, height, depth), 0.04f, wall);
        int floors = Math.Max(1, (int)(height / 1.1f));
        for (int f = 0; f < floors; f++)
        for (float x = -width * 0.5f + 0.5f; x < width * 0.5f - 0.3f; x += 0.75f)
        {
            if (f == 0 && MathF.Abs(x) < 0.4f) continue;
            b.AddBox(new Vector3(x + 0.1f, 0.7f + f * 1.05f, -depth * 0.5f - 0.01f), new Vector3(0.38f, 0.42f, 0.04f), Window);
        }
        b.AddBox(new Vector3(0, 0.4f, -depth * 0.5f - 0.01f), new Vector3(0.45f, 0.8f, 0.05f), Wood);
        if (height > 2.8f) b.AddBox(new Vector3(0, height + 0.08f, 0), new Vector3(width + 0.1f, 0.16f, depth + 0.1f), roof);
        else b.AddCone(new Vector3(0, height, 0), MathF.Max(width, depth) * 0.74f, 0.9f + (float)rng.NextDouble() * 0.4f, 4, roof);
    }

    internal static void Tree(MeshBuilder b, Color leaves, float size)
    {
        b.AddCylinder(new Vector3(0, 0.3f * size, 0), 0.09f * size, 0.6f * size, 5, Trunk);
        b.AddCone(new Vector3(0, 0.45f * size, 0), 0.6f * size, 1.0f * size, 6, leaves);
        b.AddCone(new Vector3(0, 0.95f * size, 0), 0.42f * size, 0.8f * size, 6, Color.Lerp(leaves, Color.White, 0.12f));
    }

    static readonly Color[] Flowers = [Color.FromBytes(250, 110, 140), Color.FromBytes(255, 214, 80), Color.FromBytes(180, 130, 240), Color.FromBytes(255, 160, 90)];

    internal static void FlowerBed(MeshBuilder b, System.Random rng)
    {
        b.AddBevelledBox(new Vector3(0, 0.1f, 0), new Vector3(1.0f, 0.2f, 0.7f), 0.03f, Kerb);
        b.AddBox(new Vector3(0, 0.21f, 0), new Vector3(0.86f, 0.04f, 0.56f), Color.FromBytes(120, 84, 60));
        for (int i = 0; i < 4; i++)
            b.AddSphere(new Vector3(-0.3f + i * 0.2f, 0.3f, (float)rng.NextDouble() * 0.3f - 0.15f), 0.1f, 5, 3, Flowers[rng.Next(Flowers.Length)]);
    }

    internal static void Bench(MeshBuilder b)
    {
        b.AddBox(new Vector3(0, 0.22f, 0.1f), new Vector3(0.9f, 0.06f, 0.3f), Wood);
        b.AddBox(new Vector3(0, 0.42f, 0.24f), new Vector3(0.9f, 0.22f, 0.05f), Wood);
        b.AddBox(new Vector3(-0.38f, 0.1f, 0.1f), new Vector3(0.06f, 0.2f, 0.28f), Iron);
        b.AddBox(new Vector3(0.38f, 0.1f, 0.1f), new Vector3(0.06f, 0.2f, 0.28f), Iron);
    }

    internal static void Lamp_(MeshBuilder b)
    {
        b.AddCylinder(new Vector3(0, 0.8f, -0.3f), 0.04f, 1.6f, 6, Iron);
        b.AddBox(new Vector3(0, 1.62f, -0.42f), new Vector3(0.08f, 0.05f, 0.3f), Iron);
        b.AddBox(new Vector3(0, 1.56f, -0.55f), new Vector3(0.16f, 0.08f, 0.16f), Lamp);
    }

    /// <summary>A car park of five bays, bay lines towards the road, with some bays taken.</summary>
    internal static void FreeParking(MeshBuilder b, System.Random rng, Color asphalt, Color paint)
    {
        b.AddPlane(new Vector3(0, 0.005f, 0), new Vector2(6, 3.2f), asphalt);
        for (int i = 0; i <= 5; i++) b.AddPlane(new Vector3(-3 + i * 1.2f, 0.01f, 0.3f), new Vector2(0.06f, 2.4f), paint);
        for (int i = 0; i < 5; i++)
        {
            if (rng.Next(3) == 0) continue;
            var c = ParkedCars[rng.Next(ParkedCars.Length)];
            float x = -2.4f + i * 1.2f;
            b.AddBevelledBox(new Vector3(x, 0.3f, 0.4f), new Vector3(0.8f, 0.36f, 1.8f), 0.08f, c);
            b.AddBevelledBox(new Vector3(x, 0.6f, 0.5f), new Vector3(0.68f, 0.28f, 0.9f), 0.06f, Color.FromBytes(46, 58, 78));
        }
    }

    static MeshRenderer Place(string name, Mesh mesh, Vector3 localPosition, Transform parent, Material? material = null, float yaw = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? Lit;
        return r;
    }
}

/// <summary>
/// What a scenery looks like: the colours of its ground, roads, kerbs and pavements, and the props
/// its blocks are made of, each drawn into the block's merged mesh at a point the block chooses
/// (local x along the road, z away from it). This base is the town; each other scenery overrides
/// what differs. Props must stay on their own side of the roads (see "How to make a scenery").
/// </summary>
public class SceneryLook
{
    public const string TOWN = "town";

    public virtual string Skin => TOWN;
    public virtual Color Ground => LotTemplate.Grass;
    public virtual Color Asphalt => LotTemplate.Asphalt;
    public virtual Color Paint => LotTemplate.Paint;
    public virtual Color Kerb => LotTemplate.Kerb;
    public virtual Color Pavement => LotTemplate.Pavement;
    /// <summary>The lot's plain look (the parking pattern's colour).</summary>
    public virtual Color Surface => LotTemplate.Surface;

    /// <summary>The posts of the road-side props (the traffic light, the arrow and building signs).</summary>
    public virtual Color PropPost => LotTemplate.Iron;
    /// <summary>The boards of the road-side signs.</summary>
    public virtual Color SignBoard => Color.FromBytes(46, 110, 196);
    /// <summary>Snow lying on the road-side props, if any.</summary>
    public virtual Color? PropSnow => null;

    /// <summary>Anything lying on a stretch of a block <paramref name="length"/> long, drawn from the road's far side (z = 0).</summary>
    public virtual void Stretch(MeshBuilder b, float length, bool garden) { }

    /// <summary>A lamp, bench or tree on the pavement along the road.</summary>
    public virtual void PavementProp(MeshBuilder b, System.Random rng)
    {
        int kind = rng.Next(4);
        if (kind == 0) LotTemplate.Lamp_(b);
        else if (kind == 1) LotTemplate.Bench(b);
        else LotTemplate.Tree(b, Pick(LotTemplate.Leaves, rng), 0.8f + (float)rng.NextDouble() * 0.3f);
    }

    /// <summary>What faces the road in the row behind the pavement: a house <paramref name="width"/> × <paramref name="depth"/> footprint (its front towards −z).</summary>
    public virtual void Frontage(MeshBuilder b, float width, float depth, float height, System.Random rng) =>
        LotTemplate.House(b, width, depth, height, Pick(LotTemplate.Walls, rng), Pick(LotTemplate.Roofs, rng), rng);

    /// <summary>Now and then, something behind a frontage.</summary>
    public virtual void BehindFrontage(MeshBuilder b, System.Random rng) => LotTemplate.Tree(b, Pick(LotTemplate.Leaves, rng), 1.1f);

    /// <summary>The near garden's bed (the bottom block, nearest the camera).</summary>
    public virtual void GardenBed(MeshBuilder b, System.Random rng) => LotTemplate.FlowerBed(b, rng);

    public virtual void GardenTree(MeshBuilder b, System.Random rng) => LotTemplate.Tree(b, Pick(LotTemplate.Leaves, rng), 0.9f + (float)rng.NextDouble() * 0.3f);

    /// <summary>The row far behind the frontages, towards the horizon.</summary>
    public virtual void BackProp(MeshBuilder b, System.Random rng) => LotTemplate.Tree(b, Pick(LotTemplate.Leaves, rng), 1.2f + (float)rng.NextDouble() * 0.5f);

    /// <summary>The open place 6 × 3.2 on the top block, open to the road (in the town, a car park).</summary>
    public virtual void FreeParking(MeshBuilder b, System.Random rng) => LotTemplate.FreeParking(b, rng, Asphalt, Paint);

    protected static Color Pick(Color[] colours, System.Random rng) => colours[rng.Next(colours.Length)];

    public override string ToString() => "scenery " + Skin;
}
