using System.Numerics;
using Raylib_cs;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes: each mesh is uploaded on first use and again when its
/// version changes. Vertex data stays in the engine's frame; the model matrix mirrors it.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = int.MinValue;
        public bool Loaded;
    }

    readonly Dictionary<Engine.Mesh, Entry> entries = [];

    public int Count => entries.Count;

    /// <summary>The uploaded mesh (uploading it now if new or changed); false for an empty mesh.</summary>
    public bool TryGet(Engine.Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        if (e.Version != mesh.Version)
        {
            if (e.Loaded) { Raylib.UnloadMesh(e.Gpu); e.Loaded = false; }
            e.Version = mesh.Version;
            if (mesh.VertexCount > 0 && mesh.Indices.Length > 0) { e.Gpu = Upload(mesh); e.Loaded = true; }
        }
        gpu = e.Gpu;
        return e.Loaded;
    }

    static Raylib_cs.Mesh Upload(Engine.Mesh mesh)
    {
        // Allocated through raylib's helpers so that UnloadMesh frees them.
        var m = new Raylib_cs.Mesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Positions.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        mesh.Indices.AsSpan().CopyTo(m.IndicesAs<ushort>());
        var colors = m.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < mesh.VertexCount; i++) colors[i] = Frame.ToRaylib(mesh.Colors[i]);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Loaded) Raylib.UnloadMesh(e.Gpu);
        entries.Clear();
    }
}
