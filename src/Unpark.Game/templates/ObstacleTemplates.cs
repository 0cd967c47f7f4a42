using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The obstacles, one template per obstacle type and environment skin, on the obstacle layer: a
/// traffic cone and a barrier that throw out bits when hit, a planter whose bushes sway away from
/// the side it was hit on, a bollard, and a gate whose arm sinks into the ground and rises again,
/// never closing on a car. Every skin shares the build; its <see cref="ObstacleLook"/> gives
/// only the meshes and the colours of the bits, so colliders, parts and animations are the same
/// in every skin.
/// </summary>
public static class ObstacleTemplates
{
    /// <summary>Gap kept between an obstacle's collider and the edges of its cells, units.</summary>
    public const float COLLIDER_INSET = 0.1f;

    /// <summary>How far the gate's arm sinks to open, units.</summary>
    public const float GATE_DROP = 0.62f;

    static readonly Color ConeOrange = Color.FromBytes(255, 122, 36);
    static readonly Color White = Color.FromBytes(248, 248, 244);
    static readonly Color Dark = Color.FromBytes(58, 60, 68);
    static readonly Color BarrierRed = Color.FromBytes(232, 58, 52);
    static readonly Color Concrete = Color.FromBytes(214, 206, 192);
    static readonly Color Soil = Color.FromBytes(120, 84, 58);
    static readonly Color Leaves = Color.FromBytes(84, 182, 84);
    static readonly Color LeavesLight = Color.FromBytes(126, 206, 96);
    static readonly Color Yellow = Color.FromBytes(255, 204, 40);
    static readonly Color Flower = Color.FromBytes(255, 110, 160);

    static readonly Dictionary<(ObstacleLook, string), Mesh> meshes = [];
    static AnimatorController? swayController;

    /// <summary>The default skin's template of an obstacle type.</summary>
    public static string TemplateName(string typeName) => "Obstacle/" + typeName;

    /// <summary>The template of an obstacle type in the environment skin <paramref name="skin"/>; the default skin keeps its own names.</summary>
    public static string TemplateName(string skin, string typeName) => skin == Town.Skin ? TemplateName(typeName) : $"ObstacleSkin/{skin}/{typeName}";

    /// <summary>The gate's cycle: rise and block, stay up, sink and let cars through, stay down.</summary>
    public static readonly MovementData[] GateSteps =
    [
        new(EaseType.BackOut, 0.35f, Vector3.Zero, true),
        new(EaseType.Linear, 2.2f, Vector3.Zero, true),
        new(EaseType.QuadIn, 0.3f, new Vector3(0, -GATE_DROP, 0), false),
        new(EaseType.Linear, 2.2f, new Vector3(0, -GATE_DROP, 0), false),
    ];

    /// <summary>The obstacle types and how each is built.</summary>
    public static readonly (string Type, Func<ObstacleLook, GameObject> Build)[] Types =
    [
        ("cone", BuildCone), ("barrier", BuildBarrier), ("planter", BuildPlanter), ("bollard", BuildBollard), ("gate", BuildGate),
    ];

    /// <summary>Every environment skin's obstacles, the default first.</summary>
    public static ObstacleLook[] Looks => looks ??= [Town, .. SkinObstacles.Looks];
    static ObstacleLook[]? looks;

    public static void Register()
    {
        foreach (var look in Looks)
            foreach (var (type, build) in Types)
            {
                var (l, b) = (look, build);
                Templates.Register(TemplateName(look.Skin, type), () => b(l));
            }
    }

    /// <summary>The obstacle's root on the obstacle layer with its blocking box and tilting body part.</summary>
    static (GameObject root, ObstacleController controller, Transform body) Root(string name, Vector2 footprint, float height)
    {
        var root = new GameObject(name) { Layer = Layers.OBSTACLES };
        var collider = ElementTemplates.Box(root, new Vector3(0, height * 0.5f, 0),
            new Vector3(footprint.X - 2 * COLLIDER_INSET, height, footprint.Y - 2 * COLLIDER_INSET));
        var body = ElementTemplates.Node("Body", root.Transform);
        var controller = root.AddComponent<ObstacleController>();
        controller.collidablePart = body;
        controller.blockingCollider = collider;
        return (root, controller, body);
    }

    /// <summary>The town's obstacles: a cone, a striped barrier, a concrete planter, a bollard and a boom gate.</summary>
    public static readonly ObstacleLook Town = new()
    {
        Skin = "town",
        Cone = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.04f, 0), new Vector3(0.62f, 0.08f, 0.62f), 0.03f, Dark);
            b.AddCylinder(new Vector3(0, 0.32f, 0), 0.19f, 0.48f, 10, ConeOrange);
            b.AddCylinder(new Vector3(0, 0.36f, 0), 0.175f, 0.1f, 10, White);
            b.AddCone(new Vector3(0, 0.56f, 0), 0.13f, 0.2f, 10, ConeOrange);
        },
        ConeBits = (ConeOrange, White),
        Barrier = static b =>
        {
            foreach (float x in (float[])[-0.72f, 0.72f])
            {
                b.AddBox(new Vector3(x, 0.3f, 0), new Vector3(0.08f, 0.6f, 0.08f), White);
                b.AddBevelledBox(new Vector3(x, 0.03f, 0), new Vector3(0.16f, 0.06f, 0.56f), 0.02f, Dark);
            }
            // A striped plank: alternate red and white blocks.
            for (int i = 0; i < 6; i++)
                b.AddBox(new Vector3(-0.75f + 0.3f * i, 0.5f, 0), new Vector3(0.3f, 0.2f, 0.07f), i % 2 == 0 ? BarrierRed : White);
            b.AddCylinder(new Vector3(-0.72f, 0.65f, 0), 0.06f, 0.06f, 8, Yellow);
            b.AddCylinder(new Vector3(0.72f, 0.65f, 0), 0.06f, 0.06f, 8, Yellow);
        },
        BarrierBits = (BarrierRed, White),
        Planter = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.2f, 0), new Vector3(1.7f, 0.4f, 1.7f), 0.06f, Concrete);
            b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(1.5f, 0.02f, 1.5f), Soil);
        },
        PlanterLeaves = static b =>
        {
            b.AddSphere(new Vector3(-0.35f, 0.62f, -0.3f), 0.36f, 8, 5, Leaves);
            b.AddSphere(new Vector3(0.38f, 0.58f, -0.28f), 0.3f, 8, 5, LeavesLight);
            b.AddSphere(new Vector3(0.05f, 0.72f, 0.35f), 0.4f, 8, 5, Leaves);
            foreach (var p in (Vector3[])[new(-0.2f, 0.95f, 0.2f), new(0.3f, 0.85f, -0.2f), new(-0.45f, 0.9f, -0.35f), new(0.35f, 1.0f, 0.45f)])
                b.AddSphere(p, 0.07f, 5, 3, Flower);
        },
        Bollard = static b =>
        {
            b.AddCylinder(new Vector3(0, 0.03f, 0), 0.22f, 0.06f, 10, Dark);
            b.AddCylinder(new Vector3(0, 0.34f, 0), 0.14f, 0.6f, 10, Yellow);
            foreach (float y in (float[])[0.22f, 0.44f])
                b.AddCylinder(new Vector3(0, y, 0), 0.145f, 0.07f, 10, Dark);
            b.AddSphere(new Vector3(0, 0.64f, 0), 0.14f, 10, 4, Yellow);
        },
        GatePosts = static b =>
        {
            foreach (float x in (float[])[-0.96f, 0.96f])
            {
                b.AddBevelledBox(new Vector3(x, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.42f), 0.03f, Dark);
                b.AddCylinder(new Vector3(x, 0.84f, 0), 0.06f, 0.08f, 8, BarrierRed);
            }
            b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(1.82f, 0.01f, 0.38f), Dark);
        },
        GateArm = static b =>
        {
            b.AddBevelledBox(new Vector3(0, 0.3f, 0), new Vector3(1.8f, 0.6f, 0.34f), 0.05f, Yellow);
            // Warning stripes standing just proud of the arm, seen from above as well as from the side.
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(-0.63f + 0.42f * i, 0.31f, 0), new Vector3(0.2f, 0.6f, 0.35f), Dark);
        },
    };

    static GameObject BuildCone(ObstacleLook look)
    {
        var (root, controller, body) = Root("Cone", Vector2.One, 0.8f);
        ElementTemplates.Model("Model", Cached(look, "cone", look.Cone), body);
        AddHitBurst(controller, root, 0.4f, look.ConeBits.A, look.ConeBits.B);
        return root;
    }

    static GameObject BuildBarrier(ObstacleLook look)
    {
        var (root, controller, body) = Root("Barrier", new Vector2(2, 1), 0.8f);
        ElementTemplates.Model("Model", Cached(look, "barrier", look.Barrier), body);
        AddHitBurst(controller, root, 0.5f, look.BarrierBits.A, look.BarrierBits.B);
        return root;
    }

    static GameObject BuildPlanter(ObstacleLook look)
    {
        var (root, controller, body) = Root("Planter", new Vector2(2, 2), 0.7f);
        ElementTemplates.Model("Model", Cached(look, "planter", look.Planter), body);
        var leaves = ElementTemplates.Node("Leaves", body);
        ElementTemplates.Model("Bushes", Cached(look, "planter leaves", look.PlanterLeaves), leaves);
        var animator = root.AddComponent<Animator>();
        animator.Controller = SwayController();
        var animation = root.AddComponent<ObstacleCollisionAnimation>();
        animation.animator = animator;
        controller.collisionAnimation = animation;
        return root;
    }

    static GameObject BuildBollard(ObstacleLook look)
    {
        var (root, _, body) = Root("Bollard", Vector2.One, 0.8f);
        ElementTemplates.Model("Model", Cached(look, "bollard", look.Bollard), body);
        return root;
    }

    static GameObject BuildGate(ObstacleLook look)
    {
        var (root, controller, body) = Root("Gate", new Vector2(2, 1), 0.7f);
        ElementTemplates.Model("Posts", Cached(look, "gate posts", look.GatePosts), body);
        var arm = ElementTemplates.Node("Arm", body);
        ElementTemplates.Model("Model", Cached(look, "gate arm", look.GateArm), arm);
        controller.isMoving = true;
        controller.movablePart = arm;
        controller.movementData = GateSteps;
        return root;
    }

    static void AddHitBurst(ObstacleController controller, GameObject root, float height, Color a, Color b)
    {
        var particle = ElementTemplates.Burst("Hit", root.Transform, new Vector3(0, height, 0), a, b, 12, 2.6f);
        particle.Shape = ParticleShape.Cone;
        particle.ShapeAngle = 50;
        var reaction = root.AddComponent<ObstacleCollisionParticle>();
        reaction.particle = particle;
        reaction.changeRotation = true;
        controller.collisionParticle = reaction;
    }

    /// <summary>The planter's hit animations: its bushes lean away from the side the car came from and spring back.</summary>
    static AnimatorController SwayController()
    {
        if (swayController is not null) return swayController;
        var c = new AnimatorController();
        c.AddState("Idle");
        // Trigger → the direction (in the planter's frame) the bushes lean: away from the side hit.
        foreach (var (state, trigger, away) in (ReadOnlySpan<(string, string, Vector3)>)[
                     ("Hit from front", "Collided Trigger", new Vector3(0, 0, -1)),
                     ("Hit from left", "Collided 90 Degrees Trigger", new Vector3(1, 0, 0)),
                     ("Hit from behind", "Collided 180 Degrees Trigger", new Vector3(0, 0, 1)),
                     ("Hit from right", "Collided 270 Degrees Trigger", new Vector3(-1, 0, 0))])
        {
            var lean = new Vector3(away.Z * 14, 0, -away.X * 14);
            var clip = new AnimationClip(state,
                new AnimationCurve("Body/Leaves", AnimatedProperty.LocalPosition,
                    new Keyframe(0, Vector3.Zero, KeyInterpolation.Smooth), new Keyframe(0.1f, away * 0.14f, KeyInterpolation.Smooth),
                    new Keyframe(0.25f, away * -0.05f, KeyInterpolation.Smooth), new Keyframe(0.4f, Vector3.Zero)),
                new AnimationCurve("Body/Leaves", AnimatedProperty.LocalEulerAngles,
                    new Keyframe(0, Vector3.Zero, KeyInterpolation.Smooth), new Keyframe(0.1f, lean, KeyInterpolation.Smooth),
                    new Keyframe(0.25f, lean * -0.4f, KeyInterpolation.Smooth), new Keyframe(0.4f, Vector3.Zero)));
            c.AddState(state, clip);
            c.AddTransition(null, state, trigger);
        }
        return swayController = c;
    }

    static Mesh Cached(ObstacleLook look, string name, Action<MeshBuilder> build)
    {
        // A worker may build them ahead of the scene (see GamePreload).
        lock (meshes)
        {
            if (meshes.TryGetValue((look, name), out var mesh)) return mesh;
            var b = new MeshBuilder();
            build(b);
            return meshes[(look, name)] = b.ToMesh(look == Town ? name : look.Skin + " " + name);
        }
    }

    /// <summary>Every mesh the obstacles are made of, by the name the builders above cache it under, with the look's builder of it.</summary>
    static readonly (string Name, Func<ObstacleLook, Action<MeshBuilder>> Builder)[] Parts =
    [
        ("cone", static l => l.Cone), ("barrier", static l => l.Barrier), ("planter", static l => l.Planter),
        ("planter leaves", static l => l.PlanterLeaves), ("bollard", static l => l.Bollard),
        ("gate posts", static l => l.GatePosts), ("gate arm", static l => l.GateArm),
    ];

    /// <summary>Makes the meshes of every obstacle in every look that are not made yet; returns them all.</summary>
    internal static List<Mesh> PrepareMeshes()
    {
        var all = new List<Mesh>();
        foreach (var look in Looks)
            foreach (var (name, builder) in Parts) all.Add(Cached(look, name, builder(look)));
        return all;
    }
}

/// <summary>
/// An environment skin's obstacles: the mesh of each part (in the part's frame, as the town's)
/// and the colours of the bits that fly when one is hit. The gate's arm must be no taller than
/// <see cref="ObstacleTemplates.GATE_DROP"/>, so that it is gone when it sinks; the planter's
/// leaves sway on their own part.
/// </summary>
public sealed class ObstacleLook
{
    public required string Skin { get; init; }
    public required Action<MeshBuilder> Cone { get; init; }
    public required Action<MeshBuilder> Barrier { get; init; }
    public required Action<MeshBuilder> Planter { get; init; }
    public required Action<MeshBuilder> PlanterLeaves { get; init; }
    public required Action<MeshBuilder> Bollard { get; init; }
    public required Action<MeshBuilder> GatePosts { get; init; }
    public required Action<MeshBuilder> GateArm { get; init; }
    public (Color A, Color B) ConeBits { get; init; }
    public (Color A, Color B) BarrierBits { get; init; }

    public override string ToString() => "obstacles of " + Skin;
}
