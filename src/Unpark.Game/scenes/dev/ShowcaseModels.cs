using System.Numerics;
using Unpark.Engine;
using Unpark.Game.Gameplay;

namespace Unpark.Game.Scenes.Dev;

/// <summary>Low-poly models for the developer scenes (a car, a tree, a coin), each one merged mesh.</summary>
public static class ShowcaseModels
{
    static readonly Color Glass = Color.FromBytes(46, 58, 78);
    static readonly Color Tyre = Color.FromBytes(38, 38, 44);
    static readonly Color Hub = Color.FromBytes(200, 204, 212);

    /// <summary>The main camera of a developer scene (45° field of view) and its sun.</summary>
    public static Camera CameraAndSun(Vector3 position, Vector3 eulerAngles, float farClipPlane)
    {
        var camera = new GameObject("Main Camera") { Tag = Tags.MAIN_CAMERA };
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = eulerAngles;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45;
        cam.FarClipPlane = farClipPlane;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55, 62, 0);
        sun.AddComponent<Light>().Shadows = LightShadows.Soft;
        return cam;
    }

    /// <summary>A chunky car <paramref name="length"/> units long (along +z), about 1.1 wide, with cabin, glass, wheels and lights.</summary>
    public static Mesh Car(Color body, float length = 2f)
    {
        var b = new MeshBuilder();
        float half = length * 0.5f;
        var roof = Color.Lerp(body, Color.White, 0.25f);
        b.AddBevelledBox(new Vector3(0, 0.42f, 0), new Vector3(1.1f, 0.46f, length * 0.96f), 0.1f, body);
        b.AddBevelledBox(new Vector3(0, 0.82f, -half * 0.12f), new Vector3(0.92f, 0.38f, length * 0.5f), 0.08f, roof);
        // glass band just inside the cabin's sides
        b.AddBox(new Vector3(0, 0.8f, -half * 0.12f), new Vector3(0.95f, 0.22f, length * 0.44f), Glass);
        b.AddBox(new Vector3(0, 0.8f, -half * 0.12f), new Vector3(0.8f, 0.22f, length * 0.53f), Glass);
        foreach (float x in (float[])[-0.33f, 0.33f])
        {
            b.AddBox(new Vector3(x, 0.48f, half * 0.965f), new Vector3(0.22f, 0.1f, 0.04f), Color.FromBytes(255, 244, 190));
            b.AddBox(new Vector3(x, 0.48f, -half * 0.965f), new Vector3(0.22f, 0.1f, 0.04f), Color.FromBytes(220, 40, 40));
        }
        foreach (float x in (float[])[-0.5f, 0.5f])
            foreach (float z in (float[])[-half * 0.62f, half * 0.62f])
            {
                b.AddCylinder(new Vector3(x, 0.24f, z), 0.24f, 0.2f, 10, Tyre, Vector3.UnitX);
                b.AddDisc(new Vector3(x * 1.21f, 0.24f, z), 0.11f, 8, Hub, new Vector3(MathF.Sign(x), 0, 0));
            }
        return b.ToMesh("Car");
    }

    public static Mesh Tree(Color leaves)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0.35f, 0), 0.12f, 0.7f, 6, Color.FromBytes(130, 90, 60));
        b.AddCone(new Vector3(0, 0.55f, 0), 0.7f, 1.1f, 8, leaves);
        b.AddCone(new Vector3(0, 1.15f, 0), 0.5f, 0.9f, 8, Color.Lerp(leaves, Color.White, 0.12f));
        return b.ToMesh("Tree");
    }

    /// <summary>A gold coin standing on its edge (faces along ±z), radius 0.35.</summary>
    public static Mesh Coin()
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, 0.35f, 0.08f, 12, Color.FromBytes(240, 180, 40), Vector3.UnitZ, Color.FromBytes(255, 214, 80));
        return b.ToMesh("Coin");
    }

    /// <summary>A scene object with a mesh renderer (a lit shared material unless given).</summary>
    public static MeshRenderer Place(string name, Mesh mesh, Vector3 position, float yaw = 0, Material? material = null, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? Lit;
        return r;
    }

    /// <summary>The shared lit material of vertex-coloured models.</summary>
    public static readonly Material Lit = new(Shader.Lit, "Lit");
}
