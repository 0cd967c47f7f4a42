using System.Numerics;

namespace Unpark.Engine;

/// <summary>
/// An indexed triangle mesh in local units: positions, normals, vertex colours, texture
/// coordinates and indices. Triangles wind clockwise seen from their front: in this
/// left-handed frame cross(b − a, c − a) points out of the front face. Renderers upload a mesh
/// once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may have (indices are 16-bit).</summary>
    public const int MaxVertices = 65535;

    public string Name { get; set; } = "Mesh";
    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Color[] Colors { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public ushort[] Indices { get; private set; } = [];

    /// <summary>Local bounds of the positions (recomputed by <see cref="SetData"/> and <see cref="MarkChanged"/>).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Grows with every change of the data.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Replaces the data. Normals, colours and texture coordinates may be empty (then: up,
    /// white, zero) but otherwise must have one entry per position.
    /// </summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, Color[]? colors, Vector2[]? uvs, ushort[] indices)
    {
        int n = positions.Length;
        if (n > MaxVertices) throw new ArgumentException($"mesh {Name} has {n} vertices; at most {MaxVertices}");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {Name}: index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if (i >= n) throw new ArgumentException($"mesh {Name}: index {i} beyond {n} vertices");
        Positions = positions;
        Normals = Fill(normals, n, Vector3.UnitY, "normals");
        Colors = Fill(colors, n, Color.White, "colours");
        Uvs = Fill(uvs, n, Vector2.Zero, "texture coordinates");
        Indices = indices;
        MarkChanged();
    }

    T[] Fill<T>(T[]? data, int n, T value, string what)
    {
        if (data is null || data.Length == 0)
        {
            var a = new T[n];
            Array.Fill(a, value);
            return a;
        }
        if (data.Length != n) throw new ArgumentException($"mesh {Name}: {data.Length} {what} for {n} vertices");
        return data;
    }

    /// <summary>Call after changing the arrays in place: recomputes the bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        if (Positions.Length == 0) Bounds = default;
        else
        {
            Vector3 min = Positions[0], max = Positions[0];
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            Bounds = Bounds.FromMinMax(min, max);
        }
        Version++;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
