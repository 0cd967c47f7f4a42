using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The cars of the default skin, one template per car type: a hatchback two cells long, an
/// estate of three and a bus of four, each one merged low-poly mesh on a body part that tilts,
/// with a kinematic body so that contacts are reported while the car is moved by position.
/// Each built car takes the next colour of a bright palette.
/// </summary>
public static class CarTemplates
{
    /// <summary>What the three models look like and how they drive.</summary>
    public readonly record struct Model(string TypeName, int Length, float Acceleration, float MaxSpeed);

    /// <summary>
    /// Speeds in units/s and accelerations in units/s². A short car crosses a 9-cell lot in about
    /// 0.63 s (0.3 s to reach its top speed of 18, then 0.35 s more); the bus is a little heavier.
    /// </summary>
    public static readonly Model[] Models =
    [
        new("car2", 2, 60f, 18f),
        new("car3", 3, 56f, 17.5f),
        new("car4", 4, 48f, 16f),
    ];

    /// <summary>Gap kept between a car's collider and the edges of its cells, units, at each end and side.</summary>
    public const float COLLIDER_INSET = 0.05f;
    const float Width = 0.8f;

    static readonly Color[] Palette =
    [
        Color.FromBytes(236, 72, 62), Color.FromBytes(255, 198, 40), Color.FromBytes(58, 140, 240),
        Color.FromBytes(60, 196, 186), Color.FromBytes(255, 138, 48), Color.FromBytes(150, 108, 232),
        Color.FromBytes(255, 104, 150), Color.FromBytes(112, 200, 78),
    ];
    static readonly Color Glass = Color.FromBytes(52, 66, 92);
    static readonly Color Tyre = Color.FromBytes(40, 40, 46);
    static readonly Color Hub = Color.FromBytes(214, 218, 226);
    static readonly Color HeadLight = Color.FromBytes(255, 246, 196);
    static readonly Color TailLight = Color.FromBytes(214, 36, 44);
    static readonly Color Bumper = Color.FromBytes(70, 72, 82);

    static readonly Dictionary<(int, int), Mesh> meshes = [];
    static int built;

    static CarTemplates() => ProcessState.OnReset(static () => built = 0);

    public static string TemplateName(string typeName) => "Car/" + typeName;

    public static void Register()
    {
        foreach (var m in Models)
        {
            var model = m;
            Templates.Register(TemplateName(m.TypeName), () => Build(model));
        }
    }

    static GameObject Build(Model model)
    {
        int colour = built++ % Palette.Length;
        float length = model.Length;
        var root = new GameObject("Car " + model.TypeName) { Layer = Layers.CARS };
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        ElementTemplates.Box(root, new Vector3(0, 0.45f, 0), new Vector3(Width, 0.7f, length - 2 * COLLIDER_INSET));

        // The part rests at local yaw 90°, so its mesh is built with the car's front along −x.
        var part = ElementTemplates.Node("Body", root.Transform, yaw: 90);
        var renderer = ElementTemplates.Model("Model", MeshFor(model.Length, colour), part);

        var exhaust = new GameObject("Exhaust", root.Transform).AddComponent<ParticleSystem>();
        exhaust.Transform.LocalPosition = new Vector3(0.24f, 0.2f, -length * 0.5f);
        exhaust.Transform.LocalEulerAngles = new Vector3(-15, 180, 0);
        exhaust.Looping = true;
        exhaust.RateOverTime = 22;
        exhaust.StartLifetime = new MinMax(0.35f, 0.6f);
        exhaust.StartSpeed = new MinMax(0.8f, 1.4f);
        exhaust.StartSize = new MinMax(0.14f, 0.24f);
        exhaust.EndSizeFactor = 2.2f;
        exhaust.ShapeAngle = 18;
        exhaust.StartColor = new Color(0.92f, 0.92f, 0.95f, 0.8f);
        exhaust.GravityModifier = -0.08f;
        exhaust.MaxParticles = 24;

        var hit = ElementTemplates.Burst("Hit", root.Transform, new Vector3(0, 0.45f, length * 0.5f),
            Color.FromBytes(255, 236, 120), Color.White, 14, 3.2f);

        var car = root.AddComponent<MovableController>();
        car.acceleration = model.Acceleration;
        car.maxSpeed = model.MaxSpeed;
        car.movableRenderer = renderer;
        car.collidablePart = part;
        car.exhaustParticle = exhaust;
        car.hitParticle = hit;
        car.hitSFX = SoundBank.CarHit;
        return root;
    }

    /// <summary>The merged mesh of a car <paramref name="cells"/> long in palette colour <paramref name="colour"/>, made once.</summary>
    public static Mesh MeshFor(int cells, int colour)
    {
        if (meshes.TryGetValue((cells, colour), out var mesh)) return mesh;
        var b = new MeshBuilder();
        b.At(Vector3.Zero, new Vector3(0, -90, 0));
        var paint = Palette[colour % Palette.Length];
        if (cells >= 4) AddBus(b, cells - 0.16f, paint);
        else AddCar(b, cells - 0.16f, paint, estate: cells == 3);
        mesh = b.ToMesh($"Car {cells} {colour}");
        meshes[(cells, colour)] = mesh;
        return mesh;
    }

    /// <summary>A chunky car along +z: body, cabin with a glass band, lights, bumpers and four wheels.</summary>
    static void AddCar(MeshBuilder b, float length, Color paint, bool estate)
    {
        float half = length * 0.5f;
        var roof = Color.Lerp(paint, Color.White, 0.28f);
        b.AddBevelledBox(new Vector3(0, 0.36f, 0), new Vector3(Width, 0.34f, length), 0.09f, paint);
        float cabinLength = estate ? length * 0.56f : length * 0.5f;
        float cabinZ = estate ? -half * 0.16f : -half * 0.08f;
        b.AddBevelledBox(new Vector3(0, 0.68f, cabinZ), new Vector3(Width * 0.86f, 0.32f, cabinLength), 0.08f, roof);
        // Side windows just outside the cabin's flanks, the screens just beyond its ends.
        b.AddBox(new Vector3(0, 0.68f, cabinZ), new Vector3(Width * 0.885f, 0.17f, cabinLength * 0.82f), Glass);
        b.AddBox(new Vector3(0, 0.68f, cabinZ), new Vector3(Width * 0.72f, 0.17f, cabinLength * 1.03f), Glass);
        if (estate) b.AddBox(new Vector3(0, 0.86f, cabinZ), new Vector3(Width * 0.6f, 0.05f, cabinLength * 0.7f), Color.Lerp(paint, Color.Black, 0.25f));
        AddEnds(b, half, 0.36f);
        float axle = half - (estate ? 0.48f : 0.42f);
        AddWheels(b, axle, -axle);
    }

    /// <summary>A bus along +z: tall body, a window band round it, a white roof and its wheels.</summary>
    static void AddBus(MeshBuilder b, float length, Color paint)
    {
        float half = length * 0.5f;
        b.AddBevelledBox(new Vector3(0, 0.52f, 0), new Vector3(Width, 0.66f, length), 0.1f, paint);
        b.AddBevelledBox(new Vector3(0, 0.9f, 0), new Vector3(Width * 0.94f, 0.12f, length * 0.96f), 0.05f, Color.Lerp(paint, Color.White, 0.3f));
        // Roof hatches, so that the bus reads as one from above.
        foreach (float z in (float[])[-half * 0.5f, half * 0.3f])
            b.AddBox(new Vector3(0, 0.97f, z), new Vector3(Width * 0.45f, 0.03f, 0.4f), Color.Lerp(paint, Color.Black, 0.2f));
        b.AddBox(new Vector3(0, 0.64f, -0.05f), new Vector3(Width * 1.02f, 0.22f, length * 0.84f), Glass);
        b.AddBox(new Vector3(0, 0.64f, half - 0.1f), new Vector3(Width * 0.8f, 0.24f, 0.22f), Glass);
        b.AddBox(new Vector3(0, 0.38f, 0), new Vector3(Width * 1.02f, 0.05f, length * 0.9f), Color.FromBytes(250, 250, 245));
        AddEnds(b, half, 0.34f);
        AddWheels(b, half - 0.55f, -(half - 0.62f));
    }

    static void AddEnds(MeshBuilder b, float half, float y)
    {
        foreach (float x in (float[])[-0.26f, 0.26f])
        {
            b.AddBox(new Vector3(x, y + 0.05f, half - 0.005f), new Vector3(0.18f, 0.09f, 0.04f), HeadLight);
            b.AddBox(new Vector3(x, y + 0.05f, -half + 0.005f), new Vector3(0.16f, 0.08f, 0.04f), TailLight);
        }
        b.AddBox(new Vector3(0, y - 0.12f, half - 0.01f), new Vector3(Width * 0.9f, 0.07f, 0.06f), Bumper);
        b.AddBox(new Vector3(0, y - 0.12f, -half + 0.01f), new Vector3(Width * 0.9f, 0.07f, 0.06f), Bumper);
    }

    static void AddWheels(MeshBuilder b, float front, float rear)
    {
        foreach (float x in (float[])[-Width * 0.47f, Width * 0.47f])
            foreach (float z in (float[])[front, rear])
            {
                b.AddCylinder(new Vector3(x, 0.17f, z), 0.17f, 0.14f, 10, Tyre, Vector3.UnitX);
                b.AddDisc(new Vector3(x * 1.16f, 0.17f, z), 0.08f, 8, Hub, new Vector3(MathF.Sign(x), 0, 0));
            }
    }
}
