/*
 * Preloads two scripts into the cache, turns update mode on and starts LuaManager, then requires
 * one module that was preloaded and one that was not. The preload must have finished before the
 * manager starts, because the cache is its source of scripts.
 */
using Addressable;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.Tests.Resources;

namespace Tideline.Tests.ScriptHost;

/// <summary>In update mode every script comes from the script cache that the preload filled, never from folders.</summary>
[Collection("Engine")]
public sealed class UpdateModeLoaderTests : IDisposable
{
    readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Required_modules_come_from_the_cache_under_lower_case_keys_and_a_miss_is_logged()
    {
        var preload = AddressablesManager.Instance.LoadLuaAsync([ContentFixture.MainScript, ContentFixture.LoginScript]);
        _content.SettleUntil(() => preload.isDone);
        AppConfig.appConfig = new AppConfig { updateMode = true };
        // These decoys raise an error when run, so a loader that fell back to folders would be
        // noticed.
        _content.World.WriteContent("Lua/Main.lua", "error('a folder was searched')");
        _content.World.WriteContent("Lua/UI/Login.lua", "error('a folder was searched')");
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

        manager.InitStart();

        var lua = manager.Env!;
        Assert.Equal(new object?[] { "function", "table" }, lua.DoString("return type(Main.Init), type(require('Game.Login'))"));
        using var log = EngineLog.Capture();
        // A folder holds UI/Login.lua, yet the require fails because it was not preloaded; the
        // logged key is the module path in lower case.
        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("require('UI.Login')"));
        Assert.Contains("module 'UI.Login' not found", ex.Message);
        Assert.True(log.Contains("Load lua script failed : ui/login.lua.bytes, You should preload lua AssetBundle first!!!", LogLevel.Error));
    }
}
