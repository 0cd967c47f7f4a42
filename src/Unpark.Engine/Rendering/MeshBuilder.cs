using System.Numerics;

namespace Unpark.Engine;

/// <summary>One part of a merged mesh: its mesh, where it sits in the merged mesh's space, and a colour its vertex colours are multiplied by.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint)
{
    public MeshPart(Mesh mesh, Matrix4x4 transform) : this(mesh, transform, Color.White) { }
}

/// <summary>
/// Builds low-poly meshes in code: boxes, bevelled boxes, cylinders, cones, spheres, discs and
/// planes with flat vertex colours, and merges of whole meshes. Every shape goes through
/// <see cref="Transform"/> (row-vector matrix) and faces outwards (see <see cref="Mesh"/> for
/// the winding). Build once at load; the builder allocates.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Color> colors = [];
    readonly List<Vector2> uvs = [];
    readonly List<ushort> indices = [];
    Matrix4x4 transform = Matrix4x4.Identity, normalMatrix = Matrix4x4.Identity;

    /// <summary>Applied to everything added from now on (local → mesh space).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            transform = value;
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        }
    }

    public int VertexCount => positions.Count;

    /// <summary>Places the following shapes at a position, rotation (Euler degrees) and scale.</summary>
    public MeshBuilder At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(eulerDegrees)) *
                    Matrix4x4.CreateTranslation(position);
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh { Name = name };
        mesh.SetData([.. positions], [.. normals], [.. colors], [.. uvs], [.. indices]);
        return mesh;
    }

    // ---- primitives (local space, then Transform) ----
    int Vertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        if (positions.Count >= Mesh.MaxVertices) throw new InvalidOperationException($"a mesh holds at most {Mesh.MaxVertices} vertices");
        positions.Add(Vector3.Transform(p, transform));
        var tn = Vector3.TransformNormal(n, normalMatrix);
        normals.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        colors.Add(c);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle facing along <paramref name="normal"/> (its order is fixed to match).</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
        int i = Vertex(a, normal, color, new(0, 0)), j = Vertex(b, normal, color, new(1, 0)), k = Vertex(c, normal, color, new(0, 1));
        Tri(i, j, k);
        return this;
    }

    /// <summary>A flat quad a-b-c-d (in order around its edge) facing along <paramref name="normal"/>.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) =>
        AddQuad(a, b, c, d, normal, normal, normal, normal, color);

    MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd, Color color)
    {
        var facing = na + nb + nc + nd;
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0) { (b, d) = (d, b); (nb, nd) = (nd, nb); }
        int i = Vertex(a, na, color, new(0, 0)), j = Vertex(b, nb, color, new(1, 0));
        int k = Vertex(c, nc, color, new(1, 1)), l = Vertex(d, nd, color, new(0, 1));
        Tri(i, j, k);
        Tri(i, k, l);
        return this;
    }

    void Tri(int a, int b, int c)
    {
        indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
    }

    static Vector3 Axis(int i, float v) => i switch { 0 => new(v, 0, 0), 1 => new(0, v, 0), _ => new(0, 0, v) };

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/> with flat faces.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color) => AddBevelledBox(center, size, 0, color);

    /// <summary>A box whose twelve edges are cut at 45° by <paramref name="bevel"/> units (clamped to under half the smallest side).</summary>
    public MeshBuilder AddBevelledBox(Vector3 center, Vector3 size, float bevel, Color color)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float b = Math.Clamp(bevel, 0, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        float H(int i) => i == 0 ? h.X : i == 1 ? h.Y : h.Z;
        Vector3 P(int i, float vi, int j, float vj, int k, float vk) => center + Axis(i, vi) + Axis(j, vj) + Axis(k, vk);

        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            float sj = H(j) - b, sk = H(k) - b;
            for (int s = -1; s <= 1; s += 2)
            {
                float d = s * H(i);
                AddQuad(P(i, d, j, -sj, k, -sk), P(i, d, j, sj, k, -sk), P(i, d, j, sj, k, sk), P(i, d, j, -sj, k, sk), Axis(i, s), color);
            }
        }
        if (b <= 0) return this;

        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                int k = 3 - i - j;
                float sk = H(k) - b;
                for (int si = -1; si <= 1; si += 2)
                    for (int sj = -1; sj <= 1; sj += 2)
                    {
                        var n = Vector3.Normalize(Axis(i, si) + Axis(j, sj));
                        AddQuad(P(i, si * H(i), j, sj * (H(j) - b), k, -sk), P(i, si * H(i), j, sj * (H(j) - b), k, sk),
                                P(i, si * (H(i) - b), j, sj * H(j), k, sk), P(i, si * (H(i) - b), j, sj * H(j), k, -sk), n, color);
                    }
            }
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var a = center + new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b));
                    var bb = center + new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b));
                    var c = center + new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z);
                    AddTriangle(a, bb, c, Vector3.Normalize(new Vector3(sx, sy, sz)), color);
                }
        return this;
    }

    /// <summary>Unit vectors u, v across a plane whose normal is <paramref name="axis"/>.</summary>
    static (Vector3 U, Vector3 V) Across(Vector3 axis)
    {
        var n = Vector3.Normalize(axis);
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, n));
        return (u, Vector3.Cross(n, u));
    }

    /// <summary>A one-stack cylinder along <paramref name="axis"/> (y by default) with smooth sides and flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int slices, Color color, Vector3? axis = null, Color? capColor = null)
    {
        slices = Math.Max(3, slices);
        var n = Vector3.Normalize(axis ?? Vector3.UnitY);
        var (u, v) = Across(n);
        var half = n * (height * 0.5f);
        for (int s = 0; s < slices; s++)
        {
            float a0 = s * MathF.Tau / slices, a1 = (s + 1) * MathF.Tau / slices;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            AddQuad(center - half + d0 * radius, center + half + d0 * radius, center + half + d1 * radius, center - half + d1 * radius,
                    d0, d0, d1, d1, color);
        }
        AddDisc(center + half, radius, slices, capColor ?? color, n);
        AddDisc(center - half, radius, slices, capColor ?? color, -n);
        return this;
    }

    /// <summary>A cone with its base at <paramref name="baseCenter"/> and its tip <paramref name="height"/> along the axis.</summary>
    public MeshBuilder AddCone(Vector3 baseCenter, float radius, float height, int slices, Color color, Vector3? axis = null)
    {
        slices = Math.Max(3, slices);
        var n = Vector3.Normalize(axis ?? Vector3.UnitY);
        var (u, v) = Across(n);
        var tip = baseCenter + n * height;
        for (int s = 0; s < slices; s++)
        {
            float a0 = s * MathF.Tau / slices, a1 = (s + 1) * MathF.Tau / slices;
            var p0 = baseCenter + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = baseCenter + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            var mid = Vector3.Normalize((p0 + p1) * 0.5f - baseCenter);
            AddTriangle(p0, p1, tip, Vector3.Normalize(mid * height + n * radius), color);
        }
        return AddDisc(baseCenter, radius, slices, color, -n);
    }

    /// <summary>A flat-shaded sphere of <paramref name="slices"/> around and <paramref name="stacks"/> from pole to pole.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int slices, int stacks, Color color)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        Vector3 P(int s, int t)
        {
            float phi = MathF.PI * t / stacks, th = MathF.Tau * s / slices;
            return center + new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius;
        }
        for (int t = 0; t < stacks; t++)
            for (int s = 0; s < slices; s++)
            {
                Vector3 a = P(s, t), b = P(s + 1, t), c = P(s + 1, t + 1), d = P(s, t + 1);
                var normal = Vector3.Normalize((a + b + c + d) * 0.25f - center);
                if (t == 0) AddTriangle(a, c, d, normal, color);
                else if (t == stacks - 1) AddTriangle(a, b, c, normal, color);
                else AddQuad(a, b, c, d, normal, color);
            }
        return this;
    }

    /// <summary>A flat disc facing along <paramref name="normal"/> (up by default), one-sided.</summary>
    public MeshBuilder AddDisc(Vector3 center, float radius, int slices, Color color, Vector3? normal = null)
    {
        slices = Math.Max(3, slices);
        var n = Vector3.Normalize(normal ?? Vector3.UnitY);
        var (u, v) = Across(n);
        int c = Vertex(center, n, color, new(0.5f, 0.5f));
        int first = positions.Count;
        for (int s = 0; s < slices; s++)
        {
            float a = s * MathF.Tau / slices;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            Vertex(center + (u * cos + v * sin) * radius, n, color, new(0.5f + 0.5f * cos, 0.5f + 0.5f * sin));
        }
        // cross(u, v) = n, so centre → s → s + 1 faces along n.
        for (int s = 0; s < slices; s++) Tri(c, first + s, first + (s + 1) % slices);
        return this;
    }

    /// <summary>
    /// A plane facing up of <paramref name="size"/> (x, z) split into cells; texture coordinates
    /// run 0..1 across it (u along +x, v along +z).
    /// </summary>
    public MeshBuilder AddPlane(Vector3 center, Vector2 size, Color color, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        int first = positions.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                float u = x / (float)cellsX, v = z / (float)cellsZ;
                Vertex(center + new Vector3((u - 0.5f) * size.X, 0, (v - 0.5f) * size.Y), Vector3.UnitY, color, new(u, v));
            }
        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = first + z * row + x, b = a + 1, c = a + row + 1, d = a + row;
                // Seen from above (+y) in this frame, a → d → c is clockwise.
                Tri(a, d, c);
                Tri(a, c, b);
            }
        return this;
    }

    /// <summary>Adds a whole mesh through <paramref name="partTransform"/> (then <see cref="Transform"/>), its colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 partTransform, Color tint)
    {
        var saved = transform;
        Transform = partTransform * saved;
        int first = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++) Vertex(mesh.Positions[i], mesh.Normals[i], mesh.Colors[i] * tint, mesh.Uvs[i]);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = first + mesh.Indices[i], b = first + mesh.Indices[i + 1], c = first + mesh.Indices[i + 2];
            if (mirrored) Tri(a, c, b); else Tri(a, b, c);
        }
        Transform = saved;
        return this;
    }

    /// <summary>One mesh of all the parts (one draw per car).</summary>
    public static Mesh Merge(ReadOnlySpan<MeshPart> parts, string name = "Merged")
    {
        var b = new MeshBuilder();
        foreach (var p in parts) b.AddMesh(p.Mesh, p.Transform, p.Tint);
        return b.ToMesh(name);
    }

    // ---- one-shape shortcuts ----
    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(Vector3.Zero, size, color).ToMesh("Box");
    public static Mesh BevelledBox(Vector3 size, float bevel, Color color) => new MeshBuilder().AddBevelledBox(Vector3.Zero, size, bevel, color).ToMesh("BevelledBox");
    public static Mesh Cylinder(float radius, float height, int slices, Color color) => new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, slices, color).ToMesh("Cylinder");
    public static Mesh Disc(float radius, int slices, Color color) => new MeshBuilder().AddDisc(Vector3.Zero, radius, slices, color).ToMesh("Disc");
    public static Mesh Plane(Vector2 size, Color color, int cellsX = 1, int cellsZ = 1) => new MeshBuilder().AddPlane(Vector3.Zero, size, color, cellsX, cellsZ).ToMesh("Plane");
}
