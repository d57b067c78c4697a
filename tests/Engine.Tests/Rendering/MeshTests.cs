/*
 * Checks the geometry of the engine's built-in shapes and the rules a Mesh must keep. The shape
 * tests get a mesh from Mesh.Primitive and measure its bounds, normals, winding and outline
 * normals. The others build meshes by hand and read the verdict through Validate, which gives null
 * for a consistent mesh and a reason otherwise, or through IsValid.
 */
namespace Bulwark.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<MeshShape, Vec3> Shapes => new()
    {
        { MeshShape.Box, new Vec3(1, 1, 1) },
        { MeshShape.Sphere, new Vec3(1, 1, 1) },
        { MeshShape.Capsule, new Vec3(1, 2, 1) },
        { MeshShape.Cylinder, new Vec3(1, 2, 1) },
        { MeshShape.Cone, new Vec3(1, 1, 1) },
        { MeshShape.Plane, new Vec3(1, 0, 1) },
        { MeshShape.Quad, new Vec3(1, 1, 0) },
        { MeshShape.Wedge, new Vec3(1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_have_their_documented_size_and_every_triangle_faces_out(MeshShape shape, Vec3 size)
    {
        var mesh = Mesh.Primitive(shape);
        Assert.Null(mesh.Validate());
        var b = mesh.Bounds;
        Assert.True(Vec3.Distance(b.Size, size) < 0.02f, $"{shape} is {b.Size}");
        Assert.True(b.Center.Length() < 0.02f, $"{shape} is centred at {b.Center}");
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);

        // the window culls by winding, so a triangle facing against its normals would vanish
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = mesh.Vertices[idx[i]];
            // The cross product of two edges gives the direction set by the winding. It is
            // compared with the sum of the three corner normals, so smooth-shaded corners may each
            // lean away a little. The strict > 0 also rejects a triangle of zero area.
            var face = Vec3.Cross(mesh.Vertices[idx[i + 1]] - a, mesh.Vertices[idx[i + 2]] - a);
            var normal = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vec3.Dot(face, normal) > 0f, $"{shape} triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_back_toward_a_camera_looking_along_forward()
    {
        Assert.All(Mesh.Primitive(MeshShape.Plane).Normals, n => Assert.Equal(Vec3.UnitY, n));
        Assert.All(Mesh.Primitive(MeshShape.Quad).Normals, n => Assert.Equal(-Vec3.UnitZ, n));
    }

    [Fact]
    public void Outline_normals_agree_across_a_hard_edge_so_the_outline_has_no_gaps()
    {
        var box = Mesh.Primitive(MeshShape.Box);
        var corner = new Vec3(0.5f, 0.5f, 0.5f);
        // Three faces meet at a box corner, and each keeps its own vertex there for a flat normal.
        // Their outline normals must all be the diagonal, about 0.577 on each axis, or the outline
        // would split along the edges.
        var atCorner = Enumerable.Range(0, box.VertexCount).Where(i => box.Vertices[i] == corner).ToList();
        Assert.Equal(3, atCorner.Count);
        foreach (int i in atCorner) Assert.True(Vec3.Distance(box.OutlineNormals[i], Vec3.Normalize(Vec3.One)) < 1e-4f);
    }

    /// <summary>
    /// Each mesh breaks one rule: three vertices allow indices 0 to 2, indices come in threes,
    /// normals match vertices in number, and part counts add up to the index count (here 3 against
    /// 6).
    /// </summary>
    public static TheoryData<string, Func<Mesh>> BadMeshes => new()
    {
        { "index 3 is outside", () => new Mesh { Vertices = new Vec3[3], Normals = new Vec3[3], Indices = new[] { 0, 1, 3 } } },
        { "not a multiple of 3", () => new Mesh { Vertices = new Vec3[3], Normals = new Vec3[3], Indices = new[] { 0, 1 } } },
        { "2 normals", () => new Mesh { Vertices = new Vec3[3], Normals = new Vec3[2], Indices = new[] { 0, 1, 2 } } },
        { "parts hold 3 indices", () => new Mesh { Vertices = new Vec3[3], Normals = new Vec3[3], Indices = new[] { 0, 1, 2, 2, 1, 0 }, SubMeshIndexCounts = new[] { 3 } } },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_mesh_asset_with_inconsistent_arrays_is_refused_with_the_reason(string reason, Func<Mesh> make)
    {
        var mesh = make();
        Assert.Contains(reason, mesh.Validate());
        Assert.False(mesh.IsValid);
    }

    [Fact]
    public void Parts_of_a_mesh_split_its_indices_in_order()
    {
        var mesh = new Mesh
        {
            Vertices = new Vec3[] { new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0) },
            Normals = Enumerable.Repeat(-Vec3.UnitZ, 4).ToArray(),
            Indices = new[] { 0, 2, 1, 1, 2, 3 },
            SubMeshIndexCounts = new[] { 3, 3 },
        };
        Assert.True(mesh.IsValid);
        Assert.Equal(2, mesh.SubMeshCount);
        // The first part takes indices 0 to 2, so the second starts at 3 and holds 3.
        Assert.Equal((3, 3), mesh.GetSubMesh(1));
        Assert.Equal(new Vec3(1, 1, 0), mesh.Bounds.Size);
    }
}
