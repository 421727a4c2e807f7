/*
 * Checks the placement grid, which works out where a plot may stand, along with its object pool
 * and the exact comparer used for positions. SetCandidates fills m_posBuildPosAll around the
 * player, and CollectFreePositions then leaves in m_posWorldAll the corners whose footprint
 * touches no blocking cell. SetPlayerPos and SetWorldLater form a second path, which splits a
 * larger square into occupied and free positions and also ends in m_posWorldAll. Cells are
 * registered by their centre, such as (5.5, 5.5), while candidates are whole-number corners, so
 * the cell's corner is (5, 5). The registries are static and are reset by CityWorld around each
 * test.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class PlacementGridTests : IDisposable
{
    readonly CityWorld _city = new();
    SceneMeshMgr Grid => _city.Grid;

    public void Dispose() => _city.Dispose();

    /// <summary>
    /// Keeps order and repeats, so a walk that starts elsewhere, turns the other way or visits a
    /// cell twice gives a different string.
    /// </summary>
    static string Offsets(IEnumerable<BeachsOutsideInfo> ring) => string.Join(" ", ring.Select(r => $"({r.m_pos.X},{r.m_pos.Z})"));

    /// <summary>
    /// The two numbers are the reach along x and along z, not the full width. A walk has 4 × (w +
    /// h) steps: 8 for (1, 1), 12 for (2, 1), and 4 for (0, 1), where both vertical runs fall on
    /// the same column.
    /// </summary>
    public static TheoryData<int, int, string> Walks => new()
    {
        { 1, 1, "(1,0) (1,1) (0,1) (-1,1) (-1,0) (-1,-1) (0,-1) (1,-1)" },
        { 2, 1, "(2,0) (2,1) (1,1) (0,1) (-1,1) (-2,1) (-2,0) (-2,-1) (-1,-1) (0,-1) (1,-1) (2,-1)" },
        { 0, 1, "(0,0) (0,1) (0,0) (0,-1)" },                 // only the runs along z: the centre twice
        { 1, 0, "(1,0) (0,0) (-1,0) (0,0)" },                 // only the runs along x
        { 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_ring_walk_goes_counter_clockwise_from_the_east(int w, int h, string expected)
    {
        // A centre away from the origin keeps offsets and world positions apart, so mixing them up
        // fails the check below.
        var centre = new Vector3(10f, 0.4f, -3f);
        var ring = Grid.UpdateOutSideUnitDiKuaiSec(centre, w, h);
        Assert.Equal(expected, Offsets(ring));
        Assert.All(ring, r =>
        {
            Assert.Equal(new Vector3(centre.X + r.m_pos.X, centre.Y, centre.Z + r.m_pos.Z), r.m_worldPos);
            Assert.Equal((Vector3.One, new Vector3(0, -90, 0)), (r.m_scale, r.m_eul));
            Assert.Equal((BeachOutsideType.Dikuai1, BeachOutSideIsDoneType.HasDone, BeachSideWhereType.Line),
                (r.m_outsideType, r.m_outSideIsDoneType, r.m_beachSideWhereType));
        });
    }

    [Fact]
    public void A_square_walk_covers_the_whole_ring_at_that_distance_once_in_whole_units()
    {
        // The unit does not scale this walk: offsets stay 3 away, not 6, and the ring has 4 × (3 +
        // 3) = 24 cells.
        Grid.m_eachUnit = 2f;
        var ring = Grid.UpdateOutSideUnitDiKuaiSec(Vector3.Zero, 3, 3).Select(r => (r.m_pos.X, r.m_pos.Z)).ToList();
        Assert.Equal(24, ring.Count);
        Assert.Equal(ring.Count, ring.Distinct().Count());
        Assert.All(ring, p => Assert.Equal(3f, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z))));
    }

    [Fact]
    public void The_player_square_is_the_player_then_forty_rings_around_it()
    {
        var player = new Vector3(4f, 1.5f, -7f);
        Grid.SetPlayerPos(player);
        var square = Grid.m_posData!;
        Assert.Equal(player, Grid.m_playerPos);
        // 81 × 81 positions: the player plus 8 × r for each ring r from 1 to 40, which is 1 +
        // 6560.
        Assert.Equal(6561, square.Count);
        Assert.Equal(player, square[0]);
        // Each ring begins at its east side, so the first step out from the player is +x.
        Assert.Equal(new Vector3(5f, 1.5f, -7f), square[1]);
        Assert.Equal(6561, square.ToHashSet(ExactPositionComparer.Instance).Count);
        Assert.All(square, p => Assert.True(MathF.Abs(p.X - 4f) <= 40 && MathF.Abs(p.Z + 7f) <= 40 && p.Y == 1.5f));
    }

    public static TheoryData<float, float> LookAtRoundings => new()
    {
        { 2.5f, 2f },     // halves to even
        { 3.5f, 4f },
        { -2.5f, -2f },
        { 2.4999f, 2f },
    };

    [Theory]
    [MemberData(nameof(LookAtRoundings))]
    public void The_look_at_cell_is_the_hit_rounded_half_to_even_at_height_0_4(float hit, float cell)
    {
        // The hit's height of 7 is dropped; the cell is put at 0.4, the height the candidates
        // share.
        Grid.SetCandidates(Vector3.Zero, new Vector3(hit, 7f, hit));
        Assert.Equal(new Vector3(cell, 0.4f, cell), Grid.m_vectorCenter);
        // Holds because the cell is within reach of the player; a look-at cell beyond 30 is not
        // among the candidates.
        Assert.Equal(Grid.m_vectorCenter, Grid.m_posBuildPosAll[0]);
    }

    /// <summary>
    /// The last number is the ring of the first candidate. Looking at x = 100 from the origin, the
    /// nearest column is x = 30, so the ring is 70. A player at x = 0.5 reaches from -29.5 to 30.5,
    /// which holds the 60 whole columns -29 to 30.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, int> CandidateCases => new()
    {
        { Vector3.Zero, Vector3.Zero, 61 * 61, 0 },                          // looking at the player
        { new Vector3(5f, 3f, 5f), new Vector3(-8f, 0f, 20f), 61 * 61, 0 },   // the player's height is not used
        { Vector3.Zero, new Vector3(100f, 0f, 0f), 61 * 61, 70 },            // far away: the look-at cell itself is no candidate
        { new Vector3(0.5f, 0f, 0f), Vector3.Zero, 60 * 61, 0 },             // a player between cells reaches 60 columns
    };

    [Theory]
    [MemberData(nameof(CandidateCases))]
    public void Candidates_are_the_lattice_within_30_of_the_player_nearest_rings_to_the_look_at_cell_first(
        Vector3 player, Vector3 hit, int count, int firstRing)
    {
        Grid.SetCandidates(player, hit);
        var candidates = Grid.m_posBuildPosAll;
        Assert.Equal(count, candidates.Count);
        Assert.Equal(count, candidates.ToHashSet(ExactPositionComparer.Instance).Count);
        Assert.All(candidates, p => Assert.True(MathF.Abs(p.X - player.X) <= 30 && MathF.Abs(p.Z - player.Z) <= 30 && p.Y == 0.4f));
        // A ring is the larger of the two axis distances, so a diagonal neighbour counts as 1.
        // Sorting the rings must change nothing, which proves the nearest-first order.
        var rings = candidates.Select(p => (int)MathF.Max(MathF.Abs(p.X - Grid.m_vectorCenter.X), MathF.Abs(p.Z - Grid.m_vectorCenter.Z))).ToList();
        Assert.Equal(firstRing, rings[0]);
        Assert.Equal(rings.Order(), rings);
    }

    [Fact]
    public void A_blocking_cell_removes_every_corner_whose_footprint_covers_it()
    {
        Grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        UnitInfoData.InsertPos(new Vector3(5.5f, -3f, 5.5f), 1, 0);      // the key's height does not matter
        // A 2 × 2 footprint covers its corner and one cell further on each axis. The cell at
        // corner (5, 5) is therefore hit from corners 4 and 5 on both axes, four in all.
        var free = Grid.CollectFreePositions(false, 2, 2);
        var removed = Grid.m_posBuildPosAll.Except(free, ExactPositionComparer.Instance).Select(p => $"({p.X},{p.Z})");
        Assert.Equal(new[] { "(5,5)", "(5,4)", "(4,5)", "(4,4)" }, removed.OrderByDescending(s => s));
        // The result is the grid's own list, not a copy, so a change made through one shows in the
        // other.
        Assert.Same(Grid.m_posWorldAll, free);
    }

    /// <summary>
    /// Private, so the public theory data and test method cannot have it in their signatures; the
    /// cases pass it as int and cast it back.
    /// </summary>
    enum Source { FirstCoast, FirstLand, SecondCell, SecondTile, UnLand }

    public static TheoryData<int, bool, bool> Blockers => new()
    {
        // a plot without its own coast is blocked by every registered cell
        { (int)Source.FirstCoast, false, true },
        { (int)Source.FirstLand, false, true },
        { (int)Source.SecondCell, false, true },
        { (int)Source.SecondTile, false, true },
        { (int)Source.UnLand, false, true },
        // a plot that brings its own coast only by land and un-land positions
        { (int)Source.FirstCoast, true, false },
        { (int)Source.FirstLand, true, true },
        { (int)Source.SecondCell, true, false },
        { (int)Source.SecondTile, true, false },
        { (int)Source.UnLand, true, true },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Each_registry_blocks_as_the_plot_kind_asks(int source, bool bringsCoast, bool blocks)
    {
        Grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        var cell = new Vector3(2.5f, 0f, 3.5f);
        switch ((Source)source)
        {
            // Index 1 is coast and 0 is land. In the first layer this decides whether a plot that
            // brings its own coast is blocked.
            case Source.FirstCoast: UnitInfoData.InsertPos(cell, 1, 0); break;
            case Source.FirstLand: UnitInfoData.InsertPos(cell, 0, 0); break;
            case Source.SecondCell: UnitInfoDataSec.InsertPos(cell, 1, 0); break;
            case Source.SecondTile: UnitInfoDataSec.InsertWorldPos(cell, 0, 0); break;
            case Source.UnLand: UnitInfoDataSec.InsertPosUnLan(cell, 3); break;
        }
        var free = Grid.CollectFreePositions(bringsCoast, 1, 1);
        // The cell centred at (2.5, 3.5) has its corner at (2, 0.4, 3). With a 1 × 1 footprint
        // that is the one candidate it can remove, hence 3721 or 3720.
        Assert.Equal(blocks, ExactPositionComparer.IndexOf(free, new Vector3(2f, 0.4f, 3f)) < 0);
        Assert.Equal(blocks ? 3720 : 3721, free.Count);
    }

    [Fact]
    public void Each_footprint_removal_takes_the_earliest_remaining_occurrence_and_keeps_the_order()
    {
        var (p, q) = (new Vector3(4f, 0.4f, 4f), new Vector3(9f, 0.4f, 9f));
        // Repeats are put in by hand to show which one goes. The first removal leaves q p q p and
        // the second leaves q q p.
        Grid.m_posWorldAll!.AddRange(new[] { p, q, p, q, p });
        Grid.GetVector3(new Vector3(4.5f, 0f, 4.5f), new Vector3(0f, 0.4f, 0f), 1, 1);
        Grid.SetVector3Pos(new Vector3(4.5f, 0f, 4.5f), new Vector3(0f, 0.4f, 0f), 1, 1);
        Assert.Equal(new[] { q, q, p }, Grid.m_posWorldAll);
        // The second argument supplies the height to match, so this call looks for (4, 0, 4) while
        // the entries stand at 0.4.
        Grid.GetVector3(new Vector3(4.5f, 0f, 4.5f), Vector3.Zero, 1, 1);       // the look-at height is 0 here: nothing matches
        Assert.Equal(3, Grid.m_posWorldAll.Count);
    }

    [Fact]
    public void The_un_land_positions_are_spent_by_one_query()
    {
        Grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        UnitInfoDataSec.InsertPosUnLan(new Vector3(0.5f, 0f, 0.5f), 1);
        // One un-land cell under a 2 × 2 footprint removes four corners. The query then empties
        // that registry, so the same question asked again finds all 3721 free.
        Assert.Equal(3721 - 4, Grid.CollectFreePositions(false, 2, 2).Count);
        Assert.Empty(UnitInfoDataSec.m_posUpdateUnlanData!);
        Assert.Equal(3721, Grid.CollectFreePositions(false, 2, 2).Count);
    }

    [Fact]
    public void Free_positions_keep_the_candidate_order_and_match_a_footprint_check()
    {
        Grid.SetCandidates(new Vector3(2f, 0f, 2f), new Vector3(6f, 0f, -4f));
        var blocking = new[] { new Vector3(0.5f, 0f, 0.5f), new Vector3(7.5f, 0f, -3.5f), new Vector3(-12.5f, 0f, 20.5f) };
        foreach (var key in blocking) UnitInfoData.InsertPos(key, 1, 0);
        // Copied because the query returns the grid's own list.
        var free = Grid.CollectFreePositions(false, 3, 2).ToList();
        // Works out the answer separately, asking for each candidate whether its 3 × 2 footprint
        // holds a blocking corner. The key at (0.5, 0.5) rules out x from -2 to 0 and z from -1 to
        // 0. Where keeps the candidate order, so the comparison covers order too.
        var expected = Grid.m_posBuildPosAll.Where(p => !blocking.Any(k =>
            k.X - 0.5f >= p.X && k.X - 0.5f <= p.X + 2 && k.Z - 0.5f >= p.Z && k.Z - 0.5f <= p.Z + 1));
        Assert.Equal(expected, free);
    }

    [Fact]
    public void The_occupied_set_holds_the_corners_of_registered_cells_of_either_layer()
    {
        // Builds the square that SetWorldLater divides, here reaching 40 to each side, so the cell
        // at 100.5 lies outside it.
        Grid.SetPlayerPos(Vector3.Zero);
        UnitInfoData.InsertPos(new Vector3(1.5f, 0f, 0.5f), 1, 0);
        UnitInfoDataSec.InsertPos(new Vector3(-2.5f, 0f, 3.5f), 0, 0);
        UnitInfoDataSec.InsertPos(new Vector3(1.5f, 0f, 0.5f), 1, 0);    // in both layers: recorded once
        UnitInfoData.InsertPos(new Vector3(100.5f, 0f, 0.5f), 1, 0);     // outside the player square
        Grid.SetWorldLater();
        // The corner is the centre less half a unit, also below zero: -2.5 gives -3, where cutting
        // toward zero would give -2.
        Assert.Equal(new[] { new Vector3(-3f, 0f, 3f), new Vector3(1f, 0f, 0f) }, Grid.m_posDataCurAll!.Keys.OrderBy(p => p.X));
        // 6561 less the two occupied corners; the cell in both layers is taken off once.
        Assert.Equal(6559, Grid.m_posWorldAll!.Count);
        Assert.Equal(Grid.m_posData!.Where(p => !Grid.m_posDataCurAll.ContainsKey(p)), Grid.m_posWorldAll);
    }

    [Fact]
    public void The_pool_gives_back_the_oldest_idle_object_of_a_name_still_inactive()
    {
        var (a, b, c) = (new SceneObject("a"), new SceneObject("b"), new SceneObject("c"));
        // The pool files an object under the name passed in, not the object's own name, so both a
        // and b answer to the same key.
        Grid.InsertObjMemoryPool(a, "Dikuai1(Clone)");
        Grid.InsertObjMemoryPool(b, "Dikuai1(Clone)");
        Grid.InsertObjMemoryPool(c, "Dikuai3(Clone)");
        Assert.False(a.ActiveSelf || b.ActiveSelf || c.ActiveSelf);
        Assert.Null(Grid.GetFromMemoryPool("dikuai1(clone)"));             // names are case-sensitive
        Assert.Same(a, Grid.GetFromMemoryPool("Dikuai1(Clone)"));
        EngineObject.Destroy(b);
        // The world is stepped after Destroy and before the pool is asked again.
        _city.World.Step();
        Assert.Null(Grid.GetFromMemoryPool("Dikuai1(Clone)"));              // a destroyed entry is never handed out
        Assert.Same(c, Grid.GetFromMemoryPool("Dikuai3(Clone)"));
        // A name leaves the pool with its last entry, whether that entry was handed out or dropped
        // as destroyed.
        Assert.Empty(Grid.m_memoryPools);
        Grid.InsertObjMemoryPool(a, "x");
        Grid.InitMemoryPool();
        Assert.Null(Grid.GetFromMemoryPool("x"));
    }

    [Fact]
    public void Pool_entries_are_equal_when_all_three_fields_are()
    {
        var obj = new SceneObject("o");
        Assert.Equal(new MemoryPoolObj(false, obj, "n"), new MemoryPoolObj(false, obj, "n"));
        Assert.NotEqual(new MemoryPoolObj(false, obj, "n"), new MemoryPoolObj(true, obj, "n"));
        // Two objects with the same name are still different entries, as the object is compared by
        // identity.
        Assert.NotEqual(new MemoryPoolObj(false, obj, "n"), new MemoryPoolObj(false, new SceneObject("o"), "n"));
        Assert.NotEqual(new MemoryPoolObj(false, obj, "n"), new MemoryPoolObj(false, obj, "N"));
    }

    [Fact]
    public void The_first_live_grid_is_registered_and_a_later_one_takes_over_after_it_is_destroyed()
    {
        var second = new SceneObject("grid2").AddComponent<SceneMeshMgr>();
        Assert.Same(Grid, SceneMeshMgr.f_instance);
        // While a live grid is registered, a later one does not take its place and its position
        // list stays unset.
        Assert.Null(second.m_posWorldAll);
        EngineObject.Destroy(Grid.SceneObject);
        _city.World.Step();
        // The second grid is still alive but is not promoted; the place stays empty until another
        // grid is added.
        Assert.Null(SceneMeshMgr.f_instance);
        var third = new SceneObject("grid3").AddComponent<SceneMeshMgr>();
        Assert.Same(third, SceneMeshMgr.f_instance);
        Assert.NotNull(third.m_posWorldAll);
    }

    /// <summary>
    /// 0.100000009f is the next float above 0.1f, the smallest difference that can be tested there.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Comparisons => new()
    {
        { new Vector3(1f, 0.4f, 2f), new Vector3(1f, 0.4f, 2f), true },
        { new Vector3(0f, 0f, 0.5f), new Vector3(-0f, -0f, 0.5f), true },       // a rounded -0 finds the cell at 0
        { new Vector3(float.NaN, 0f, 0f), new Vector3(float.NaN, 0f, 0f), true }, // a NaN key can still be found
        { new Vector3(0.1f, 0f, 0f), new Vector3(0.100000009f, 0f, 0f), false },  // exact, not within a tolerance
        { new Vector3(1f, 0.4f, 2f), new Vector3(1f, 0f, 2f), false },          // the height counts
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Positions_compare_exactly_on_all_three_coordinates(Vector3 a, Vector3 b, bool same)
    {
        var comparer = ExactPositionComparer.Instance;
        Assert.Equal(same, comparer.Equals(a, b));
        // Equal keys must share a hash or a map would miss them. This matters for 0 and -0, which
        // compare equal but differ in their bits. Unequal positions may share a hash, so that case
        // is not checked.
        if (same) Assert.Equal(comparer.GetHashCode(a), comparer.GetHashCode(b));
        var map = ExactPositionComparer.NewMap<int>();
        map[a] = 1;
        // Goes through hash and equality together, as the position maps do in use.
        Assert.Equal(same, map.ContainsKey(b));
    }
}
