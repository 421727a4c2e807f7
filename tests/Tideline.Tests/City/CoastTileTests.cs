/*
 * Checks how a coast cell gets its tile from the land around it. A test registers cells through
 * SetUnitDataEach, lets UpdateUnitDataTableCurrent make one tile pass, and reads the outcome back
 * through CellAt and Tile as text such as "Dikuai3 270". The position registry and the rule tables
 * are static in UnitInfoData, so CityWorld resets them around each test and the cells must be made
 * after it. Several tests run a second pass, because a tile that turns coast into land changes
 * what the neighbours see.
 */
using System.Numerics;

namespace Tideline.Tests.City;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because the
/// registries and the grid instance are static.
/// </summary>
[Collection("Engine")]
public sealed class CoastTileTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the grid, registry and rule tables are set up
    /// before _cells exists and before the constructor body resets it.
    /// </summary>
    readonly CityWorld _city = new();
    readonly WorldUnitCells _cells = new();

    public CoastTileTests() => _cells.ReSetWorldUnitData();

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// Parallel to CompassOffsets: the same index names a side and gives its step, with north as
    /// +z. "NE" is index 2, hence (1, 1). Reordering one array alone would silently test other
    /// patterns.
    /// </summary>
    static readonly string[] Compass = { "NW", "N", "NE", "W", "E", "SW", "S", "SE" };
    static readonly (int dx, int dz)[] CompassOffsets = { (-1, 1), (0, 1), (1, 1), (-1, 0), (1, 0), (-1, -1), (0, -1), (1, -1) };

    void Register(IEnumerable<(Vector3 pos, int index)> cells)
    {
        // Line keeps the index given here. With None the cell would become land whatever its
        // index.
        foreach (var (pos, index) in cells) _cells.SetUnitDataEach(pos, index, null, BeachSideWhereType.Line, true);
    }

    /// <summary>
    /// Single throws when the position is missing or held twice, so each lookup also checks that a
    /// position has one cell.
    /// </summary>
    UnitDataOnly CellAt(Vector3 pos) =>
        _cells.m_unitDataEaches!.Single(c => c.m_ownDataOnly.m_worldPos == pos).m_ownDataOnly;

    static string Tile(UnitDataOnly cell) => $"{cell.m_unitInfoBeach!.m_beachOutsideType} {cell.m_unitInfoBeach.m_eul.Y}";

    /// <summary>A coast cell at (1, 1) with land on the named sides; one tile pass.</summary>
    UnitDataOnly CoastCellWithLandAt(string land)
    {
        var centre = GroundMap.Centre(1, 1);
        var cells = new List<(Vector3, int)> { (centre, 1) };
        foreach (var side in land.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "NE" becomes the land cell (2, 2), centred at (2.5, 0, 2.5). A misspelt side gives
            // index -1 and throws, so it cannot pass as a different pattern.
            var (dx, dz) = CompassOffsets[Array.IndexOf(Compass, side)];
            cells.Add((GroundMap.Centre(1 + dx, 1 + dz), 0));
        }
        // The whole pattern is registered before the pass, since neighbours added later would not
        // count in it.
        Register(cells);
        _cells.UpdateUnitDataTableCurrent();
        return CellAt(centre);
    }

    /// <summary>
    /// The first 31 rows follow the rule tables in size: 7 fillers, 16 corners, 8 edges. A rule
    /// matches when its sides are all land, even if others are too, so the last rows use land that
    /// fits two rules to pin which one wins.
    /// </summary>
    public static TheoryData<string, string> Patterns => new()
    {
        // fillers: the cell becomes land under a ground tile
        { "N S", "Dikuaicao 0" }, { "W E", "Dikuaicao 0" }, { "NW NE S", "Dikuaicao 0" }, { "N SW SE", "Dikuaicao 0" },
        { "NW E SW", "Dikuaicao 0" }, { "NE W SE", "Dikuaicao 0" }, { "NW NE SW SE", "Dikuaicao 0" },
        // corners
        { "N E", "Dikuai3 270" }, { "NW NE E", "Dikuai3 270" }, { "N NE SE", "Dikuai3 270" }, { "NW NE SE", "Dikuai3 270" },
        { "W S", "Dikuai3 90" }, { "NW SW S", "Dikuai3 90" }, { "W SW SE", "Dikuai3 90" }, { "NW SW SE", "Dikuai3 90" },
        { "N W", "Dikuai3 180" }, { "NW NE W", "Dikuai3 180" }, { "NW N SW", "Dikuai3 180" }, { "NW NE SW", "Dikuai3 180" },
        { "E S", "Dikuai3 0" }, { "NE S SE", "Dikuai3 0" }, { "E SW SE", "Dikuai3 0" }, { "NE SW SE", "Dikuai3 0" },
        // edges
        { "NW N NE", "Dikuai1 180" }, { "NE E SE", "Dikuai1 270" }, { "NW W SW", "Dikuai1 90" }, { "SW S SE", "Dikuai1 0" },
        { "NW NE", "Dikuai1 180" }, { "NE SE", "Dikuai1 270" }, { "NW SW", "Dikuai1 90" }, { "SW SE", "Dikuai1 0" },
        // the order of the families and of the rules in them
        { "N E S", "Dikuaicao 0" },          // filler N S before corner N E
        { "N NE E", "Dikuai3 270" },         // corner N E before edge NE E SE would need SE
        { "NW N NE E", "Dikuai3 270" },      // corner N E before edge NW N NE
        { "N E SE W", "Dikuaicao 0" },       // filler W E
        { "N", "None 0" },                   // land around but no rule: no tile
        { "NE", "None 0" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void A_coast_cell_takes_the_tile_of_the_first_rule_its_land_neighbours_match(string land, string tile)
    {
        var cell = CoastCellWithLandAt(land);
        Assert.Equal(tile, Tile(cell));
        Assert.Equal(Vector3.One, cell.m_unitInfoBeach!.m_scale);
        bool filled = tile.StartsWith("Dikuaicao", StringComparison.Ordinal);
        // A filler turns coast (1) into land (0), and the cell and the static registry must change
        // together, because the placement grid blocks by the registry.
        Assert.Equal(filled ? 0 : 1, cell.m_index);
        Assert.Equal(filled ? 0 : 1, UnitInfoData.m_unitDataPosData![cell.m_worldPos].m_index);
    }

    [Fact]
    public void A_second_pass_over_tiled_cells_gives_the_same_tiles_and_keeps_the_land_records_it_found()
    {
        // Each coast cell here touches land at one diagonal, or straight on and at one diagonal.
        // No pattern above matches that, so no cell fills and the second pass starts from the same
        // land.
        Register(GroundMap.Cells(
            "cccc",
            "cLLc",
            "cLLc",
            "cccc"));
        _cells.UpdateUnitDataTableCurrent();
        string Tiles() => string.Join(", ", _cells.m_unitDataEaches!.Select(c => Tile(c.m_ownDataOnly) + " " + c.m_ownDataOnly.m_index));
        var tiles = Tiles();
        // ToList takes the snapshot now; the lazy query would read the table only after the second
        // pass and compare it with itself.
        var records = _cells.m_unitDataEaches!.SelectMany(c => c.m_unitDataCurentOnlies.Values).ToList();
        Assert.NotEmpty(records);

        _cells.UpdateUnitDataTableCurrent();
        Assert.Equal(tiles, Tiles());
        Assert.Equal(records, _cells.m_unitDataEaches!.SelectMany(c => c.m_unitDataCurentOnlies.Values));
    }

    [Fact]
    public void Land_cells_take_the_ground_tile_and_a_coast_cell_with_no_land_around_keeps_its_tile()
    {
        Register(GroundMap.Cells(
            "c..",
            "...",
            "..L"));
        var coast = CellAt(GroundMap.Centre(0, 2));
        // A tile set by hand differs from the default "None 0", so a pass that cleared it would
        // show.
        coast.UpdateUnitInfoBeach(BeachOutsideType.Dikuai1, new Vector3(0, 90, 0), Vector3.One);
        _cells.UpdateUnitDataTableCurrent();
        Assert.Equal("Dikuai1 90", Tile(coast));
        Assert.Equal("Dikuaicao 0", Tile(CellAt(GroundMap.Centre(2, 0))));
    }

    [Fact]
    public void A_cell_neither_land_nor_coast_is_left_alone()
    {
        // Land to the north and south would fill a coast cell; index 2 keeps this one out of the
        // rules.
        Register(new[] { (GroundMap.Centre(1, 1), 2), (GroundMap.Centre(1, 2), 0), (GroundMap.Centre(1, 0), 0) });
        _cells.UpdateUnitDataTableCurrent();
        var cell = CellAt(GroundMap.Centre(1, 1));
        Assert.Equal(("None 0", 2), (Tile(cell), cell.m_index));
    }

    [Fact]
    public void Land_made_by_a_filler_counts_for_its_neighbours_in_the_second_pass()
    {
        Register(GroundMap.Cells(
            "...L",
            "LLc.",
            "..cL"));
        // This cell is registered after the one that fills, yet the first pass still shows it no
        // new land: a pass matches against the land that stood before it.
        var late = CellAt(GroundMap.Centre(2, 0));
        _cells.UpdateUnitDataTableCurrent();
        Assert.Equal(0, CellAt(GroundMap.Centre(2, 1)).m_index);    // land at NE, W and SE fills it
        Assert.Equal("None 0", Tile(late));                          // NW and E alone match nothing
        _cells.UpdateUnitDataTableCurrent();
        Assert.Equal("Dikuai3 270", Tile(late));                     // the new land to the north makes N E
    }

    [Fact]
    public void Land_never_turns_back_into_coast()
    {
        var pos = GroundMap.Centre(4, 4);
        UnitInfoData.InsertPos(pos, 0, 7);
        UnitInfoData.InsertPos(pos, 1, 9);
        // The refused insert leaves the whole record as it was, unit index 7 included.
        Assert.Equal((0, 7), (UnitInfoData.m_unitDataPosData![pos].m_index, UnitInfoData.m_unitDataPosData[pos].m_unitIndex));

        var cell = GroundMap.Centre(1, 1);
        _cells.SetUnitDataEach(cell, 1, null, BeachSideWhereType.Line, true);
        _cells.SetUnitDataEach(cell, 1, null, BeachSideWhereType.Vertx, true);    // known position: one cell
        Assert.Single(_cells.m_unitDataEaches!);
        _cells.SetUnitDataEach(cell, 5, null, BeachSideWhereType.None, true);     // side None: land, whatever the index
        _cells.SetUnitDataEach(cell, 1, null, BeachSideWhereType.Line, true);
        Assert.Equal((1, 0, 0), (_cells.m_unitDataEaches!.Count, CellAt(cell).m_index, UnitInfoData.m_unitDataPosData[cell].m_index));
    }

    [Fact]
    public void Neighbours_are_one_grid_cell_away()
    {
        _city.Grid.m_eachUnit = 2f;
        var centre = new Vector3(1f, 0.4f, 1f);
        // With a unit of 2 the neighbours lie 2 away. If the southern cell counted despite its
        // height, N S would match first and give a filler.
        Register(new[] { (centre, 1), (new Vector3(1f, 0.4f, 3f), 0), (new Vector3(3f, 0.4f, 1f), 0), (new Vector3(1f, 0f, -1f), 0) });
        _cells.UpdateUnitDataTableCurrent();
        Assert.Equal("Dikuai3 270", Tile(CellAt(centre)));                        // N E; the cell below is at another height
        // The neighbour list starts at NW: (1 - 2, 0.4, 1 + 2).
        Assert.Equal(new Vector3(-1f, 0.4f, 3f), _cells.m_unitDataEaches![0].m_unitDataOriginOnlies[0].m_worldPos);
    }

    [Fact]
    public void The_rule_tables_and_the_registry_are_unset_until_first_set_up_and_a_reset_keeps_the_rules()
    {
        // Undoes the set-up made by CityWorld, so the unset state can be seen.
        CityProcessState.Reset();
        Assert.Null(SceneMeshMgr.f_instance);
        Assert.Null(UnitInfoData.m_dicDatasDiCao);
        Assert.Null(UnitInfoData.m_unitDataPosData);
        Assert.Null(UnitInfoDataSec.m_posUpdateUnlanData);
        UnitInfoData.InitCompineData();
        Assert.Equal((7, 16, 8), (UnitInfoData.m_dicDatasDiCao!.Count, UnitInfoData.m_dicDatasXieJiao!.Count, UnitInfoData.m_dicDatasHengWo!.Count));
        UnitInfoData.InsertPosWorld(Vector3.One);
        UnitInfoData.InsertPosWorld(Vector3.One);
        Assert.Single(UnitInfoData.m_unitDataPosDataWorld!);
        UnitInfoData.InsertPos(Vector3.One, 1, 0);
        // Empties both position registries without making them null, and leaves the rule tables
        // filled.
        UnitInfoData.ReSetData();
        Assert.Empty(UnitInfoData.m_unitDataPosData!);
        Assert.Empty(UnitInfoData.m_unitDataPosDataWorld!);
        Assert.Equal(7, UnitInfoData.m_dicDatasDiCao.Count);
    }
}
