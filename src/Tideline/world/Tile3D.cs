using System.Numerics;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>A grid position of a block: the unit cube from it to it + (1, 1, 1).</summary>
public readonly record struct BlockPosition(int x, int y, int z)
{
    public static BlockPosition operator +(BlockPosition a, BlockPosition b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>Column and row of a tile of the texture atlas.</summary>
public readonly record struct AtlasTile(int x, int y);

/// <summary>
/// A block world of unit cubes on an integer grid, each face showing a tile of one texture atlas,
/// built into a render mesh and a collision mesh. Faces between two blocks are not built.
/// </summary>
public sealed partial class Tile3D : Component
{
    /// <summary>Face direction by face index: up, down, left, right, forward, back.</summary>
    public static readonly BlockPosition[] Faces =
        [new(0, 1, 0), new(0, -1, 0), new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1)];

    public List<Block>? Blocks;
    /// <summary>Size in pixels of one atlas tile.</summary>
    public int TileWidth = 160, TileHeight = 160;
    /// <summary>Inset of a face's texture area, in tiles.</summary>
    public float TilePadding = 0.05f;

    Dictionary<BlockPosition, Block>? map;
    MeshRenderer? meshRenderer;
    MeshFilter? meshFiler;
    MeshCollider? meshCollider;
    MeshBuilder? renderMeshBuilder, colliderMeshBuilder;

    public sealed class Block
    {
        public BlockPosition Tile;
        public Face[] Faces = new Face[6];
    }

    /// <summary>How one face shows its atlas tile.</summary>
    public record struct Face
    {
        public AtlasTile Tile;
        /// <summary>Quarter turns of the texture.</summary>
        public int Rotation;
        public bool FlipX, FlipY, Hidden;
    }

    /// <summary>The main texture of the renderer's material; null without one.</summary>
    public string? Texture => meshRenderer?.SharedMaterial?.MainTexture;

    /// <summary>The size of one atlas tile in texture coordinates; (1, 1) without a texture of known size.</summary>
    public Vector2 UVTileSize => TexturePixelSize() is var (width, height) ? UVTileSizeOf(width, height, TileWidth, TileHeight) : Vector2.One;

    /// <summary>
    /// 1 / the number of whole tiles across and down. A texture narrower than a tile, or a tile size
    /// that is not positive, counts as one tile, so the size is never a division by zero.
    /// </summary>
    public static Vector2 UVTileSizeOf(int textureWidth, int textureHeight, int tileWidth, int tileHeight) =>
        new(1f / TileCount(textureWidth, tileWidth), 1f / TileCount(textureHeight, tileHeight));

    static int TileCount(int texturePixels, int tilePixels) => tilePixels > 0 ? Math.Max(1, texturePixels / tilePixels) : 1;

    (int, int)? TexturePixelSize()
    {
        if (Texture is not { } name || BuiltInResources.Load<TextureAsset>(name) is not { } texture) return null;
        var header = new byte[24];
        if (texture.EncodedImage is { } image) image.AsSpan(0, Math.Min(24, image.Length)).CopyTo(header);
        else
        {
            try
            {
                using var file = File.OpenRead(texture.FilePath);
                file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            }
            catch (IOException) { return null; }
        }
        return PngImage.TryReadSize(header, out int width, out int height) ? (width, height) : null;
    }

    protected override void OnEnabled()
    {
        meshFiler = SceneObject.GetComponent<MeshFilter>();
        meshRenderer = SceneObject.GetComponent<MeshRenderer>();
        meshCollider = SceneObject.GetComponent<MeshCollider>();
        if (map is null) RebuildBlockMap();
        if (Blocks is null)
        {
            // A flat 80 × 80 floor to start from.
            Blocks = new List<Block>();
            for (int x = -40; x < 40; x++)
                for (int z = -40; z < 40; z++)
                    Create(new BlockPosition(x, 0, z));
        }
        Rebuild();
    }

    /// <summary>The block at <paramref name="at"/>, made if missing; a new block copies the faces of the one at <paramref name="from"/>, if any.</summary>
    public Block Create(BlockPosition at, BlockPosition? from = null)
    {
        Blocks ??= new List<Block>();
        map ??= new Dictionary<BlockPosition, Block>();
        if (map.TryGetValue(at, out var existing)) return existing;
        var block = new Block { Tile = at };
        if (from is { } source && map.TryGetValue(source, out var model)) model.Faces.CopyTo(block.Faces, 0);
        Blocks.Add(block);
        map.Add(at, block);
        return block;
    }

    public Block? At(BlockPosition at) => map?.GetValueOrDefault(at);

    public void Destroy(BlockPosition at)
    {
        if (map is null || !map.Remove(at, out var block)) return;
        Blocks?.Remove(block);
    }

    /// <summary>Indexes <see cref="Blocks"/> by position; a second block on a position is logged and dropped.</summary>
    public void RebuildBlockMap()
    {
        map = new Dictionary<BlockPosition, Block>();
        if (Blocks is null) return;
        int dropped = Blocks.RemoveAll(block => block is null || !map.TryAdd(block.Tile, block));
        if (dropped > 0) EngineLog.Warning($"Tile3D {Name}: {dropped} blocks on a position already taken (or empty) were dropped");
    }

    /// <summary>Builds both meshes from the blocks and hands them to the filter and the collider.</summary>
    public void Rebuild()
    {
        if (renderMeshBuilder is null || colliderMeshBuilder is null)
        {
            renderMeshBuilder = new MeshBuilder(collider: false);
            colliderMeshBuilder = new MeshBuilder(collider: true);
        }
        if (map is null) RebuildBlockMap();
        var uvTileSize = UVTileSize;
        renderMeshBuilder.Begin(uvTileSize, TilePadding);
        colliderMeshBuilder.Begin(uvTileSize, TilePadding);
        foreach (var block in Blocks ?? [])
        {
            var center = block.Tile.ToVector3() + new Vector3(0.5f);
            for (int i = 0; i < 6; i++)
                if (!map!.ContainsKey(block.Tile + Faces[i]))
                    BuildFace(center, Faces[i].ToVector3(), block.Faces[i]);
        }
        renderMeshBuilder.End();
        colliderMeshBuilder.End();
        if (meshFiler is not null) meshFiler.Mesh = renderMeshBuilder.Mesh;
        if (meshCollider is not null)
        {
            // Set again, so that the collider takes the new shape.
            meshCollider.Mesh = null;
            meshCollider.Mesh = colliderMeshBuilder.Mesh;
        }
    }

    void BuildFace(Vector3 center, Vector3 normal, Face face)
    {
        var (a, b, c, d) = FaceCorners(center, normal);
        renderMeshBuilder!.Quad(a, b, c, d, face);
        colliderMeshBuilder!.Quad(a, b, c, d, face);
    }

    /// <summary>The corners of the face of the unit cube at <paramref name="center"/> facing <paramref name="normal"/>, clockwise seen from outside.</summary>
    static (Vector3, Vector3, Vector3, Vector3) FaceCorners(Vector3 center, Vector3 normal)
    {
        var middle = center + normal / 2;
        var hint = normal.Y == 0 ? new Vector3(0, -1, 0) : new Vector3(-1, 0, 0);
        var right = Vector3.Cross(normal, hint);
        var up = Vector3.Cross(right, normal);
        return (middle + (up - right) / 2, middle + (up + right) / 2, middle + (right - up) / 2, middle + (-up - right) / 2);
    }
}
