/*
 * Follows an installed module through its life in MyResourceManager: initialisation, asynchronous,
 * batched and synchronous loads, scene packages and unloading. The constructor installs 1.0.0 but
 * does not initialise it, so a test can damage the files first and calls Init itself when it needs
 * the module loaded. Loads report through callbacks, which the fixture's Await turns into return
 * values by stepping frames. Most checks read the module's MudleAssetBundleInfo entry, which holds
 * its loaded packages, reference counts, script packages and scene package. Script behaviour is
 * checked by running Lua chunks after StartLua.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;

namespace Tideline.Tests.Modules;

/// <summary>An installed module on the module road: initialisation with its scripts, loads, scenes and unloading.</summary>
[Collection("Engine")]
public sealed class ModuleLoadTests : IDisposable
{
    readonly ModuleFixture _m = new();

    public ModuleLoadTests() => Assert.Equal("1.0.0", _m.Update(full: true));

    public void Dispose()
    {
        // Atlases are registered in static state that outlives the fixture, so they are cleared
        // after each test.
        UIAtlasManager.Clear();
        _m.Dispose();
    }

    /// <summary>
    /// Fails with a plain assertion when the module is not loaded. The entry is the live object, so
    /// loads and unloads made later show in a reference taken earlier.
    /// </summary>
    MudleAssetBundleInfo Entry()
    {
        Assert.True(_m.Resources.IsMudleLoaded(ModuleFixture.Module));
        return _m.Resources.m_dicMudleAssetBundleInfo[ModuleFixture.Module];
    }

    /// <summary>
    /// Starts the load as a routine and steps frames until its callback reports. A null asset name
    /// asks for the package itself instead of one asset.
    /// </summary>
    object? Load<T>(string bundle, string? asset) where T : Asset =>
        _m.Await<object>(cb => _m.Resources.StartRoutine(_m.Resources.LoadAssetBundle<T>(Entry(), bundle, asset, cb, null)), "LoadAssetBundle");

    [Fact]
    public void Initialisation_registers_the_signed_script_packages_and_reports_each_then_init_done()
    {
        var reports = new List<string>();
        // Set before Init, since the reports come while it runs.
        _m.Resources.csFunctionProgess = p => reports.Add($"{p.state} {p.current}/{p.total}");

        Assert.Equal(ModuleFixture.Module, _m.Init());

        // The current value is the zero-based index of the script package at hand, so two packages
        // give 0/2 and 1/2 and the end is told by InitDone, not by 2/2.
        Assert.Equal(["LoadLuaBundle 0/2", "LoadLuaBundle 1/2", "InitDone 0/0"], reports);
        var entry = Entry();
        // One package for each script folder, with the folder separators turned into $. The order
        // agrees with an ordinal sort of the file names, where the $ in lua$shipyard$ui.ab comes
        // before the dot in lua$shipyard.ab.
        Assert.Equal(["lua$shipyard$ui", "lua$shipyard"], entry.luaAssetBundleList);
        Assert.Equal(["res/common", "res/hud", "res/ui"], entry.assetBundleManifest!.AllPackages);
        _m.StartLua();
        // The brackets around the second require keep only its first value, so the chunk returns
        // exactly two.
        Assert.Equal(["dock 1", "panel"], _m.Eval("local dock = require('shipyard.dock') return dock.name .. ' ' .. dock.version, (require('shipyard.ui.Panel'))"));
    }

    /// <summary>
    /// Each case breaks a different check, and the expected text shows which one stopped the
    /// initialisation.
    /// </summary>
    [Theory]
    [InlineData("changed", "lua/lua$shipyard.ab is refused: lua/lua$shipyard.ab has the SHA-256")]
    [InlineData("unsigned", "\"lua/lua$extra.ab\" is refused: the module's signed manifest (1.0.0) does not list it")]
    [InlineData("missing", "its script packages lua/lua$shipyard$ui.ab are missing")]
    [InlineData("manifest", "the module manifest's signature does not verify with the content signing key")]
    [InlineData("package manifest", "Shipyard.ab is refused: Shipyard.ab has the SHA-256")]
    public void An_installed_module_whose_files_do_not_match_its_signed_manifest_is_refused_and_registers_nothing(string damage, string error)
    {
        var folder = _m.ModuleFolder;
        switch (damage)
        {
            case "changed": Flip(Path.Combine(folder, "lua/lua$shipyard.ab")); break;
            // The copy's bytes are those of a signed package, so it can be refused only because
            // its name is not listed.
            case "unsigned": File.Copy(Path.Combine(folder, "lua/lua$shipyard.ab"), Path.Combine(folder, "lua/lua$extra.ab")); break;
            case "missing": File.Delete(Path.Combine(folder, "lua/lua$shipyard$ui.ab")); break;
            case "manifest": Flip(Path.Combine(folder, ModuleManifest.FileName)); break;
            // The package manifest case, Shipyard.ab; a new damage name without a case of its own
            // would also land here.
            default: Flip(Path.Combine(folder, "Shipyard.ab")); break;
        }
        using var log = EngineLog.Capture();

        Assert.Null(_m.Init());

        Assert.True(log.Contains(error, LogLevel.Error), string.Join("\n", log.Messages(LogLevel.Error)));
        Assert.False(_m.Resources.IsMudleLoaded(ModuleFixture.Module));
        // The scripts can start without the module; the failing require then shows that none of
        // its packages was registered, not even the undamaged ones.
        _m.StartLua();
        Assert.Throws<LuaScriptException>(() => _m.Eval("require('shipyard.dock')"));
    }

    /// <summary>
    /// Changes one bit of the middle byte and keeps the length, for example 0x61 becomes 0x41. A
    /// second call would restore the file, and an empty file would throw.
    /// </summary>
    static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Outside_update_mode_init_reports_init_done_to_both_listeners_native_first_and_loads_nothing()
    {
        // Switched off after the fixture has started, which is enough because Init looks at the
        // mode when it is called.
        AppConfig.appConfig!.updateMode = false;
        _m.StartLua();
        // Both listeners write to the engine log, so the order of the lines there is the order of
        // the calls.
        _m.Resources.csFunctionProgess = p => EngineLog.Info($"native listener: {p.state} {p.current} {p.total}");
        using var log = EngineLog.Capture();
        _m.Eval("""
            local res = LuaHelper.GetMyResourceManager()
            res.luaFuncProgress = function(p) Util.Log('lua listener: ' .. p.current .. ' ' .. p.total) end
            res:InitMudle('Lobby')
            """);
        Assert.Equal(["native listener: InitDone 0 0", "lua listener: 0 0"], log.Messages().Where(m => m.Contains(" listener: ")));
        // No module named Lobby was packed or installed, yet init reports done: outside update
        // mode the name is not looked up.
        Assert.False(_m.Resources.IsMudleLoaded("Lobby"));
    }

    [Fact]
    public void An_asset_loads_with_its_package_and_every_dependency_and_a_second_load_counts_up()
    {
        _m.Init();
        // The asset is found as dock although its source is Dock.template.json: case and suffix do
        // not count.
        var dock = Assert.IsType<Template>(Load<Template>("res/ui", "dock"));
        Assert.Equal("Crane", dock.Instantiate().Transform.GetChild(0).SceneObject.Name);
        var entry = Entry();
        Assert.Equal(["res/common", "res/ui"], entry.loadedAssetBundles.Keys.Order(StringComparer.Ordinal));
        // The first load leaves the count at 0; only further loads add to it, so the second one
        // below brings res/ui to 1.
        Assert.All(entry.loadedAssetBundles.Values, b => Assert.Equal(0, b.m_ReferencedCount));

        // The name with the package suffix is the same package.
        Assert.Same(dock, Load<Template>("res/ui.ab", "dock"));
        Assert.Equal(1, entry.loadedAssetBundles["res/ui"].m_ReferencedCount);
        // Answered from the package manifest, as res/hud has not been loaded here.
        Assert.Equal(["res/common"], _m.Resources.GetAssetDependencies(entry, "res/hud"));
    }

    [Fact]
    public void An_atlas_is_registered_and_a_load_without_asset_name_hands_out_the_package_as_a_fake()
    {
        _m.Init();
        var atlas = Assert.IsType<SpriteAtlasAsset>(Load<SpriteAtlasAsset>("res/ui", "crates"));
        // Loading the atlas registers it under its asset name as a side effect.
        Assert.Same(atlas, UIAtlasManager.GetAtlas("crates"));

        var fake = Assert.IsType<AssetBundleFake>(Load<Asset>("res/ui", null));
        var sprite = Assert.IsType<SpriteAsset>(fake.LoadAsset("UI/Icons/Gold.png", null));
        // The package holds icons/Gold.png of 4 by 4 and other/gold.png of 2 by 2; the size shows
        // that the first one was found.
        Assert.Equal(new RectF(0, 0, 4, 4), sprite.Rect);
    }

    [Fact]
    public void A_load_that_cannot_be_served_ends_with_its_callback_and_no_result()
    {
        _m.Init();
        // Deleted after Init, which had found the module complete, so the gap is met only when the
        // package is loaded.
        File.Delete(Path.Combine(_m.ModuleFolder, "res/hud.ab"));
        using var log = EngineLog.Capture();

        // Three points of failure: a signed package whose file is gone, a package the manifest
        // does not list, and a sound package without the asset. Without a callback, Await would
        // not return.
        Assert.Null(Load<Template>("res/hud", "gauge"));
        Assert.Null(Load<Template>("res/missing", "x"));
        Assert.Null(Load<Template>("res/ui", "no-such-asset"));

        Assert.True(log.Contains("LoadAssetBundle Shipyard: the package \"res/hud\" or one it needs did not load", LogLevel.Error));
        Assert.True(log.Contains("\"res/missing.ab\" is refused: the module's signed manifest (1.0.0) does not list it", LogLevel.Error));
        Assert.True(log.Contains("the package \"res/ui\" holds no \"no-such-asset\"", LogLevel.Error));
    }

    [Fact]
    public void A_script_batch_loads_a_shared_dependency_once_and_calls_each_item_then_the_finish()
    {
        _m.Init();
        _m.StartLua();
        // Each callback adds a line to one Lua table, which records both the results and their
        // order. The empty asset name of the third item asks for the package only and gives nil.
        _m.Eval("""
            calls = {}
            local function item(path, name)
              local i = AssetBundleLoadItem.New()
              i.assetPath = path
              i.assetName = name
              i.lfunCB = function(asset) calls[#calls + 1] = path .. '=' .. (asset and asset.Name or 'nil') end
              return i
            end
            LuaHelper.GetMyResourceManager():BatchLoadAssetbundle('Shipyard',
              { item('res/ui', 'dock'), item('res/hud', 'gauge'), item('res/common', '') },
              function() calls[#calls + 1] = 'finished' end)
            """);
        // One download per package: the shared res/common is fetched once for both items.
        Assert.Equal(3, _m.World.Runtime.WebRequests.Count);
        // Four calls are due: one for each of the three items and one for the finish. The
        // conversion accepts whatever numeric type Lua hands back.
        _m.StepUntil(() => Convert.ToInt32(_m.Eval("return #calls")[0]) == 4, "the batch");

        Assert.Equal(["res/ui=dock", "res/hud=gauge", "res/common=nil", "finished"],
            Enumerable.Range(1, 4).Select(i => (string)_m.Eval($"return calls[{i}]")[0]!));
        var entry = Entry();
        Assert.Equal(["res/common", "res/hud", "res/ui"], entry.loadedAssetBundles.Keys.Order(StringComparer.Ordinal));
        // Although res/common is needed by two items and is an item itself, its count stays at 0,
        // so sharing within one batch does not count up.
        Assert.All(entry.loadedAssetBundles.Values, b => Assert.Equal(0, b.m_ReferencedCount));
    }

    /// <summary>
    /// The module is installed on disk but Init is not called, so there is no entry for it.
    /// </summary>
    [Fact]
    public void A_batch_or_scene_load_of_a_module_that_is_not_loaded_still_ends_with_its_callbacks()
    {
        _m.StartLua();
        using var log = EngineLog.Capture();
        _m.Eval("""
            calls = {}
            local i = AssetBundleLoadItem.New()
            i.assetPath = 'res/ui'
            i.assetName = 'dock'
            i.lfunCB = function(asset) calls[#calls + 1] = 'item ' .. tostring(asset) end
            local res = LuaHelper.GetMyResourceManager()
            res:BatchLoadAssetbundle('Shipyard', { i }, function(...) calls[#calls + 1] = 'finished ' .. select('#', ...) end)
            res:LoadSceneResource('res/hud', 'Shipyard', nil, function(...) calls[#calls + 1] = 'scene ' .. select('#', ...) end)
            """);
        _m.World.Step();
        // The Lua select('#', ...) counts arguments, nil included, so 0 shows that the finish and
        // scene callbacks are called with none, not with a nil.
        Assert.Equal(["item nil", "finished 0", "scene 0"], Enumerable.Range(1, 3).Select(i => (string)_m.Eval($"return calls[{i}]")[0]!));
        // One message from the batch and one from the scene load; the item inside the batch adds
        // none.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "Shipyard not inited!"));
    }

    [Fact]
    public void A_synchronous_load_reads_the_package_and_its_dependencies_now_and_refuses_a_changed_file()
    {
        _m.Init();
        // The result comes back from the call itself, with no frame stepped and no callback.
        var gauge = _m.Resources.LoadAssetObjSync<Template>(ModuleFixture.Module, "res/hud", "gauge");
        Assert.Equal("gauge", gauge!.Name);
        var entry = Entry();
        Assert.Equal(["res/common", "res/hud"], entry.loadedAssetBundles.Keys.Order(StringComparer.Ordinal));
        Assert.Same(gauge, _m.Resources.LoadAssetObjSync<Template>(ModuleFixture.Module, "res/hud.ab", "gauge"));
        Assert.Equal(1, entry.loadedAssetBundles["res/hud"].m_ReferencedCount);

        // The package res/ui has not been loaded yet, so its file is read and checked now; one
        // already loaded would not show the damage.
        Flip(Path.Combine(_m.ModuleFolder, "res/ui.ab"));
        using var log = EngineLog.Capture();
        Assert.Null(_m.Resources.LoadAssetObjSync<Template>(ModuleFixture.Module, "res/ui", "dock"));
        Assert.True(log.Contains("res/ui.ab is refused: res/ui.ab has the SHA-256", LogLevel.Error));
        // A refused package leaves no entry behind, so it cannot be mistaken for a loaded one
        // later.
        Assert.False(entry.loadedAssetBundles.ContainsKey("res/ui"));
        Assert.Null(_m.Resources.LoadAssetObjSync<Template>("Elsewhere", "res/ui", "dock"));
    }

    [Fact]
    public void A_scene_package_loads_once_and_a_library_module_needs_none()
    {
        _m.Init();
        string? Scene() => _m.Await<string>(cb => _m.Resources.LoadSceneResource("res/hud", ModuleFixture.Module, cb, null), "LoadSceneResource");

        Assert.Equal(ModuleFixture.Module, Scene());
        var scene = Entry().abScene!;
        Assert.Equal("res/hud", scene.Name);
        Assert.Equal(ModuleFixture.Module, Scene());
        // The second call reports success with the package already held and does not replace it.
        Assert.Same(scene, Entry().abScene);

        // The list is static, so it is kept here and put back in the finally block even when an
        // assertion fails.
        var libraries = AppConst.LibMudles;
        AppConst.LibMudles = [.. libraries, ModuleFixture.Module];
        try
        {
            // Cleared so that a scene package loaded by the next call would show.
            Entry().abScene = null;
            bool called = false;
            _m.Resources.LoadSceneResource("res/hud", ModuleFixture.Module, name => called = name == ModuleFixture.Module, null);
            // The callback has already run when the call returns, as no frame is stepped in
            // between.
            Assert.True(called);
            Assert.Null(Entry().abScene);
        }
        finally { AppConst.LibMudles = libraries; }
    }

    [Fact]
    public void A_scene_download_of_a_file_the_module_does_not_sign_is_refused()
    {
        _m.Init();
        string? SceneAsset(string url) =>
            _m.Await<string>(cb => _m.Resources.StartRoutine(_m.Resources.LoadSceneAsset(url, ModuleFixture.Module, cb, null)), "LoadSceneAsset");

        // LoadSceneAsset takes a full path, which GetRealAssetPath builds from the module's folder
        // and the file's relative name.
        Assert.Equal(ModuleFixture.Module, SceneAsset(Entry().GetRealAssetPath("res/hud.ab")));
        Assert.Equal("res/hud", Entry().abScene!.Name);
        using var log = EngineLog.Capture();
        // The name leads out of the module's folder and is not among the signed files, so it is
        // refused with a null result.
        Assert.Null(SceneAsset(Entry().GetRealAssetPath("../Other/x.ab")));
        Assert.True(log.Contains("\"../Other/x.ab\" is refused", LogLevel.Error));
    }

    [Fact]
    public void Unloading_a_module_unloads_its_packages_with_their_assets_and_removes_its_scripts()
    {
        _m.Init();
        _m.StartLua();
        var dock = Assert.IsType<Template>(Load<Template>("res/ui", "dock"));
        // Kept before the unload because the manager drops the entry from its dictionary, and the
        // emptied entry is inspected afterwards.
        var entry = Entry();

        _m.Resources.UnLoadMudle(ModuleFixture.Module);

        Assert.False(_m.Resources.IsMudleLoaded(ModuleFixture.Module));
        Assert.True(dock.IsDestroyed);
        Assert.Empty(entry.loadedAssetBundles);
        Assert.Null(entry.abManifest);
        // This script has not been required before in this test, so Lua has no cached result to
        // answer with and must search the packages.
        var ex = Assert.Throws<LuaScriptException>(() => _m.Eval("require('shipyard.ui.Panel')"));
        Assert.Contains("shipyard.ui.Panel", ex.Message);

        // Initialised again, the module is whole once more; the close hook unloads every module.
        Assert.Equal(ModuleFixture.Module, _m.Init());
        // The failed require above left nothing cached, so the same name loads once its package is
        // registered again.
        Assert.Equal(["panel"], _m.Eval("return (require('shipyard.ui.Panel'))"));
        _m.Resources.Close();
        Assert.False(_m.Resources.IsMudleLoaded(ModuleFixture.Module));
    }
}
