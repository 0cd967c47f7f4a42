using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;
using Unpark.Game.Presentation;

namespace Unpark.Game.Prefabs;

/// <summary>
/// The coin of the win's rain: a gold disc with a raised rim and a star stamped on both faces,
/// on a bouncy dynamic sphere that ignores other coins, the cars and the world-space buttons.
/// </summary>
public static class CoinTemplate
{
    public const string TEMPLATE = "Coins/Coin";
    /// <summary>Units of the disc's radius and thickness, and of the collider's radius.</summary>
    public const float RADIUS = 0.32f, THICKNESS = 0.09f, COLLIDER_RADIUS = 0.2f;

    static readonly Color Gold = Color.FromBytes(255, 198, 36);
    static readonly Color Rim = Color.FromBytes(232, 150, 18);
    static readonly Color Face = Color.FromBytes(255, 214, 70);
    static readonly Color Stamp = Color.FromBytes(255, 236, 140);

    static Mesh? mesh;
    static readonly Material Material = new(Shader.Lit, "Coin");

    /// <summary>Registers the template (again, harmlessly) and returns it.</summary>
    public static Template Register() => Templates.Register(TEMPLATE, Build);

    /// <summary>The layers the coins do not touch: each other, cars, obstacles and world-space buttons.</summary>
    public static void IgnoreCollisions()
    {
        Physics.IgnoreLayerCollision(Layers.COINS, Layers.COINS);
        Physics.IgnoreLayerCollision(Layers.COINS, Layers.CARS);
        Physics.IgnoreLayerCollision(Layers.COINS, Layers.OBSTACLES);
        Physics.IgnoreLayerCollision(Layers.COINS, Layers.WORLD_BUTTONS);
    }

    static GameObject Build()
    {
        // One object without children: deactivating it when gathered then copies no child list.
        var root = new GameObject("Coin") { Layer = Layers.COINS };
        root.AddComponent<MeshFilter>().SharedMesh = mesh ??= BuildMesh();
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = Material;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1;
        body.Restitution = 0.45f;
        body.Friction = 0.3f;
        root.AddComponent<SphereCollider>().Radius = COLLIDER_RADIUS;
        var force = root.AddComponent<ConstantForce>();
        var coin = root.AddComponent<Coin>();
        coin.coinRigidbody = body;
        coin.coinConstantForce = force;
        return root;
    }

    /// <summary>The disc lies in the x–z plane: the edge, the rim ring on each face, a slightly sunk face and a star on it.</summary>
    static Mesh BuildMesh()
    {
        const int Slices = 28;
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, RADIUS, THICKNESS, Slices, Rim, capColor: Gold);
        float h = THICKNESS * 0.5f;
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = new Vector3(0, side, 0);
            b.AddDisc(new Vector3(0, side * (h + 0.002f), 0), RADIUS * 0.78f, Slices, Face, n);
            AddStar(b, new Vector3(0, side * (h + 0.004f), 0), RADIUS * 0.5f, RADIUS * 0.22f, n, Stamp);
        }
        return b.ToMesh("Coin");
    }

    static void AddStar(MeshBuilder b, Vector3 centre, float outer, float inner, Vector3 normal, Color color)
    {
        for (int i = 0; i < 10; i++)
        {
            float a0 = i * MathF.PI / 5, a1 = (i + 1) * MathF.PI / 5;
            float r0 = i % 2 == 0 ? outer : inner, r1 = i % 2 == 0 ? inner : outer;
            var p0 = centre + new Vector3(MathF.Sin(a0) * r0, 0, MathF.Cos(a0) * r0);
            var p1 = centre + new Vector3(MathF.Sin(a1) * r1, 0, MathF.Cos(a1) * r1);
            b.AddTriangle(centre, p0, p1, normal, color);
        }
    }
}
