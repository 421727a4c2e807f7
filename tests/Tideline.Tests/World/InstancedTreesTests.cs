/*
 * Follows instanced trees from their load to the main camera's draw list, and checks the map cells
 * and flag icons that ObjectData also handles. HeldTreeLoads replaces the loader of MapDataManager
 * and keeps the callbacks, so a test decides when and in what order the tree list and the
 * templates arrive. The constructor starts the grid load, which leaves the list request pending; a
 * test then calls ReleaseList, ReleaseTree and Group, steps the world and reads Trees. Group gives
 * its trees x positions 0, 1, 2 and so on, so a matrix's translation tells which tree filled a
 * slot.
 */
using System.Numerics;
using System.Text.Json;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The tree list and tree templates, each arriving only when the test releases it.</summary>
sealed class HeldTreeLoads
{
    /// <summary>
    /// Keyed by bundle alone. Add throws on a key that is present, so asking for a bundle again
    /// while its load is pending fails the test.
    /// </summary>
    readonly Dictionary<string, Action<Asset?>> _pending = new();

    public void Load(string bundle, string asset, Action<Asset?> arrive) => _pending.Add(bundle, arrive);

    public bool IsPending(string bundle) => _pending.ContainsKey(bundle);

    public void ReleaseList(params string[] names) => Take("Res/Tables/gpu_assets.asset")(new TreePathSerialize { names = names.ToList() });

    /// <summary>A template of a primitive with a lit material of that colour, or a failed load.</summary>
    public void ReleaseTree(string bundle, string? color, string primitive = "Cylinder")
    {
        var arrive = Take(bundle);
        // A null asset stands for a failed load; the callback still runs, as the loader reports
        // failure that way.
        if (color is null) { arrive(null); return; }
        var root = JsonSerializer.Deserialize<SceneObjectData>($$"""
            { "name": "{{bundle}}", "components": [
              { "type": "MeshFilter", "fields": { "Primitive": "{{primitive}}" } },
              { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "{{color}}" } } } ] }
            """, DataJson.Options)!;
        // The template takes the bundle's file name without its extension, so MapCell_12.prefab
        // gives an instance called "MapCell_12(Clone)".
        arrive(new Template(Path.GetFileNameWithoutExtension(bundle), root));
    }

    Action<Asset?> Take(string bundle)
    {
        // The entry is removed before the callback is handed out, so a load is released once, and
        // a later request for the same bundle shows as pending again.
        Assert.True(_pending.Remove(bundle, out var arrive), "no pending load of " + bundle);
        return arrive!;
    }
}

[Collection("Engine")]
public sealed class InstancedTreesTests : IDisposable
{
    const string Pine = "Res/Tree/pine.prefab", Oak = "Res/Tree/oak.prefab", Palm = "Res/Tree/palm.prefab";
    readonly TestWorld _world = new();
    readonly HeldTreeLoads _loads = new();
    readonly MapDataManager _map;

    public InstancedTreesTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag }.AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(0, 0, -30);
        _map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        // The held loader must be in place before LoadGridData below, because that call already
        // asks for the tree list.
        _map.LoadTemplate = _loads.Load;
        AppFacade.Instance.AddManager(ManagerName.MapDataMgr, _map);
        _map.LoadGridData(new TileMapSerialize());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>Trees of the given kinds in a row along x, spaced one unit apart.</summary>
    static ObjectData Group(string name, Vector3 position, params int[] kinds)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        // A renderer without a mesh: the group's visibility is that of its position.
        go.AddComponent<MeshRenderer>();
        var group = go.AddComponent<ObjectData>();
        group.treeAsset = new TreeSerialize { Data = { vp = kinds.Select((kind, i) => new Trans { idx = kind, vp = new Vector3(i, 0, 0) }).ToList() } };
        return group;
    }

    /// <summary>
    /// Single fails unless the main camera has exactly one late draw list, so a second grid load
    /// that added another would be noticed here.
    /// </summary>
    static DrawList Trees => SceneCamera.Main!.LateDrawLists.Single();

    /// <summary>What the tree list draws: per instanced draw its material colour and matrix count.</summary>
    static List<string> Drawn()
    {
        var list = Trees;
        return Enumerable.Range(0, list.Count).Select(i => $"{Hue(list[i].Material.Color)} x{list[i].Count}").ToList();
    }

    /// <summary>
    /// Tells apart just the few plain colours used for the templates, by whether red and green
    /// exceed one half.
    /// </summary>
    static string Hue(Color c) => c.R > 0.5f ? (c.G > 0.5f ? "yellow" : "red") : (c.G > 0.5f ? "green" : "dark");

    [Fact]
    public void Kind_i_is_the_ith_name_whatever_order_the_templates_arrive_in_and_a_failed_kind_is_not_drawn()
    {
        _loads.ReleaseList(Pine, Oak, Palm);
        // The group holds two trees of kind 0, one of kind 1, three of kind 2 and one of the
        // unlisted kind 7. Palm is third in the list, so it serves kind 2 although it arrives
        // first.
        Group("Grove", Vector3.Zero, 0, 2, 2, 1, 7, 2, 0);
        _loads.ReleaseTree(Palm, "#FFFF00FF");
        _world.Step(2);
        Assert.Equal(new[] { "yellow x3" }, Drawn());

        _loads.ReleaseTree(Oak, null);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        _world.Step();
        // Kind 1 failed and kind 7 was never listed: their trees are left out, the others keep their slots.
        Assert.Equal(new[] { "green x2", "yellow x3" }, Drawn());
        // The first tree of kind 2 is the second in the group, hence x = 1.
        Assert.Equal(new Vector3(1, 0, 0), Trees[1].Matrices[0].Translation);

        // A second grid load asks for no tree kinds again.
        _map.LoadGridData(new TileMapSerialize());
        Assert.False(_loads.IsPending("Res/Tables/gpu_assets.asset"));
        Assert.Equal(2, Trees.Count);
    }

    [Fact]
    public void Groups_fill_a_kinds_256_slots_in_registration_order_and_the_list_is_recorded_only_when_they_change()
    {
        _loads.ReleaseList(Pine);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        Group("First", new Vector3(0, 0, 0), Enumerable.Repeat(0, 200).ToArray());
        Group("Second", new Vector3(0, 5, 0), Enumerable.Repeat(0, 200).ToArray());
        _world.Step(2);
        var draw = Trees[0];
        // Two groups of 200 exceed the limit. The first fills slots 0 to 199 and the second gets
        // the remaining 56, so slot 255 holds its tree at x = 55 and its other 144 trees are not
        // drawn.
        Assert.Equal(256, draw.Count);
        Assert.Equal(new Vector3(199, 0, 0), draw.Matrices[199].Translation);
        Assert.Equal(new Vector3(0, 5, 0), draw.Matrices[200].Translation);
        Assert.Equal(new Vector3(55, 5, 0), draw.Matrices[255].Translation);

        int version = Trees.Version;
        // Frames without a change must leave the version alone; hiding one group then raises it by
        // exactly one.
        _world.Step(3);
        Assert.Equal(version, Trees.Version);
        SceneObject.Find("First")!.GetComponent<MeshRenderer>()!.Enabled = false;
        _world.Step();
        Assert.Equal(version + 1, Trees.Version);
        // The same arrays, cleared and filled again: the second group alone.
        Assert.Same(draw.Matrices, Trees[0].Matrices);
        // Slot 200 held a tree of the second group before; it must now be zero, which shows that
        // the reused array was cleared and not just overwritten at the front.
        Assert.Equal((200, new Vector3(0, 5, 0), true), (Trees[0].Count, Trees[0].Matrices[0].Translation, Trees[0].Matrices[200] == default));
    }

    [Fact]
    public void A_group_registered_again_replaces_its_entry_and_is_drawn_anew()
    {
        _loads.ReleaseList(Pine);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        _map.AddTreeAtrix(42, new Dictionary<int, List<Matrix4x4>> { [0] = [Matrix4x4.CreateTranslation(1, 0, 0)] });
        _world.Step(2);
        // The same id again: a count of 2 rather than 3 shows that the new matrices replace the
        // earlier one instead of joining it.
        _map.AddTreeAtrix(42, new Dictionary<int, List<Matrix4x4>> { [0] = [Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateTranslation(3, 0, 0)] });
        _world.Step();
        Assert.Equal((2, new Vector3(2, 0, 0)), (Trees[0].Count, Trees[0].Matrices[0].Translation));

        int version = Trees.Version;
        _map.RemoveTree(99);           // never registered: nothing to draw again
        _world.Step();
        Assert.Equal(version, Trees.Version);
        _map.RemoveTree(42);
        _world.Step();
        Assert.Empty(Drawn());
    }

    [Theory]
    [InlineData(Object_FreshType.once, 0f)]
    [InlineData(Object_FreshType.enable, 10f)]
    [InlineData(Object_FreshType.always, 10f)]
    public void A_once_group_keeps_its_first_matrices_the_others_recompute_when_seen_again(Object_FreshType freshType, float seenAtX)
    {
        _loads.ReleaseList(Pine);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        var group = Group("Grove", Vector3.Zero, 0);
        group.o_type = freshType;
        _world.Step(2);
        var renderer = group.SceneObject.GetComponent<MeshRenderer>()!;
        renderer.Enabled = false;
        _world.Step();
        // The group moves while its renderer is off, so the new position can enter the matrices
        // only if they are computed again when it is seen. A once group keeps x = 0; the other two
        // types give x = 10.
        group.Transform.Position = new Vector3(10, 0, 0);
        renderer.Enabled = true;
        _world.Step();
        Assert.Equal(new Vector3(seenAtX, 0, 0), Trees[0].Matrices[0].Translation);
    }

    [Fact]
    public void The_groups_own_scale_enters_a_trees_matrix_twice_after_the_trees_rotation()
    {
        _loads.ReleaseList(Pine);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        var group = Group("Grove", new Vector3(3, 0, 0), 0);
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        // Replaced before the first frame, so the first matrices computed already use this tree.
        // Its own scale is one, which leaves the group's 2 as the sole source of the expected 2 ×
        // 2 = 4.
        group.treeAsset!.Data.vp[0] = new Trans { idx = 0, vp = new Vector3(1, 0, 0), scale = Vector3.One, rot = new Vector3(0, 90, 0) };
        _world.Step(2);
        Assert.True(Matrix4x4.Decompose(Trees[0].Matrices[0], out var scale, out var rotation, out var translation));
        Assert.Equal(new Vector3(4, 4, 4), scale, new Vector3Comparer(1e-4f));
        // The tree's position is scaled once, by the group: 3 + 1 × 2.
        Assert.Equal(new Vector3(5, 0, 0), translation, new Vector3Comparer(1e-4f));
        // A quarter turn about y carries the x axis to negative z, so a rotation in the wrong
        // direction would fail here.
        Assert.Equal(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, rotation), new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// Only counts from 1 up to one less than the number of trees hide something: 3 of 10 leaves 7,
    /// while 0, -1, 10 and 11 leave the group whole.
    /// </summary>
    [Theory]
    [InlineData(3, 7)]
    [InlineData(0, 10)]
    [InlineData(-1, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    public void A_random_hide_count_below_the_tree_count_leaves_out_that_many_distinct_trees(int hide, int drawn)
    {
        _loads.ReleaseList(Pine);
        _loads.ReleaseTree(Pine, "#00FF00FF");
        var group = Group("Grove", Vector3.Zero, Enumerable.Repeat(0, 10).ToArray());
        group.random_hide_count = hide;
        _world.Step(2);
        Assert.Equal(drawn, Trees[0].Count);
        // The choice is random, so the test counts the hidden indices in newList instead of naming
        // them. Distinct catches an index drawn twice, which would hide fewer trees than asked.
        Assert.Equal(10 - drawn, group.newList.Distinct().Count(i => i is >= 0 and < 10));
    }

    [Theory]
    [InlineData(Object_DataType.mapGrid, true)]
    [InlineData(Object_DataType.mapObject, false)]
    public void A_placeholder_without_trees_shows_and_hides_its_map_cell_only_when_of_the_grid_type(Object_DataType type, bool shown)
    {
        const string Cell12 = "Res/Prefabs/Map/MapCell/MapCell_12.prefab";
        var go = new SceneObject("Placeholder");
        var renderer = go.AddComponent<MeshRenderer>();
        var placeholder = go.AddComponent<ObjectData>();
        (placeholder.id, placeholder.dataType) = (12, type);
        _world.Step();
        Assert.Equal(shown, _loads.IsPending(Cell12));
        if (!shown) return;

        _loads.ReleaseTree(Cell12, "#FFFFFFFF");
        var cell = SceneObject.Find("MapCell_12(Clone)")!;
        // The cell appears active as soon as its template arrives, with no frame in between;
        // hiding it follows the renderer in the next frame.
        Assert.True(cell.ActiveSelf);
        renderer.Enabled = false;
        _world.Step();
        Assert.False(cell.ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Tex/First")]
    [InlineData(2, "Tex/Second")]
    [InlineData(0, "Tex/Before")]   // icons are addressed from 1
    [InlineData(3, "Tex/Before")]   // past the list
    public void An_icon_index_picks_from_the_list_from_1_and_a_colour_tints_the_renderers_own_material(int index, string texture)
    {
        var shared = new Material("Lit");
        shared.SetTexture("_TextureSample0", "Tex/Before");
        var go = new SceneObject("Flag");
        var icon = go.AddComponent<MeshRenderer>();
        icon.SharedMaterial = shared;
        var data = go.AddComponent<ObjectData>();
        (data.icon_render, data.m_render) = (icon, icon);
        data.iconList.AddRange(["Tex/First", "Tex/Second"]);

        data.SetIconIdx(index);
        data.SetRenderColor(new Color(1, 0, 0));
        Assert.Equal((texture, new Color(1, 0, 0)), (icon.Material.GetTexture("_TextureSample0"), icon.Material.GetColor("_Color0")));
        Assert.Equal(("Tex/Before", false), (shared.GetTexture("_TextureSample0"), shared.HasProperty("_Color0")));
    }
}

/// <summary>
/// Treats vectors no further apart than the tolerance as equal, for results that carry rounding
/// error.
/// </summary>
sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal items must have equal hashes, and two nearby vectors could hash differently, so a
    /// constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
