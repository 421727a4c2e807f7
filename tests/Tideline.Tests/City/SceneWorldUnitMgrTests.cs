/*
 * Drives SceneWorldUnitMgr through the calls that scripts make: camera set-up, messages to Lua,
 * ocean settings, the two tile layers and the free-build positions. A tile pass has a fixed order:
 * MessageLoopHaiTanOrigin supplies the root and templates, MessageLoopHaiTanCheckUpdate starts the
 * pass, positions are registered one by one, and an UpdateLater call lays the tiles. Bad input is
 * expected to end in an error log and not in an exception. The second layer is a shared instance,
 * reached here both through the manager and directly.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class SceneWorldUnitMgrTests : IDisposable
{
    readonly CityScene _scene = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the scene exists before the manager is added
    /// to it.
    /// </summary>
    readonly SceneWorldUnitMgr _manager = new SceneObject("GameManager").AddComponent<SceneWorldUnitMgr>();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData("-1", -1)]                                  // every layer, not a layer named "2;2;2;2;"
    [InlineData("3", 0)]                                    // layer 3 has no name: adds nothing
    [InlineData("0;4", (1 << 0) | (1 << 4))]
    [InlineData("8;9;11", (1 << 8) | (1 << 9) | (1 << 11))]
    [InlineData("0;-1", 1)]                                 // -1 inside a list names no layer
    public void SetCamera_culls_the_named_layers_it_is_given(string layers, int mask)
    {
        var camera = new SceneObject("overlay").AddComponent<SceneCamera>();
        _manager.SetCamera(camera, 300, 4, layers, 45);
        Assert.Equal((300f, 4f, 45f, mask), (camera.FarClip, camera.Depth, camera.FieldOfView, camera.CullingMask));
    }

    /// <summary>
    /// None of these parse as a list of ints: "3D" is not a number, and 99999999999 is above the
    /// int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0;")]          // a trailing separator leaves an empty piece
    [InlineData("3D")]
    [InlineData("1;x;2")]
    [InlineData("99999999999")]
    public void SetCamera_with_bad_layers_changes_nothing_and_says_so(string layers)
    {
        var camera = new SceneObject("overlay").AddComponent<SceneCamera>();
        // A mask that SetCamera did not choose shows that it was left alone; the other three
        // values are those of a fresh camera. In "1;x;2" the valid first piece must not be applied
        // either, so parsing has to finish before anything is written.
        camera.CullingMask = 7;
        _manager.SetCamera(camera, 300, 4, layers, 45);
        Assert.Equal((1000f, 0f, 60f, 7), (camera.FarClip, camera.Depth, camera.FieldOfView, camera.CullingMask));
        Assert.True(_scene.Log.Contains("SetCamera", LogLevel.Error));
    }

    [Fact]
    public void SetCameraLayer_wraps_the_layer_number()
    {
        var camera = new SceneObject("overlay").AddComponent<SceneCamera>();
        camera.CullingMask = 0;
        // 33 modulo 32 is 1, so bit 1 is set and the mask is 2; clearing layer 1 then removes that
        // same bit.
        _manager.SetCameraLayer(camera, 33, true);
        Assert.Equal(2, camera.CullingMask);
        _manager.SetCameraLayer(camera, 1, false);
        Assert.Equal(0, camera.CullingMask);
    }

    [Fact]
    public void A_message_without_a_function_is_logged_and_dropped()
    {
        _manager.SendMsgToLuaCode(5);
        Assert.True(_scene.Log.Contains("SendMsgToLuaCode", LogLevel.Error));
    }

    [Fact]
    public void Managers_without_oceans_still_register()
    {
        Assert.Null(_manager.m_ocean);
        // With no ocean to change, the call logs an error and returns.
        _manager.SetOcean(10, 1);
        Assert.True(_scene.Log.Contains("no ocean objects", LogLevel.Error));
    }

    static Template Tile(string kind) => new(kind, new SceneObjectData { Name = kind, Children = { new SceneObjectData { Name = "grass" } } });

    /// <summary>A land block of 2 × 2 with its coast ring, through the calls scripts make.</summary>
    void Island(SceneObject root)
    {
        _manager.MessageLoopHaiTanCheckUpdate();
        // Covers 4 × 4 cells: the four with x and z in 0 to 1 are land, and the 12 around them are
        // coast.
        for (int x = -1; x <= 2; x++)
            for (int z = -1; z <= 2; z++)
            {
                bool land = x is 0 or 1 && z is 0 or 1;
                // Land is registered with index 0 and side -1, coast with index 1 and side 1.
                _manager.MessageLoopSetOriginPos(GroundMap.Centre(x, z), land ? 0 : 1, land ? -1 : 1, true);
            }
        _manager.MessageLoopUpdateLater();
    }

    [Fact]
    public void Tiles_go_back_to_pools_keyed_by_kind_and_a_new_origin_keeps_the_old_pool()
    {
        var root = new SceneObject("tiles");
        _manager.MessageLoopHaiTanOrigin(true, root, Tile("Dikuai1"), Tile("Dikuai2"), Tile("Dikuai3"), Tile("Dikuai4"), Tile("Dikuaicao"));
        Island(root);
        // Copied, because the manager refills its own list on later passes.
        var shown = _manager.m_capsuleBeachsOutSideObjTable.ToList();
        Assert.NotEmpty(shown);
        // A script renaming a tile does not send it to another kind's pool.
        shown[0].Name = "renamed";
        _manager.MessageLoopHaiTanOrigin(true, root, Tile("Dikuai1"), Tile("Dikuai2"), Tile("Dikuai3"), Tile("Dikuai4"), Tile("Dikuaicao"));
        Island(root);
        Assert.Equal(shown.Count, _manager.m_capsuleBeachsOutSideObjTable.Count);
        Island(root);
        Assert.Equal(shown.Count, _manager.m_capsuleBeachsOutSideObjTable.Count);
        // A tile created where a pooled one could serve would push the child count above the
        // number shown.
        Assert.Equal(shown.Count, root.Transform.ChildCount);
        // Compared as sets, since the pools may hand the same objects out in another order.
        Assert.Equal(shown.ToHashSet(), _manager.m_capsuleBeachsOutSideObjTable.ToHashSet());
    }

    [Fact]
    public void The_second_layers_tile_list_is_rebuilt_by_each_view_pass()
    {
        var root = new SceneObject("tiles");
        _manager.MessageLoopHaiTanOrigin(true, root, Tile("Dikuai1"), Tile("Dikuai2"), Tile("Dikuai3"), Tile("Dikuai4"), Tile("Dikuaicao"));
        _manager.MessageLoopHaiTanCheckUpdate();
        // A coast cell with land to the west and east gets a filler.
        _manager.MessageLoopSetSecPos(GroundMap.Centre(0, 0), 0, -1, true);
        _manager.MessageLoopSetSecPos(GroundMap.Centre(1, 0), 1, 1, true);
        _manager.MessageLoopSetSecPos(GroundMap.Centre(2, 0), 0, -1, true);
        _manager.MessageLoopUpdateLaterSec();
        // The second pass is the point of the test: a list that was only appended to would hold
        // the position twice.
        _manager.MessageLoopUpdateLaterSec();
        Assert.Equal(new[] { GroundMap.Centre(1, 0) }, SceneWorldUnitSecMgr.Instance.m_worldUnitSecLst);
    }

    [Fact]
    public void Free_build_positions_reach_the_script_as_numbers()
    {
        var root = new SceneObject("tiles");
        _manager.MessageLoopHaiTanOrigin(true, root, Tile("Dikuai1"), Tile("Dikuai2"), Tile("Dikuai3"), Tile("Dikuai4"), Tile("Dikuaicao"));
        _manager.MessageLoopHaiTanCheckUpdate();
        _scene.City.Grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        using var lua = new LuaEnv();
        // The callback appends each position to the global table got, which later chunks can read.
        // The %g format keeps six significant digits, so the float 0.4 arrives as "0.4" without
        // its rounding tail.
        var take = (LuaFunction)lua.DoString("got = {} return function(x, y, z) got[#got + 1] = string.format('%g,%g,%g', x, y, z) end")[0]!;
        _manager.CreatWorldBuildPreAllPos(false, 1, 1, take);
        Assert.Equal("0,0.4,0", lua.DoString("return got[1]")[0]);
        // Convert accepts whichever numeric type the Lua number is boxed as; a direct cast to int
        // would not.
        Assert.Equal(61 * 61, Convert.ToInt32(lua.DoString("return #got")[0]));
    }
}
