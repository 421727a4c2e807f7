/*
 * Checks mesh data: the built-in primitives, recomputed normals and tangents, combining, and the
 * refusal of arrays that do not fit. The expected values follow from the geometry, such as grid
 * counts, cross products and transformed corners. Vector comparisons go mostly through
 * WorldConventionTests.AssertNear, because rotations and trigonometry leave small rounding errors.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class MeshTests
{
    [Theory]
    // type, vertices, triangles, bounds size
    [InlineData(PrimitiveType.Cube, 24, 12, 1, 1, 1)]
    [InlineData(PrimitiveType.Sphere, 25 * 17, 24 * 16 * 2, 1, 1, 1)]
    [InlineData(PrimitiveType.Cylinder, 25 * 2 + 2 * 26, 24 * 2 + 2 * 24, 1, 2, 1)]
    [InlineData(PrimitiveType.Plane, 121, 200, 10, 0, 10)]
    [InlineData(PrimitiveType.Quad, 4, 2, 1, 1, 0)]
    public void Primitives_have_their_size_and_every_face_winds_towards_its_normals(PrimitiveType type, int vertices, int triangles, float sx, float sy, float sz)
    {
        // The expected counts come from grids: a plane of 10 by 10 cells has 11 * 11 = 121
        // vertices and 10 * 10 * 2 = 200 triangles.
        var mesh = Primitives.Create(type);
        Assert.Equal((vertices, triangles), (mesh.VertexCount, mesh.Triangles.Length / 3));
        WorldConventionTests.AssertNear(new Vector3(sx, sy, sz), mesh.Bounds.Size, 1e-3f);
        WorldConventionTests.AssertNear(Vector3.Zero, mesh.Bounds.Center, 1e-3f);
        Assert.Equal(mesh.VertexCount, mesh.Tangents.Length);
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // The cross product of two edges points to the side the winding faces, so a positive
            // dot product with the summed corner normals means both agree. A triangle without area
            // has no direction and is skipped.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            if (face.LengthSquared() < 1e-12f) continue; // the sphere's pole cells
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{type} triangle {t / 3} faces away from its normals");
        }
    }

    [Fact]
    public void Recomputed_normals_of_the_cube_match_its_faces_and_tangents_follow_u()
    {
        var cube = Primitives.Cube();
        var built = cube.Normals;
        cube.RecalculateNormals();
        for (int i = 0; i < built.Length; i++) WorldConventionTests.AssertNear(built[i], cube.Normals[i]);

        cube.RecalculateTangents();
        for (int t = 0; t < cube.Triangles.Length; t += 3)
        {
            int a = cube.Triangles[t], b = cube.Triangles[t + 1];
            var tangent = cube.Tangents[a];
            Assert.Equal(0, Vector3.Dot(new Vector3(tangent.X, tangent.Y, tangent.Z), cube.Normals[a]), 4);
            // Along an edge, the tangent's sign agrees with the change of u.
            float du = cube.Uv[b].X - cube.Uv[a].X;
            float along = Vector3.Dot(new Vector3(tangent.X, tangent.Y, tangent.Z), cube.Vertices[b] - cube.Vertices[a]);
            // An edge along which u does not change says nothing about the tangent's direction, so
            // only edges with a real change are compared.
            if (MathF.Abs(du) > 1e-6f) Assert.Equal(MathF.Sign(du), MathF.Sign(along));
            Assert.Equal(1f, MathF.Abs(tangent.W));
        }
    }

    [Fact]
    public void Combining_moves_vertices_turns_normals_offsets_indices_and_fills_missing_attributes()
    {
        var quad = Primitives.Quad();
        var bare = new Mesh("Bare") { Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX } };
        bare.Triangles = new[] { 0, 1, 2 };
        // The left matrix applies first: the quad turns about the origin and then moves 10 along
        // x.
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        // The parts hold 4, 4 and 3 vertices, 11 together. The last one therefore starts at index
        // 8, and its triangle 0, 1, 2 becomes 8, 9, 10.
        var combined = Mesh.Combine(new[] { (quad, Matrix4x4.Identity), (quad, turn), (bare, Matrix4x4.CreateScale(2)) });

        Assert.Equal(11, combined.VertexCount);
        Assert.Equal(new[] { 8, 9, 10 }, combined.Triangles[^3..]);
        // A quad facing −z, turned a quarter about y, faces −x.
        WorldConventionTests.AssertNear(-Vector3.UnitX, combined.Normals[4]);
        WorldConventionTests.AssertNear(new Vector3(10, 0.5f, 0.5f), combined.Vertices[5]);
        WorldConventionTests.AssertNear(new Vector3(0, 2, 0), combined.Vertices[9]);
        // The bare mesh was given neither normals nor texture coordinates, so its vertices come
        // out with an upward normal and a zero uv.
        Assert.Equal(Vector3.UnitY, combined.Normals[9]);
        Assert.Equal(Vector2.Zero, combined.Uv[10]);
        WorldConventionTests.AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), combined.Bounds.Min);
        WorldConventionTests.AssertNear(new Vector3(10, 2, 0.5f), combined.Bounds.Max);
    }

    [Fact]
    public void Attributes_and_indices_that_do_not_fit_the_vertices_are_refused()
    {
        var mesh = new Mesh("Tri") { Vertices = new Vector3[3] };
        // With three vertices, two uvs are too few, two indices make no whole triangle, and index
        // 3 is one past the last vertex.
        Assert.Throws<ArgumentException>(() => mesh.Uv = new Vector2[2]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 3 });
        // The version is read after the refused assignments, so the rise comes from the accepted
        // one.
        int before = mesh.Version;
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.True(mesh.Version > before);
    }
}
