/*
 * Checks where SetCreatScenCapsule puts a plot, both when the grid picks the slot and when the
 * caller gives a position. Tests fill the grid's candidate list and occupied cells directly,
 * create a plot from CityScene's model table, and read back the local positions of its cells and
 * model.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class CapsulePlacementTests : IDisposable
{
    readonly CityScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Candidates (5, 5), (0, 0), (10, 0), (0, 10) in that order; the occupied corners as given.</summary>
    void Grid(params (float x, float z)[] occupied)
    {
        var grid = _scene.City.Grid;
        grid.m_posWorldAll!.Clear();
        grid.m_posWorldAll.AddRange(new[] { new Vector3(5, 0, 5), new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 10) });
        grid.m_posDataCurAll!.Clear();
        // An occupied cell is a key with height 0, so lookups must use the same height to match.
        foreach (var (x, z) in occupied) grid.m_posDataCurAll[new Vector3(x, 0, z)] = true;
    }

    [Theory]
    [InlineData(201, new float[0], 5f, 5f)]                          // free grid: the first candidate
    [InlineData(201, new[] { 6f, 6f }, 0f, 0f)]                      // a cell of the first footprint is taken
    [InlineData(201, new[] { 6f, 6f, 1f, 0f }, 10f, 0f)]             // and one of the second
    [InlineData(401, new[] { 4f, 4f }, 0f, 0f)]                      // an island's own cells are free at (5, 5) but its shore touches (4, 4)
    [InlineData(201, new[] { 4f, 4f }, 5f, 5f)]                      // a plain plot does not care about its ring
    public void Auto_placement_takes_the_first_candidate_whose_cells_are_free(int model, float[] occupied, float x, float z)
    {
        // Attribute arguments cannot hold tuples, so corners come as a flat list: 6, 6, 1, 0
        // becomes (6, 6) and (1, 0).
        Grid(occupied.Chunk(2).Select(p => (p[0], p[1])).ToArray());
        // Mode 2 searches the candidates; the position (99, 99) is there to show that it is
        // ignored.
        Assert.True(_scene.Plots.SetCreatScenCapsule(model, 7, 1, 2, new Vector3(99, 0, 99)));
        var plot = CityScene.Last();
        Assert.Equal(new Vector3(x, 0, z), CityScene.Cells(plot));
        Assert.Equal(new Vector3(x, 0, z), CityScene.Model(plot));
        Assert.Equal(7, plot.m_building);
    }

    [Fact]
    public void A_full_grid_reports_that_there_is_no_slot_and_leaves_no_plot()
    {
        // Model 201 covers 2 x 2 cells, so one taken cell at an offset of (1, 1) blocks a
        // candidate: (6, 6) blocks (5, 5), and so on for all four.
        Grid((6, 6), (1, 1), (11, 1), (1, 11));
        Assert.False(_scene.Plots.SetCreatScenCapsule(201, 0, 1, 2, Vector3.Zero));
        _scene.Step();
        Assert.Empty(CityScene.AllPlots());
        Assert.True(_scene.Log.Contains("no free slot for model 201", LogLevel.Error));
    }

    [Fact]
    public void An_empty_candidate_list_has_no_slot_either()
    {
        _scene.City.Grid.m_posWorldAll!.Clear();
        Assert.False(_scene.Plots.SetCreatScenCapsule(101, 0, 1, 2, Vector3.Zero));
        // With no candidate, OnWorldPosStandard answers with the zero vector. Place still works
        // because it gives its own position.
        Assert.Equal(Vector3.Zero, _scene.Plots.OnWorldPosStandard(_scene.Place(101, 3, 3)));
    }

    [Fact]
    public void Placement_at_a_position_rounds_halves_to_even()
    {
        // Mode 1 uses the given position: 3.5 goes to the even 4, and 2.25 to the nearest whole
        // number, 2.
        Assert.True(_scene.Plots.SetCreatScenCapsule(101, 0, 1, 1, new Vector3(3.5f, 0, 2.25f)));
        Assert.Equal(new Vector3(4, 0, 2), CityScene.Cells(CityScene.Last()));
    }
}
