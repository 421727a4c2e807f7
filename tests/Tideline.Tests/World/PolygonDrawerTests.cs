/*
 * Checks the meshes that PolygonDrawer makes or changes: a flat polygon drawn from corner markers,
 * the merge of child meshes into one, and the writing of averaged normals into tangents. The
 * inputs are small enough to work out by hand, and results are read from the MeshFilter and
 * MeshRenderer on the drawer's own object. Drawing colours a copy of the material, merging skips
 * inactive or undrawn children, and the tangent pass treats vertices at equal positions as one.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.Tests.World;

[Collection("Engine")]
public sealed class PolygonDrawerTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    static PolygonDrawer Drawer(params Vector3[] corners)
    {
        var obj = new SceneObject("polygon");
        var drawer = obj.AddComponent<PolygonDrawer>();
        // Corners are transforms and not plain vectors, so each one becomes a child marker. The
        // local position is set after parenting, which makes it relative to the polygon object.
        drawer.vertices = corners.Select((c, i) =>
        {
            var marker = new SceneObject("corner" + i).Transform;
            marker.SetParent(obj.Transform, false);
            marker.LocalPosition = c;
            return marker;
        }).ToArray();
        return drawer;
    }

    [Fact]
    public void The_polygon_faces_up_and_is_textured_over_its_largest_x_and_z()
    {
        // An L shape, so a fan from an arbitrary corner would not do. Largest x and z are both 4,
        // and corner (4, 0, 2) gets (4 / 4, 2 / 4) = (1, 0.5). Six corners give 6 - 2 = 4
        // triangles, hence the 12 indices.
        var drawer = Drawer(new(0, 0, 0), new(4, 0, 0), new(4, 0, 2), new(2, 0, 2), new(2, 0, 4), new(0, 0, 4));
        drawer.material = new Material("Unlit") { Name = "zone" };
        drawer.color = Color.Red;
        drawer.Draw();
        var mesh = drawer.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(drawer.vertices!.Select(v => v.LocalPosition), mesh.Vertices);
        Assert.Equal(new Vector2[] { new(0, 0), new(1, 0), new(1, 0.5f), new(0.5f, 0.5f), new(0.5f, 1), new(0, 1) }, mesh.Uv);
        Assert.Equal(12, mesh.Triangles.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var renderer = drawer.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Red, renderer.Material.GetColor("_EdgeColor"));
        Assert.False(drawer.material.HasProperty("_EdgeColor"));  // the colour goes on the polygon's own copy
    }

    [Fact]
    public void Corners_with_nothing_above_zero_get_texture_coordinates_of_zero_not_a_division_by_zero()
    {
        // The largest x is -2, which is not above zero, so u is 0 for each corner. The largest z
        // is 3, so v is still divided as usual: 1 / 3, 1 / 3 and 1.
        var drawer = Drawer(new(-4, 0, 1), new(-2, 0, 1), new(-2, 0, 3));
        drawer.Draw();
        var mesh = drawer.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(new Vector2[] { new(0, 1 / 3f), new(0, 1 / 3f), new(0, 1) }, mesh.Uv);
    }

    [Fact]
    public void Merge_combines_the_drawn_meshes_of_the_active_children_in_world_space()
    {
        var root = new SceneObject("root");
        var drawer = root.AddComponent<PolygonDrawer>();
        var collider = root.AddComponent<MeshCollider>();
        var (red, blue) = (new Material("Lit") { Name = "red" }, new Material("Lit") { Name = "blue" });
        Child(root, new Vector3(5, 0, 0), red, drawn: true);
        Child(root, new Vector3(0, 0, 5), blue, drawn: true);
        Child(root, new Vector3(9, 9, 9), red, drawn: false);                  // a filter without renderer adds nothing
        Child(root, new Vector3(7, 7, 7), red, drawn: true).SetActive(false);  // nor does an inactive child
        drawer.Merge();
        var mesh = root.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal("Combined", mesh.Name);
        // Two cubes of 24 vertices each, four per face, are merged. The bounds below run from -0.5
        // to 5.5 in x and z because the cubes are centred at 5 on those axes; a child at 7 or 9
        // would have stretched them.
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(new Bounds(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(5.5f, 0.5f, 5.5f)), mesh.Bounds);
        // Of the two merged children the later one supplies the material. The inactive red child
        // comes after it and must not count.
        Assert.Same(blue, root.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(mesh, collider.Mesh);
    }

    static SceneObject Child(SceneObject parent, Vector3 at, Material material, bool drawn)
    {
        var child = new SceneObject("part");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = at;
        child.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
        if (drawn) child.AddComponent<MeshRenderer>().SharedMaterial = material;
        return child;
    }

    [Fact]
    public void Tangents_take_the_running_normalised_sum_of_the_normals_at_each_position()
    {
        var root = new SceneObject("root");
        var drawer = root.AddComponent<PolygonDrawer>();
        Vector3 p = new(1, 2, 3), q = new(0, 0, 0), r = new(5, 5, 5);
        // One component of a unit vector halfway between two axes, about 0.70711: the normalised
        // sum of (1, 0, 0) and (0, 1, 0) is (h, h, 0).
        float h = MathF.Sqrt(0.5f);
        // Position p is used by vertices 0, 2 and 5, r by 3 and 4, and q once. Vertices sharing a
        // position receive the same tangent, the final sum there, so the order of the normals
        // matters: the sum is normalised after each addition, not once at the end.
        var mesh = new Mesh { Vertices = [p, q, p, r, r, p] };
        mesh.Normals = [new(1, 0, 0), new(0, 0, 2), new(0, 1, 0), new(1, 0, 0), new(0, 1, 0), new(-h, -h, 0)];
        root.AddComponent<MeshFilter>().Mesh = mesh;
        using var log = EngineLog.Capture();
        drawer.WirteAverageNormalToTangentToos();
        var zero = Vector4.Zero;                     // at p: (1,0,0), then (h,h,0), then a sum of length 0
        var atQ = new Vector4(0, 0, 2, 0);           // alone: its own normal, not normalised
        var atR = new Vector4(h, h, 0, 0);
        Assert.Equal(new[] { zero, atQ, zero, atR, atR, zero }.Select(Round), mesh.Tangents.Select(Round));
        Assert.Equal(new[] { "meshFilters:1" }, log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Five decimals hide the float error of repeated normalising; W is compared exactly.
    /// </summary>
    static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 5), MathF.Round(v.Y, 5), MathF.Round(v.Z, 5), v.W);
}
