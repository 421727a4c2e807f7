/*
 * Pins down how map zones are painted, previewed, committed and removed as tile cells. The
 * constructor builds one zone manager over a throwaway world. The tests then drive it directly or
 * through the static Util calls that scripts use, and read the result back from the tile layers. A
 * position's x becomes the cell's x and its z becomes the cell's y, which is why At builds (x, 0,
 * z) while the layers are read at (x, y, 0). Owners and Extent turn layers into a text picture or
 * a bounding box for the asserts. The manager is reached through static state, so the class shares
 * the "Engine" collection, whose tests do not run in parallel with one another.
 */
using System.Numerics;
using System.Text;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>
/// Zones on a map scene: a zone manager with a rule tile ("inside" for a cell surrounded on its four
/// sides, else "edge") and a template layer under "Grid" that holds one leftover cell.
/// </summary>
[Collection("Engine")]
public sealed class ZoneManagerTests : IDisposable
{
    static readonly Color Red = Color.Red, Blue = Color.Blue;
    readonly TestWorld _world = new();
    readonly ZoneManager _zones;
    readonly TileLayer _template;
    readonly RuleTile _ruleTile;

    public ZoneManagerTests()
    {
        var grid = new SceneObject("Grid");
        _template = new SceneObject("Zone").AddComponent<TileLayer>();
        _template.Transform.SetParent(grid.Transform, false);
        // The first rule asks for the same tile at neighbours 1, 3, 4 and 6, the four sides, and
        // leaves the corners open. A cell of a 3 × 3 square is therefore "inside" just at its
        // centre, and the other eight fall back to "edge".
        _ruleTile = new RuleTile
        {
            DefaultSprite = "edge",
            Rules = { new TilingRule { Neighbours = [NeighbourRule.Any, NeighbourRule.This, NeighbourRule.Any, NeighbourRule.This, NeighbourRule.This, NeighbourRule.Any, NeighbourRule.This, NeighbourRule.Any], Sprites = { "inside" } } },
        };
        // The leftover cell proves that the manager empties the template: if it stayed, copies of
        // the layer would start with a stray cell at the origin.
        _template.SetTile(new Vector3Int(0, 0, 0), _ruleTile);
        _zones = new SceneObject("Map").AddComponent<ZoneManager>();
        _zones.ruleTile = _ruleTile;
        _zones.tileMapCopy = _template;
        // This is the sprite the normal look puts into the first rule; it matches the rule's own
        // sprite, so that leaving the dim look restores what the tests saw before.
        _zones.re_sprite = "inside";
        // One frame lets the manager set itself up, so the tile, the template and the sprite must
        // be assigned before it. The tests rely on the template being empty from here on.
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a start in map terms, where y is unused and z is the row.
    /// </summary>
    static Vector3Int At(int x, int z) => new(x, 0, z);

    /// <summary>Who holds each cell of x 0..width-1, y 0..height-1 (top row the highest y): a zone id, "." for none, "*" for more than one layer.</summary>
    string Owners(int width, int height)
    {
        // Rows are joined by "/" with the highest y first, so "111/1.1/111" is a 3 × 3 square
        // without its centre. Ids here have one digit; a longer one would shift the columns after
        // it.
        var text = new StringBuilder();
        for (int y = height - 1; y >= 0; y--)
        {
            if (text.Length > 0) text.Append('/');
            for (int x = 0; x < width; x++)
            {
                // Looks in every zone's layer, preview cells included, as a preview paints into
                // the layer of its zone.
                var holders = _zones.tileMaps.Where(z => z.Value.HasTile(new Vector3Int(x, y, 0))).Select(z => z.Key).ToList();
                text.Append(holders.Count switch { 0 => ".", 1 => holders[0].ToString(), _ => "*" });
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Scans cells from -span to span on both axes and does not see anything beyond. An empty layer
    /// makes Min throw, so call it on a painted one.
    /// </summary>
    static (int MinX, int MaxX, int MinY, int MaxY, int Count) Extent(TileLayer layer, int span = 40)
    {
        var cells = new List<Vector3Int>();
        for (int x = -span; x <= span; x++)
            for (int y = -span; y <= span; y++)
                if (layer.HasTile(new Vector3Int(x, y, 0))) cells.Add(new Vector3Int(x, y, 0));
        return (cells.Min(c => c.X), cells.Max(c => c.X), cells.Min(c => c.Y), cells.Max(c => c.Y), cells.Count);
    }

    [Theory]
    // size, m_size, start, the square's cells (x from..to, y from..to), why
    [InlineData(5, 1, 10, 0, 20, 8, 12, 18, 22, "two cells round the start on each side")]
    [InlineData(4, 1, 10, 0, 20, 9, 12, 19, 22, "an even difference: one before, two after")]
    [InlineData(1, 3, 10, 0, 20, 11, 11, 21, 21, "smaller than the block: off = +1")]
    [InlineData(5, 1, 10, 7, 20, 8, 12, 18, 22, "the start's y is not used")]
    [InlineData(3, 1, -5, 0, -5, -6, -4, -6, -4, "negative cells")]
    public void A_zone_paints_the_square_around_its_block(int size, int mSize, int x, int y, int z, int x0, int x1, int y0, int y1, string why)
    {
        // The square begins at start - (size - m_size) / 2, with the division truncated toward
        // zero, and runs for size cells. For size 4 and block 1, 3 / 2 = 1 gives 9 to 12 from a
        // start of 10; for size 1 and block 3, -2 / 2 = -1 gives 11.
        _zones.ShowTile(7, new Vector3Int(x, y, z), size, mSize, Red, show: true);
        // The bounding box alone would also fit a hollow square, so the cell count must equal size
        // × size as well.
        Assert.True((x0, x1, y0, y1, size * size) == Extent(_zones.tileMaps[7]), $"{why}: {Extent(_zones.tileMaps[7])}");
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(1801)]
    [InlineData(int.MaxValue)]
    public void A_square_size_beyond_the_map_or_below_zero_paints_and_moves_nothing(int size)
    {
        using var log = EngineLog.Capture();
        // A valid one-cell preview goes up first, so that the refused calls have something they
        // could wrongly move or erase.
        Util.ShowPreZone(1, new Vector3(3, 0, 3), 1, 1, Red);
        Util.AddZone(1, new Vector3(1, 0, 1), size, 1, Red);
        Util.ShowPreZone(1, new Vector3(9, 0, 9), size, 1, Red);
        // The cell at (3, 3) is still painted and tracked: the refused preview at (9, 9) did not
        // first take down the old one.
        Assert.Equal((1, 1), (_zones.tileMaps[1].CellCount, _zones.tmpVpList.Count));
        // One error comes from AddZone and one from ShowPreZone.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(line => line.Contains($"Zone square of size {size} refused")));
    }

    [Fact]
    public void Zone_layers_are_copies_of_the_emptied_template_and_the_first_painter_owns_a_cell()
    {
        Assert.Equal(0, _template.CellCount);
        _zones.ShowTile(1, At(1, 1), 3, 1, Red, show: true);
        _zones.ShowTile(2, At(3, 1), 3, 1, Blue, show: true);

        // Zone 1 covers columns 0 to 2 and zone 2 asks for 2 to 4. The shared column 2 stays with
        // zone 1, which leaves zone 2 six cells.
        Assert.Equal("11122/11122/11122", Owners(5, 3));
        var (first, second) = (_zones.tileMaps[1], _zones.tileMaps[2]);
        Assert.Equal((Red, Blue), (first.Color, second.Color));
        Assert.Equal(("Zone(Clone)", "Grid"), (second.Name, second.Transform.Parent!.SceneObject.Name));
        // The lookup answers 0 for a cell without a zone.
        Assert.Equal((1, 2, 0), (_zones.GetUnionByVp(2, 1), _zones.GetUnionByVp(3, 1), _zones.GetUnionByVp(9, 9)));
        Assert.Equal("inside", first.GetSprite(new Vector3Int(1, 1, 0)));
        Assert.Equal(0, _template.CellCount);
    }

    [Fact]
    public void Removing_a_zone_clears_its_square_and_tints_the_layer_white()
    {
        Util.AddZone(1, new Vector3(1, 0, 1), 3, 1, Red);
        // With size 1 the removal takes just the centre, but the white tint covers the whole
        // layer, including the eight cells that stay.
        Util.RemoveZone(1, new Vector3(1, 0, 1), 1, 1);
        Assert.Equal("111/1.1/111", Owners(3, 3));
        Assert.Equal(Color.White, _zones.tileMaps[1].Color);
        // Cell (1, 2) has no neighbour above it and has now lost the one below, so the rule does
        // not match.
        Assert.Equal("edge", _zones.tileMaps[1].GetSprite(new Vector3Int(1, 2, 0)));
    }

    [Theory]
    // a world position, the cell it addresses
    [InlineData(12.7f, 0, -3.2f, 12, -3)]
    [InlineData(-0.9f, 5, 0.9f, 0, 0)]
    [InlineData(-1.5f, 0, -2.99f, -1, -2)]
    public void Scripts_world_positions_become_cells_truncated_toward_zero(float x, float y, float z, int cellX, int cellY)
    {
        Util.AddZone(3, new Vector3(x, y, z), 1, 1, Red);
        Assert.Equal(3, Util.GetUnionByVp(cellX, cellY));
        Assert.Equal(1, _zones.tileMaps[3].CellCount);
        // Floor is a different rounding: it takes -2.5 to -3, where the truncation used for script
        // positions would give -2.
        Assert.Equal(new Vector3Int(-3, 2, -1), Vector3Ext.Floor(new Vector3(-2.5f, 2.5f, -0.1f)));
    }

    [Fact]
    public void The_settled_sequence_previews_moves_ends_and_commits()
    {
        _zones.ShowTile(1, At(1, 1), 3, 1, Red, show: true);
        // Over the zone's own cells the preview paints and tracks only those outside them.
        Util.ShowPreZone(1, new Vector3(3, 0, 1), 3, 1, Blue);
        // The preview spans columns 2 to 4, and column 2 is already zone 1's. It adds columns 3
        // and 4, so six cells are tracked instead of nine.
        Assert.Equal("11111../11111../11111..", Owners(7, 3));
        Assert.Equal(6, _zones.tmpVpList.Count);
        Assert.Equal(new[] { 3, 4 }, _zones.tmpVpList.Select(c => c.X).Distinct().Order());
        Assert.Equal(Blue, _zones.tileMaps[1].Color);

        Util.ShowPreZone(1, new Vector3(4, 0, 1), 3, 1, Blue);
        Assert.Equal("111111./111111./111111.", Owners(7, 3));
        // Moved by one cell: the overlap stays, the cells left behind go, the new ones come.
        Util.ShowPreZone(1, new Vector3(5, 0, 1), 3, 1, Blue);
        // The square is now columns 4 to 6. Column 3 was painted by the preview and is erased,
        // while columns 0 to 2 were never tracked and so survive.
        Assert.Equal("111.111/111.111/111.111", Owners(7, 3));
        Assert.Equal(9, _zones.tmpVpList.Count);
        // The same start again does nothing, whatever the size or zone.
        Util.ShowPreZone(2, new Vector3(5, 0, 1), 5, 1, Red);
        // Zone 2 gets no layer at all, which shows that the call returns before it looks at the
        // zone.
        Assert.Equal(("111.111/111.111/111.111", false), (Owners(7, 3), _zones.tileMaps.ContainsKey(2)));

        Util.EndZonePre();
        Assert.Equal("111..../111..../111....", Owners(7, 3));
        Assert.Empty(_zones.tmpVpList);
        // The commit uses the start at which the preview just ended, and paints the same nine
        // cells.
        Util.AddZone(1, new Vector3(5, 0, 1), 3, 1, Red);
        Assert.Equal("111.111/111.111/111.111", Owners(7, 3));
    }

    [Fact]
    public void A_preview_at_the_origin_does_nothing_first_and_right_after_it_ends()
    {
        // The origin counts as the start already shown when no preview is up, so the call returns
        // before a layer is made.
        Util.ShowPreZone(1, Vector3.Zero, 3, 1, Red);
        Assert.False(_zones.tileMaps.ContainsKey(1));
        // Both 0.5 and -0.5 truncate to 0, so this is the origin cell again.
        Util.ShowPreZone(1, new Vector3(0.5f, 0, -0.5f), 3, 1, Red);
        Assert.False(_zones.tileMaps.ContainsKey(1));

        Util.ShowPreZone(1, new Vector3(5, 0, 5), 1, 1, Red);
        Util.EndZonePre();
        // Ending the preview puts the remembered start back to the origin, so this call does
        // nothing and the layer left by the earlier preview stays empty.
        Util.ShowPreZone(1, Vector3.Zero, 1, 1, Red);
        Assert.Equal(0, _zones.tileMaps[1].CellCount);
        // For the same reason the former start (5, 5) counts as new and is painted again.
        Util.ShowPreZone(1, new Vector3(5, 0, 5), 1, 1, Red);
        Assert.Equal(1, _zones.tileMaps[1].CellCount);
    }

    [Fact]
    public void The_overlap_check_reports_every_zone_under_the_preview_in_the_same_list()
    {
        _zones.ShowTile(4, At(1, 1), 3, 1, Red, show: true);
        _zones.ShowTile(9, At(5, 1), 3, 1, Red, show: true);
        var empty = Util.CheckZoneOverride(new Vector3(99, 0, 99), 1, 4);
        // Must be checked before the next call, because the same list object is refilled each
        // time.
        Assert.Empty(empty);

        // The preview of zone 2 covers both zones (a preview may lie over other zones).
        Util.ShowPreZone(2, new Vector3(3, 0, 1), 5, 1, Blue);
        // The position, size and id passed here match nothing on the map, yet the answer is right:
        // the check goes by the cells of the current preview, not by its arguments.
        var overlap = Util.CheckZoneOverride(new Vector3(-50, 0, -50), 99, 123);
        Assert.Same(empty, overlap);
        // The previewed zone itself is in the list, since its layer holds the tracked cells.
        Assert.Equal(new[] { 4, 9, 2 }, overlap);
        Assert.Equal("4**2**9/4**2**9/4**2**9", Owners(7, 3));

        Util.ShowPreZone(2, new Vector3(20, 0, 20), 1, 1, Blue);
        Assert.Equal(new[] { 2 }, Util.CheckZoneOverride(Vector3.Zero, 0, 0));
    }

    [Fact]
    public void Ending_a_preview_after_a_covered_zone_was_shown_keeps_that_zones_territory()
    {
        _zones.ShowTile(1, At(1, 1), 3, 1, Red, show: true);
        Util.ShowPreZone(2, new Vector3(2, 0, 1), 3, 1, Blue);
        Assert.Equal("1**/1**/1**", Owners(3, 3));

        // The covered zone is shown elsewhere while the preview is up (its layer is now the one last painted); then the preview ends.
        Util.AddZone(1, new Vector3(5, 0, 5), 1, 1, Red);
        // The end must erase from the layer of the previewed zone 2, not from the layer painted
        // last; otherwise zone 1 would lose columns 1 and 2.
        Util.EndZonePre();
        Assert.Equal("111/111/111", Owners(3, 3));
        // Zone 1 keeps its nine cells plus the one at (5, 5).
        Assert.Equal((10, 0), (_zones.tileMaps[1].CellCount, _zones.tileMaps[2].CellCount));
    }

    [Fact]
    public void A_square_committed_under_the_preview_stays_when_the_preview_ends()
    {
        Util.ShowPreZone(1, new Vector3(2, 0, 2), 3, 1, Blue);
        Util.AddZone(1, new Vector3(2, 0, 2), 3, 1, Red);
        // Committing takes the cells out of the preview's tracking, so the end that follows has
        // nothing left to erase.
        Assert.Empty(_zones.tmpVpList);
        Util.EndZonePre();
        Assert.Equal(".111../.111../.111../......", Owners(6, 4));
        Assert.Equal(Red, _zones.tileMaps[1].Color);
    }

    [Fact]
    public void A_square_committed_partly_under_the_preview_keeps_the_rest_of_the_preview_tracked()
    {
        Util.ShowPreZone(1, new Vector3(1, 0, 1), 3, 1, Blue);
        Util.AddZone(1, new Vector3(2, 0, 1), 3, 1, Red);
        // The preview covers columns 0 to 2 and the commit columns 1 to 3, so column 0 alone stays
        // tracked and is erased at the end. Sorting by y keeps the assert free of the list's
        // order.
        Assert.Equal(new[] { new Vector3Int(0, 0, 0), new Vector3Int(0, 1, 0), new Vector3Int(0, 2, 0) }, _zones.tmpVpList.OrderBy(c => c.Y));
        Util.EndZonePre();
        Assert.Equal(".111/.111/.111", Owners(4, 3));
    }

    [Fact]
    public void A_preview_moving_to_another_zone_leaves_nothing_on_the_first()
    {
        Util.ShowPreZone(1, new Vector3(1, 0, 1), 3, 1, Blue);
        Util.ShowPreZone(2, new Vector3(6, 0, 1), 3, 1, Blue);
        // The layer of zone 1 still exists but is empty; moving the preview erases from the zone
        // it was painted in.
        Assert.Equal(0, _zones.tileMaps[1].CellCount);
        Util.EndZonePre();
        Assert.Equal(0, _zones.tileMaps[2].CellCount);
    }

    [Fact]
    public void A_zone_committed_under_another_zones_preview_owns_its_cells_and_that_preview_still_ends_clean()
    {
        Util.ShowPreZone(2, new Vector3(1, 0, 1), 3, 1, Blue);
        Util.AddZone(1, new Vector3(1, 0, 1), 3, 1, Red);
        // Preview cells do not claim ground: zone 1 gets all nine, although zone 2's layer holds
        // the same cells at that moment. Committed cells, by contrast, would have kept it out.
        Assert.Equal(9, _zones.tileMaps[1].CellCount);
        Util.EndZonePre();
        Assert.Equal((9, 0), (_zones.tileMaps[1].CellCount, _zones.tileMaps[2].CellCount));
    }

    [Fact]
    public void The_dim_look_hides_the_first_rules_sprite_and_the_normal_look_brings_it_back()
    {
        Util.AddZone(1, new Vector3(1, 0, 1), 3, 1, Red);
        Util.AddZone(2, new Vector3(5, 0, 1), 3, 1, Red);
        var inner = new Vector3Int(5, 1, 0);
        // The look starts dim: the first call to dim changes nothing.
        _ruleTile.Rules[0].Sprites[0] = "unchanged";
        Util.SetZoneDim(true);
        Assert.Equal("inside", _zones.tileMaps[2].GetSprite(inner));

        Util.SetZoneDim(false);
        // Going to the normal look overwrites the marker with re_sprite and refreshes the layers
        // of both zones.
        Assert.Equal(("inside", "inside"), (_zones.tileMaps[1].GetSprite(new Vector3Int(1, 1, 0)), _zones.tileMaps[2].GetSprite(inner)));
        Util.SetZoneDim(true);
        // The dim look empties the inner sprite, while the border cell keeps the default "edge",
        // which is not part of the rule.
        Assert.Equal((null, "edge"), (_zones.tileMaps[2].GetSprite(inner), _zones.tileMaps[2].GetSprite(new Vector3Int(4, 1, 0))));
    }

    [Fact]
    public void Colours_and_activity_apply_to_existing_zones_only()
    {
        Util.AddZone(1, new Vector3(1, 0, 1), 1, 1, Red);
        Util.SetUnionCol(1, Blue);
        // Colouring an unknown id is ignored and creates no layer.
        Util.SetUnionCol(5, Blue);
        Assert.Equal(Blue, _zones.tileMaps[1].Color);
        Assert.False(_zones.tileMaps.ContainsKey(5));

        Util.SetZoneActive(false);
        Assert.False(_zones.tileMaps[1].SceneObject.ActiveSelf);
        Util.SetZoneActive(true);
        Assert.True(_zones.tileMaps[1].SceneObject.ActiveSelf);

        _template.SetTile(new Vector3Int(3, 3, 0), _ruleTile);
        _zones.Clear();
        // Clear empties the template layer, and the zone's painted cell stays.
        Assert.Equal((0, 1), (_template.CellCount, _zones.tileMaps[1].CellCount));
    }
}
