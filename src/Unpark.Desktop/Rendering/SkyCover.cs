using System.Numerics;
using Unpark.Engine;

namespace Unpark.Desktop.Rendering;

/// <summary>
/// Whether one opaque flat rectangle (the lot's ground, say) fills a camera's whole view, so that
/// no sky can show and drawing it would only cost the depth test of every pixel.
/// </summary>
internal static class SkyCover
{
    const float FLAT = 1e-4f;

    /// <summary>
    /// True when <paramref name="renderer"/> is a flat quad (four corner vertices, two triangles
    /// covering its rectangle) that the view's four corner rays all meet between the near and far
    /// planes: the view's footprint on that plane is the convex hull of those four points, and
    /// its depth is largest at one of them, so the quad then covers every pixel.
    /// </summary>
    public static bool Hides(Camera cam, Renderer renderer)
    {
        if (renderer is not MeshRenderer { Mesh: { VertexCount: 4, TriangleCount: 2 } mesh } || !IsFilledRectangle(mesh)) return false;
        var b = mesh.Bounds;
        if (!Matrix4x4.Invert(renderer.Transform.LocalToWorldMatrix, out var toLocal)) return false;
        var eye = Vector3.Transform(cam.Transform.Position, toLocal);
        float near = cam.NearClipPlane, far = cam.FarClipPlane;
        for (int corner = 0; corner < 4; corner++)
        {
            // A world point one unit of depth in front of the eye through this corner: the ray's
            // parameter is then the depth of every point on it.
            var ahead = cam.ViewportToWorldPoint(new Vector3(corner & 1, corner >> 1, 1));
            var dir = Vector3.Transform(ahead, toLocal) - eye;
            if (MathF.Abs(dir.Y) < 1e-6f) return false;
            float depth = (b.Center.Y - eye.Y) / dir.Y;
            if (!(depth > near && depth < far)) return false;
            var hit = eye + dir * depth;
            if (MathF.Abs(hit.X - b.Center.X) > b.Extents.X || MathF.Abs(hit.Z - b.Center.Z) > b.Extents.Z) return false;
        }
        return true;
    }

    /// <summary>A mesh flat in its x–z plane whose four vertices are its bounds' corners (all four different) and whose two triangles cover them.</summary>
    static bool IsFilledRectangle(Mesh mesh)
    {
        var b = mesh.Bounds;
        if (b.Extents.Y > FLAT || b.Extents.X <= FLAT || b.Extents.Z <= FLAT) return false;
        var p = mesh.Positions;
        foreach (var v in p)
            if (MathF.Abs(MathF.Abs(v.X - b.Center.X) - b.Extents.X) > FLAT || MathF.Abs(MathF.Abs(v.Z - b.Center.Z) - b.Extents.Z) > FLAT) return false;
        for (int i = 0; i < 4; i++)
            for (int j = i + 1; j < 4; j++)
                if (Vector3.DistanceSquared(p[i], p[j]) < FLAT) return false;
        // Each triangle joins three corners and leaves one out; the two halves of the rectangle are
        // the triangles that leave out opposite corners.
        var ix = mesh.Indices;
        int first = LeftOut(ix[0], ix[1], ix[2]), second = LeftOut(ix[3], ix[4], ix[5]);
        if (first < 0 || second < 0) return false;
        Vector3 a = p[first], b2 = p[second];
        return MathF.Abs(a.X - b2.X) > FLAT && MathF.Abs(a.Z - b2.Z) > FLAT;
    }

    /// <summary>The one vertex of 0..3 a triangle of three different ones leaves out, or −1.</summary>
    static int LeftOut(int i, int j, int k)
    {
        if (i == j || j == k || i == k || i > 3 || j > 3 || k > 3) return -1;
        return 6 - i - j - k;
    }
}
