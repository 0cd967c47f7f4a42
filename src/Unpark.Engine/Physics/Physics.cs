using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// Scene queries and settings of the physics world. Layer masks are int bit masks: layer n is
/// <c>1 &lt;&lt; n</c>. Queries read the colliders' current transforms, so they see objects
/// moved since the last fixed step; only registered colliders (enabled, on active objects)
/// are found.
/// </summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = ~0;

    // Before the fields set from them: static fields are set in the order they are written.
    internal static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    internal const float DefaultBounceThreshold = 1f;

    /// <summary>Acceleration of dynamic bodies that use gravity, units/s².</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Speeds into a surface below this (units/s) do not bounce, so resting bodies settle.</summary>
    public static float BounceThreshold { get; set; } = DefaultBounceThreshold;

    // ignored[a] has bit b set when layers a and b do not interact.
    static readonly uint[] ignored = new uint[32];

    static Physics() => ProcessState.OnReset(Reset);

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other
    /// and report nothing (or interact again when <paramref name="ignore"/> is false).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore) { ignored[a] |= 1u << b; ignored[b] |= 1u << a; }
        else { ignored[a] &= ~(1u << b); ignored[b] &= ~(1u << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return !LayersInteract(a, b);
    }

    internal static bool LayersInteract(int a, int b) => (ignored[a] & (1u << b)) == 0;

    static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(name, layer, "layers are 0–31");
    }

    static bool Wanted(Collider c, int layerMask, bool includeTriggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (includeTriggers || !c.IsTrigger);

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray enters within
    /// <paramref name="maxDistance"/> units. Colliders that contain the ray's origin are not hit.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        var dir = ray.Direction;
        if (dir.LengthSquared() < 1e-12f || !(maxDistance >= 0)) return false;
        var list = PhysicsWorld.Colliders;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Wanted(c, layerMask, includeTriggers)) continue;
            var shape = c.ComputeShape();
            if (!Shapes.Raycast(shape, ray.Origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            best = d;
            found = true;
            hit = new RaycastHit(c, ray.Origin + dir * d, n, d);
        }
        return found;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders on
    /// <paramref name="layerMask"/> that overlap the box, and returns how many. Surfaces that
    /// only touch do not count.
    /// </summary>
    /// <param name="halfExtents">Half the box's size along its own axes.</param>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        var box = WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents);
        var list = PhysicsWorld.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Wanted(c, layerMask, includeTriggers) && Shapes.Overlap(c.ComputeShape(), box)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the box (see <see cref="OverlapBox"/>).</summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = true)
    {
        var box = WorldShape.Box(center, Quaternion.Normalize(rotation), halfExtents);
        var list = PhysicsWorld.Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Wanted(c, layerMask, includeTriggers) && Shapes.Overlap(c.ComputeShape(), box)) return true;
        }
        return false;
    }

    static void Reset()
    {
        Array.Clear(ignored);
        Gravity = DefaultGravity;
        BounceThreshold = DefaultBounceThreshold;
    }
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    /// <summary>World point where the ray enters the collider.</summary>
    public Vector3 Point { get; } = point;
    /// <summary>Unit surface normal at <see cref="Point"/>, facing the ray's origin side.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>Units from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; } = distance;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>
/// A contact as one of its two objects sees it: everything is about the other side. The
/// engine reuses these objects; keep the values, not the instance, past the callback.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public int Layer => Collider.GameObject.Layer;
    public string Tag => Collider.GameObject.Tag;

    /// <summary>A world point between the two surfaces where they touched first this step.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Unit normal pointing from the other collider towards this object.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Velocity of the other body relative to this one when they met, units/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
