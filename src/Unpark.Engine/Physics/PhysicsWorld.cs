namespace Unpark.Engine;

/// <summary>STUB: the physics step; the physics work replaces this file.</summary>
internal static class PhysicsWorld
{
    /// <summary>Integrate, resolve, then report new contacts and trigger overlaps.</summary>
    internal static void Step(float dt) { }
    internal static void Reset() { }
}

/// <summary>STUB: a collider (the physics work fills it in).</summary>
public abstract class Collider : Behaviour
{
}

/// <summary>STUB: what a contact callback receives.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
}
