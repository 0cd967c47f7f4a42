/*
 * Checks the geometry MeshBuilder produces and the data Mesh accepts. Shape maps a name to a
 * closed mesh and its expected size, and two theories run over all those names, one testing
 * winding and normals, the other the bounds. Separate tests cover flat shapes, merging with
 * transforms and tints, and refused data. No host is needed, since meshes are built and read as
 * plain data.
 */
using System.Numerics;
using Unpark.Engine;

namespace Unpark.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    static readonly Color Red = new(1, 0, 0);

    /// <summary>
    /// Each name needs an arm in Shape, which throws for an unknown one. A shape added here must be
    /// closed and convex around its centre, or the outward test below means nothing.
    /// </summary>
    public static TheoryData<string> ClosedShapes => ["box", "bevelled box", "cylinder", "wheel", "cone", "sphere", "car"];

    /// <summary>Closed convex shapes around the origin with their expected size.</summary>
    static (Mesh Mesh, Vector3 Size) Shape(string name) => name switch
    {
        "box" => (MeshBuilder.Box(new Vector3(1, 2, 3), Red), new Vector3(1, 2, 3)),
        "bevelled box" => (MeshBuilder.BevelledBox(new Vector3(2, 1, 4), 0.2f, Red), new Vector3(2, 1, 4)),
        "cylinder" => (MeshBuilder.Cylinder(0.5f, 2, 10, Red), new Vector3(MathF.Sin(MathF.Tau * 2 / 10), 2, 1)),
        "wheel" => (new MeshBuilder().AddCylinder(Vector3.Zero, 0.4f, 0.3f, 12, Red, Vector3.UnitX).ToMesh(), new Vector3(0.3f, 0.8f, 0.8f)),
        "cone" => (new MeshBuilder().AddCone(new Vector3(0, -1, 0), 1, 2, 8, Red).ToMesh(), new Vector3(2, 2, 2)),
        "sphere" => (new MeshBuilder().AddSphere(Vector3.Zero, 1, 8, 6, Red).ToMesh(), new Vector3(2, 2, 2)),
        // A merged, rotated, mirrored set of parts: merging must keep every face pointing out.
        "car" => (MeshBuilder.Merge([
            new MeshPart(MeshBuilder.BevelledBox(new Vector3(2, 1, 2), 0.1f, Red), Matrix4x4.Identity),
            new MeshPart(MeshBuilder.Box(new Vector3(1, 1, 1), Red), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateRotationY(0.3f)),
        ]), new Vector3(2, 1, 2)),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Every_triangle_faces_outwards_along_its_normals(string name)
    {
        var (mesh, _) = Shape(name);
        Assert.NotEmpty(mesh.Indices);
        // Serves as the inside point: seen from it, each face of a convex shape looks away.
        var centre = mesh.Bounds.Center;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            Vector3 pa = mesh.Positions[a], pb = mesh.Positions[b], pc = mesh.Positions[c];
            // The cross product gives the side the winding faces; its length is twice the
            // triangle's area, so near zero means collapsed corners.
            var face = Vector3.Cross(pb - pa, pc - pa);
            Assert.True(face.LengthSquared() > 1e-10f, $"{name}: triangle {i / 3} is degenerate");
            // The winding's front agrees with every vertex normal and points away from the centre.
            foreach (var v in (int[])[a, b, c])
            {
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0, $"{name}: triangle {i / 3} winds against its normal");
                Assert.Equal(1f, mesh.Normals[v].Length(), 1e-3f);
            }
            // The vector from the centre to the triangle's middle points outwards. This catches a
            // face whose winding and normals agree with each other but are both turned inwards, as
            // a mirrored part could leave them.
            Assert.True(Vector3.Dot(face, (pa + pb + pc) / 3 - centre) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Bounds_enclose_the_shape_exactly(string name)
    {
        // Round shapes reach the full diameter only where a vertex lies on the axis. The ten-sided
        // cylinder of radius 0.5 has one on z, giving 1, but in x it gets no further than 2 · 0.5
        // · sin 72° = 0.951.
        var (mesh, size) = Shape(name);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{name}: size {mesh.Bounds.Size}, expected {size}");
    }

    [Fact]
    public void Flat_shapes_face_their_normal_and_planes_carry_texture_coordinates()
    {
        var plane = MeshBuilder.Plane(new Vector2(4, 2), Red, 2, 1);
        // Two by one cells need 3 · 2 = 6 vertices, so neighbouring cells share theirs.
        Assert.Equal(6, plane.VertexCount);
        Assert.Equal(new Vector3(4, 0, 2), plane.Bounds.Size);
        // The disc faces -z, so the winding has to follow the requested normal and not a fixed up
        // direction.
        var disc = new MeshBuilder().AddDisc(Vector3.Zero, 1, 8, Red, -Vector3.UnitZ).ToMesh();
        foreach (var (mesh, up) in (ValueTuple<Mesh, Vector3>[])[(plane, Vector3.UnitY), (disc, -Vector3.UnitZ)])
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var p = mesh.Positions;
                var face = Vector3.Cross(p[mesh.Indices[i + 1]] - p[mesh.Indices[i]], p[mesh.Indices[i + 2]] - p[mesh.Indices[i]]);
                Assert.True(Vector3.Dot(face, up) > 0);
            }
        // u runs along +x and v along +z.
        int corner = Array.FindIndex(plane.Positions, q => q.X > 1.9f && q.Z > 0.9f);
        // The plane spans ±2 by ±1, so only the vertex at (2, 0, 1) matches. If none did, the
        // index would be -1 and this line would throw.
        Assert.Equal(new Vector2(1, 1), plane.Uvs[corner]);
    }

    [Fact]
    public void Merging_places_parts_and_tints_their_colours()
    {
        // White vertices make the tint come out unchanged, so merged colours can be compared
        // exactly.
        var white = MeshBuilder.Box(Vector3.One, Color.White);
        var merged = MeshBuilder.Merge([
            new MeshPart(white, Matrix4x4.CreateTranslation(-2, 0, 0), new Color(0, 0, 1)),
            new MeshPart(white, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 0, 0), Red),
        ]);
        Assert.Equal(2 * white.VertexCount, merged.VertexCount);
        Assert.Equal(2 * white.Indices.Length, merged.Indices.Length);
        // The first box spans x from -2.5 to -1.5. The second is doubled and then moved, spanning
        // 2 to 4 in x and ±1 in y and z; with the order swapped its centre would land at 6 instead
        // of 3.
        Assert.Equal(new Vector3(-2.5f, -1, -1), merged.Bounds.Min);
        Assert.Equal(new Vector3(4, 1, 1), merged.Bounds.Max);
        Assert.Equal(new Color(0, 0, 1), merged.Colors[0]);
        Assert.Equal(Red, merged.Colors[^1]);
        // The second part's indices point at its own vertices.
        Assert.All(merged.Indices[white.Indices.Length..], i => Assert.True(i >= white.VertexCount));
    }

    [Fact]
    public void Bad_data_is_refused_with_the_mesh_name()
    {
        var mesh = new Mesh { Name = "kerb" };
        // Three vertices allow indices 0 to 2, so 3 is out of range.
        var e = Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero, Vector3.One, Vector3.UnitX], null, null, null, [0, 1, 3]));
        Assert.Contains("kerb", e.Message);
        // Two normals for one position: an optional array may be null, but if given its length
        // must match.
        Assert.Throws<ArgumentException>(() => mesh.SetData([Vector3.Zero], [Vector3.UnitY, Vector3.UnitY], null, null, []));
        int version = mesh.Version;
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], null, null, null, [0, 2, 1]);
        // The version must grow with new data, so that a holder of the old number can tell that
        // the mesh changed.
        Assert.True(mesh.Version > version);
        // Colours passed as null are filled with white, one per vertex.
        Assert.Equal(Color.White, mesh.Colors[2]);
    }
}
