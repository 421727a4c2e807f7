using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tideline.Engine;

/// <summary>
/// Tiles on cells of the ground plane of the layer's object: cell (x, y) covers local x..x+1 and
/// z = y..y+1 at height 0 (cells that differ only in z share that square). A changed cell and its
/// eight neighbours pick their sprites again; the whole layer takes one tint. Drawn as one batch
/// of quads per sprite, rebuilt when a cell's sprite changes.
/// </summary>
public sealed class TileLayer : Component
{
    struct Cell
    {
        public TileBase Tile;
        public string? Sprite;
        public int QuarterTurns;
    }

    readonly Dictionary<Vector3Int, Cell> _cells = new();
    readonly List<TileBatch> _batches = new();
    readonly Dictionary<string, TileBatch> _batchBySprite = new();
    bool _batchesDirty;

    /// <summary>Tints every tile of the layer.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Layers draw by this order, then in the order they were created; later ones cover earlier ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Cells that the content places, painted when the layer is created.</summary>
    public TilePainting? Painted { get; set; }

    public int CellCount => _cells.Count;

    /// <summary>Places the tile (null clears the cell), its sprite turned clockwise, seen from above, by quarter turns.</summary>
    public void SetTile(Vector3Int cell, TileBase? tile, int quarterTurns = 0)
    {
        if (tile is null)
        {
            ClearTile(cell);
            return;
        }
        _cells[cell] = new Cell { Tile = tile, QuarterTurns = quarterTurns & 3 };
        RepickAround(cell);
    }

    public TileBase? GetTile(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Tile : null;

    public bool HasTile(Vector3Int cell) => _cells.ContainsKey(cell);

    /// <summary>The sprite the cell shows now; null for none or an empty cell.</summary>
    public string? GetSprite(Vector3Int cell) => _cells.TryGetValue(cell, out var c) ? c.Sprite : null;

    public void ClearTile(Vector3Int cell)
    {
        if (_cells.Remove(cell)) RepickAround(cell);
    }

    public void ClearAllTiles()
    {
        if (_cells.Count == 0) return;
        _cells.Clear();
        _batchesDirty = true;
    }

    /// <summary>Every cell picks its sprite again: after a tile's rules or sprites changed.</summary>
    public void RefreshAllTiles()
    {
        foreach (var cell in _cells.Keys) Repick(cell);
    }

    /// <summary>A new layer under the same parent, at the same place, with the same tint, order and cells.</summary>
    public TileLayer Clone()
    {
        var obj = new SceneObject(Name + "(Clone)");
        obj.Layer = SceneObject.Layer;
        obj.Transform.SetParent(Transform.Parent, false);
        obj.Transform.LocalPosition = Transform.LocalPosition;
        obj.Transform.LocalRotation = Transform.LocalRotation;
        obj.Transform.LocalScale = Transform.LocalScale;
        var copy = obj.AddComponent<TileLayer>();
        copy.Color = Color;
        copy.SortingOrder = SortingOrder;
        foreach (var (cell, entry) in _cells) copy._cells[cell] = entry;
        copy._batchesDirty = true;
        return copy;
    }

    /// <summary>The quads to draw, one batch per sprite, in the layer's local space; a batch may be empty.</summary>
    public IReadOnlyList<TileBatch> Batches
    {
        get
        {
            if (_batchesDirty) RebuildBatches();
            return _batches;
        }
    }

    protected override void OnCreated()
    {
        Runtime.Current.TileLayers.Add(this);
        if (Painted is { Tile: { } tile } painting)
            foreach (var cell in painting.Cells)
                if (cell.Length >= 2) SetTile(new Vector3Int(cell[0], cell[1], 0), tile);
    }

    protected override void OnDestroying() => Runtime.Current.TileLayers.Remove(this);

    void RepickAround(Vector3Int cell)
    {
        Repick(cell);
        foreach (var offset in RuleTile.NeighbourOffsets) Repick(cell + offset);
        _batchesDirty = true;
    }

    void Repick(Vector3Int cell)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, cell);
        if (Unsafe.IsNullRef(ref entry)) return;
        var sprite = entry.Tile.PickSprite(this, cell);
        if (sprite == entry.Sprite) return;
        entry.Sprite = sprite;
        _batchesDirty = true;
    }

    void RebuildBatches()
    {
        _batchesDirty = false;
        foreach (var batch in _batches) batch.Count = 0;
        foreach (var entry in _cells.Values)
            if (entry.Sprite is { } sprite) BatchOf(sprite).Count++;
        foreach (var batch in _batches) batch.Begin();
        foreach (var (cell, entry) in _cells)
            if (entry.Sprite is { } sprite) _batchBySprite[sprite].AddQuad(cell, entry.QuarterTurns);
        foreach (var batch in _batches) batch.End();
    }

    TileBatch BatchOf(string sprite)
    {
        if (_batchBySprite.TryGetValue(sprite, out var batch)) return batch;
        batch = new TileBatch(sprite);
        _batchBySprite[sprite] = batch;
        _batches.Add(batch);
        return batch;
    }
}

/// <summary>The cells of a layer that show one sprite, as a mesh of quads facing up (+y).</summary>
public sealed class TileBatch
{
    static readonly Vector2[] s_cornerUv = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();
    int _filled;

    internal TileBatch(string sprite)
    {
        Sprite = sprite;
        Mesh = new Mesh("Tiles " + sprite);
    }

    public string Sprite { get; }
    public Mesh Mesh { get; }
    internal int Count;

    internal void Begin()
    {
        _filled = 0;
        if (_vertices.Length == Count * 4) return;
        _vertices = new Vector3[Count * 4];
        _uv = new Vector2[Count * 4];
        _triangles = new int[Count * 6];
    }

    // Corners go south-west, south-east, north-east, north-west; a turn shifts which corner of the sprite each shows.
    internal void AddQuad(Vector3Int cell, int quarterTurns)
    {
        int v = _filled * 4, t = _filled * 6;
        _vertices[v] = new Vector3(cell.X, 0, cell.Y);
        _vertices[v + 1] = new Vector3(cell.X + 1, 0, cell.Y);
        _vertices[v + 2] = new Vector3(cell.X + 1, 0, cell.Y + 1);
        _vertices[v + 3] = new Vector3(cell.X, 0, cell.Y + 1);
        for (int i = 0; i < 4; i++) _uv[v + i] = s_cornerUv[(i + quarterTurns) & 3];
        // Clockwise seen from above: front faces point up.
        _triangles[t] = v; _triangles[t + 1] = v + 3; _triangles[t + 2] = v + 1;
        _triangles[t + 3] = v + 3; _triangles[t + 4] = v + 2; _triangles[t + 5] = v + 1;
        _filled++;
    }

    internal void End()
    {
        Mesh.Clear();
        Mesh.Vertices = _vertices;
        Mesh.Uv = _uv;
        Mesh.Triangles = _triangles;
        Mesh.RecalculateBounds();
    }
}

/// <summary>A tile and the cells (x, y) it is placed on.</summary>
public sealed class TilePainting
{
    public RuleTile? Tile { get; set; }
    public List<int[]> Cells { get; set; } = new();
}

/// <summary>The runtime's tile layers in the order they were created.</summary>
public sealed class TileLayerList
{
    readonly List<TileLayer> _layers = new();

    internal TileLayerList() { }

    public int Count => _layers.Count;
    public TileLayer this[int index] => _layers[index];

    /// <summary>Bumped when a layer leaves, so a drawer knows when to let go of what it holds for layers.</summary>
    public int Removals { get; private set; }

    internal void Add(TileLayer layer) => _layers.Add(layer);

    internal void Remove(TileLayer layer)
    {
        if (_layers.Remove(layer)) Removals++;
    }
}
