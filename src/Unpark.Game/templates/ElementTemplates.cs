using System.Numerics;
using Unpark.Engine;

namespace Unpark.Game.Prefabs;

/// <summary>
/// Registers the car templates of the default car skin and the obstacle templates of the default
/// environment skin ("Car/&lt;type&gt;", "Obstacle/&lt;type&gt;"), and holds what they share.
/// </summary>
public static class ElementTemplates
{
    /// <summary>The shared lit material of every car and obstacle: colour comes from the vertices, flashes from per-renderer overrides.</summary>
    public static readonly Material Lit = new(Shader.Lit, "Toy lit");

    public static void Register()
    {
        CarTemplates.Register();
        ObstacleTemplates.Register();
    }

    /// <summary>A child object drawing <paramref name="mesh"/> with the shared material.</summary>
    internal static MeshRenderer Model(string name, Mesh mesh, Transform parent, Vector3 localPosition = default, float yaw = 0)
    {
        var go = new GameObject(name, parent);
        go.Layer = parent.GameObject.Layer;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Lit;
        return r;
    }

    /// <summary>An empty child object.</summary>
    internal static Transform Node(string name, Transform parent, Vector3 localPosition = default, float yaw = 0)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return go.Transform;
    }

    /// <summary>A solid box collider on <paramref name="go"/>.</summary>
    internal static BoxCollider Box(GameObject go, Vector3 center, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        return c;
    }

    /// <summary>A one-off burst of small bits flying out of a point (hits, knocks).</summary>
    internal static ParticleSystem Burst(string name, Transform parent, Vector3 localPosition, Color a, Color b, int count, float speed)
    {
        var p = new GameObject(name, parent).AddComponent<ParticleSystem>();
        p.Transform.LocalPosition = localPosition;
        p.Shape = ParticleShape.Sphere;
        p.Duration = 0.4f;
        p.Bursts.Add(new ParticleBurst(0, count));
        p.StartLifetime = new MinMax(0.25f, 0.45f);
        p.StartSpeed = new MinMax(speed * 0.6f, speed);
        p.StartSize = new MinMax(0.08f, 0.16f);
        p.EndSizeFactor = 0.2f;
        p.GravityModifier = 0.6f;
        p.Drag = 2f;
        p.StartColor = a;
        p.StartColor2 = b;
        p.MaxParticles = count;
        return p;
    }
}
