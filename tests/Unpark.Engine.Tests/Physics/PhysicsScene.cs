/*
 * Provides the base class and helper components for physics tests. Box and Sphere both go through
 * Make, which builds an object with an optional body and a Reporter linked to the scene; stepping
 * the host then fills Journal and Contacts through those reporters. xUnit creates a new instance
 * of the test class for each test case and disposes it afterwards, so each case has its own host
 * and empty lists.
 */
using System.Numerics;

namespace Unpark.Engine.Tests.PhysicsTests;

/// <summary>Writes every contact and trigger entry it gets into the scene's journal as "self&gt;other" or "self~other".</summary>
public sealed class Reporter : Behaviour
{
    /// <summary>
    /// Must be set before the first report, as both handlers write to it unchecked; Make does so,
    /// and tests that add a Reporter by hand have to as well.
    /// </summary>
    public PhysicsScene Scene = null!;
    public Action<Collision>? OnContact;
    public Action<Collider>? OnTrigger;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Recorded before the callback runs, so the entry stays even when the callback throws or
        // destroys objects.
        Scene.Journal.Add($"{Name}>{collision.GameObject.Name}");
        Scene.Contacts.Add((Name, collision.GameObject.Name, collision.Layer, collision.Tag, collision.Point, collision.Normal, collision.RelativeVelocity));
        OnContact?.Invoke(collision);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Scene.Journal.Add($"{Name}~{other.GameObject.Name}");
        OnTrigger?.Invoke(other);
    }
}

/// <summary>Sets its object's position every fixed step, the way the game drives cars.</summary>
public sealed class PositionDriver : Behaviour
{
    /// <summary>
    /// Read again on each fixed step, so a test can reverse or change the motion midway. A value of
    /// 0.1 amounts to 5 units/s.
    /// </summary>
    public Vector3 PerStep;
    protected internal override void FixedUpdate() => Transform.Position += PerStep;
}

public enum BodyKind { None, Kinematic, Dynamic }

/// <summary>
/// A headless engine whose frames are exactly one fixed step long, with helpers that build
/// colliders and bodies and a journal of the reports they get.
/// </summary>
public abstract class PhysicsScene : IDisposable
{
    protected HeadlessHost Host { get; } = new(new HostOptions { FrameDelta = 0.02 });
    public readonly List<string> Journal = [];
    /// <summary>
    /// Holds contacts only; trigger entries go to the journal alone, so indexes in the two lists
    /// match only while no trigger has reported.
    /// </summary>
    public readonly List<(string Self, string Other, int Layer, string Tag, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)> Contacts = [];

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, BodyKind body = BodyKind.None, bool trigger = false, string tag = "Untagged", bool report = true) =>
        Make<BoxCollider>(name, position, layer, body, trigger, tag, report, c => c.Size = size);

    protected SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, BodyKind body = BodyKind.None, bool trigger = false, string tag = "Untagged", bool report = true) =>
        Make<SphereCollider>(name, position, layer, body, trigger, tag, report, c => c.Radius = radius);

    /// <summary>
    /// The order of calls decides the order in which colliders join and thus the order of expected
    /// reports. Size or radius is set through the shape callback because T is known here only as a
    /// Collider. Shape and trigger flag follow the adding of the collider, but still precede the
    /// next step.
    /// </summary>
    T Make<T>(string name, Vector3 position, int layer, BodyKind body, bool trigger, string tag, bool report, Action<T> shape) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer, Tag = tag };
        go.Transform.Position = position;
        if (body != BodyKind.None)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = body == BodyKind.Kinematic;
            rb.UseGravity = false;
        }
        if (report) go.AddComponent<Reporter>().Scene = this;
        var c = go.AddComponent<T>();
        shape(c);
        c.IsTrigger = trigger;
        return c;
    }

    protected static PositionDriver Drive(Component c, Vector3 perStep)
    {
        var d = c.GameObject.AddComponent<PositionDriver>();
        d.PerStep = perStep;
        return d;
    }
}
