using System.Numerics;
using System.Runtime.InteropServices;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// The world map's per-cell data: cell types from the grid asset, cell levels from the level
/// document, the battle map's cell types, and the terrain document's objects per terrain area.
/// Scripts call every public member by reflection. Main thread only.
/// </summary>
public partial class MapDataManager : Manager
{
    /// <summary>World units per map cell along x and z.</summary>
    public readonly int mesh_scale = 40;
    /// <summary>Map size in cells along x and z.</summary>
    public readonly int map_width = 1800, map_height = 1800;
    /// <summary>Terrain areas along x and along z.</summary>
    public readonly int map_col = 10, map_row = 10;
    /// <summary>Upper bound of an area id, and the id of positions beyond the last area.</summary>
    public readonly int max_map_id = 100;
    /// <summary>Instanced-tree slots per tree kind.</summary>
    public readonly int treeCount = 256;

    readonly Dictionary<MapCell, int> mapCellDic = new();
    readonly Dictionary<MapCell, int> mapCellLevelDic = new();
    readonly Dictionary<MapCell, int> battleFightCellDic = new();

    /// <summary>World units per level cell: the level document's "size" × <see cref="mesh_scale"/>.</summary>
    public int level_scale { get; private set; } = 18;

    /// <summary>The terrain document: entry i holds the objects of terrain area i.</summary>
    public List<List<terrainObject>> objTransforms = new();

    /// <summary>Root of the terrain objects created since the last <see cref="LoadObjectData"/>.</summary>
    public Transform? terrain_parent;

    public void LoadGridData(TileMapSerialize? data)
    {
        if (data is null) { Logger.LogError("LoadGridData: no grid asset"); return; }
        AssignCells(mapCellDic, data, "grid");
        AddTreePrefab();
    }

    /// <summary>Reads the whole document first: one that fails changes nothing and the error goes to the caller.</summary>
    public void LoadLevelData(string leveldata)
    {
        var (size, cells) = MapDocuments.ReadLevels(leveldata);
        if (size is { } s && (s < 1 || s > int.MaxValue / mesh_scale))
            throw new InvalidDataException($"level document: \"size\" {s} is not a usable number of cells");
        if (size is { } cellsPerLevelCell) level_scale = cellsPerLevelCell * mesh_scale;
        int replaced = 0;
        foreach (var (cell, level) in cells)
            if (SetCell(mapCellLevelDic, cell, level)) replaced++;
        ReportReplaced(replaced, "level");
    }

    /// <summary>Replaces the terrain areas and starts a new root for the objects made from them.</summary>
    public void LoadObjectData(string mapdata)
    {
        objTransforms = LoadJSON_terrain(mapdata);
        terrain_parent = new SceneObject("TerrainObject").Transform;
    }

    /// <summary>Always <see cref="map_col"/> × <see cref="map_col"/> areas; changes no field.</summary>
    public List<List<terrainObject>> LoadJSON_terrain(string mapdata) => MapDocuments.ReadTerrain(mapdata, map_col * map_col);

    public int GetCellType(Vector3 pos) => mapCellDic.GetValueOrDefault(MapCell.Of(pos, mesh_scale));

    public int GetTypeByCellPos(int x, int y) => mapCellDic.GetValueOrDefault(new MapCell(x, y));

    public int GetCellLevelData(Vector3 pos) => mapCellLevelDic.GetValueOrDefault(MapCell.Of(pos, level_scale));

    /// <summary>The battle map's types are replaced by each load.</summary>
    public void loadBattleFightGridData(TileMapSerialize? data)
    {
        battleFightCellDic.Clear();
        if (data is null) { Logger.LogError("加载远征地图地形信息出错"); return; }
        AssignCells(battleFightCellDic, data, "battle grid");
    }

    public int GetBattleFightCellType(Vector3 pos) => battleFightCellDic.GetValueOrDefault(MapCell.Of(pos, mesh_scale));

    /// <summary>
    /// The terrain area of a position: the x block is the tens digit and the z block the units digit
    /// (the factor is 10 whatever <see cref="map_col"/> is). The z block is held to the map's rows so
    /// that a cell beyond them stays in its own column; the id is then held to 0..<see cref="max_map_id"/>.
    /// </summary>
    public int GetAreaID(Vector3 pos)
    {
        var cell = MapCell.Of(pos, mesh_scale);
        int xBlock = cell.x / (map_width / map_col);
        int zBlock = Math.Clamp(cell.y / (map_height / map_row), 0, map_row - 1);
        return Math.Clamp(xBlock * 10 + zBlock, 0, max_map_id);
    }

    /// <summary>Kept for scripts; the terrain is streamed by area instead.</summary>
    public void LoadMapTerrain() { }

    /// <summary>A cell already present (an earlier load, or twice in this one) takes the later value.</summary>
    static void AssignCells(Dictionary<MapCell, int> table, TileMapSerialize data, string what)
    {
        int replaced = 0;
        foreach (var entry in data.Data ?? [])
        {
            if (entry is null) continue;
            if (SetCell(table, entry.vp, entry.grid_type)) replaced++;
        }
        ReportReplaced(replaced, what);
    }

    /// <summary>Sets the cell's value; true when the cell was already present.</summary>
    static bool SetCell(Dictionary<MapCell, int> table, MapCell cell, int value)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(table, cell, out bool existed);
        slot = value;
        return existed;
    }

    static void ReportReplaced(int replaced, string what)
    {
        if (replaced > 0) EngineLog.Warning($"MapDataManager: {replaced} {what} cells were already set and took the later value");
    }
}
