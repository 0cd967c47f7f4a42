using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The cars, one template per car type and car skin: a hatchback two cells long, an estate of
/// three and a bus of four, each one merged low-poly mesh on a body part that tilts, with a
/// kinematic body so that contacts are reported while the car is moved by position. Every skin
/// shares the build: its <see cref="CarStyle"/> gives the paints (each built car takes the next)
/// and the parts it adds; the footprint, collider, body part, particles and driving settings are
/// the same in every skin.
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
    /// <summary>WIDTH of every car's body, units.</summary>
    internal const float WIDTH = 0.8f;

    /// <summary>The default skin's look: bright paints, roofs a shade lighter.</summary>
    public static readonly CarStyle Classic = new()
    {
        Skin = "classic",
        Paints =
        [
            Color.FromBytes(236, 72, 62), Color.FromBytes(255, 198, 40), Color.FromBytes(58, 140, 240),
            Color.FromBytes(60, 196, 186), Color.FromBytes(255, 138, 48), Color.FromBytes(150, 108, 232),
            Color.FromBytes(255, 104, 150), Color.FromBytes(112, 200, 78),
        ],
    };

    /// <summary>Every car skin, the default first.</summary>
    public static readonly CarStyle[] Styles = [Classic, .. CarSkins.Styles];

    static readonly Dictionary<(CarStyle, int, int), Mesh> meshes = [];

    // Each skin counts the cars it built; a new run paints from its first paint again.
    static CarTemplates() => ProcessState.OnReset(static () => { foreach (var style in Styles) style.built = 0; });

    /// <summary>The default skin's template of a car type.</summary>
    public static string TemplateName(string typeName) => "Car/" + typeName;

    /// <summary>The template of a car type in the car skin <paramref name="skin"/>; the default skin keeps its own names.</summary>
    public static string TemplateName(string skin, string typeName) => skin == Classic.Skin ? TemplateName(typeName) : $"CarSkin/{skin}/{typeName}";

    public static void Register()
    {
        foreach (var style in Styles)
            foreach (var m in Models)
            {
                var (model, s) = (m, style);
                Templates.Register(TemplateName(style.Skin, m.TypeName), () => Build(model, s));
            }
    }

    static GameObject Build(Model model, CarStyle style)
    {
        int colour = style.built++ % style.Paints.Length;
        float length = model.Length;
        var root = new GameObject("Car " + model.TypeName) { Layer = Layers.CARS };
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        ElementTemplates.Box(root, new Vector3(0, 0.45f, 0), new Vector3(WIDTH, 0.7f, length - 2 * COLLIDER_INSET));

        // The part rests at local yaw 90°, so its mesh is built with the car's front along −x.
        var part = ElementTemplates.Node("Body", root.Transform, yaw: 90);
        var renderer = ElementTemplates.Model("Model", MeshFor(style, model.Length, colour), part);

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

    /// <summary>The merged mesh of a default-skin car <paramref name="cells"/> long in paint <paramref name="colour"/>, made once.</summary>
    public static Mesh MeshFor(int cells, int colour) => MeshFor(Classic, cells, colour);

    /// <summary>The merged mesh of a car <paramref name="cells"/> long in <paramref name="style"/>'s paint <paramref name="colour"/>, made once.</summary>
    public static Mesh MeshFor(CarStyle style, int cells, int colour)
    {
        // A worker may build them ahead of the scene (see GamePreload).
        lock (meshes) return MeshForLocked(style, cells, colour);
    }

    static Mesh MeshForLocked(CarStyle style, int cells, int colour)
    {
        colour %= style.Paints.Length;
        if (meshes.TryGetValue((style, cells, colour), out var mesh)) return mesh;
        var b = new MeshBuilder();
        b.At(Vector3.Zero, new Vector3(0, -90, 0));
        var paint = style.Paints[colour];
        var shape = cells >= 4 ? AddBus(b, style, cells - 0.16f, paint) : AddCar(b, style, cells - 0.16f, paint, estate: cells == 3);
        style.Extras?.Invoke(b, shape with { Colour = colour });
        mesh = b.ToMesh(style == Classic ? $"Car {cells} {colour}" : $"Car {style.Skin} {cells} {colour}");
        meshes[(style, cells, colour)] = mesh;
        return mesh;
    }

    /// <summary>A chunky car along +z: body, cabin with a glass band, lights, bumpers and four wheels.</summary>
    static CarShape AddCar(MeshBuilder b, CarStyle style, float length, Color paint, bool estate)
    {
        float half = length * 0.5f;
        var roof = style.Roof ?? Color.Lerp(paint, Color.White, 0.28f);
        b.AddBevelledBox(new Vector3(0, 0.36f, 0), new Vector3(WIDTH, 0.34f, length), 0.09f, paint);
        float cabinLength = estate ? length * 0.56f : length * 0.5f;
        float cabinZ = estate ? -half * 0.16f : -half * 0.08f;
        b.AddBevelledBox(new Vector3(0, 0.68f, cabinZ), new Vector3(WIDTH * 0.86f, 0.32f, cabinLength), 0.08f, roof);
        // Side windows just outside the cabin's flanks, the screens just beyond its ends.
        b.AddBox(new Vector3(0, 0.68f, cabinZ), new Vector3(WIDTH * 0.885f, 0.17f, cabinLength * 0.82f), style.Glass);
        b.AddBox(new Vector3(0, 0.68f, cabinZ), new Vector3(WIDTH * 0.72f, 0.17f, cabinLength * 1.03f), style.Glass);
        if (estate) b.AddBox(new Vector3(0, 0.86f, cabinZ), new Vector3(WIDTH * 0.6f, 0.05f, cabinLength * 0.7f), Color.Lerp(style.Roof is null ? paint : roof, Color.Black, 0.25f));
        AddEnds(b, style, half, 0.36f);
        float axle = half - (estate ? 0.48f : 0.42f);
        AddWheels(b, style, axle, -axle);
        return new CarShape(length, Bus: false, estate, cabinZ, cabinLength, RoofTop: 0.84f, paint, 0);
    }

    /// <summary>A bus along +z: tall body, a window band round it, a white roof and its wheels.</summary>
    static CarShape AddBus(MeshBuilder b, CarStyle style, float length, Color paint)
    {
        float half = length * 0.5f;
        var roof = style.Roof ?? Color.Lerp(paint, Color.White, 0.3f);
        b.AddBevelledBox(new Vector3(0, 0.52f, 0), new Vector3(WIDTH, 0.66f, length), 0.1f, paint);
        b.AddBevelledBox(new Vector3(0, 0.9f, 0), new Vector3(WIDTH * 0.94f, 0.12f, length * 0.96f), 0.05f, roof);
        // Roof hatches, so that the bus reads as one from above.
        foreach (float z in (float[])[-half * 0.5f, half * 0.3f])
            b.AddBox(new Vector3(0, 0.97f, z), new Vector3(WIDTH * 0.45f, 0.03f, 0.4f), Color.Lerp(style.Roof is null ? paint : roof, Color.Black, 0.2f));
        b.AddBox(new Vector3(0, 0.64f, -0.05f), new Vector3(WIDTH * 1.02f, 0.22f, length * 0.84f), style.Glass);
        b.AddBox(new Vector3(0, 0.64f, half - 0.1f), new Vector3(WIDTH * 0.8f, 0.24f, 0.22f), style.Glass);
        b.AddBox(new Vector3(0, 0.38f, 0), new Vector3(WIDTH * 1.02f, 0.05f, length * 0.9f), style.Stripe);
        AddEnds(b, style, half, 0.34f);
        AddWheels(b, style, half - 0.55f, -(half - 0.62f));
        return new CarShape(length, Bus: true, Estate: false, CabinZ: 0, CabinLength: length * 0.96f, RoofTop: 0.96f, paint, 0);
    }

    static void AddEnds(MeshBuilder b, CarStyle style, float half, float y)
    {
        foreach (float x in (float[])[-0.26f, 0.26f])
        {
            if (style.RoundLamps)
            {
                b.AddCylinder(new Vector3(x, y + 0.05f, half - 0.005f), 0.065f, 0.04f, 10, style.HeadLight, Vector3.UnitZ);
                b.AddCylinder(new Vector3(x, y + 0.05f, -half + 0.005f), 0.06f, 0.04f, 10, style.TailLight, Vector3.UnitZ);
                continue;
            }
            b.AddBox(new Vector3(x, y + 0.05f, half - 0.005f), new Vector3(0.18f, 0.09f, 0.04f), style.HeadLight);
            b.AddBox(new Vector3(x, y + 0.05f, -half + 0.005f), new Vector3(0.16f, 0.08f, 0.04f), style.TailLight);
        }
        b.AddBox(new Vector3(0, y - 0.12f, half - 0.01f), new Vector3(WIDTH * 0.9f, 0.07f, 0.06f), style.Bumper);
        b.AddBox(new Vector3(0, y - 0.12f, -half + 0.01f), new Vector3(WIDTH * 0.9f, 0.07f, 0.06f), style.Bumper);
    }

    static void AddWheels(MeshBuilder b, CarStyle style, float front, float rear)
    {
        foreach (float x in (float[])[-WIDTH * 0.47f, WIDTH * 0.47f])
            foreach (float z in (float[])[front, rear])
            {
                b.AddCylinder(new Vector3(x, 0.17f, z), 0.17f, 0.14f, 10, style.Tyre, Vector3.UnitX);
                b.AddDisc(new Vector3(x * 1.16f, 0.17f, z), 0.08f, 8, style.Hub, new Vector3(MathF.Sign(x), 0, 0));
            }
    }
}

/// <summary>Where a built car's parts lie (units, front along +z), for the parts a skin adds.</summary>
public readonly record struct CarShape(float Length, bool Bus, bool Estate, float CabinZ, float CabinLength, float RoofTop, Color Paint, int Colour)
{
    public float Half => Length * 0.5f;
}

/// <summary>A car skin's look: the paints its cars take in turn, the colours of their parts and what it adds to every model.</summary>
public sealed class CarStyle
{
    public required string Skin { get; init; }
    public required Color[] Paints { get; init; }
    /// <summary>The roof's colour; by default a lighter shade of the paint.</summary>
    public Color? Roof { get; init; }
    public Color Glass { get; init; } = Color.FromBytes(52, 66, 92);
    public Color Tyre { get; init; } = Color.FromBytes(40, 40, 46);
    public Color Hub { get; init; } = Color.FromBytes(214, 218, 226);
    public Color HeadLight { get; init; } = Color.FromBytes(255, 246, 196);
    public Color TailLight { get; init; } = Color.FromBytes(214, 36, 44);
    public Color Bumper { get; init; } = Color.FromBytes(70, 72, 82);
    /// <summary>The band along the bus's flanks under its windows.</summary>
    public Color Stripe { get; init; } = Color.FromBytes(250, 250, 245);
    public bool RoundLamps { get; init; }
    /// <summary>Parts added to every model after the common ones, in the model's frame.</summary>
    public Action<MeshBuilder, CarShape>? Extras { get; init; }

    /// <summary>Cars built so far in this skin: each takes the next paint.</summary>
    internal int built;

    public override string ToString() => "car skin " + Skin;
}
