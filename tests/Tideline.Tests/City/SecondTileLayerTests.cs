/*
 * Checks the rules of the second tile layer, SceneWorldUnitSecMgr: which land patterns around a
 * coast cell give a filler tile, and how repeated registrations of one position are stored. Tests
 * register cells, usually from small text maps, run UpdateCurrentContent where tiles matter, and
 * read the cell records back. The layer keeps its cells in a list and also has static position
 * maps in UnitInfoDataSec, so the constructor resets it before each test. The last test shows that
 * the first layer keeps separate land data.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class SecondTileLayerTests : IDisposable
{
    readonly CityWorld _city = new();
    readonly SceneWorldUnitSecMgr _layer = SceneWorldUnitSecMgr.Instance;

    public SecondTileLayerTests()
    {
        // Null root and templates are enough, because the tests read cell records and not tile
        // objects.
        _layer.MessageLoopHaiTanOrigin(true, null, null);
        _layer.MessageLoopHaiTanCheckUpdate();
    }

    public void Dispose() => _city.Dispose();

    void Register(params string[] rows)
    {
        foreach (var (pos, index) in GroundMap.Cells(rows)) _layer.SetUnitDataEach(pos, index, null, BeachSideWhereType.Line, true);
    }

    string TileAt(int x, int z)
    {
        // Single also demands that the position was registered exactly once; a missing or doubled
        // cell fails here.
        var cell = _layer.m_unitDataEaches!.Single(c => c.m_ownDataOnly.m_worldPos == GroundMap.Centre(x, z)).m_ownDataOnly;
        return $"{cell.m_unitInfoBeach!.m_beachOutsideType} {cell.m_index}";
    }

    /// <summary>
    /// Land must lie on two opposite sides, or on all four diagonals. The result is the tile type
    /// followed by the cell's index, where 1 is coast and 0 is land.
    /// </summary>
    public static TheoryData<string[], string> Patterns => new()
    {
        { new[] { "...", "LcL", "..." }, "Dikuai4 1" },     // W E: a filler tile, and the cell stays coast
        { new[] { ".L.", ".c.", ".L." }, "Dikuai4 1" },     // N S
        { new[] { "L.L", ".c.", "L.L" }, "Dikuai4 1" },     // the four diagonals
        { new[] { ".L.", ".cL", "..." }, "None 1" },        // N E: no corner rules in this layer
        { new[] { "LLL", ".c.", "..." }, "None 1" },        // no edge rules either
        { new[] { "...", ".c.", "..." }, "None 1" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Only_the_filler_patterns_lay_a_tile_and_the_cell_stays_coast(string[] map, string tile)
    {
        Register(map);
        _layer.UpdateCurrentContent();
        Assert.Equal(tile, TileAt(1, 1));
        // The position map is checked as well as the cell, because neighbouring cells and later
        // registrations could otherwise see this coast as land.
        Assert.Equal(1, UnitInfoDataSec.m_unitDataPosData![GroundMap.Centre(1, 1)].m_index);
    }

    [Fact]
    public void Land_cells_get_no_tile()
    {
        Register("L", "L");
        _layer.UpdateCurrentContent();
        Assert.Equal("None 0", TileAt(0, 0));
    }

    [Fact]
    public void A_coast_position_registered_twice_gives_two_cells_and_land_claims_the_first()
    {
        var pos = GroundMap.Centre(3, 3);
        _layer.SetUnitDataEach(pos, 1, null, BeachSideWhereType.Line, true);
        _layer.SetUnitDataEach(pos, 1, null, BeachSideWhereType.Line, true);
        Assert.Equal(2, _layer.m_unitDataEaches!.Count);
        // The map entry keeps pointing at cell 0, the first one, although a second cell now
        // exists.
        Assert.Equal(0, UnitInfoDataSec.m_unitDataPosData![pos].m_unitIndex);

        _layer.SetUnitDataEach(pos, 0, null, BeachSideWhereType.Line, true);      // a third cell, the entry marked land
        Assert.Equal((3, 0), (_layer.m_unitDataEaches.Count, UnitInfoDataSec.m_unitDataPosData[pos].m_index));
        // Marking the entry as land does not reach back into cells that were already made.
        Assert.Equal(1, _layer.m_unitDataEaches[0].m_ownDataOnly.m_index);

        _layer.SetUnitDataEach(pos, 1, null, BeachSideWhereType.None, true);      // known land, side None: the first cell too
        // The index 1 passed in loses to the known land: no fourth cell is added, and cell 0
        // changes from 1 to 0.
        Assert.Equal((3, 0), (_layer.m_unitDataEaches.Count, _layer.m_unitDataEaches[0].m_ownDataOnly.m_index));
        Assert.True(_layer.m_checkUnitIncludeWorld);
    }

    [Fact]
    public void The_layer_keeps_its_plot_reference_and_the_un_land_map_survives_a_reset()
    {
        var plot = new SceneObject("plot").AddComponent<SceneCapsule>();
        _layer.SetUnitDataEach(Vector3.One, 1, plot, BeachSideWhereType.Line, false);
        Assert.Same(plot, _layer.m_unitDataEaches![0].m_ownDataOnly.m_sceneCapsule);
        // IsType requires the exact type, so a base-class record would fail.
        Assert.IsType<UnitDataOnlySec>(_layer.m_unitDataEaches[0].m_ownDataOnly);
        Assert.IsType<UnitInfoBeachSec>(_layer.m_unitDataEaches[0].m_ownDataOnly.m_unitInfoBeach);

        _layer.MessageLoopSetOriginPosUnHasILan(Vector3.One, 4);
        _layer.MessageLoopSetOriginPosUnHasILan(Vector3.One, 6);                  // the first index stays
        // Puts an entry in the world map, so that finding it empty after the reset means
        // something.
        UnitInfoDataSec.InsertWorldPos(Vector3.One, 0, 0);
        _layer.MessageLoopHaiTanCheckUpdate();
        Assert.Empty(_layer.m_unitDataEaches);
        Assert.Empty(UnitInfoDataSec.m_unitDataPosData!);
        Assert.Empty(UnitInfoDataSec.m_unitWorldDataPosData!);
        Assert.Equal(4, UnitInfoDataSec.m_posUpdateUnlanData![Vector3.One]);
    }

    [Fact]
    public void The_first_layer_does_not_see_the_second_layers_land()
    {
        // Land to the west and east is enough for a filler in this layer.
        Register("...", "LcL", "...");
        var first = new WorldUnitCells();
        // Gives the first layer an empty table before its only cell is registered.
        first.ReSetWorldUnitData();
        first.SetUnitDataEach(GroundMap.Centre(1, 1), 1, null, BeachSideWhereType.Line, true);
        first.UpdateUnitDataTableCurrent();
        // None shows that the first layer found no land beside the cell, although the second layer
        // has it on both sides.
        Assert.Equal(BeachOutsideType.None, first.m_unitDataEaches![0].m_ownDataOnly.m_unitInfoBeach!.m_beachOutsideType);
    }
}
