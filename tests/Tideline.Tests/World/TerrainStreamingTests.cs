/*
 * Checks how terrain objects and map cells appear as the viewed position moves, with template
 * loading under the test's control. Entering an area requests a template for each pool that does
 * not exist yet; its arrival makes the pool and then the objects, while an existing pool supplies
 * them at once. Leaving an area returns its objects to their pools. Loads can arrive late, fail or
 * answer during the request, and the tests fix what each case leaves on screen. The visible result
 * is read from the active children of the terrain root.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>Template loads that arrive only when the test releases them, in any order.</summary>
sealed class HeldLoads
{
    /// <summary>
    /// Requests not yet answered, oldest first, each with the callback that delivers its template.
    /// </summary>
    readonly List<(string Bundle, string Asset, Action<Asset?> Arrive)> _pending = new();

    public IReadOnlyList<string> Requests => _requests;
    /// <summary>
    /// Grows with each request and is never shortened, unlike the pending list, so it also shows
    /// loads that have already been answered.
    /// </summary>
    readonly List<string> _requests = new();

    public void Load(string bundle, string asset, Action<Asset?> arrive)
    {
        _pending.Add((bundle, asset, arrive));
        _requests.Add(bundle + " | " + asset);
    }

    public int Pending => _pending.Count;

    /// <summary>Delivers the oldest pending load of that bundle: a template named after it, or null for a failed load.</summary>
    public void Release(string bundle, bool fail = false)
    {
        // New loads are appended, so the first match is the oldest. When two areas have asked for
        // the same bundle, the earlier area's request is answered first.
        int i = _pending.FindIndex(p => p.Bundle == bundle);
        Assert.True(i >= 0, "no pending load of " + bundle);
        var load = _pending[i];
        // The entry is removed before its callback runs, because the callback may itself start
        // further loads, which change this list.
        _pending.RemoveAt(i);
        load.Arrive(fail ? null : new Template(Path.GetFileNameWithoutExtension(bundle), new SceneObjectData { Name = bundle }));
    }
}

[Collection("Engine")]
public sealed class TerrainStreamingTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly HeldLoads _loads = new();
    readonly MapDataManager _map;

    public TerrainStreamingTests()
    {
        _map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        // The held loader must be in place before the first area is entered, since from then on a
        // missing pool calls it.
        _map.LoadTemplate = _loads.Load;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A position in area <paramref name="area"/>: x block = tens, z block = units.</summary>
    static Vector3 InArea(int area, float offset = 0) => new((area / 10) * 7200 + 100 + offset, 0, (area % 10) * 7200 + 100);

    /// <summary>Areas as "pool@x" lists; each object's path is "Res/" + pool + ".prefab".</summary>
    void LoadTerrain(params string[][] areas)
    {
        // Turns an entry such as "rock@10" into a record of pool "rock" at x = 10, with fixed y,
        // z, rotation and scale. In the raw string only doubled braces insert a value; single ones
        // are JSON.
        static string Record(string entry, int id)
        {
            var (pool, x) = (entry.Split('@')[0], entry.Split('@')[1]);
            return $$"""
                { "id": "{{id}}", "name": "n{{id}}", "s_name": "{{pool}}", "path": "Res/{{pool}}.prefab",
                  "position": [ { "x": "{{x}}", "y": "1", "z": "2" } ], "rotation": [ { "x": "0", "y": "90", "z": "0" } ],
                  "scale": [ { "x": "2", "y": "2", "z": "2" } ] }
                """;
        }
        // Ids run on through the areas instead of starting again in each, so no two records of a
        // document share one.
        int next = 0;
        var json = "{ \"ext\": 0, \"GameObjects\": [" + string.Join(",", areas.Select(a => "[" + string.Join(",", a.Select(s => Record(s, next++))) + "]")) + "] }";
        _map.LoadObjectData(json);
    }

    /// <summary>The current area's objects as "name@x", in creation order.</summary>
    List<string> Shown() =>
        _map.terrain_parent!.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name + "@" + t.Position.X).ToList();

    [Fact]
    public void Objects_wait_for_their_template_and_take_the_record_pose_under_the_terrain_root()
    {
        LoadTerrain(["rock@10", "rock@20", "tree@30"]);
        // The method returns the current area's id, not a number of objects. The two rocks share
        // one pool and so cause one request.
        Assert.Equal(0, _map.LoadTerrainObjByPos(InArea(0)));
        Assert.Equal(new[] { "Res/rock.prefab | Res/rock", "Res/tree.prefab | Res/tree" }, _loads.Requests);
        // The offset moves x from 100 to 600, still inside the block of 7200 units, so the area
        // does not change and nothing is requested again.
        Assert.Equal(0, _map.LoadTerrainObjByPos(InArea(0, offset: 500)));  // same area: nothing more
        Assert.Equal(2, _loads.Pending);

        _loads.Release("Res/tree.prefab");                                   // out of order
        Assert.Equal(new[] { "tree@30" }, Shown());
        _loads.Release("Res/rock.prefab");
        // Children stand in creation order. Because the tree's template came first, it precedes
        // the rocks although the document lists it last; the rocks keep their order among
        // themselves.
        Assert.Equal(new[] { "tree@30", "rock@10", "rock@20" }, Shown());
        var rock = _map.terrain_parent!.Children[1];
        Assert.Equal((new Vector3(10, 1, 2), new Vector3(2, 2, 2)), (rock.Position, rock.LocalScale));
        Assert.Equal(90f, rock.LocalEulerAngles.Y, 3);
        Assert.Equal(new[] { "rock", "tree" }, _map.poolNameList.Order());
    }

    [Fact]
    public void A_template_that_arrives_during_its_request_still_brings_every_object_of_its_pool()
    {
        LoadTerrain(["rock@10", "tree@20", "rock@30", "tree@40"]);
        // The callback now runs inside the request, while the manager is still going through the
        // area's records. Objects of a pool that appear later in the list must be neither lost nor
        // made twice.
        _map.LoadTemplate = (bundle, asset, arrive) =>
        {
            _loads.Load(bundle, asset, arrive);
            _loads.Release(bundle);                                          // a cached template answers at once
        };
        _map.LoadTerrainObjByPos(InArea(0));
        // Document order is kept: rock@30 comes after tree@20 and was not created together with
        // rock@10.
        Assert.Equal(new[] { "rock@10", "tree@20", "rock@30", "tree@40" }, Shown());
        Assert.Equal(2, _loads.Requests.Count);
    }

    [Fact]
    public void Leaving_an_area_returns_its_objects_and_coming_back_reuses_them_without_loading()
    {
        // Both areas use the same pool, so the object returned on leaving area 0 is available when
        // area 1 is filled.
        LoadTerrain(["rock@10"], ["rock@50"]);
        _map.LoadTerrainObjByPos(InArea(0));
        _loads.Release("Res/rock.prefab");
        var first = _map.terrain_parent!.Children[0].SceneObject;

        Assert.Equal(1, _map.LoadTerrainObjByPos(InArea(1)));
        Assert.Equal(new[] { "rock@50" }, Shown());                          // the pool has it: at once
        Assert.Same(first, _map.terrain_parent.Children[0].SceneObject);     // the object returned, reused
        // 72000 / 7200 = 10 gives 10 × 10 = 100, one past the last area. The call reports the area
        // still shown, 1, instead of 100.
        Assert.Equal(1, _map.LoadTerrainObjByPos(new Vector3(72000, 0, 0))); // beyond the map: area 100, nothing changes
        Assert.Equal(new[] { "rock@50" }, Shown());
        Assert.Single(_loads.Requests);
    }

    [Fact]
    public void After_a_direct_clear_the_same_area_stays_empty_until_the_position_moves_away_and_back()
    {
        LoadTerrain(["rock@10"], []);
        _map.LoadTerrainObjByPos(InArea(0));
        _loads.Release("Res/rock.prefab");
        _map.ClearAreaObj();
        // The direct clear empties the area but leaves it as the current one, so this call sees no
        // change and does nothing. Only passing through area 1 makes area 0 count as entered
        // again.
        _map.LoadTerrainObjByPos(InArea(0));
        Assert.Empty(Shown());
        _map.LoadTerrainObjByPos(InArea(1));
        _map.LoadTerrainObjByPos(InArea(0));
        Assert.Equal(new[] { "rock@10" }, Shown());
    }

    [Fact]
    public void A_failed_load_leaves_its_objects_out_until_the_area_is_entered_again()
    {
        LoadTerrain(["rock@10", "tree@30"], []);
        _map.LoadTerrainObjByPos(InArea(0));
        // The null template makes no pool, so the rock is left out while the tree, which has its
        // own request, is unaffected.
        _loads.Release("Res/rock.prefab", fail: true);
        _loads.Release("Res/tree.prefab");
        Assert.Equal(new[] { "tree@30" }, Shown());
        Assert.DoesNotContain("rock", _map.poolNameList);

        _map.LoadTerrainObjByPos(InArea(1));
        // Coming back finds the tree's pool and fills it at once, but asks for the rock again
        // because no pool was made for it. That new request is what the release below answers.
        _map.LoadTerrainObjByPos(InArea(0));
        _loads.Release("Res/rock.prefab");
        // Sorted before comparing, as the tree is now created before the rock.
        Assert.Equal(new[] { "rock@10", "tree@30" }, Shown().Order());
    }

    /// <summary>
    /// A template that arrives after its area was left makes its pool (with its own template) but no
    /// objects; the area entered since waits for its own load, in whichever order the two arrive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_late_template_makes_its_pool_and_creates_objects_only_for_the_current_entry(bool lateFirst)
    {
        LoadTerrain(["rock@10"], ["rock@50", "rock@60"]);
        _map.LoadTerrainObjByPos(InArea(0));
        // No rock pool exists yet when area 1 is entered, so it makes its own request even though
        // one for the same bundle is still open.
        _map.LoadTerrainObjByPos(InArea(1));
        Assert.Equal(2, _loads.Pending);

        _loads.Release("Res/rock.prefab");  // the oldest: area 0's
        Assert.Equal(new[] { "rock" }, _map.poolNameList);
        if (lateFirst) Assert.Empty(Shown());
        _loads.Release("Res/rock.prefab");
        Assert.Equal(new[] { "rock@50", "rock@60" }, Shown());
        // The second template finds the pool already there, and its name is not entered a second
        // time.
        Assert.Equal(new[] { "rock" }, _map.poolNameList);
        // Both shown rocks are in use, yet the pool can still hand out an object, because it was
        // given a template of its own.
        Assert.NotNull(GameObjectPoolManager.instance.GetGameObject("rock", default, 0));
    }

    [Fact]
    public void A_late_template_for_a_pool_the_current_area_lacks_serves_a_later_area_at_once()
    {
        LoadTerrain(["rock@10"], ["tree@40"], ["rock@70"]);
        _map.LoadTerrainObjByPos(InArea(0));
        _map.LoadTerrainObjByPos(InArea(1));
        _loads.Release("Res/rock.prefab");                 // late: area 1 has no rock
        Assert.Empty(Shown());
        // The late rock template was kept as a pool although area 1 had no use for it, so area 2
        // shows its rock without a release.
        _map.LoadTerrainObjByPos(InArea(2));
        Assert.Equal(new[] { "rock@70" }, Shown());
        Assert.Equal(2, _loads.Requests.Count);            // rock once, tree once
    }

    [Fact]
    public void A_pool_that_gives_nothing_logs_both_lines_and_skips_the_object()
    {
        LoadTerrain(["rock@10"], ["rock@50"]);
        _map.LoadTerrainObjByPos(InArea(0));
        _loads.Release("Res/rock.prefab");
        // Removes the pools without going through the map manager. Entering area 1 still tries to
        // take its rock from a pool, gets nothing, and logs one line with the pool's name and one
        // with the area id.
        PhysicsHelper.DestroyAllGameObjectPool();
        using var log = EngineLog.Capture();
        _map.LoadTerrainObjByPos(InArea(1));
        // Looks for area 1's object alone and says nothing about what is left of area 0.
        Assert.DoesNotContain("rock@50", Shown());
        Assert.Equal(new[] { "_createObj null!!!!!!!!!!!!!:rock", "_createObj null!!!!!!!!!!!!!cur_area_id:1" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_a_terrain_document_a_switch_creates_nothing()
    {
        // The area id is still computed and returned, 1 × 10 + 1 = 11, though there are no records
        // to create anything from.
        Assert.Equal(11, _map.LoadTerrainObjByPos(InArea(11)));
        Assert.Empty(_loads.Requests);
    }

    [Fact]
    public void A_new_terrain_document_shows_only_at_the_next_change_of_area()
    {
        LoadTerrain(["rock@10"]);
        _map.LoadTerrainObjByPos(InArea(0));
        _loads.Release("Res/rock.prefab");
        // The new document replaces the terrain root but keeps area 0 as the current one, so the
        // next call with the same area creates nothing under the new root.
        LoadTerrain(["rock@90"], []);
        Assert.Equal(0, _map.LoadTerrainObjByPos(InArea(0)));
        Assert.Empty(Shown());                               // the new root has nothing yet
        _map.LoadTerrainObjByPos(InArea(1));
        _map.LoadTerrainObjByPos(InArea(0));
        // No second release is needed: the rock pool outlives the document it was first loaded
        // for.
        Assert.Equal(new[] { "rock@90" }, Shown());
    }

    [Fact]
    public void Map_cells_load_once_on_first_show_and_take_the_last_wish_when_they_arrive()
    {
        var gridMap = new SceneObject("World");
        var root = new SceneObject("GridMap");
        root.Transform.SetParent(gridMap.Transform, false);
        // A second manager, created once the World/GridMap objects exist; the one from the
        // constructor was made before them.
        var map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        map.LoadTemplate = _loads.Load;

        map.SetGridMapActive(7, false);                      // never shown: nothing
        Assert.Empty(_loads.Requests);
        // The first show starts the load; the two calls after it only change the wish that is read
        // on arrival. The last of them is false, so the cell is created but inactive.
        map.SetGridMapActive(7, true);
        map.SetGridMapActive(7, true);
        map.SetGridMapActive(7, false);
        Assert.Equal(new[] { "Res/Prefabs/Map/MapCell/MapCell_7.prefab | Res/Prefabs/Map/MapCell/MapCell_7" }, _loads.Requests);
        _loads.Release("Res/Prefabs/Map/MapCell/MapCell_7.prefab");
        var cell = Assert.Single(root.Transform.Children).SceneObject;
        Assert.False(cell.ActiveSelf);                       // created hidden
        map.SetGridMapActive(7, true);
        Assert.True(cell.ActiveSelf);

        map.SetGridMapActive(8, true);
        _loads.Release("Res/Prefabs/Map/MapCell/MapCell_8.prefab", fail: true);
        map.SetGridMapActive(8, false);
        map.SetGridMapActive(8, true);                       // a failed cell waits for good: no second load
        // One request for cell 7 and one for cell 8. Unlike a terrain pool, which is asked for
        // again on the next entry, a failed cell is not retried by hiding and showing it.
        Assert.Equal(2, _loads.Requests.Count);
    }
}
