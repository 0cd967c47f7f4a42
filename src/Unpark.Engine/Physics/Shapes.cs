using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// A collider's volume in world space: an oriented box or a sphere, with its axis-aligned
/// bounds. Built from the collider's transform once per step (or per query) and moved by
/// translation while a body is integrated.
/// </summary>
internal struct WorldShape
{
    public bool IsSphere;
    public Vector3 Center;
    /// <summary>Unit axes of a box, in world space.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half extents of a box along its axes.</summary>
    public Vector3 Half;
    public float Radius;
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { IsSphere = true, Center = center, Radius = radius, Half = r, Min = center - r, Max = center + r };
    }

    public void Translate(Vector3 d)
    {
        Center += d;
        Min += d;
        Max += d;
    }

    public readonly WorldShape Translated(Vector3 d)
    {
        var s = this;
        s.Translate(d);
        return s;
    }

    /// <summary>The smallest half size: how far the shape may move in one go and still sweep its path.</summary>
    public readonly float MinHalfExtent => IsSphere ? Radius : MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));

    public readonly bool BoundsOverlap(in WorldShape o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>Box-local coordinates of a world point.</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ClosestPoint(Vector3 p)
    {
        if (IsSphere)
        {
            var d = p - Center;
            float len = d.Length();
            return len <= Radius ? p : Center + d * (Radius / len);
        }
        return ToWorld(Vector3.Clamp(ToLocal(p), -Half, Half));
    }
}

/// <summary>Overlap, penetration and ray tests between world shapes.</summary>
internal static class Shapes
{
    /// <summary>Overlaps shallower than this count as merely touching, not overlapping.</summary>
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// How deep <paramref name="a"/> is inside <paramref name="b"/>. <paramref name="normal"/> is
    /// the unit direction that moves <paramref name="a"/> out of <paramref name="b"/> by
    /// <paramref name="depth"/>; <paramref name="point"/> lies between the two surfaces.
    /// False (depth ≤ 0) when they do not overlap.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (a.IsSphere && b.IsSphere) return SphereSphere(a, b, out normal, out depth, out point);
        if (a.IsSphere) return SphereBox(a, b, out normal, out depth, out point);
        if (b.IsSphere)
        {
            bool hit = SphereBox(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, out normal, out depth, out point);
    }

    /// <summary>True when the shapes overlap by more than <see cref="Tolerance"/>.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b) =>
        a.BoundsOverlap(b) && Penetration(a, b, out _, out float depth, out _) && depth > Tolerance;

    static bool SphereSphere(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var d = a.Center - b.Center;
        float dist = d.Length();
        depth = a.Radius + b.Radius - dist;
        normal = dist > 1e-7f ? d / dist : Vector3.UnitY;
        point = b.Center + normal * (b.Radius - depth * 0.5f);
        return depth > 0;
    }

    static bool SphereBox(in WorldShape s, in WorldShape box, out Vector3 normal, out float depth, out Vector3 point)
    {
        var local = box.ToLocal(s.Center);
        var h = box.Half;
        var clamped = Vector3.Clamp(local, -h, h);
        if (clamped != local)
        {
            point = box.ToWorld(clamped);
            var d = s.Center - point;
            float dist = d.Length();
            depth = s.Radius - dist;
            normal = dist > 1e-7f ? d / dist : box.AxisY;
            return depth > 0;
        }
        // The centre is inside the box: leave through the nearest face.
        var gap = h - Vector3.Abs(local);
        int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
        var dir = axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ;
        float along = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
        normal = along < 0 ? -dir : dir;
        float g = axis == 0 ? gap.X : axis == 1 ? gap.Y : gap.Z;
        depth = g + s.Radius;
        point = s.Center + normal * g;
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge axes).</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        var t = a.Center - b.Center;
        depth = float.MaxValue;
        normal = Vector3.UnitY;
        point = default;
        for (int i = 0; i < 15; i++)
        {
            Vector3 axis;
            bool edge = i >= 6;
            if (i < 3) axis = Axis(a, i);
            else if (i < 6) axis = Axis(b, i - 3);
            else
            {
                axis = Vector3.Cross(Axis(a, (i - 6) / 3), Axis(b, (i - 6) % 3));
                float len2 = axis.LengthSquared();
                if (len2 < 1e-6f) continue; // parallel edges: the face axes already cover them
                axis /= MathF.Sqrt(len2);
            }
            float dist = Vector3.Dot(t, axis);
            float overlap = Radius(a, axis) + Radius(b, axis) - MathF.Abs(dist);
            if (overlap <= 0) { depth = overlap; return false; }
            // Edge axes win only when clearly shallower, so that stacked boxes push out along faces.
            if (edge ? overlap < depth * 0.95f - 1e-5f : overlap < depth)
            {
                depth = overlap;
                normal = dist < 0 ? -axis : axis;
            }
        }
        var onB = b.ClosestPoint(a.Center);
        point = (onB + a.ClosestPoint(onB)) * 0.5f;
        return true;
    }

    static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    static float Radius(in WorldShape s, Vector3 axis) =>
        s.Half.X * MathF.Abs(Vector3.Dot(s.AxisX, axis)) +
        s.Half.Y * MathF.Abs(Vector3.Dot(s.AxisY, axis)) +
        s.Half.Z * MathF.Abs(Vector3.Dot(s.AxisZ, axis));

    /// <summary>
    /// Where a ray enters the shape, at most <paramref name="maxDistance"/> from its origin.
    /// A ray that starts inside the shape does not hit it.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (s.IsSphere)
        {
            var m = origin - s.Center;
            float b = Vector3.Dot(m, dir);
            float c = m.LengthSquared() - s.Radius * s.Radius;
            if (c <= 0) return false;
            if (b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            normal = Vector3.Normalize(origin + dir * distance - s.Center);
            return true;
        }
        var o = s.ToLocal(origin);
        var d = new Vector3(Vector3.Dot(dir, s.AxisX), Vector3.Dot(dir, s.AxisY), Vector3.Dot(dir, s.AxisZ));
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > enter) { enter = t1; enterAxis = i; enterSign = sign; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0 || enter > maxDistance) return false;
        distance = enter;
        normal = Axis(s, enterAxis) * enterSign;
        return true;
    }
}
