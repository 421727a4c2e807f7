/*
 * Checks the block map Tile3D: the render and collision meshes built from its blocks, editing with
 * Create and Destroy, and the texture coordinates of the faces. World sets up an object whose
 * blocks are in place before it is enabled and hands back the parts to inspect, while Quads turns
 * a mesh back into face normals and middles. After an edit, a test calls Rebuild before it looks
 * at a mesh or casts a ray again. Expected vertex counts follow from four vertices for each face
 * built.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Face = CoreBase.Tile3D.Face;

namespace Tideline.Tests.World;

[Collection("Engine")]
public sealed class Tile3DTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A block world with the given blocks, built as when it is enabled.</summary>
    (Tile3D Tiles, MeshFilter Filter, MeshCollider Collider) World(params Tile3D.Block[] blocks)
    {
        var obj = new SceneObject("blocks");
        var filter = obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        var collider = obj.AddComponent<MeshCollider>();
        // Tile3D lays a default floor when first enabled without blocks, so the object is off
        // while the component is added and its list filled. SetActive(true) then builds both
        // meshes from the given blocks.
        obj.SetActive(false);
        var tiles = obj.AddComponent<Tile3D>();
        tiles.Blocks = blocks.ToList();
        obj.SetActive(true);
        return (tiles, filter, collider);
    }

    /// <summary>
    /// Each block gets its own array, and Face is a value type, so changing one face later leaves
    /// the other five and the other blocks alone.
    /// </summary>
    static Tile3D.Block Block(int x, int y, int z, Face face = default) =>
        new() { Tile = new BlockPosition(x, y, z), Faces = Enumerable.Repeat(face, 6).ToArray() };

    /// <summary>
    /// Six indexes make one quad: the first three give the normal by a cross product, and the sixth
    /// must be the corner the first triangle lacks, or the middle comes out wrong.
    /// </summary>
    static List<(Vector3 Normal, Vector3 Middle)> Quads(Mesh mesh) =>
        mesh.Triangles.Chunk(6).Select(q =>
        {
            Vector3 a = mesh.Vertices[q[0]], b = mesh.Vertices[q[1]], c = mesh.Vertices[q[2]], d = mesh.Vertices[q[5]];
            return (Vector3.Normalize(Vector3.Cross(b - a, c - a)), (a + b + c + d) / 4);
        }).ToList();

    [Fact]
    public void A_lone_block_has_six_faces_each_facing_outward_in_both_meshes()
    {
        var (_, filter, collider) = World(Block(2, 0, -1));
        foreach (var mesh in new[] { filter.Mesh!, collider.Mesh! })
        {
            Assert.Equal((24, 36), (mesh.VertexCount, mesh.Triangles.Length));
            // A block fills the unit cube from its position upwards, so (2, 0, -1) is centred on
            // (2.5, 0.5, -0.5). A face wound the wrong way would have the opposite normal and miss
            // its expected middle.
            var center = new Vector3(2.5f, 0.5f, -0.5f);
            Assert.All(Quads(mesh), q => Assert.Equal(center + q.Normal / 2, q.Middle));
            Assert.Equal(Tile3D.Faces.Select(f => f.ToVector3()), Quads(mesh).Select(q => q.Normal));
        }
        Assert.Equal("Tile3D Render Mesh", filter.Mesh!.Name);
        Assert.Equal("Tile3D Editor Collision Mesh", collider.Mesh!.Name);
    }

    [Fact]
    public void Faces_between_blocks_are_not_built_and_a_hidden_face_is_only_in_the_collision_mesh()
    {
        var (tiles, filter, collider) = World(Block(0, 0, 0), Block(1, 0, 0));
        // Twelve faces less the two that touch leave 10, with 40 vertices.
        Assert.Equal((40, 40), (filter.Mesh!.VertexCount, collider.Mesh!.VertexCount));

        // This face is an exposed one: hiding it takes 4 vertices from the render mesh only.
        tiles.At(new BlockPosition(1, 0, 0))!.Faces[0].Hidden = true;
        tiles.Rebuild();
        Assert.Equal((36, 40), (filter.Mesh!.VertexCount, collider.Mesh!.VertexCount));
        Assert.All(collider.Mesh!.Uv, uv => Assert.Equal(Vector2.Zero, uv));
    }

    [Fact]
    public void The_collider_takes_each_new_shape()
    {
        var (tiles, _, _) = World(Block(0, 0, 0));
        // The block's top is at 1, so a ray from height 10 travels 9; the added block raises the
        // top to 2 and the distance falls to 8. A stale collider would still give 9.
        var down = new Ray(new Vector3(0.5f, 10, 0.5f), -Vector3.UnitY);
        Assert.True(PhysicsHelper.RayFunction(down, out var hit, 100));
        Assert.Equal(9f, hit.Distance, 4);
        tiles.Create(new BlockPosition(0, 1, 0));
        tiles.Rebuild();
        Assert.True(PhysicsHelper.RayFunction(down, out hit, 100));
        Assert.Equal(8f, hit.Distance, 4);
    }

    [Fact]
    public void First_enabled_without_blocks_it_lays_an_eighty_by_eighty_floor()
    {
        var obj = new SceneObject("floor");
        var filter = obj.AddComponent<MeshFilter>();
        // The object is active, so the component is enabled as it is added, before a block list
        // can be set.
        var tiles = obj.AddComponent<Tile3D>();
        Assert.Equal(6400, tiles.Blocks!.Count);
        Assert.NotNull(tiles.At(new BlockPosition(-40, 0, 39)));
        Assert.Null(tiles.At(new BlockPosition(40, 0, 0)));
        Assert.Equal((6400 * 2 + 4 * 80) * 4, filter.Mesh!.VertexCount);  // tops, bottoms and the rim
    }

    [Fact]
    public void Create_keeps_an_existing_block_copies_faces_from_a_model_and_destroy_removes()
    {
        var painted = new Face { Tile = new AtlasTile(3, 2), Rotation = 1 };
        var (tiles, _, _) = World(Block(0, 0, 0, painted));
        var existing = tiles.At(new BlockPosition(0, 0, 0))!;
        // The second argument names the block to copy faces from; on a taken position it has no
        // effect.
        Assert.Same(existing, tiles.Create(new BlockPosition(0, 0, 0), new BlockPosition(9, 9, 9)));
        var copy = tiles.Create(new BlockPosition(0, 1, 0), new BlockPosition(0, 0, 0));
        Assert.Equal(existing.Faces, copy.Faces);
        // A shared array would let a change to the copy repaint its model.
        Assert.NotSame(existing.Faces, copy.Faces);
        Assert.Equal(new Face[6], tiles.Create(new BlockPosition(5, 5, 5), new BlockPosition(9, 9, 9)).Faces);  // no model there
        tiles.Destroy(new BlockPosition(0, 1, 0));
        Assert.Null(tiles.At(new BlockPosition(0, 1, 0)));
        Assert.Equal(2, tiles.Blocks!.Count);
    }

    [Fact]
    public void A_second_block_on_a_position_is_logged_and_dropped_when_the_map_is_rebuilt()
    {
        // The warning is written while World enables the object, so the capture has to start
        // first.
        using var log = EngineLog.Capture();
        var (tiles, filter, _) = World(Block(0, 0, 0), Block(4, 0, 0), Block(0, 0, 0));
        Assert.Equal(2, tiles.Blocks!.Count);
        Assert.Equal(48, filter.Mesh!.VertexCount);
        Assert.True(log.Contains("1 blocks on a position already taken (or empty) were dropped", LogLevel.Warning));
    }

    /// <summary>
    /// Tiles are counted rounded down, with at least one, and the size is one over the count: 1024
    /// / 160 = 6.4 gives 6 tiles and 1/6.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 160, 160, 1 / 6f, 1 / 6f)]  // whole tiles only: 6 across
    [InlineData(1600, 320, 160, 160, 0.1f, 0.5f)]
    [InlineData(100, 320, 160, 160, 1f, 0.5f)]            // narrower than a tile: one tile, not 1 / 0
    [InlineData(1024, 1024, 0, -160, 1f, 1f)]             // tile sizes that are not positive: one tile
    public void UV_tile_size_is_one_over_whole_tiles_and_never_a_division_by_zero(int width, int height, int tileWidth, int tileHeight, float u, float v)
    {
        Assert.Equal(new Vector2(u, v), Tile3D.UVTileSizeOf(width, height, tileWidth, tileHeight));
    }

    [Fact]
    public void Without_a_texture_one_tile_covers_the_whole_texture()
    {
        var (tiles, _, _) = World(Block(0, 0, 0));
        Assert.Null(tiles.Texture);
        Assert.Equal(Vector2.One, tiles.UVTileSize);
    }

    [Fact]
    public void The_atlas_size_in_whole_tiles_sets_the_tile_size_of_the_faces()
    {
        // The data stops after the width and height, so the size has to come from the header;
        // there is no picture to decode.
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
                               0, 0, 0x04, 0x00, 0, 0, 0x01, 0xE0 };  // 1024 × 480
        Directory.CreateDirectory(Path.Combine(_world.ContentPath, "Resources", "Tiles"));
        File.WriteAllBytes(Path.Combine(_world.ContentPath, "Resources", "Tiles", "atlas.png"), png);
        var (tiles, filter, _) = World(Block(0, 0, 0));
        // The meshes were first built without a texture, so Rebuild must follow. At 160 pixels a
        // tile, 1024 × 480 holds 6 by 3 whole tiles.
        tiles.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Lit") { MainTexture = "Tiles/atlas" };
        tiles.Rebuild();
        Assert.Equal("Tiles/atlas", tiles.Texture);
        Assert.Equal(new Vector2(1 / 6f, 1 / 3f), tiles.UVTileSize);
        Assert.All(filter.Mesh!.Uv, uv => Assert.True(uv.X <= 1 / 6f && uv.Y <= 1 / 3f));  // tile (0, 0) on every face
    }

    // Tile (2, 1), padding 0.05, tiles a quarter wide and half high: T0 (0.7375, 0.525), T1 (0.5125, 0.525), T2 (0.5125, 0.975), T3 (0.7375, 0.975).
    [Theory]
    [InlineData(0, false, false, "T0 T1 T2 T3")]
    [InlineData(1, false, false, "T1 T2 T3 T0")]
    [InlineData(2, false, false, "T2 T3 T0 T1")]
    [InlineData(-1, false, false, "T3 T0 T1 T2")]  // a negative turn counts as its non-negative remainder
    [InlineData(5, false, false, "T1 T2 T3 T0")]
    [InlineData(0, true, false, "T1 T0 T3 T2")]     // flipped across: left and right swap
    [InlineData(0, false, true, "T3 T2 T1 T0")]     // flipped down: top and bottom swap
    public void Texture_corners_are_inset_flipped_and_turned(int rotation, bool flipX, bool flipY, string expected)
    {
        // Padding is a share of the tile: across, tile 2 spans 0.5 to 0.75 and loses 0.05 × 0.25 =
        // 0.0125 at each side, giving 0.5125 and 0.7375.
        var named = new Dictionary<string, Vector2>
        {
            ["T0"] = new(0.7375f, 0.525f), ["T1"] = new(0.5125f, 0.525f), ["T2"] = new(0.5125f, 0.975f), ["T3"] = new(0.7375f, 0.975f),
        };
        var builder = new Tile3D.MeshBuilder(collider: false);
        builder.Begin(new Vector2(0.25f, 0.5f), 0.05f);
        builder.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitZ, new Face { Tile = new AtlasTile(2, 1), Rotation = rotation, FlipX = flipX, FlipY = flipY });
        builder.End();
        var uv = builder.Mesh.Uv;
        var expectedUv = expected.Split(' ').Select(n => named[n]).ToArray();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expectedUv[i].X, uv[i].X, 5);
            Assert.Equal(expectedUv[i].Y, uv[i].Y, 5);
        }
    }
}
