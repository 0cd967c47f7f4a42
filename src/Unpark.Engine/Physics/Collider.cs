using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// A volume that takes part in physics while it is enabled and its object is active: solid
/// colliders report contacts and stop dynamic bodies, triggers report overlaps. Sizes are in
/// the object's local units and follow its world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    // Bookkeeping of the physics world. A new id is drawn each time the collider joins, so
    // pairs remembered from an earlier life never match again.
    internal int id;
    internal Rigidbody? body;
    internal WorldShape shape;
    internal Vector3 previousCenter, sweep, broadMin, broadMax;
    internal bool hasPrevious;
    internal readonly List<Collider> near = [];

    /// <summary>A trigger reports overlaps (<see cref="Behaviour.OnTriggerEnter"/>) and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest ancestor; none for static colliders.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld.RefreshAttachments();
            return id != 0 ? body : GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>True while the collider takes part in physics (enabled, on an active object).</summary>
    public bool IsRegistered => id != 0;

    /// <summary>World-space axis-aligned bounds of the volume, from the current transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = ComputeShape();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    internal abstract WorldShape ComputeShape();

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);

    internal static Vector3 CheckFinite(Vector3 v, string member) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : throw new ArgumentException($"{member} must be finite, got {v}", member);
}

/// <summary>An oriented box collider.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center, size = Vector3.One;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = CheckFinite(value, nameof(Center)); }

    /// <summary>Full size of the box in the object's local units (1, 1, 1 by default). A zero
    /// component makes a flat box, which ray casts still hit.</summary>
    public Vector3 Size { get => size; set => size = Vector3.Abs(CheckFinite(value, nameof(Size))); }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        return WorldShape.Box(t.TransformPoint(center), t.Rotation, size * 0.5f * Vector3.Abs(t.LossyScale));
    }
}

/// <summary>A sphere collider; its radius follows the largest component of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's local space.</summary>
    public Vector3 Center { get => center; set => center = CheckFinite(value, nameof(Center)); }

    /// <summary>Radius in the object's local units (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        set => radius = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{nameof(Radius)} must be finite and not negative, got {value}", nameof(Radius));
    }

    internal override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        return WorldShape.Sphere(t.TransformPoint(center), radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}
