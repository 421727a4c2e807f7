/*
 * Checks ray and line queries against colliders, from the exact hit on one shape up to a broad
 * phase with hundreds of them. Place creates an object with one collider of known size, and most
 * tests shoot AlongZ, from the origin along +z, so distances can be worked out from the z
 * position. The queries run without a world step in between, so they must see moves, switches and
 * size changes made just before. BruteForce gives the reference answer for the randomized test. A
 * last class loads a scene from JSON and finds its collider with a ray.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

public sealed class PhysicsQueryTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Sizes are picked for easy sums: box, sphere and capsule reach 1 unit from the centre towards
    /// the ray when unrotated and unscaled, so at z = 10 they are met at 9. The capsule is 4 high,
    /// caps included, and an unknown kind gives an object without a collider.
    /// </summary>
    static SceneObject Place(string kind, Vector3 position, int layer = 0, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new SceneObject(kind) { Layer = layer };
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = euler ?? Vector3.Zero;
        go.Transform.LocalScale = scale ?? Vector3.One;
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2); break;
            case "sphere": go.AddComponent<SphereCollider>().Radius = 1; break;
            case "capsule":
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 1;
                capsule.Height = 4;
                break;
            case "plane": go.AddComponent<PlaneCollider>(); break;
            case "mesh": go.AddComponent<MeshCollider>().Mesh = Primitives.Quad(); break;
        }
        return go;
    }

    /// <summary>
    /// The turned box is met on its slanted face at 10 - 1 / cos 30° = 8.8453. The sphere raised by
    /// 0.6 is met 0.8 before its centre plane, because 0.6² + 0.8² = 1, which gives 9.2 and the
    /// normal (0, -0.6, -0.8). A capsule laid along the ray reaches half its height of 4 forward,
    /// so it is met at 8. Scaling the flat quad does not change its distance.
    /// </summary>
    [Theory]
    // kind, position, Euler angles, scale, expected distance, expected normal
    [InlineData("box", 0, 0, 10, 0, 0, 0, 1, 9, 0, 0, -1)]
    [InlineData("box", 0, 0, 10, 0, 30, 0, 1, 8.8453f, -0.5f, 0, -0.866f)]
    [InlineData("box", 0, 0, 10, 0, 0, 0, 3, 7, 0, 0, -1)]
    [InlineData("sphere", 0, 0, 10, 0, 0, 0, 1, 9, 0, 0, -1)]
    [InlineData("sphere", 0, 0, 10, 0, 0, 0, 2, 8, 0, 0, -1)]
    // A sphere met off its centre: the normal leans out.
    [InlineData("sphere", 0, 0.6f, 10, 0, 0, 0, 1, 9.2f, 0, -0.6f, -0.8f)]
    // A standing capsule met on its body, one lying along the ray met on its cap.
    [InlineData("capsule", 0, 1.5f, 10, 0, 0, 0, 1, 9, 0, 0, -1)]
    [InlineData("capsule", 0, 0, 10, 90, 0, 0, 1, 8, 0, 0, -1)]
    // A plane turned to face the ray; a quad mesh facing −z at its front.
    [InlineData("plane", 0, 0, 10, -90, 0, 0, 1, 10, 0, 0, -1)]
    [InlineData("mesh", 0, 0, 10, 0, 0, 0, 1, 10, 0, 0, -1)]
    [InlineData("mesh", 0, 0, 10, 0, 0, 0, 4, 10, 0, 0, -1)]
    public void Each_shape_gives_the_entry_point_normal_and_distance(string kind, float px, float py, float pz, float ex, float ey, float ez, float scale, float distance, float nx, float ny, float nz)
    {
        var go = Place(kind, new Vector3(px, py, pz), euler: new Vector3(ex, ey, ez), scale: new Vector3(scale));
        // The ray is raised to the shape's own height so that it aims at the centre. Only the
        // sphere at 0.6 keeps a ray at height 0, as that case is about meeting it off centre.
        var ray = new Ray(new Vector3(0, py == 0.6f ? 0 : py, 0), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Same(go.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        WorldConventionTests.AssertNear(new Vector3(nx, ny, nz), hit.Normal, 1e-3f);
        WorldConventionTests.AssertNear(ray.GetPoint(distance), hit.Point, 1e-3f);
    }

    [Theory]
    // A ray from inside a shape, one along a plane's back and one at a mesh's back face meet nothing.
    [InlineData("sphere", 0, 0, 0.5f, 0, 0, 0)]
    [InlineData("box", 0, 0, 0.5f, 0, 0, 0)]
    [InlineData("capsule", 0, 0, 0.5f, 0, 0, 0)]
    [InlineData("plane", 0, 0, 10, 90, 0, 0)]
    [InlineData("mesh", 0, 0, 10, 0, 180, 0)]
    // Just beside the shape: a sphere, and a capsule lying across the ray.
    [InlineData("sphere", 1.01f, 0, 10, 0, 0, 0)]
    [InlineData("capsule", 0, 1.01f, 10, 0, 0, 90)]
    public void Rays_from_inside_past_the_side_or_at_a_back_face_miss(string kind, float px, float py, float pz, float ex, float ey, float ez)
    {
        Place(kind, new Vector3(px, py, pz), euler: new Vector3(ex, ey, ez));
        Assert.False(Physics.Raycast(AlongZ, out var hit));
        // A miss has to clear the hit completely, because callers may look at hit.Collider without
        // checking the returned value.
        Assert.Equal(default, hit);
        Assert.Null(hit.Collider);
    }

    [Theory]
    // mask, maximum distance, expected collider (or "none")
    [InlineData(-1, float.PositiveInfinity, "near")]
    [InlineData(1 << 9, float.PositiveInfinity, "far")]
    [InlineData((1 << 8) | (1 << 9), float.PositiveInfinity, "near")]
    [InlineData(1 << 7, float.PositiveInfinity, "none")]
    // 11 units to the near one's face: a limit of 10 misses it, 11 meets it.
    [InlineData(-1, 10, "none")]
    [InlineData(-1, 11, "near")]
    [InlineData(1 << 9, 20, "none")]
    [InlineData(-1, -1, "none")]
    public void Masks_and_the_maximum_distance_choose_what_a_ray_meets(int mask, float maxDistance, string expected)
    {
        // The spheres have radius 1, so their faces are at 11 and 29. With a limit of 20 and only
        // layer 9 in the mask, the far one is out of reach and the near one is filtered out.
        Place("sphere", new Vector3(0, 0, 12), layer: 8).Name = "near";
        Place("sphere", new Vector3(0, 0, 30), layer: 9).Name = "far";
        // The returned value is not needed: a miss leaves the collider null, which becomes "none".
        Physics.Raycast(AlongZ, out var hit, maxDistance, mask);
        Assert.Equal(expected, hit.Collider?.Name ?? "none");
    }

    [Fact]
    public void The_ignore_raycast_layer_is_out_of_default_queries_only()
    {
        Place("sphere", new Vector3(0, 0, 5), layer: Layers.IgnoreRaycast);
        Assert.False(Physics.Raycast(AlongZ, out _));
        // A mask that names all layers brings the object back, so the layer is left out by the
        // default mask and not by the query itself.
        Assert.True(Physics.Raycast(AlongZ, out _, 100, Layers.AllMask));
    }

    [Fact]
    public void Switched_off_colliders_miss_and_moved_ones_are_met_where_they_are_in_the_same_frame()
    {
        var box = Place("box", new Vector3(0, 0, 10));
        var collider = box.GetComponent<BoxCollider>()!;
        Assert.True(Physics.Raycast(AlongZ, out _));
        collider.Enabled = false;
        Assert.False(Physics.Raycast(AlongZ, out _));
        collider.Enabled = true;
        // Deactivating the object has to take its collider out just as switching off the component
        // does.
        box.SetActive(false);
        Assert.False(Physics.Raycast(AlongZ, out _));
        box.SetActive(true);

        // Far out of its fattened box, then a parent carries it back, then its shape grows.
        box.Transform.Position = new Vector3(50, 0, 10);
        Assert.False(Physics.Raycast(AlongZ, out _));
        var parent = new SceneObject("Parent");
        box.Transform.SetParent(parent.Transform);
        // The child's world position becomes 50 - 50 = 0 without its own transform being set, so
        // the collider must notice a move made by its parent.
        parent.Transform.Position = new Vector3(-50, 0, 0);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal(9, hit.Distance, 4);
        // A depth of 6 puts the front face 3 units before the centre, at 10 - 3 = 7.
        collider.Size = new Vector3(2, 2, 6);
        Assert.True(Physics.Raycast(AlongZ, out hit));
        Assert.Equal(7, hit.Distance, 4);
    }

    [Fact]
    public void A_collider_moved_to_not_a_number_meets_nothing_and_leaves_the_others_findable()
    {
        // This sphere stands in front of the wall and would be the nearest hit if its position
        // were a number.
        var lost = Place("sphere", new Vector3(0, 0, 10));
        Place("box", new Vector3(0, 0, 20)).Name = "wall";
        // These spheres lie far above the ray. They only fill the tree, so that one bad box has
        // neighbours it could spoil.
        for (int i = 0; i < 20; i++) Place("sphere", new Vector3(i * 3, 50, 0));
        lost.Transform.Position = new Vector3(float.NaN, 0, 10);
        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.Equal(_world.Runtime.Physics.Tree.Count, _world.Runtime.Physics.Tree.Validate());
    }

    [Fact]
    public void Raycast_all_lists_every_hit_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        // The spheres are placed out of order, so a sorted result cannot come from the order of
        // creation.
        foreach (float z in new[] { 30f, 10f, 50f, 20f, 40f }) Place("sphere", new Vector3(0, 0, z)).Name = $"at {z}";
        var results = new RaycastHit[8];
        int count = Physics.RaycastAll(AlongZ, results);
        Assert.Equal(new[] { "at 10", "at 20", "at 30", "at 40", "at 50" }, results[..count].Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 9f, 19, 29, 39, 49 }, results[..count].Select(h => MathF.Round(h.Distance, 3)));

        // The two nearest must remain, not the first two that the search happens to find.
        var short2 = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastAll(AlongZ, short2));
        Assert.Equal(new[] { "at 10", "at 20" }, short2.Select(h => h.Collider!.Name));
        // The faces are at 9, 19, 29, 39 and 49, so a limit of 35 leaves three.
        Assert.Equal(3, Physics.RaycastAll(AlongZ, results, maxDistance: 35));
    }

    [Fact]
    public void A_linecast_meets_what_lies_between_its_ends_only()
    {
        Place("box", new Vector3(0, 0, 10)).Name = "wall";
        // The line runs backwards from z = 20 and meets the far face at z = 11. The distance is
        // measured in units from the start, 20 - 11 = 9, not as a fraction of the line.
        Assert.True(Physics.Linecast(new Vector3(0, 0, 20), Vector3.Zero, out var hit));
        Assert.Equal(("wall", 9f), (hit.Collider!.Name, MathF.Round(hit.Distance, 3)));
        // This line ends just short of the near face at z = 9. The next has no length and so no
        // direction, and must simply miss.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 8.9f), out _));
        Assert.False(Physics.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    /// <summary>
    /// Compares the tree's answer with a plain loop over the colliders, 200 rays in each of four
    /// rounds of changes. The seed is fixed, so a failure can be repeated, and the names c0 to c599
    /// are unique, so equal names mean the same collider.
    /// </summary>
    [Fact]
    public void The_broad_phase_finds_what_a_test_of_every_collider_finds_through_adds_moves_and_removals()
    {
        var random = new Random(7);
        var colliders = new List<Collider>();
        Vector3 Anywhere() => new(random.NextSingle() * 200 - 100, random.NextSingle() * 40 - 20, random.NextSingle() * 200 - 100);
        string[] kinds = { "box", "sphere", "capsule", "mesh" };
        for (int i = 0; i < 600; i++)
        {
            var go = Place(kinds[i % 4], Anywhere(), layer: i % 3, euler: new Vector3(random.Next(360), random.Next(360), 0));
            go.Name = $"c{i}";
            colliders.Add(go.GetComponent<Collider>()!);
        }
        var tree = _world.Runtime.Physics.Tree;
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 100; i++) colliders[random.Next(colliders.Count)].Transform.Position = Anywhere();
            // Even rounds switch 20 random picks off and odd rounds switch 20 on, so the tree sees
            // both removals and additions. A pick may already be in that state.
            for (int i = 0; i < 20; i++) colliders[random.Next(colliders.Count)].Enabled = round % 2 == 1;
            for (int r = 0; r < 200; r++)
            {
                var ray = new Ray(Anywhere(), Anywhere() - Anywhere());
                // Every second ray sees only layers 0 and 2, which leaves out a third of the
                // colliders.
                int mask = r % 2 == 0 ? -1 : 0b101;
                Physics.Raycast(ray, out var hit, 150, mask);
                Assert.Equal(BruteForce(colliders, ray, 150, mask), hit.Collider?.Name ?? "none");
            }
            Assert.Equal(tree.Count, tree.Validate());
            // A balanced tree of n leaves is a few times log2(n) deep.
            Assert.InRange(tree.Height, 1, 4 * Math.Log2(tree.Count));
        }
    }

    /// <summary>
    /// Finds the nearest hit without the tree by intersecting each running collider in the mask.
    /// The nearest distance so far is passed on as the limit, so later colliders can only win by
    /// being at least as near. It relies on the same Intersect as the colliders offer, so it checks
    /// the search and not the shapes.
    /// </summary>
    static string BruteForce(List<Collider> colliders, Ray ray, float maxDistance, int mask)
    {
        string best = "none";
        float nearest = maxDistance;
        foreach (var c in colliders)
        {
            if (!c.IsRunning || !Layers.InMask(c.SceneObject.Layer, mask)) continue;
            if (c.Intersect(ray, nearest, out float d, out _) && d <= nearest) { nearest = d; best = c.Name; }
        }
        return best;
    }
}

/// <summary>
/// Loads a scene written as JSON and checks that its field values arrive in the live components,
/// including the nested material and the layer.
/// </summary>
public sealed class WorldSceneDataTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_scene_describes_a_model_from_a_built_in_mesh_with_its_material_collider_and_layer()
    {
        // The scene has to be written and listed before it is loaded by its index, 0. The collider
        // is given no mesh in the data, yet must be hit as the sphere that the filter names.
        _world.WriteContent("Scenes/World.scene.json", """
            { "name": "World", "objects": [
              { "name": "Island", "layer": 24, "position": [0, 0, 20], "scale": [4, 4, 4],
                "components": [
                  { "type": "MeshFilter", "fields": { "Primitive": "Sphere" } },
                  { "type": "MeshRenderer", "fields": { "SharedMaterial": {
                      "shader": "Lit", "color": "#336699FF", "renderQueue": 3000, "depthWrite": false,
                      "sourceBlend": "SourceAlpha", "floats": { "_Glossiness": 0.25 }, "keywords": ["_LIGHTMAP_ON"] } } },
                  { "type": "MeshCollider" } ] }
            ] }
            """);
        _world.UseScenes("Scenes/World.scene.json");
        _world.Runtime.LoadSceneNow(0);

        var island = SceneObject.Find("Island")!;
        var material = island.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(("Lit", Color.FromHex("#336699FF"), 3000, false, BlendFactor.SourceAlpha, 0.25f, true),
            (material.Shader, (Color?)material.Color, material.RenderQueue, material.DepthWrite, material.SourceBlend, material.GetFloat("_Glossiness"), material.IsKeywordEnabled("_LIGHTMAP_ON")));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100, 1 << 24));
        Assert.Same(island.GetComponent<MeshCollider>(), hit.Collider);
        // The sphere's radius of 0.5 is scaled by 4 to 2, so the ray meets it near 20 - 2 = 18.
        // One decimal is enough for a surface made of flat triangles.
        Assert.Equal(18, hit.Distance, 1);
    }
}
