/*
 * Checks the map data kept by MapDataManager: cell types, cell levels, area ids, battle cell types
 * and the terrain records. Documents are loaded from small inline JSON or hand-made grids, then
 * queried through world positions, which the manager turns into cells or areas. The loads follow
 * different rules that the tests keep apart: world grids merge into what is there, battle grids
 * replace it, and level or terrain documents are taken whole or not at all. xUnit builds a new
 * instance for each case, so no data carries over between tests.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

[Collection("Engine")]
public sealed class MapDataManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Field initialisers run in text order, so the test world is already in place when this object
    /// is created in it.
    /// </summary>
    readonly MapDataManager _map = new SceneObject("GameManager").AddComponent<MapDataManager>();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Cells keep the order they are given in, and a repeated cell stays in the list, which the
    /// duplicate test relies on.
    /// </summary>
    static TileMapSerialize Grid(params (int X, int Y, int Type)[] cells) =>
        new() { Data = cells.Select(c => new TileMapData { vp = new MapCell(c.X, c.Y), grid_type = c.Type }).ToList() };

    /// <summary>World x, z of a position whose cell is exactly (x, z) under 40 units per cell.</summary>
    static Vector3 AtCell(int x, int z) => new(x * 40f, 123f, z * 40f);

    public static TheoryData<float, float, int, int> CellCases => new()
    {
        { 0f, 0f, 0, 0 },
        { 40f, 40f, 1, 1 },           // the upper edge belongs to the cell: ceiling
        { 40.01f, 0f, 2, 0 },
        { 0.001f, -0.001f, 1, 0 },     // just past zero either way: ceiling, not rounding toward zero
        { -40f, -40.01f, -1, -1 },
        { float.NaN, 1e30f, 0, int.MaxValue }, // not a number and far off the map still name a cell
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void The_cell_of_a_position_is_the_ceiling_of_x_and_z_over_the_cell_size(float x, float z, int cellX, int cellY)
    {
        // The height 99 must have no influence: only x and z are divided by 40 and rounded up. For
        // example 40.01 / 40 = 1.00025 gives 2, and -40.01 / 40 = -1.00025 gives -1.
        Assert.Equal(new MapCell(cellX, cellY), MapCell.Of(new Vector3(x, 99f, z), 40));
    }

    [Fact]
    public void Cell_types_and_levels_are_looked_up_by_position_and_absent_cells_are_zero()
    {
        _map.LoadGridData(Grid((1, 1, 7), (2, 0, 3)));
        Assert.Equal(7, _map.GetCellType(new Vector3(40f, 0f, 40f)));
        Assert.Equal(3, _map.GetCellType(new Vector3(40.01f, 0f, 0f)));
        Assert.Equal(0, _map.GetCellType(new Vector3(0f, 0f, 0f)));
        Assert.Equal(7, _map.GetTypeByCellPos(1, 1));

        // Until a level document sets a size, a level cell is 18 units wide, so this position is
        // the upper corner of cell (1, 1) and not of some larger cell.
        Assert.Equal(0, _map.GetCellLevelData(new Vector3(18f, 0f, 18f)));  // no level document yet: 18-unit level cells
        // "size" shares the object with the cells but is not one of them: it counts grid cells per
        // level cell, so 5 × 40 = 200 units. A level may be a number or a text holding one. At x =
        // 200.5 the ceiling of 200.5 / 200 is 2, which finds "2;1".
        _map.LoadLevelData("""{ "1;1": 4, "2;1": "5", "size": 5 }""");
        Assert.Equal(200, _map.level_scale);
        Assert.Equal(4, _map.GetCellLevelData(new Vector3(200f, 0f, 0.5f)));
        Assert.Equal(5, _map.GetCellLevelData(new Vector3(200.5f, 0f, 199f)));
    }

    /// <summary>
    /// A block is 180 cells each way, and the id is x block × 10 + z block. The z block is held to
    /// 0..9 before the sum and the id to 0..100 after it. Cell (900, 1800) has blocks 5 and 10,
    /// giving 50 + 9 = 59; (-180, 0) gives -10, held to 0; (5000, 900) gives 270 + 5 = 275, held to
    /// 100.
    /// </summary>
    public static TheoryData<int, int, int> AreaCases => new()
    {
        { 180, 1, 10 },
        { 179, 179, 0 },
        { 181, 181, 11 },
        { 1800, 0, 100 },        // every x beyond the map: at least 100, held to 100
        { 5000, 900, 100 },
        { -179, 0, 0 },          // x from -179 to 179 is block 0 (truncating division)
        { 179, 0, 0 },
        { -180, 0, 0 },          // world x -7200: x block -1, id -10, held to 0
        { 900, 1799, 59 },
        { 900, 1800, 59 },       // z beyond the rows stays in its column, not area 60 of the next one
        { 900, 100000, 59 },
        { 900, -180, 50 },       // z block -1 stays in its column, not area 49 of the previous one
        { 0, -7200, 0 },
    };

    [Theory]
    [MemberData(nameof(AreaCases))]
    public void Area_ids_take_the_x_block_as_tens_and_the_z_block_held_to_the_rows_as_units(int cellX, int cellZ, int area)
    {
        Assert.Equal(area, _map.GetAreaID(AtCell(cellX, cellZ)));
    }

    [Fact]
    public void A_second_grid_load_and_a_cell_listed_twice_take_the_later_value_with_one_log_line()
    {
        _map.LoadGridData(Grid((1, 1, 7), (3, 3, 9)));
        // Capturing starts after the first load, so the log holds only what the second one writes.
        using var log = EngineLog.Capture();
        // Two cells count as already set: (1, 1) from the earlier load and (4, 4) from its first
        // entry in this same grid. Cell (3, 3) is not mentioned and keeps its 9, because world
        // grids merge.
        _map.LoadGridData(Grid((1, 1, 8), (4, 4, 2), (4, 4, 6)));
        Assert.Equal((8, 9, 6), (_map.GetTypeByCellPos(1, 1), _map.GetTypeByCellPos(3, 3), _map.GetTypeByCellPos(4, 4)));
        Assert.Equal(new[] { "MapDataManager: 2 grid cells were already set and took the later value" }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Battle_cell_types_are_replaced_by_each_load_and_a_missing_asset_empties_them_with_an_error()
    {
        _map.loadBattleFightGridData(Grid((1, 1, 5)));
        // Cell (1, 1) is absent from this second grid and must read 0 afterwards, where a merging
        // load would still give 5.
        _map.loadBattleFightGridData(Grid((2, 2, 6)));
        Assert.Equal((0, 6), (_map.GetBattleFightCellType(AtCell(1, 1)), _map.GetBattleFightCellType(AtCell(2, 2))));
        using var log = EngineLog.Capture();
        _map.loadBattleFightGridData(null);
        Assert.Equal(0, _map.GetBattleFightCellType(AtCell(2, 2)));
        Assert.True(log.Contains("加载远征地图地形信息出错", LogLevel.Error));
        Assert.Equal(0, _map.GetCellType(AtCell(2, 2)));  // the world map's own types are apart
    }

    [Theory]
    [InlineData("""{ "9;9": 1, "7": 2 }""", "\"7\"")]                // no ";" part
    [InlineData("""{ "9;9": 1, "7;x": 2 }""", "\"7;x\"")]            // a part that is no integer
    [InlineData("""{ "9;9": 1, "7;7;7": 2 }""", "\"7;7;7\"")]        // three parts name no cell
    [InlineData("""{ "9;9": 1, "7;7": 2.5 }""", "\"7;7\"")]          // a level that is no integer
    [InlineData("""{ "9;9": 1, "7;7": "high" }""", "\"7;7\"")]
    [InlineData("""{ "9;9": 1, "7;7": 3000000000 }""", "\"7;7\"")]   // does not fit
    [InlineData("""{ "9;9": 1, "size": 0 }""", "\"size\" 0")]        // no cell is 0 units wide
    [InlineData("""{ "9;9": 1, "size": 60000000 }""", "\"size\"")]   // × 40 would overflow
    [InlineData("""{ "9;9": 1, """, "not valid JSON")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    public void A_level_document_that_fails_changes_nothing_and_reports_the_fault(string document, string fault)
    {
        // This good document is the state that has to survive: 2 × 40 = 80 units per level cell
        // and level 4 in cell (1, 1). Among the faulty sizes, 60000000 × 40 = 2400000000 is past
        // the int limit of 2147483647, as is the level 3000000000.
        _map.LoadLevelData("""{ "1;1": 4, "size": 2 }""");
        var error = Assert.Throws<InvalidDataException>(() => _map.LoadLevelData(document));
        Assert.Contains(fault, error.Message);
        Assert.Equal(80, _map.level_scale);
        Assert.Equal(4, _map.GetCellLevelData(new Vector3(80f, 0f, 80f)));
        // In the faulty JSON objects the valid entry "9;9" comes before the fault. Reading as it
        // goes would leave level 1 here, so the 0 shows that a document is checked completely
        // before it is stored.
        Assert.Equal(0, _map.GetCellLevelData(new Vector3(9 * 80f, 0f, 9 * 80f)));
    }

    /// <summary>
    /// The position of an inner array in "GameObjects" is its area id, so the single record belongs
    /// to area 1. Numbers are written as texts, and each vector is an array holding one object.
    /// "ext" must be present, although null is accepted as its value.
    /// </summary>
    const string TerrainDocument = """
        { "ext": null, "GameObjects": [
          [],
          [ { "id": "12", "name": "rock", "s_name": "rock_a", "path": "Res/Prefabs/Rock_a.prefab",
              "position": [ { "x": "100.5", "y": "0", "z": "-3" } ],
              "rotation": [ { "x": "0", "y": "90", "z": "0" } ],
              "scale": [ { "x": "1", "y": "2", "z": "1.5" } ] } ]
        ] }
        """;

    [Fact]
    public void The_terrain_document_gives_a_hundred_areas_and_each_record_its_fields()
    {
        var root = _map.terrain_parent;
        _map.LoadObjectData(TerrainDocument);
        // The document lists two areas; the rest are filled up with empty lists, so a lookup by
        // any id from 0 to 99 finds a list.
        Assert.Equal(100, _map.objTransforms.Count);
        Assert.Empty(_map.objTransforms[0]);
        Assert.All(_map.objTransforms.Skip(2), Assert.Empty);
        var rock = Assert.Single(_map.objTransforms[1]);
        Assert.Equal((12, "rock", "rock_a", "Res/Prefabs/Rock_a.prefab"), (rock.id, rock.name, rock.asset_name, rock.path));
        Assert.Equal((new Vector3(100.5f, 0, -3), new Vector3(0, 90, 0), new Vector3(1, 2, 1.5f)), (rock.pos, rock.rotation, rock.scale));
        Assert.Equal("TerrainObject", _map.terrain_parent!.SceneObject.Name);
        // Each successful load makes a new root object, so a reference to the root held from
        // before the load no longer points to the current one.
        Assert.NotSame(root, _map.terrain_parent);
    }

    [Theory]
    [InlineData("""{ "GameObjects": [] }""", "\"ext\"")]
    [InlineData("""{ "ext": 1 }""", "\"GameObjects\"")]
    [InlineData("""{ "ext": 1, "GameObjects": [ [ { "id": 12, "name": "a", "s_name": "a", "path": "a" } ] ] }""", "\"id\"")]  // a number not written as a text
    [InlineData("""{ "ext": 1, "GameObjects": [ [ { "id": "12", "name": "a", "s_name": "a", "path": "a", "position": [ { "x": 1, "y": "0", "z": "0" } ] } ] ] }""", "\"position\".x")]
    [InlineData("""{ "ext": 1, "GameObjects": [ [ { "id": "12", "name": "a", "s_name": "a", "path": "a", "position": [] } ] ] }""", "\"position\"")]
    [InlineData("""{ "ext": 1, "GameObjects": [ [ { "id": "12", "name": "a", "s_name": "a", "path": "a", "position": [ { "x": "NaN", "y": "0", "z": "0" } ] } ] ] }""", "\"position\".x")]
    [InlineData("""{ "ext": 1, "GameObjects": [ 5 ] }""", "area 0")]
    [InlineData("""{ "ext": 1, "GameObjects": [ """, "not valid JSON")]
    public void A_terrain_document_that_fails_leaves_the_areas_and_the_root_as_they_were(string document, string fault)
    {
        // The valid load comes first so that there is a list and a root to lose. The checks below
        // compare references, not contents: a failing document must not even swap in an equal
        // copy.
        _map.LoadObjectData(TerrainDocument);
        var (areas, root) = (_map.objTransforms, _map.terrain_parent);
        var error = Assert.Throws<InvalidDataException>(() => _map.LoadObjectData(document));
        Assert.Contains(fault, error.Message);
        Assert.Same(areas, _map.objTransforms);
        Assert.Same(root, _map.terrain_parent);
    }

    [Fact]
    public void A_terrain_document_of_more_than_a_hundred_areas_fails()
    {
        var document = "{ \"ext\": 0, \"GameObjects\": [" + string.Join(",", Enumerable.Repeat("[]", 101)) + "] }";
        Assert.Contains("101 areas", Assert.Throws<InvalidDataException>(() => _map.LoadJSON_terrain(document)).Message);
        // The text "[[]," occurs only where the outer array opens, so the replacement drops
        // exactly one empty area. That leaves 100, the largest count accepted.
        Assert.Equal(100, _map.LoadJSON_terrain(document.Replace("[[],", "[")).Count);
    }
}
