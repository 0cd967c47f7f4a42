using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// The physics step. Each fixed step:
/// <list type="number">
/// <item>dynamic bodies take gravity, forces and drag into their velocity and move by it in
/// sub-steps short enough not to skip through anything, each sub-step pushing them out of the
/// solid colliders they entered (bounce with restitution, Coulomb friction);</item>
/// <item>every pair of colliders that may interact is tested along the straight path each
/// body took since the last step, so bodies moved by setting their transform still meet what
/// they passed;</item>
/// <item>pairs that touch now and did not touch at the last step are reported: contact entry
/// for two solid colliders, trigger entry when either is a trigger, to both sides.</item>
/// </list>
/// A pair may interact when at least one of the two colliders belongs to a body (dynamic or
/// kinematic), they do not belong to the same body and their layers interact. Reports are
/// collected first and delivered after the step, to every awoken behaviour (enabled or not)
/// on the collider's object and on its body's object; a side that left the world meanwhile
/// (deactivated, disabled, destroyed) is skipped.
/// </summary>
internal static class PhysicsWorld
{
    struct Contact
    {
        public Collider A, B;
        public int IdA, IdB;
        public bool Trigger;
        public Vector3 Point, Normal, RelativeVelocity; // normal from B to A; velocity of B relative to A
    }

    const float MinSweepStep = 0.02f;
    const int MaxSubsteps = 32, MaxSweepSamples = 64;

    static readonly List<Collider> colliders = [];
    static readonly List<Rigidbody> bodies = [];
    static readonly List<ConstantForce> constantForces = [];
    static readonly List<(Collider, Collider)> pairs = [];
    static readonly List<Contact> contacts = [];
    static readonly List<Collision> collisionPool = [];
    static readonly List<Behaviour> receivers = [];
    // Sized for a busy lot so that steady play never grows them.
    static HashSet<long> touching = new(1024), touchingNow = new(1024);
    static int[] order = [];
    static int orderCount, collisionsUsed, nextId;
    static bool attachmentsDirty, orderDirty;
    static Collision? deliveredCollision;
    static Collider? deliveredOther;

    static PhysicsWorld() => ProcessState.OnReset(Reset);

    /// <summary>Every collider that takes part, in the order they joined.</summary>
    internal static List<Collider> Colliders => colliders;

    // ---- membership ----
    internal static void Register(Collider c)
    {
        if (c.id != 0) return;
        c.id = ++nextId;
        c.hasPrevious = false;
        colliders.Add(c);
        attachmentsDirty = orderDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        if (c.id == 0) return;
        colliders.Remove(c);
        c.id = 0;
        c.body = null;
        attachmentsDirty = orderDirty = true;
    }

    internal static void Register(Rigidbody b)
    {
        if (b.registered) return;
        b.registered = true;
        b.hasPrevious = false;
        bodies.Add(b);
        attachmentsDirty = true;
    }

    internal static void Unregister(Rigidbody b)
    {
        if (!b.registered) return;
        b.registered = false;
        bodies.Remove(b);
        b.colliders.Clear();
        attachmentsDirty = true;
    }

    internal static void Register(ConstantForce f)
    {
        if (f.registered) return;
        f.registered = true;
        constantForces.Add(f);
    }

    internal static void Unregister(ConstantForce f)
    {
        if (!f.registered) return;
        f.registered = false;
        constantForces.Remove(f);
    }

    /// <summary>Links colliders to their bodies again after either joined or left.</summary>
    internal static void RefreshAttachments()
    {
        if (!attachmentsDirty) return;
        attachmentsDirty = false;
        foreach (var b in bodies) b.colliders.Clear();
        foreach (var c in colliders)
        {
            var b = c.GameObject.GetComponentInParent<Rigidbody>();
            c.body = b is { registered: true } ? b : null;
            c.body?.colliders.Add(c);
        }
    }

    // ---- the step ----
    internal static void Step(float dt)
    {
        if (!(dt > 0)) return;
        RefreshAttachments();
        collisionsUsed = 0;
        contacts.Clear();
        touchingNow.Clear();

        foreach (var c in colliders)
        {
            c.shape = c.ComputeShape();
            if (!c.hasPrevious) c.previousCenter = c.shape.Center;
        }
        foreach (var f in constantForces)
        {
            var b = f.GameObject.GetComponent<Rigidbody>();
            if (b is { registered: true }) b.force += f.Force;
        }
        foreach (var b in bodies)
        {
            b.position = b.Transform.Position;
            if (!b.hasPrevious) b.previousPosition = b.position;
            if (b.IsDynamic) Accelerate(b, dt);
            b.force = Vector3.Zero;
            b.stepVelocity = b.IsDynamic ? b.Velocity : (b.position - b.previousPosition) / dt;
        }

        FindCandidatePairs(dt);
        foreach (var b in bodies)
            if (b.IsDynamic) Advance(b, dt);
        foreach (var b in bodies)
        {
            if (!b.IsDynamic) continue;
            b.stepVelocity = b.Velocity;
            if (b.Transform.Position != b.position) b.Transform.Position = b.position;
        }

        foreach (var c in colliders) c.sweep = c.body is not null ? c.shape.Center - c.previousCenter : Vector3.Zero;
        foreach (var (a, b) in pairs) TestPair(a, b);

        foreach (var c in colliders) { c.previousCenter = c.shape.Center; c.hasPrevious = true; }
        foreach (var b in bodies) { b.previousPosition = b.position; b.hasPrevious = true; }
        (touching, touchingNow) = (touchingNow, touching);

        Deliver();
    }

    static void Accelerate(Rigidbody b, float dt)
    {
        var v = b.Velocity;
        if (b.UseGravity) v += Physics.Gravity * dt;
        v += b.force / b.Mass * dt;
        if (b.Drag > 0) v /= 1 + b.Drag * dt;
        b.Velocity = v;
    }

    /// <summary>
    /// Sweep and prune along x. Each collider's box covers where it may be during this step:
    /// the path it was moved along since the last step, and for dynamic bodies everything
    /// within the distance their velocity can carry them (resolution only slows them down).
    /// Pairs that may interact go to <see cref="pairs"/>; solid neighbours of dynamic colliders
    /// also go to their <see cref="Collider.near"/> lists for resolution.
    /// </summary>
    static void FindCandidatePairs(float dt)
    {
        foreach (var c in colliders)
        {
            var sweep = c.body is not null ? c.shape.Center - c.previousCenter : Vector3.Zero;
            var min = Vector3.Min(c.shape.Min, c.shape.Min - sweep);
            var max = Vector3.Max(c.shape.Max, c.shape.Max - sweep);
            if (c.body is { IsDynamic: true } body)
            {
                var grow = new Vector3(body.Velocity.Length() * dt + Shapes.Tolerance);
                min -= grow;
                max += grow;
            }
            c.broadMin = min;
            c.broadMax = max;
            c.near.Clear();
        }
        SortByMinX();
        pairs.Clear();
        for (int i = 0; i < orderCount; i++)
        {
            var a = colliders[order[i]];
            for (int k = i + 1; k < orderCount; k++)
            {
                var b = colliders[order[k]];
                if (b.broadMin.X > a.broadMax.X) break;
                if (b.broadMin.Y > a.broadMax.Y || b.broadMax.Y < a.broadMin.Y || b.broadMin.Z > a.broadMax.Z || b.broadMax.Z < a.broadMin.Z) continue;
                if (a.body is null && b.body is null) continue;
                if (a.body == b.body) continue;
                if (!Physics.LayersInteract(a.GameObject.Layer, b.GameObject.Layer)) continue;
                pairs.Add((a, b));
                if (a.IsTrigger || b.IsTrigger) continue;
                if (a.body is { IsDynamic: true }) a.near.Add(b);
                if (b.body is { IsDynamic: true }) b.near.Add(a);
            }
        }
    }

    /// <summary>Moves a dynamic body by its velocity in sub-steps, resolving each against its colliders' neighbours.</summary>
    static void Advance(Rigidbody b, float dt)
    {
        float minHalf = float.MaxValue;
        bool any = false;
        foreach (var c in b.colliders)
        {
            if (c.IsTrigger) continue;
            minHalf = MathF.Min(minHalf, c.shape.MinHalfExtent);
            any |= c.near.Count > 0;
        }
        float reach = b.Velocity.Length() * dt;
        int steps = any ? Math.Clamp((int)MathF.Ceiling(reach / MathF.Max(minHalf, MinSweepStep)), 1, MaxSubsteps) : 1;
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            Move(b, b.Velocity * h);
            if (!any) continue;
            foreach (var c in b.colliders)
                foreach (var o in c.near) Resolve(b, c, o);
        }
    }

    static void Move(Rigidbody b, Vector3 d)
    {
        if (d == Vector3.Zero) return;
        b.position += d;
        foreach (var c in b.colliders) c.shape.Translate(d);
    }

    /// <summary>Pushes collider <paramref name="c"/> of dynamic body <paramref name="b"/> out of <paramref name="o"/> and fixes the velocities.</summary>
    static void Resolve(Rigidbody b, Collider c, Collider o)
    {
        if (!c.shape.BoundsOverlap(o.shape)) return;
        if (!Shapes.Penetration(c.shape, o.shape, out var n, out float depth, out var point) || depth <= 1e-6f) return;

        var other = o.body;
        bool otherDynamic = other is not null && other.IsDynamic;
        var otherVelocity = other is null ? Vector3.Zero : otherDynamic ? other.Velocity : other.stepVelocity;
        Record(c, o, point, n, otherVelocity - b.Velocity);

        float wa = 1f / b.Mass, wb = otherDynamic ? 1f / other!.Mass : 0f, w = wa + wb;
        Move(b, n * (depth * wa / w));
        if (otherDynamic) Move(other!, n * (-depth * wb / w));

        var vr = b.Velocity - otherVelocity;
        float vn = Vector3.Dot(vr, n);
        if (vn >= 0) return; // already separating
        float e = otherDynamic ? MathF.Max(b.Restitution, other!.Restitution) : b.Restitution;
        if (-vn < Physics.BounceThreshold) e = 0;
        float j = -(1 + e) * vn / w;
        var impulse = n * j;
        var vt = vr - n * vn;
        float vtLength = vt.Length();
        if (vtLength > 1e-6f)
        {
            float mu = otherDynamic ? (b.Friction + other!.Friction) * 0.5f : b.Friction;
            impulse -= vt / vtLength * MathF.Min(vtLength / w, mu * j);
        }
        b.Velocity += impulse * wa;
        if (otherDynamic) other!.Velocity -= impulse * wb;
    }

    static void SortByMinX()
    {
        if (orderDirty)
        {
            orderDirty = false;
            if (order.Length < colliders.Count) order = new int[Math.Max(colliders.Count, order.Length * 2)];
            orderCount = colliders.Count;
            for (int i = 0; i < orderCount; i++) order[i] = i;
        }
        // Insertion sort: the order barely changes from one step to the next. Ties keep joining
        // order so that the step stays deterministic.
        for (int i = 1; i < orderCount; i++)
        {
            int item = order[i];
            float x = colliders[item].broadMin.X;
            int j = i - 1;
            while (j >= 0 && (colliders[order[j]].broadMin.X > x || (colliders[order[j]].broadMin.X == x && order[j] > item)))
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    /// <summary>Samples a candidate pair along the paths both took since the last step; records it when they overlap.</summary>
    static void TestPair(Collider a, Collider b)
    {
        if (touchingNow.Contains(Key(a, b))) return; // the solver saw it already

        var relative = a.sweep - b.sweep;
        float length = relative.Length();
        int samples = 1;
        if (length > 1e-6f)
        {
            float step = MathF.Max(MathF.Max(a.shape.MinHalfExtent, b.shape.MinHalfExtent), MinSweepStep);
            samples = Math.Clamp((int)MathF.Ceiling(length / step), 1, MaxSweepSamples);
        }
        // From just after last step's poses to now; last step's own poses were tested then.
        for (int k = 1; k <= samples; k++)
        {
            float back = 1f - (float)k / samples;
            var sa = back == 0 ? a.shape : a.shape.Translated(-a.sweep * back);
            var sb = back == 0 ? b.shape : b.shape.Translated(-b.sweep * back);
            if (!sa.BoundsOverlap(sb)) continue;
            if (!Shapes.Penetration(sa, sb, out var n, out float depth, out var point) || depth <= Shapes.Tolerance) continue;
            Record(a, b, point, n, Velocity(b) - Velocity(a));
            return;
        }
    }

    static Vector3 Velocity(Collider c) => c.body?.stepVelocity ?? Vector3.Zero;

    static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    static void Record(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        // Sides in joining order, whichever found the pair, so that reports come out in a stable order.
        if (a.id > b.id)
        {
            (a, b) = (b, a);
            normal = -normal;
            relativeVelocity = -relativeVelocity;
        }
        long key = Key(a, b);
        if (!touchingNow.Add(key) || touching.Contains(key)) return;
        contacts.Add(new Contact
        {
            A = a, B = b, IdA = a.id, IdB = b.id,
            Trigger = a.IsTrigger || b.IsTrigger,
            Point = point, Normal = normal, RelativeVelocity = relativeVelocity,
        });
    }

    // ---- reports ----
    static void Deliver()
    {
        // By index: nothing a callback does adds reports, but keep the walk plain.
        for (int i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.A.id != e.IdA || e.B.id != e.IdB) continue;
            DeliverSide(e.A, e.IdA, e.B, e.IdB, e.Trigger, e.Point, e.Normal, e.RelativeVelocity);
            DeliverSide(e.B, e.IdB, e.A, e.IdA, e.Trigger, e.Point, -e.Normal, -e.RelativeVelocity);
        }
        contacts.Clear();
    }

    static void DeliverSide(Collider self, int selfId, Collider other, int otherId, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (self.id != selfId || other.id != otherId) return;
        Collision? collision = null;
        if (!trigger)
        {
            if (collisionsUsed == collisionPool.Count) collisionPool.Add(new Collision());
            collision = collisionPool[collisionsUsed++];
            collision.Collider = other;
            collision.Point = point;
            collision.Normal = normal;
            collision.RelativeVelocity = relativeVelocity;
        }
        var owner = self.GameObject;
        var bodyOwner = self.body?.GameObject;
        DeliverTo(owner, self, selfId, other, otherId, collision);
        if (bodyOwner is not null && bodyOwner != owner) DeliverTo(bodyOwner, self, selfId, other, otherId, collision);
    }

    static void DeliverTo(GameObject go, Collider self, int selfId, Collider other, int otherId, Collision? collision)
    {
        receivers.Clear();
        go.GetComponents(receivers);
        foreach (var b in receivers)
        {
            if (self.id != selfId || other.id != otherId) break; // a callback took one side out
            if (!b.awoken || b.IsDestroyed) continue;
            if (collision is not null)
            {
                if (!b.callbacks.Collision) continue;
                deliveredCollision = collision;
                World.Invoke(b, static x => x.OnCollisionEnter(deliveredCollision!));
            }
            else
            {
                if (!b.callbacks.Trigger) continue;
                deliveredOther = other;
                World.Invoke(b, static x => x.OnTriggerEnter(deliveredOther!));
            }
        }
        receivers.Clear();
        deliveredCollision = null;
        deliveredOther = null;
    }

    static void Reset()
    {
        foreach (var c in colliders) { c.id = 0; c.body = null; }
        foreach (var b in bodies) { b.registered = false; b.colliders.Clear(); }
        foreach (var f in constantForces) f.registered = false;
        colliders.Clear();
        bodies.Clear();
        constantForces.Clear();
        pairs.Clear();
        contacts.Clear();
        touching.Clear();
        touchingNow.Clear();
        orderCount = 0;
        attachmentsDirty = orderDirty = false;
    }
}
