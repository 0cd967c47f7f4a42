using System.Numerics;

namespace Unpark.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next fixed step (scaled by 1 / mass).</summary>
    Force,
    /// <summary>Units/s², applied over the next fixed step whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, changing the velocity at once by impulse / mass.</summary>
    Impulse,
    /// <summary>Units/s, added to the velocity at once.</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object a body. A dynamic body is moved by the physics step (gravity, forces, its
/// velocity) and pushed out of solid colliders; a kinematic body moves only where code puts it.
/// Either kind makes its colliders report contacts and trigger overlaps, including when code
/// moves it by setting its transform. Rotation is not simulated.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1, drag, restitution, friction = 0.4f;
    Vector3 velocity;
    internal Vector3 force;
    internal bool registered;
    internal readonly List<Collider> colliders = [];
    // Step bookkeeping: working position, where the body ended the last step, its velocity over the step.
    internal Vector3 position, previousPosition, stepVelocity;
    internal bool hasPrevious;

    /// <summary>Kinematic bodies ignore gravity, forces and velocity, and are not pushed.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Dynamic bodies fall with <see cref="Physics.Gravity"/> when set (the default).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Kilograms, more than 0 (1 by default).</summary>
    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) && value > 0 ? value : throw new ArgumentException($"{nameof(Mass)} must be finite and positive, got {value}", nameof(Mass));
    }

    /// <summary>Linear damping per second: each step the velocity is divided by 1 + drag × step.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{nameof(Drag)} must be finite and not negative, got {value}", nameof(Drag));
    }

    /// <summary>0 (no bounce, the default) to 1 (elastic): the share of the speed into a surface kept as bounce.</summary>
    public float Restitution
    {
        get => restitution;
        set => restitution = float.IsFinite(value) && value is >= 0 and <= 1 ? value : throw new ArgumentException($"{nameof(Restitution)} must be within 0–1, got {value}", nameof(Restitution));
    }

    /// <summary>Coulomb friction coefficient against surfaces (0.4 by default); 0 slides freely.</summary>
    public float Friction
    {
        get => friction;
        set => friction = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentException($"{nameof(Friction)} must be finite and not negative, got {value}", nameof(Friction));
    }

    /// <summary>Units per second. Only dynamic bodies move by it.</summary>
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = Collider.CheckFinite(value, nameof(Velocity));
    }

    /// <summary>Pushes the body; forces accumulate until the next fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Collider.CheckFinite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: this.force += force * mass; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    internal bool IsDynamic => !IsKinematic;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) PhysicsWorld.Register(this);
        else PhysicsWorld.Unregister(this);
    }
}

/// <summary>Applies <see cref="Force"/> to the body on the same object every fixed step while enabled.</summary>
public sealed class ConstantForce : Behaviour
{
    Vector3 force;
    internal bool registered;

    /// <summary>World-space force in newtons.</summary>
    public Vector3 Force { get => force; set => force = Collider.CheckFinite(value, nameof(Force)); }

    protected internal sealed override void OnEnable() => PhysicsWorld.Register(this);
    protected internal sealed override void OnDisable() => PhysicsWorld.Unregister(this);
}
