/*
 * Checks the geometry of the built-in primitive meshes at each detail level, and that a visual's
 * vertices can be copied without exposing the mesh to change. The theory takes its expected
 * corners from the Shapes table and walks the details in enum order, comparing triangle counts
 * from one to the next. Within each mesh it goes triangle by triangle, testing the winding against
 * the stored normals.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    /// <summary>
    /// Expected minimum and maximum corners at unit scale. Capsule and cylinder are 2 high, the
    /// plane is 10 by 10, and plane and quad have no thickness.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3, Vector3> Shapes => new()
    {
        { PrimitiveShape.Cube, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Sphere, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Capsule, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Cylinder, new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Cone, new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Plane, new(-5f, 0f, -5f), new(5f, 0f, 5f) },
        { PrimitiveShape.Quad, new(-0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitive_has_documented_extent_and_outward_winding_at_every_detail(PrimitiveShape shape, Vector3 min, Vector3 max)
    {
        // Starts at the largest int so that the first detail always passes. Enum values come in
        // ascending order, so finer details must have the lower values.
        var finer = int.MaxValue;
        foreach (var detail in Enum.GetValues<MeshDetail>())
        {
            var mesh = PrimitiveMeshes.Get(shape, detail);
            Assert.True(Vector3.Distance(min, mesh.Bounds.Min) < 1e-4f, $"{shape} {detail} min {mesh.Bounds.Min}");
            Assert.True(Vector3.Distance(max, mesh.Bounds.Max) < 1e-4f, $"{shape} {detail} max {mesh.Bounds.Max}");
            Assert.InRange(mesh.VertexCount, 4, 130);
            Assert.True(mesh.TriangleCount <= finer, $"{shape} {detail} has more triangles than the finer detail");
            finer = mesh.TriangleCount;
            for (var i = 0; i < mesh.Indices.Count; i += 3)
            {
                int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                // The cross product's length is twice the triangle's area, so a near-zero value
                // means corners that coincide or lie in a line.
                Assert.True(face.Length() > 1e-6f, $"{shape} {detail} triangle {i / 3} is degenerate");
                var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
                // Only the sign matters, so neither vector is normalised. Swapping two indices of
                // a triangle would flip the face vector and make the product negative.
                Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape} {detail} triangle {i / 3} winds inward");
            }
            foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        }
    }

    [Fact]
    public void Mesh_visual_exposes_the_vertices_of_its_shape()
    {
        using var f = new WorldFixture();
        var visual = f.World.CreateObject("bug").Add<MeshVisual>();
        visual.Mesh = PrimitiveShape.Quad;

        var vertices = visual.MeshData.CopyVertices();
        // Overwrites the copy only: the mesh's own first vertex must still read (-0.5, -0.5, 0)
        // below.
        vertices[0] = new Vector3(99f, 0f, 0f);

        Assert.Equal(4, visual.MeshData.VertexCount);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0f), visual.MeshData.Vertices[0]);
    }
}
