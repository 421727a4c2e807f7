using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Territory zones: one tile layer per zone id, square blocks painted with a rule tile (the first
/// zone to paint a cell owns it), a placement preview that follows the player's drag, and the
/// zones' colours and looks. The preview keeps its own layer and cells apart from committed ones:
/// ending it removes only what it painted, and a cell committed under it stays.
/// </summary>
public class ZoneManager : Singleton<ZoneManager>
{
    public RuleTile? ruleTile;
    /// <summary>Template of the zone layers; each zone's layer is a copy of it under the same parent.</summary>
    public TileLayer? tileMapCopy;
    /// <summary>The normal-look sprite of the rule tile's first rule.</summary>
    public string? re_sprite;

    public Dictionary<int, TileLayer> tileMaps = new();
    /// <summary>Cells painted by the current preview, on its own layer.</summary>
    public List<Vector3Int> tmpVpList = new();

    // The preview's layer and a set mirroring tmpVpList, for membership without a scan.
    TileLayer? preMap;
    HashSet<Vector3Int> preCells = new();
    HashSet<Vector3Int> nextPreCells = new();
    Vector3Int last_start;
    bool replaceFlg = true;
    readonly List<Vector3Int> tmp = new();
    readonly List<int> tmpList = new();
    readonly Predicate<Vector3Int> notPreviewCell;

    public ZoneManager() => notPreviewCell = cell => !preCells.Contains(cell);

    protected override void OnStarted() => Clear();

    public void ShowTile(int uid, Vector3Int start, int size, int m_size, Color col, bool show)
    {
        if (!Coverable(size) || ZoneLayer(uid) is not { } layer) return;
        bool untracked = false;
        int count = size * size;
        for (int i = 0; i < count; i++)
        {
            var cell = SquareCell(start, size, m_size, i);
            if (!show)
            {
                layer.ClearTile(cell);
                untracked |= layer == preMap && preCells.Remove(cell);
            }
            else if (HeldByAnyZone(cell)) continue;
            // A preview tile of this zone stays where it is, committed: ending the preview leaves it.
            else if (layer == preMap && preCells.Remove(cell)) untracked = true;
            else layer.SetTile(cell, ruleTile);
        }
        if (untracked) tmpVpList.RemoveAll(notPreviewCell);
        layer.Color = col;
    }

    public void ShowPreZone(int uid, Vector3Int start, int size, int m_size, Color col)
    {
        if (start == last_start) return;
        if (!Coverable(size) || ZoneLayer(uid) is not { } layer) return;
        // A preview moving to another zone leaves nothing behind on the old one.
        if (preMap is not null && preMap != layer) ClearPreTiles();
        tmp.Clear();
        nextPreCells.Clear();
        int count = size * size;
        for (int i = 0; i < count; i++)
        {
            var cell = SquareCell(start, size, m_size, i);
            if ((preCells.Contains(cell) || !layer.HasTile(cell)) && nextPreCells.Add(cell)) tmp.Add(cell);
        }
        foreach (var cell in tmpVpList)
            if (!nextPreCells.Contains(cell)) layer.ClearTile(cell);
        foreach (var cell in tmp)
            if (!layer.HasTile(cell)) layer.SetTile(cell, ruleTile);
        tmpVpList.Clear();
        tmpVpList.AddRange(tmp);
        (preCells, nextPreCells) = (nextPreCells, preCells);
        layer.Color = col;
        preMap = layer;
        last_start = start;
    }

    public void ClearPreTiles()
    {
        if (preMap is not null)
            foreach (var cell in tmpVpList) preMap.ClearTile(cell);
        tmpVpList.Clear();
        preCells.Clear();
        preMap = null;
    }

    public void EndZonePre()
    {
        ClearPreTiles();
        last_start = Vector3Int.Zero;
    }

    /// <summary>The zones whose layers hold any cell of the current preview; the same list every call, whatever the arguments.</summary>
    public List<int> CheckZoneOverride(Vector3Int start, int size, int uid)
    {
        tmpList.Clear();
        foreach (var (id, layer) in tileMaps)
            foreach (var cell in tmpVpList)
                if (layer.HasTile(cell))
                {
                    tmpList.Add(id);
                    break;
                }
        return tmpList;
    }

    /// <summary>The first zone whose layer holds the cell; 0 when none does.</summary>
    public int GetUnionByVp(int x, int y)
    {
        var cell = new Vector3Int(x, y, 0);
        foreach (var (id, layer) in tileMaps)
            if (layer.HasTile(cell)) return id;
        return 0;
    }

    public void SetUnionCol(int uid, Color c)
    {
        if (tileMaps.TryGetValue(uid, out var layer)) layer.Color = c;
    }

    /// <summary>The dim look (true) hides the sprite of the rule tile's first rule; every zone cell picks its sprite again.</summary>
    public void ReplaceSprite(bool flg)
    {
        if (flg == replaceFlg) return;
        if (ruleTile?.Rules is [var first, ..])
        {
            var sprite = flg ? null : re_sprite;
            if (first.Sprites.Count == 0) first.Sprites.Add(sprite);
            else first.Sprites[0] = sprite;
        }
        replaceFlg = flg;
        foreach (var layer in tileMaps.Values) layer.RefreshAllTiles();
    }

    public void SetZoneActive(bool flg)
    {
        foreach (var layer in tileMaps.Values) layer.SceneObject.SetActive(flg);
    }

    /// <summary>Empties the template layer; the zone layers keep their tiles.</summary>
    public void Clear() => tileMapCopy?.ClearAllTiles();

    // The scripts' size bounds the work of a call: a square wider than the world map is refused.
    const int MaxSide = 1800;

    static bool Coverable(int size)
    {
        if (size is >= 0 and <= MaxSide) return true;
        EngineLog.Error($"Zone square of size {size} refused: sizes run from 0 to {MaxSide}");
        return false;
    }

    /// <summary>The i-th cell of the size × size square around the m_size × m_size block at the start; only its x and z are used.</summary>
    static Vector3Int SquareCell(Vector3Int start, int size, int m_size, int i)
    {
        int off = -((size - m_size) / 2);
        return new Vector3Int(start.X + off + i % size, start.Z + off + i / size, 0);
    }

    // Committed cells only: a preview cell is not territory.
    bool HeldByAnyZone(Vector3Int cell)
    {
        foreach (var layer in tileMaps.Values)
            if (layer.HasTile(cell) && !(layer == preMap && preCells.Contains(cell))) return true;
        return false;
    }

    TileLayer? ZoneLayer(int uid)
    {
        if (tileMaps.TryGetValue(uid, out var layer)) return layer;
        if (ruleTile is null)
        {
            EngineLog.Error("ZoneManager has no rule tile to paint zones with");
            return null;
        }
        layer = EngineObject.IsUnset(tileMapCopy)
            ? new SceneObject("Zone " + uid).AddComponent<TileLayer>()
            : tileMapCopy!.Clone();
        tileMaps[uid] = layer;
        return layer;
    }
}
