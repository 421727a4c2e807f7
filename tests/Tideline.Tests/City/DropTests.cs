using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

/// <summary>Drops after a scripted drag: merge, the refused and interrupted merges, and the swap into each slot.</summary>
[Collection("Engine")]
public sealed class DropTests : IDisposable
{
    readonly CityScene _scene = new();

    public void Dispose() => _scene.Dispose();

    static bool CollidersOn(SceneCapsule plot) => plot.m_capsule!.GetComponent<BoxCollider>()!.Enabled;

    /// <summary>Press on the centre of a 2 × 2 plot at (x, z) and drag it by whole cells.</summary>
    void DragBy(float x, float z, int cellsX, int cellsZ, bool release = true)
    {
        var from = new Vector2(x + 1, z + 1);
        // A little further than whole cells: the footprint snaps toward zero.
        var to = from + new Vector2(cellsX + 0.4f * MathF.Sign(cellsX), cellsZ + 0.4f * MathF.Sign(cellsZ));
        if (release) _scene.Drag(from, to);
        else _scene.Play(_scene.At(1, from.X, from.Y), "2 press", _scene.At(3, (from.X + to.X) / 2, (from.Y + to.Y) / 2), _scene.At(4, to.X, to.Y), "5 release");
    }

    [Fact]
    public void Dropping_on_an_equal_plot_merges_them_into_the_next_level_on_the_partners_cells()
    {
        var dragged = _scene.Place(201, 0, 0);
        var partner = _scene.Place(201, 4, 0);
        DragBy(0, 0, 4, 0);
        // In flight: both are out of reach with their real ids, their colliders off.
        Assert.True(dragged.m_merging && partner.m_merging);
        Assert.Equal(("201", "201"), (dragged.m_capsuleId, partner.m_capsuleId));
        Assert.False(CollidersOn(dragged) || CollidersOn(partner));
        _scene.Settle();
        var merged = Assert.Single(CityScene.AllPlots());
        Assert.Same(dragged, merged);
        Assert.Equal("202", merged.m_capsuleId);
        Assert.Equal("house22b(Clone)", merged.m_capsule!.Name);
        Assert.Equal(new Vector3(4, 0, 0), CityScene.Cells(merged));
        Assert.Equal(new Vector3(4, 0, 0), CityScene.Model(merged));
        Assert.False(merged.m_merging);
        Assert.True(CollidersOn(merged));
    }

    [Fact]
    public void Top_level_plots_do_not_merge_and_both_stay_whole()
    {
        var dragged = _scene.Place(202, 0, 0);
        var other = _scene.Place(202, 4, 0);
        DragBy(0, 0, 4, 0);
        _scene.Settle();
        Assert.Equal(2, CityScene.AllPlots().Count);
        foreach (var plot in new[] { dragged, other })
        {
            Assert.Equal("202", plot.m_capsuleId);
            Assert.Equal("house22b(Clone)", plot.m_capsule!.Name);
            Assert.Equal(4, plot.m_capsuleUnitTable!.Count);
        }
        Assert.Equal(0, CityScene.CountNamed("levelup(Clone)"));
    }

    [Fact]
    public void A_next_level_without_a_row_is_refused_too()
    {
        // 601 names 699 as its next level, which has no row.
        var dragged = _scene.Place(601, 0, 0);
        _scene.Place(601, 3, 0);
        _scene.Drag(new Vector2(0.5f, 0.5f), new Vector2(3.9f, 0.5f));
        _scene.Settle();
        Assert.Equal(2, CityScene.AllPlots().Count);
        Assert.Equal("601", dragged.m_capsuleId);
    }

    [Fact]
    public void A_merge_whose_partner_goes_in_flight_gives_the_plot_back_its_reach()
    {
        var dragged = _scene.Place(201, 0, 0);
        var partner = _scene.Place(201, 4, 0);
        DragBy(0, 0, 4, 0);
        partner.OnUnActive();
        _scene.Settle();
        var left = Assert.Single(CityScene.AllPlots());
        Assert.Same(dragged, left);
        Assert.False(left.m_merging);
        Assert.True(CollidersOn(left));
        Assert.Equal("201", left.m_capsuleId);
        // It can be picked and dragged again.
        DragBy(4, 0, 2, 0);
        _scene.Settle();
        Assert.Equal(new Vector3(6, 0, 0), CityScene.Cells(left));
    }

    /// <summary>The pushed 2 × 2 tower at (4, 4); the dragged 2 × 2 comes from (4, 12) onto it; blockers on the slots listed.</summary>
    (SceneCapsule dragged, SceneCapsule pushed) SwapScene(params (float x, float z)[] blockers)
    {
        var pushed = _scene.Place(301, 4, 4);
        foreach (var (x, z) in blockers) _scene.Place(301, x, z);
        var dragged = _scene.Place(201, 4, 12);
        DragBy(4, 12, 0, -8);
        _scene.Settle();
        return (dragged, pushed);
    }

    [Theory]
    [InlineData(6f, 4f)]                        // right of the dropped plot first (it came from straight above)
    [InlineData(2f, 4f, 6f, 4f)]                // then left
    [InlineData(4f, 6f, 6f, 4f, 2f, 4f)]        // then above
    [InlineData(4f, 2f, 6f, 4f, 2f, 4f, 4f, 6f)] // then below
    public void A_swap_puts_the_pushed_plot_in_the_first_free_slot(float slotX, float slotZ, params float[] blocked)
    {
        var (dragged, pushed) = SwapScene(blocked.Chunk(2).Select(p => (p[0], p[1])).ToArray());
        Assert.Equal(new Vector3(4, 0, 4), CityScene.Cells(dragged));
        Assert.Equal(new Vector3(4, 0, 4), CityScene.Model(dragged));
        Assert.Equal(new Vector3(slotX, 0, slotZ), CityScene.Cells(pushed));
        Assert.Equal(new Vector3(slotX, 0, slotZ), CityScene.Model(pushed));
    }

    [Fact]
    public void A_swap_without_a_free_slot_sends_the_dragged_plot_back()
    {
        var (dragged, pushed) = SwapScene((6, 4), (2, 4), (4, 6), (4, 2));
        Assert.Equal(new Vector3(4, 0, 12), CityScene.Cells(dragged));
        Assert.Equal(new Vector3(4, 0, 12), CityScene.Model(dragged));
        Assert.Equal(new Vector3(4, 0, 4), CityScene.Cells(pushed));
        Assert.Equal(new Vector3(4, 0, 4), CityScene.Model(pushed));
    }

    [Fact]
    public void A_one_cell_plot_swapped_onto_a_two_by_two_is_centred_by_parity()
    {
        var pushed = _scene.Place(301, 4, 4);
        var dragged = _scene.Place(101, 4, 12);
        // Dropped at (4, 4): the base is (4, 4) and the first slot (5, 4).
        _scene.Drag(new Vector2(4.5f, 12.5f), new Vector2(4.5f, 4.1f));
        _scene.Settle();
        Assert.Equal(new Vector3(4, 0, 4), CityScene.Cells(dragged));
        Assert.Equal(new Vector3(5, 0, 4), CityScene.Cells(pushed));
    }
}
