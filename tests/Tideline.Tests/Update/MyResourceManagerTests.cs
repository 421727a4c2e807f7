/*
 * Runs MyResourceManager against freshly packed content on its two roads: by address in update
 * mode, and through a LocalResLoaderImpl on the same object outside it. CreateManager picks the
 * road by replacing the static AppConfig.appConfig, so it comes before any load. Two recorders
 * watch the callbacks: Native stores each result with a snapshot of the Lua call log, and the Lua
 * function Heard extends that log and keeps its first argument. Comparing the two shows which
 * callback ran, in what order and with how many arguments.
 */
using System.Collections;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// CreateManager overwrites the static AppConfig.appConfig.
/// </summary>
[Collection("Engine")]
public sealed class MyResourceManagerTests : IDisposable
{
    readonly ContentFixture _content = new();
    readonly LuaEnv _lua = new();
    readonly LuaFunction _heard;
    /// <summary>
    /// The second value is the Lua log at the moment the native callback ran. An empty string there
    /// proves that the native callback came before the Lua one.
    /// </summary>
    readonly List<(Asset? Result, string LuaCallsBefore)> _native = new();

    public MyResourceManagerTests()
    {
        // A template whose name holds "Atlas" with a capital letter: no atlas, whatever its name says.
        _content.World.WriteContent("Art/UI/AtlasTip.template.json", """{ "name": "AtlasTip" }""");
        // Packing comes after the extra template is written, or its address would be missing from
        // the packed content.
        _content.Pack();
        // Each call appends how many arguments it had.
        _lua.DoString("calls = ''; function Heard(...) calls = calls .. select('#', ...); got = ... end");
        _heard = _lua.GetFunction("Heard")!;
    }

    public void Dispose()
    {
        // The function is a reference into the Lua environment, so it is released while that
        // environment still exists.
        _heard.Dispose();
        _lua.Dispose();
        _content.Dispose();
    }

    MyResourceManager CreateManager(bool updateMode, bool withLocalLoader = true)
    {
        // The config is in place before the manager is added, so the manager finds the chosen mode
        // however early it reads it. The local loader goes on the host first for the same reason.
        AppConfig.appConfig = new AppConfig { updateMode = updateMode, cacheFonts = [] };
        var host = new SceneObject("GameManager");
        if (withLocalLoader) host.AddComponent<LocalResLoaderImpl>();
        return host.AddComponent<MyResourceManager>();
    }

    void Native(Asset? result) => _native.Add((result, LuaCalls));

    string LuaCalls => (string)_lua.DoString("return calls")[0]!;

    object? LuaGot => _lua.DoString("return got")[0];

    /// <summary>
    /// The word "atlas" is matched with case, on the path as the caller wrote it.
    /// "Res/UI/AtlasTip.template" therefore loads as a Template, while "Res/UI/atlastip.template"
    /// names the same address but is asked for as a sprite atlas and fails with the atlas warning.
    /// Addresses are lower-cased and start with the module, so "Lobby" gives "lobby/res/ui/...". A
    /// null type marks a row that must fail.
    /// </summary>
    [Theory]
    [InlineData("Res/UI/PanelTip.template", typeof(Template), null)]
    [InlineData("Res/UI/Buttons.atlas", typeof(SpriteAtlasAsset), null)]
    [InlineData("Res/UI/AtlasTip.template", typeof(Template), null)]
    [InlineData("Res/UI/atlastip.template", null, "加载图集资源[失败] 路径:lobby/res/ui/atlastip.template  \n")]
    [InlineData("Res/UI/Missing.template", null, "加载资源[失败] 路径:lobby/res/ui/missing.template  \n")]
    public void In_update_mode_a_load_goes_by_address_and_a_path_with_atlas_in_it_loads_a_sprite_atlas(string path, Type? loaded, string? warning)
    {
        var manager = CreateManager(updateMode: true);
        using var log = EngineLog.Capture();
        manager.LoadAssetPrefab("Lobby", path, "ignored", Native, _heard);
        _content.SettleUntil(() => _native.Count > 0);

        var (result, luaCallsBefore) = Assert.Single(_native);
        Assert.Equal("", luaCallsBefore);
        if (loaded is not null)
        {
            Assert.IsType(loaded, result);
            // The log gains one digit per call, so "1" means exactly one call with one argument; a
            // second call would make it "11".
            Assert.Equal("1", LuaCalls);
            Assert.Same(result, LuaGot);
        }
        else
        {
            Assert.Null(result);
            // The Lua function is called with no argument at all, not with nil.
            Assert.Equal("0", LuaCalls);
            Assert.True(log.Contains(warning!, LogLevel.Warning), string.Join("\n", log.Messages()));
        }
    }

    [Fact]
    public void In_update_mode_sound_clips_and_loads_at_once_take_the_address_road_too()
    {
        // Leaving out the local loader proves that these loads don't depend on it in update mode.
        var manager = CreateManager(updateMode: true, withLocalLoader: false);
        AudioClipAsset? clip = null;
        manager.LoadAssetAudio("Lobby", "Res/Common/click.wav", null, c => clip = c, null);
        _content.SettleUntil(() => clip is not null);
        Assert.Equal(ContentFixture.Wav(), clip!.Bytes);

        var template = Assert.IsType<Template>(manager.LoadAssetSync("Lobby", "Res/UI/PanelTip.template", null));
        // Neither the case of the path nor the asset name changes which object comes back.
        Assert.Same(template, manager.LoadAssetSync("Lobby", "res/ui/paneltip.template", "PanelTip"));
        using var log = EngineLog.Capture();
        Assert.Null(manager.LoadAssetSync("Lobby", "Res/UI/Missing.template", null));
        Assert.True(log.Contains("加载资源[失败] 路径:lobby/res/ui/missing.template  \n", LogLevel.Warning));

        manager.LoadShaderVariant();
        _content.SettleUntil(() => manager.ShaderVariants is not null);
        Assert.Equal("newshadervariants", manager.ShaderVariants!.Name);

        // Two synchronous loads returned this one template, so it takes a release for each before
        // the test expects it destroyed.
        manager.ReleaseAsset(template);
        manager.ReleaseAsset(template);
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void Outside_update_mode_the_local_loader_reads_the_module_path_at_the_end_of_the_frame()
    {
        var manager = CreateManager(updateMode: false);
        manager.LoadAssetPrefab("Lobby", "Res/UI/PanelTip.template", null, Native, _heard);
        // The load must not call back from inside LoadAssetPrefab; the result arrives with the
        // next step of the world.
        Assert.Empty(_native);
        _content.World.Step();
        var (result, luaCallsBefore) = Assert.Single(_native);
        Assert.IsType<Template>(result);
        Assert.Equal("", luaCallsBefore);
        Assert.Equal("1", LuaCalls);

        Assert.IsType<TextAsset>(manager.LoadAssetSync("Lobby", "Res/Common/names.txt", null));

        // An atlas on this road is the folder's sprites by name, handed to the Lua function only.
        manager.LoadAltas("Lobby", "Res/UI.atlas", Native, _heard);
        var sprites = Assert.IsType<AssetBundleFake>(LuaGot);
        Assert.Equal(new RectF(0, 0, 32, 16), Assert.IsType<SpriteAsset>(sprites.LoadAsset("sheet", null)).Rect);
        Assert.IsType<SpriteAsset>(sprites.LoadAsset("icon", null));
        // The one entry is still that of the earlier LoadAssetPrefab, so LoadAltas added none.
        Assert.Single(_native);
    }

    /// <summary>
    /// The missing loader shows in two ways. LoadAssetPrefab returns normally and the error appears
    /// in the log as an exception, while LoadAltas and LoadAssetSync throw straight to the caller.
    /// </summary>
    [Fact]
    public void Outside_update_mode_without_a_local_loader_the_load_fails_and_no_callback_runs()
    {
        var manager = CreateManager(updateMode: false, withLocalLoader: false);
        using var log = EngineLog.Capture();
        manager.LoadAssetPrefab("Lobby", "Res/UI/PanelTip.template", null, Native, _heard);
        _content.World.Step(2);
        Assert.Empty(_native);
        Assert.Equal("", LuaCalls);
        Assert.True(log.Contains("localResLoader not set", LogLevel.Exception));
        Assert.Throws<InvalidOperationException>(() => manager.LoadAltas("Lobby", "Res/UI.atlas", Native, _heard));
        Assert.Throws<InvalidOperationException>(() => manager.LoadAssetSync("Lobby", "Res/UI/PanelTip.template", null));
    }

    /// <summary>
    /// The address is what follows "Mudle/", lower-cased, and a leading "Assets/" is optional. A
    /// path without that folder, or with nothing after it, has no address and gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Mudle/Lobby/Res/UI/PanelTip.template", "lobby/res/ui/paneltip.template")]
    [InlineData("Mudle/Lobby/Res/UI", "lobby/res/ui")]
    [InlineData("Assets/Lobby/Res/UI/PanelTip.template", null)]
    [InlineData("Assets/Mudle/", null)]
    public void A_module_path_names_its_address(string path, string? address) => Assert.Equal(address, LocalResLoaderImpl.AddressOf(path));

    [Fact]
    public void The_local_loader_logs_a_path_it_cannot_serve_and_gives_null()
    {
        var loader = new SceneObject("loader").AddComponent<LocalResLoaderImpl>();
        using var log = EngineLog.Capture();
        Assert.Null(loader.LoadObjectAssetAtPath("Assets/Mudle/Lobby/Res/UI/Missing.template"));
        Assert.True(log.Contains("no asset has the address \"lobby/res/ui/missing.template\"", LogLevel.Error));
        Assert.Null(loader.LoadObjectAssetAtPath("Assets/Elsewhere/x.png"));
        // A folder without assets gives an empty collection, where a single missing asset gives
        // null.
        Assert.Empty(loader.LoadAllObjectAssetAtPath("Mudle/Lobby/Res/Nothing")!);
    }
}
