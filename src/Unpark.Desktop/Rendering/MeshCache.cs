using System.Numerics;
using Raylib_cs;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes: each mesh is uploaded on first use and again when its
/// version changes. Vertex data stays in the engine's frame; the model matrix mirrors it.
/// A copy not drawn for <see cref="EVICT_AFTER_FRAMES"/> frames is let go (and the engine's mesh
/// with it): every change of scenery makes new meshes, and the old ones must not pile up.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version = int.MinValue;
        public bool Loaded;
        public int LastUsed;
    }

    /// <summary>Frames a copy may go undrawn before it is unloaded: half a minute at 60 fps.</summary>
    public const int EVICT_AFTER_FRAMES = 1800;

    /// <summary>How often the cache looks for copies to let go.</summary>
    const int SWEEP_EVERY_FRAMES = 300;

    readonly Dictionary<Engine.Mesh, Entry> entries = [];
    readonly List<Engine.Mesh> stale = [];
    int frame;

    public int Count => entries.Count;

    /// <summary>The uploaded mesh (uploading it now if new or changed); false for an empty mesh.</summary>
    public bool TryGet(Engine.Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            if (e.Loaded) { Raylib.UnloadMesh(e.Gpu); e.Loaded = false; }
            e.Version = mesh.Version;
            if (mesh.VertexCount > 0 && mesh.Indices.Length > 0) { e.Gpu = Upload(mesh); e.Loaded = true; }
        }
        gpu = e.Gpu;
        return e.Loaded;
    }

    /// <summary>Once a frame: counts frames and now and then unloads the copies that were not drawn for long.</summary>
    public void EndFrame()
    {
        if (++frame % SWEEP_EVERY_FRAMES != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > EVICT_AFTER_FRAMES) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            if (entries.Remove(mesh, out var e) && e.Loaded) Raylib.UnloadMesh(e.Gpu);
        }
        stale.Clear();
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
