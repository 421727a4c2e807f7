/*
 * Checks the geometry SceneCapsuleInfo derives for a rectangular plot of W × H grid cells: its
 * rounded position, cells, centre, shore rings, check ring, arrow tags and anchors. Plot runs
 * InitRoot, which fills the tables, and the small string helpers flatten those tables so they can
 * be compared with hand-written text. InitRoot takes the cell size from the grid registered by the
 * CityWorld fixture, so that fixture must be alive before Plot is called. Ring positions are local
 * to the plot, and cell centres lie on halves.
 */
using System.Globalization;
using System.Numerics;

namespace Tideline.Tests.City;

/// <summary>
/// xUnit does not run classes of one collection in parallel; InitRoot finds the grid without being
/// handed it, so tests running side by side could disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class SceneCapsuleInfoTests : IDisposable
{
    readonly CityWorld _city = new();

    public void Dispose() => _city.Dispose();

    static SceneCapsuleInfo Plot(int w, int h, Vector3 at = default, int island = 1)
    {
        var info = new SceneCapsuleInfo();
        info.InitRoot(CityWorld.RootAt(at), CityWorld.RootAt(at), w, h, 101, "Model", 1, island);
        return info;
    }

    /// <summary>
    /// The expected strings are written with a decimal point, so the machine's culture must not
    /// choose the separator.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    static string XZ(Vector3 v) => $"({F(v.X)},{F(v.Z)})";
    static string Cells(IEnumerable<Vector3> cells) => string.Join(" ", cells.Select(XZ));
    /// <summary>
    /// Writes a record as position, then "V" for a corner piece, then yaw with no space:
    /// "(-0.5,1.5)V0" is a corner at yaw 0.
    /// </summary>
    static string Ring(IEnumerable<BeachsOutsideInfo> side) =>
        string.Join(" ", side.Select(r => $"{XZ(r.m_pos)}{(r.m_beachSideWhereType == BeachSideWhereType.Vertx ? "V" : "")}{F(r.m_eul.Y)}"));

    public static TheoryData<float, float> Roundings => new()
    {
        { 0.25f, 0.2f },     // halves go to the even neighbour
        { 0.75f, 0.8f },
        { -0.25f, -0.2f },
        { 1.25f, 1.2f },
        { 0.35f, 0.4f },     // 0.35f × 10 is 3.5 in floats (3.4999… in doubles, which would give 0.3)
        { 2.65f, 2.6f },     // 26.5 in floats, 26.500001 in doubles
        { 3.45f, 3.4f },
        { 0.05f, 0f },       // 0.5 in floats rounds to 0
        { -0.04f, 0f },      // -0 is the same position as 0
    };

    [Theory]
    [MemberData(nameof(Roundings))]
    public void The_plot_position_is_rounded_to_tenths_half_to_even_in_floats(float x, float expected)
    {
        // The same value goes into all three axes, so each row checks the rounding of X, Y and Z
        // at once.
        var info = Plot(1, 1, new Vector3(x, x, x));
        Assert.True(ExactPositionComparer.Instance.Equals(new Vector3(expected, expected, expected), info.m_capsulePos),
            $"{x} gave {info.m_capsulePos}");
    }

    /// <summary>
    /// Z runs fastest: in a 2 × 3 plot the first three cells share x = 0.5. The centre point is
    /// half of each size, here (2 / 2, 3 / 2) = (1, 1.5).
    /// </summary>
    public static TheoryData<int, int, string, string, string> Footprints => new()
    {
        // W, H, cells column by column, centre area, centre point
        { 1, 1, "(0.5,0.5)", "(0.5,0.5)", "(0.5,0.5)" },
        { 2, 3, "(0.5,0.5) (0.5,1.5) (0.5,2.5) (1.5,0.5) (1.5,1.5) (1.5,2.5)",
                "(0.5,0.5) (0.5,1.5) (0.5,2.5) (1.5,0.5) (1.5,1.5) (1.5,2.5)", "(1,1.5)" },   // narrower than 3: all cells
        { 3, 3, "(0.5,0.5) (0.5,1.5) (0.5,2.5) (1.5,0.5) (1.5,1.5) (1.5,2.5) (2.5,0.5) (2.5,1.5) (2.5,2.5)",
                "(1.5,1.5)", "(1.5,1.5)" },                                                   // only the middle cell
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void Cells_centre_area_and_centre_point(int w, int h, string cells, string centreArea, string centre)
    {
        var info = Plot(w, h);
        Assert.Equal(cells, Cells(info.m_capsuleUnitPosTable));
        Assert.Equal(cells, Cells(info.m_capsuleInsideBeachPosTable));
        Assert.Equal(centreArea, Cells(info.m_capsuleUnitPosCerterAreaTable));
        Assert.Equal(centre, XZ(info.m_capsuleCenterPos));
    }

    /// <summary>
    /// The walk goes up the low-x side, along the high-z side, down the high-x side and back along
    /// the low-z side. A corner piece takes the yaw of the side that follows it, the last one being
    /// 270 where the first side has -90. For 2 × 3 the sides hold 4, 3, 4 and 3 records, 14 in all.
    /// </summary>
    public static TheoryData<int, int, string[]> ShoreRings => new()
    {
        // one side per entry: local cell, "V" on the corner piece, yaw
        { 1, 1, new[] { "(-0.5,0.5)-90 (-0.5,1.5)V0", "(0.5,1.5)0 (1.5,1.5)V90", "(1.5,0.5)90 (1.5,-0.5)V180", "(0.5,-0.5)180 (-0.5,-0.5)V270" } },
        { 2, 3, new[] { "(-0.5,0.5)-90 (-0.5,1.5)-90 (-0.5,2.5)-90 (-0.5,3.5)V0", "(0.5,3.5)0 (1.5,3.5)0 (2.5,3.5)V90",
                        "(2.5,2.5)90 (2.5,1.5)90 (2.5,0.5)90 (2.5,-0.5)V180", "(1.5,-0.5)180 (0.5,-0.5)180 (-0.5,-0.5)V270" } },
        { 3, 3, new[] { "(-0.5,0.5)-90 (-0.5,1.5)-90 (-0.5,2.5)-90 (-0.5,3.5)V0", "(0.5,3.5)0 (1.5,3.5)0 (2.5,3.5)0 (3.5,3.5)V90",
                        "(3.5,2.5)90 (3.5,1.5)90 (3.5,0.5)90 (3.5,-0.5)V180", "(2.5,-0.5)180 (1.5,-0.5)180 (0.5,-0.5)180 (-0.5,-0.5)V270" } },
    };

    [Theory]
    [MemberData(nameof(ShoreRings))]
    public void The_shore_ring_walks_the_four_sides_with_a_corner_piece_last(int w, int h, string[] sides)
    {
        // A position away from the origin keeps local and world coordinates apart; it is already
        // in tenths, so rounding leaves it alone.
        var info = Plot(w, h, new Vector3(3f, 0.4f, -2f));
        Assert.Equal(sides, info.m_capsuleOutsideBeachPosOriginTable.Select(Ring));
        var records = info.m_capsuleOutsideBeachPosOriginTable.SelectMany(s => s).ToList();
        Assert.All(records, r =>
        {
            Assert.Equal(r.m_beachSideWhereType == BeachSideWhereType.Vertx ? BeachOutsideType.Dikuai2 : BeachOutsideType.Dikuai1, r.m_outsideType);
            Assert.Equal(BeachOutSideIsDoneType.HasDone, r.m_outSideIsDoneType);
            Assert.Equal(new Vector3(3f + r.m_pos.X, 0.4f, -2f + r.m_pos.Z), r.m_worldPos);
            Assert.Null(r.m_worldJiaoChaXian);
        });
        Assert.Equal(RingAround(w, h, 1, 1), records.Select(r => XZ(r.m_pos)).ToHashSet());
    }

    /// <summary>
    /// The extra cell is added at the high-x and high-z ends, so this ring still starts at
    /// (-0.5,0.5) and is not centred on the plot.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    public void The_outer_ring_is_the_shore_ring_of_the_footprint_one_cell_larger(int w, int h)
    {
        var info = Plot(w, h);
        var outer = info.m_capsuleOutsideBeachPosOriginSecondTable.SelectMany(s => s).Select(r => XZ(r.m_pos)).ToList();
        Assert.Equal(RingAround(w + 1, h + 1, 1, 1), outer.ToHashSet());
        // The set comparison above hides duplicates, so the count is checked too: for 1 × 1 it is
        // 4 + 4 + 4 = 12.
        Assert.Equal(2 * (w + 1) + 2 * (h + 1) + 4, outer.Count);
        Assert.Equal("(-0.5,0.5)", outer[0]);
    }

    /// <summary>Every cell in the band a deep along x and b along z around a w × h footprint at the origin.</summary>
    static HashSet<string> RingAround(int w, int h, int a, int b)
    {
        var cells = new HashSet<string>();
        // Scans the whole bounding box and drops the footprint, so the result depends on no
        // walking order. For 1 × 1 with a = b = 1, nine cells less one leave 8.
        for (int x = -a; x < w + a; x++)
            for (int z = -b; z < h + b; z++)
                if (x < 0 || x >= w || z < 0 || z >= h) cells.Add(XZ(new Vector3(x + 0.5f, 0, z + 0.5f)));
        return cells;
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]    // the same cells as the shore ring: 2W + 2H + 4
    [InlineData(2, 3, 1, 1)]
    [InlineData(3, 3, 2, 1)]    // deeper along x than along z
    [InlineData(2, 3, 1, 3)]
    public void The_check_ring_covers_its_band_each_cell_once(int w, int h, int a, int b)
    {
        var info = Plot(w, h);
        // Plot has already run InitRoot; the check ring is a separate step, with its own depth for
        // each axis.
        info.InitCheckUnit(a, b);
        var cells = info.m_capsuleCheckUnitTable.Select(XZ).ToList();
        // Two strips of a × (h + b) and two of b × (w + a). For 3 × 3 with a = 2 and b = 1 that is
        // 16 + 10 = 26, the same as the 7 × 5 box less its 9 inner cells.
        Assert.Equal(2 * a * (h + b) + 2 * b * (a + w), cells.Count);
        Assert.Equal(RingAround(w, h, a, b), cells.ToHashSet());
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.All(info.m_capsuleCheckUnitTable, c => Assert.Equal(0f, c.Y));
    }

    [Fact]
    public void Arrow_tags_sit_on_the_four_edge_midpoints()
    {
        var info = Plot(2, 3);
        // The order is low z, high z, low x, high x. The arrows differ in Z rotation alone, since
        // X is 90 and Y is 0 for all four.
        Assert.Equal(new[] { "(1,0) -180", "(1,3) 0", "(0,1.5) -270", "(2,1.5) -90" },
            info.m_fxTagInfos.Select(t => $"{XZ(t.m_pos)} {F(t.m_eul.Z)}"));
        Assert.All(info.m_fxTagInfos, t => Assert.Equal((Vector3.One, 90f, 0f), (t.m_scale, t.m_eul.X, t.m_eul.Y)));
    }

    [Fact]
    public void Anchors_lie_on_the_ground_w_over_1_8_world_units_from_the_rounded_position()
    {
        var info = Plot(2, 2, new Vector3(3f, 0.4f, 5f));
        // 2 / 1.8 is 1.1111, so 3 becomes 1.8889 and 4.1111. The height 0.4 is dropped, and
        // rounding to four places absorbs the float error.
        Assert.Equal((1.8889f, 0f, 3.8889f), (MathF.Round(info.m_capsuleLeft.X, 4), info.m_capsuleLeft.Y, MathF.Round(info.m_capsuleLeft.Z, 4)));
        Assert.Equal((4.1111f, 0f, 6.1111f), (MathF.Round(info.m_capsuleRight.X, 4), info.m_capsuleRight.Y, MathF.Round(info.m_capsuleRight.Z, 4)));
    }

    [Fact]
    public void Cells_and_centre_scale_with_the_grid_cell_but_rings_tags_and_anchors_do_not()
    {
        // The cell size has to be set before Plot, because the geometry is computed during
        // InitRoot.
        _city.Grid.m_eachUnit = 2f;
        var info = Plot(1, 2);
        Assert.Equal("(1,1) (1,3)", Cells(info.m_capsuleUnitPosTable));
        Assert.Equal("(1,2)", XZ(info.m_capsuleCenterPos));
        Assert.Equal("(-0.5,0.5)-90 (-0.5,1.5)-90 (-0.5,2.5)V0", Ring(info.m_capsuleOutsideBeachPosOriginTable[0]));
        // Z stays at 2, the number of cells, while X equals the scaled centre's 1 rather than half
        // the width, 0.5.
        Assert.Equal("(1,2)", XZ(info.m_fxTagInfos[1].m_pos));
        Assert.Equal(-1f / 1.8f, info.m_capsuleLeft.X);
    }

    [Fact]
    public void A_rebuild_empties_the_lists_it_handed_out_instead_of_replacing_them()
    {
        var info = Plot(3, 3, island: 2);
        Assert.True(info.m_capsuleIlanIsHasOrNo);
        // These references are taken before the rebuild, as a caller that keeps a list would hold
        // them.
        var (cells, ring, tags) = (info.m_capsuleUnitPosTable, info.m_capsuleOutsideBeachPosOriginTable, info.m_fxTagInfos);
        info.InitRoot(CityWorld.RootAt(default), CityWorld.RootAt(default), 1, 1, 7, "Other", 2, 0);
        Assert.Same(cells, info.m_capsuleUnitPosTable);
        Assert.Same(ring, info.m_capsuleOutsideBeachPosOriginTable);
        Assert.Same(tags, info.m_fxTagInfos);
        // Appending without clearing would give 10 cells, 8 sides and 8 tags.
        Assert.Equal((1, 4, 4), (cells.Count, ring.Count, tags.Count));
        Assert.False(info.m_capsuleIlanIsHasOrNo);
    }

    [Fact]
    public void Without_a_registered_grid_the_geometry_cannot_be_built()
    {
        Tideline.Engine.EngineObject.Destroy(_city.Grid);
        // The step lets the destruction take effect before Plot looks for the grid.
        _city.World.Step();
        Assert.Throws<InvalidOperationException>(() => Plot(1, 1));
    }
}
