using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The three props by the roads of every scenery, each facing its road (local −z) from the
/// pavement of the top block, the one the game's camera sees best, between the pavement's other
/// props. Each has its animator with a state per named trigger and a box on <see cref="Layers.PROPS"/>
/// that a touch's ray finds. The scenery's look gives the posts, the board and a cap of snow.
/// </summary>
public static class RoadSidePropTemplates
{
    public const string TRAFFIC_LIGHT = "Traffic light", ARROW_SIGN = "Arrow sign", BUILDING_SIGN = "Building sign";

    /// <summary>Where the props stand in their block's own space (x along the road, z away from it), between the pavement's other props.</summary>
    public static readonly Vector3 TrafficLightAt = new(2.3f, 0, 0.5f), ArrowSignAt = new(4.9f, 0, 0.5f), BuildingSignAt = new(7.5f, 0, 0.62f);

    static readonly Material Lit = new(Shader.Lit, "Lit");
    static readonly Color Grey = Color.FromBytes(70, 72, 78);

    // The state machines, shared by the props of every scenery (after the material: field initialisers run in order).
    static readonly AnimatorController TrafficLightMachine = TrafficLightController(), ArrowSignMachine = ArrowSignController(), BuildingSignMachine = BuildingSignController();

    public static void AddTo(EnvironmentController env, SceneryLook look)
    {
        var light = BuildTrafficLight(env.topEnvironment, look);
        light.Transform.LocalPosition = TrafficLightAt;
        var sign = BuildBuildingSign(env.topEnvironment, look);
        sign.Transform.LocalPosition = BuildingSignAt;
        var arrows = BuildArrowSign(env.topEnvironment, look);
        arrows.Transform.LocalPosition = ArrowSignAt;
    }

    static GameObject Root(string name, Transform parent, AnimatorController controller, Vector3 boxCentre, Vector3 boxSize)
    {
        var root = new GameObject(name, parent) { Layer = Layers.PROPS };
        root.AddComponent<Animator>().Controller = controller;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = boxCentre;
        box.Size = boxSize;
        return root;
    }

    static GameObject Part(string name, Transform parent, MeshBuilder b, Vector3 localPosition = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = b.ToMesh(name);
        go.AddComponent<MeshRenderer>().SharedMaterial = Lit;
        return go;
    }

    static AnimationClip Clip(string name, string path, AnimatedProperty property, params (float Time, Vector3 Value)[] keys) =>
        new(name, new AnimationCurve(path, property, [.. keys.Select(k => new Keyframe(k.Time, k.Value, KeyInterpolation.Smooth))]));

    static Vector3 Roll(float degrees) => new(0, 0, degrees);

    // ---- the traffic light ----

    const string LIGHT_BODY = "Body";

    static AnimatorController TrafficLightController()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        // A small sway along the road and back, and after a tap a rocking that dies down.
        c.AddState("Slight Rotation", Clip("Slight rotation", LIGHT_BODY, AnimatedProperty.LocalEulerAngles,
            (0, Vector3.Zero), (0.4f, Roll(3)), (0.9f, Roll(-2.5f)), (1.3f, Roll(1)), (1.6f, Vector3.Zero)));
        c.AddState("Tap Rotation", Clip("Tap rotation", LIGHT_BODY, AnimatedProperty.LocalEulerAngles,
            (0, Vector3.Zero), (0.2f, new Vector3(-12, 0, 4)), (0.55f, new Vector3(9, 0, -3)), (0.9f, new Vector3(-5, 0, 2)), (1.25f, new Vector3(2, 0, -1)), (1.6f, Vector3.Zero)));
        c.AddTransition(null, "Slight Rotation", TrafficLight.SLIGHT_ROTATION_TRIGGER);
        c.AddTransition(null, "Tap Rotation", TrafficLight.TAP_ROTATION_TRIGGER);
        return c;
    }

    static GameObject BuildTrafficLight(Transform parent, SceneryLook look)
    {
        var root = Root(TRAFFIC_LIGHT, parent, TrafficLightMachine, new Vector3(0, 1.25f, 0), new Vector3(0.6f, 2.5f, 0.6f));
        var light = root.AddComponent<TrafficLight>();

        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.03f, 0), 0.16f, 0.06f, 8, look.PropPost);
        b.AddCylinder(new Vector3(0, 0.85f, 0), 0.05f, 1.7f, 8, look.PropPost);
        b.AddBevelledBox(new Vector3(0, 2.05f, 0), new Vector3(0.36f, 0.92f, 0.26f), 0.05f, Color.FromBytes(40, 42, 48));
        for (int i = 0; i < 3; i++) // a visor over each lamp
            b.AddBox(new Vector3(0, 2.38f - i * 0.28f, -0.17f), new Vector3(0.3f, 0.03f, 0.1f), Color.FromBytes(30, 32, 36));
        if (look.PropSnow is { } snow) b.AddBevelledBox(new Vector3(0, 2.53f, 0), new Vector3(0.4f, 0.06f, 0.3f), 0.03f, snow);
        var body = Part(LIGHT_BODY, root.Transform, b);

        (string Name, float Y, Color Colour)[] lamps =
            [("Top", 2.33f, Color.FromBytes(250, 70, 60)), ("Middle", 2.05f, Color.FromBytes(255, 190, 40)), ("Bottom", 1.77f, Color.FromBytes(70, 220, 100))];
        var objects = new GameObject[6];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector3(0, lamps[i].Y, -0.13f);
            objects[2 * i] = Part(lamps[i].Name + " light", body.Transform, new MeshBuilder().AddSphere(Vector3.Zero, 0.1f, 8, 5, lamps[i].Colour), at);
            objects[2 * i + 1] = Part(lamps[i].Name + " light off", body.Transform, new MeshBuilder().AddSphere(Vector3.Zero, 0.1f, 8, 5, Grey), at);
            objects[2 * i + 1].SetActive(false);
        }
        (light.topColoredLight, light.topGrayLight, light.middleColoredLight, light.middleGrayLight, light.bottomColoredLight, light.bottomGrayLight) =
            (objects[0], objects[1], objects[2], objects[3], objects[4], objects[5]);
        return root;
    }

    // ---- the arrow sign ----

    const string TOP_ARROW = "Top arrow", MIDDLE_ARROW = "Middle arrow", BOTTOM_ARROW = "Bottom arrow";

    static AnimatorController ArrowSignController()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        // The bottom arrow nods up and down; the middle one swings out on its hinge like a door.
        c.AddState("Bottom Arrow", Clip("Bottom arrow", BOTTOM_ARROW, AnimatedProperty.LocalEulerAngles,
            (0, Vector3.Zero), (0.25f, Roll(14)), (0.55f, Roll(-10)), (0.85f, Roll(5)), (1.1f, Vector3.Zero)));
        c.AddState("Middle Arrow", Clip("Middle arrow", MIDDLE_ARROW, AnimatedProperty.LocalEulerAngles,
            (0, Vector3.Zero), (0.3f, new Vector3(0, -40, 0)), (0.7f, new Vector3(0, 20, 0)), (1.0f, new Vector3(0, -8, 0)), (1.3f, Vector3.Zero)));
        c.AddTransition(null, "Bottom Arrow", ArrowSign.BOTTOM_ARROW_TRIGGER);
        c.AddTransition(null, "Middle Arrow", ArrowSign.MIDDLE_ARROW_TRIGGER);
        // Four taps turn the top arrow round in quarters: right, up, left, down and right again.
        // The first and last quarters overshoot and settle; the middle ones are quick.
        string[] names = ["Top Arrow First", "Top Arrow Second", "Top Arrow Third", "Top Arrow Fourth"];
        for (int q = 0; q < 4; q++)
        {
            float from = 90 * q, to = from + 90;
            var clip = q is 0 or 3
                ? Clip(names[q], TOP_ARROW, AnimatedProperty.LocalEulerAngles, (0, Roll(from)), (0.6f, Roll(to + 12)), (0.9f, Roll(to - 4)), (1.2f, Roll(to)))
                : Clip(names[q], TOP_ARROW, AnimatedProperty.LocalEulerAngles, (0, Roll(from)), (0.5f, Roll(to + 6)), (0.7f, Roll(to)));
            c.AddState(names[q], clip);
            c.AddTransition(null, names[q], ArrowSign.TopArrowTriggers[q]);
        }
        return c;
    }

    /// <summary>An arrow board pointing along +x, its hinge at the origin.</summary>
    static MeshBuilder Arrow(float length, float offset, Color board, Color paint)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(offset + length * 0.42f, 0, 0), new Vector3(length * 0.84f, 0.22f, 0.05f), board);
        b.AddCone(new Vector3(offset + length * 0.82f, 0, 0), 0.2f, length * 0.22f, 3, board, Vector3.UnitX);
        b.AddBox(new Vector3(offset + length * 0.42f, 0, -0.03f), new Vector3(length * 0.6f, 0.06f, 0.01f), paint);
        return b;
    }

    static GameObject BuildArrowSign(Transform parent, SceneryLook look)
    {
        var root = Root(ARROW_SIGN, parent, ArrowSignMachine, new Vector3(0, 1.2f, 0), new Vector3(1.6f, 2.4f, 0.5f));
        root.AddComponent<ArrowSign>();
        var post = new MeshBuilder();
        post.AddCylinder(new Vector3(0, 0.03f, 0), 0.14f, 0.06f, 8, look.PropPost);
        post.AddCylinder(new Vector3(0, 1.1f, 0), 0.045f, 2.2f, 8, look.PropPost);
        post.AddSphere(new Vector3(0, 2.22f, 0), 0.07f, 8, 4, look.PropSnow ?? look.PropPost);
        Part("Post", root.Transform, post);
        // The top arrow turns about its middle in front of the post; the lower two hinge on the post.
        Part(TOP_ARROW, root.Transform, Arrow(0.9f, -0.45f, look.SignBoard, Color.White), new Vector3(0, 1.9f, -0.08f));
        Part(MIDDLE_ARROW, root.Transform, Arrow(0.75f, 0.04f, Color.FromBytes(250, 200, 60), Color.FromBytes(60, 50, 40)), new Vector3(0, 1.45f, 0));
        var bottom = Part(BOTTOM_ARROW, root.Transform, Arrow(0.75f, 0.04f, Color.FromBytes(240, 240, 236), look.SignBoard), new Vector3(0, 1.1f, 0));
        bottom.Transform.LocalScale = new Vector3(-1, 1, 1); // pointing the other way
        return root;
    }

    // ---- the building sign ----

    const string SIGN_BOARD = "Board";

    static AnimatorController BuildingSignController()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        // It tips backwards off its feet, bounces once on the ground and lies there.
        var fall = new AnimationClip("Has fallen", new AnimationCurve(SIGN_BOARD, AnimatedProperty.LocalEulerAngles,
            new Keyframe(0, Vector3.Zero), new Keyframe(0.15f, new Vector3(-6, 0, 0), KeyInterpolation.Smooth),
            new Keyframe(0.6f, new Vector3(90, 0, 0)), new Keyframe(0.75f, new Vector3(78, 0, 0), KeyInterpolation.Smooth), new Keyframe(0.9f, new Vector3(90, 0, 0))));
        c.AddState("Has Fallen", fall, next: "Fallen");
        c.AddState("Fallen");
        c.AddTransition("Idle", "Has Fallen", BuildingSign.HAS_FALLEN_TRIGGER);
        return c;
    }

    static GameObject BuildBuildingSign(Transform parent, SceneryLook look)
    {
        var root = Root(BUILDING_SIGN, parent, BuildingSignMachine, new Vector3(0, 0.6f, 0.3f), new Vector3(1.1f, 1.2f, 0.9f));
        root.AddComponent<BuildingSign>();
        // Pivot on the back edge of its feet, so that it falls away from the road.
        var b = new MeshBuilder();
        foreach (float x in (ReadOnlySpan<float>)[-0.36f, 0.36f])
        {
            b.AddBox(new Vector3(x, 0.03f, -0.12f), new Vector3(0.1f, 0.06f, 0.24f), look.PropPost);
            b.AddCylinder(new Vector3(x, 0.45f, -0.12f), 0.03f, 0.8f, 6, look.PropPost);
        }
        b.AddBevelledBox(new Vector3(0, 0.74f, -0.12f), new Vector3(0.96f, 0.5f, 0.06f), 0.03f, look.SignBoard);
        b.AddBox(new Vector3(0, 0.74f, -0.16f), new Vector3(0.84f, 0.38f, 0.01f), Color.FromBytes(250, 246, 232));
        // A house over three lines of lettering.
        b.AddBox(new Vector3(-0.26f, 0.72f, -0.17f), new Vector3(0.16f, 0.14f, 0.01f), look.SignBoard);
        b.AddCone(new Vector3(-0.26f, 0.79f, -0.17f), 0.13f, 0.1f, 4, Color.FromBytes(214, 96, 82));
        for (int i = 0; i < 3; i++)
            b.AddBox(new Vector3(0.12f, 0.84f - i * 0.1f, -0.17f), new Vector3(0.44f - i * 0.1f, 0.04f, 0.01f), Color.FromBytes(60, 64, 72));
        if (look.PropSnow is { } snow) b.AddBevelledBox(new Vector3(0, 1.0f, -0.12f), new Vector3(1.0f, 0.05f, 0.1f), 0.02f, snow);
        Part(SIGN_BOARD, root.Transform, b);
        return root;
    }
}
