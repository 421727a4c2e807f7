using Addressable;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Resources;

[Collection("Engine")]
public sealed class LuaPreloadTests : IDisposable
{
    const string Missing = "lobby/res/luabytes/corelua/missing.lua.bytes";

    readonly ContentFixture _content = new();
    readonly AddressablesManager _manager = AddressablesManager.Instance;

    public void Dispose() => _content.Dispose();

    string[] LuaMapAddresses() =>
        LuaAsyncLoader.SplitLuaMap(_content.Load<TextAsset>(AddressableConfig.AssetsPathLuaMapFileName).Text);

    [Theory]
    [InlineData("a\r\n\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    [InlineData("\r\n\r\n", new string[0])]
    [InlineData("only", new[] { "only" })]
    [InlineData("a\nb\r\nc", new[] { "a\nb", "c" })]
    public void The_lua_map_splits_at_crlf_and_drops_empty_entries(string text, string[] addresses)
    {
        Assert.Equal(addresses, LuaAsyncLoader.SplitLuaMap(text));
    }

    [Theory]
    [InlineData("lobby/res/luabytes/corelua/game/login.lua.bytes", "game/login.lua.bytes")]
    [InlineData("lobby/res/luabytes/tools.lua.bytes", "lobby/res/script/tools.lua.bytes")]
    [InlineData("lobby/res/luabytes/corelua/a/corelua/b.lua.bytes", "lobby/res/script/corelua/a/corelua/b.lua.bytes")]
    [InlineData("corelua/main.lua.bytes", "corelua/main.lua.bytes")]
    public void The_cache_key_is_what_follows_a_single_corelua(string address, string key)
    {
        Assert.Equal(key, LuaAsyncLoader.GetCacheKey(address));
    }

    [Fact]
    public void The_preload_of_the_built_lua_map_fills_the_script_cache_one_poll_after_the_last_delivery()
    {
        var addresses = LuaMapAddresses();
        Assert.Equal([ContentFixture.LoginScript, ContentFixture.MainScript], addresses);

        var preload = _manager.LoadLuaAsync(addresses);
        Assert.Equal(0f, preload.progress);
        Assert.True(ContentPackages.WaitForBackgroundWork(TimeSpan.FromSeconds(10)));
        _content.World.Step();
        // Both scripts were delivered in this poll; done is reported in the next one.
        Assert.Equal(1f, preload.progress);
        Assert.False(preload.isDone);
        using (var log = EngineLog.Capture())
        {
            Assert.Null(_manager.GetLuaCache("main.lua.bytes"));
            Assert.True(log.Contains("lua cache is null, please preload lua first!", LogLevel.Error));
        }

        _content.World.Step();
        Assert.True(preload.isDone);
        Assert.Empty(preload.FailedAddresses);
        Assert.Equal(ContentFixture.MainSource, _manager.GetLuaCache("main.lua.bytes")!.Text);
        Assert.Equal(ContentFixture.LoginSource, _manager.GetLuaCache("game/login.lua.bytes")!.Text);
        Assert.Same(_content.Load<TextAsset>(ContentFixture.LoginScript), _manager.GetLuaCache("game/login.lua.bytes"));
    }

    [Fact]
    public void A_script_that_fails_to_load_is_named_in_an_error_and_the_preload_still_completes()
    {
        using var log = EngineLog.Capture();
        var preload = _manager.LoadLuaAsync([ContentFixture.MainScript, Missing, ContentFixture.LoginScript]);

        _content.SettleUntil(() => preload.isDone);

        Assert.Equal([Missing], preload.FailedAddresses);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith($"[加载] Lua preload: the script \"{Missing}\" failed to load: no asset has the address"));
        Assert.NotNull(_manager.GetLuaCache("main.lua.bytes"));
        Assert.NotNull(_manager.GetLuaCache("game/login.lua.bytes"));
        Assert.Null(_manager.GetLuaCache("missing.lua.bytes"));
        Assert.True(log.Contains("can't found  missing.lua.bytes in luaCache", LogLevel.Error));
    }

    [Fact]
    public void A_repeated_address_is_dropped_with_a_warning()
    {
        using var log = EngineLog.Capture();
        var preload = _manager.LoadLuaAsync([ContentFixture.MainScript, ContentFixture.LoginScript, ContentFixture.MainScript]);

        _content.SettleUntil(() => preload.isDone);

        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains($"\"{ContentFixture.MainScript}\" is listed twice"));
        Assert.Empty(preload.FailedAddresses);
        Assert.NotNull(_manager.GetLuaCache("main.lua.bytes"));
    }

    [Fact]
    public void Two_addresses_with_one_cache_key_give_one_error_naming_both_and_the_second_is_refused()
    {
        const string clash = "other/res/luabytes/corelua/main.lua.bytes";
        using var log = EngineLog.Capture();
        var preload = _manager.LoadLuaAsync([ContentFixture.MainScript, clash]);

        _content.SettleUntil(() => preload.isDone);

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains($"\"{ContentFixture.MainScript}\" and \"{clash}\" give the same script key \"main.lua.bytes\"", error);
        Assert.Equal([clash], preload.FailedAddresses);
        Assert.Equal(ContentFixture.MainSource, _manager.GetLuaCache("main.lua.bytes")!.Text);
    }

    [Fact]
    public void An_empty_list_is_done_after_its_first_poll_with_an_empty_cache()
    {
        var preload = _manager.LoadLuaAsync([]);
        Assert.False(preload.isDone);

        _content.World.Step();

        Assert.True(preload.isDone);
        Assert.Equal(1f, preload.progress);
        using var log = EngineLog.Capture();
        Assert.Null(_manager.GetLuaCache("main.lua.bytes"));
        Assert.True(log.Contains("can't found  main.lua.bytes in luaCache", LogLevel.Error));
    }

    [Fact]
    public void ReleaseLuas_releases_the_scripts_and_drops_the_cache()
    {
        using (var log = EngineLog.Capture())
        {
            _manager.ReleaseLuas();
            Assert.True(log.Contains("lua cache is null, can not release!", LogLevel.Error));
        }
        var preload = _manager.LoadLuaAsync(LuaMapAddresses());
        _content.SettleUntil(() => preload.isDone);
        var main = _manager.GetLuaCache("main.lua.bytes")!;

        _manager.ReleaseLuas();

        Assert.True(EngineObject.IsUnset(main));
        using var after = EngineLog.Capture();
        Assert.Null(_manager.GetLuaCache("main.lua.bytes"));
        Assert.True(after.Contains("lua cache is null, please preload lua first!", LogLevel.Error));
    }

    [Fact]
    public void Disposing_a_preload_while_scripts_are_pending_is_refused_and_keeps_everything()
    {
        var preload = _manager.LoadLuaAsync([ContentFixture.MainScript, ContentFixture.LoginScript]);
        using var log = EngineLog.Capture();

        preload.Dispose();

        Assert.True(log.Contains("正在预加载Lua..不能进行销毁.. 未加载数量 ：2 已加载数量：0", LogLevel.Error));
        _content.SettleUntil(() => preload.isDone);
        Assert.NotNull(_manager.GetLuaCache("main.lua.bytes"));
    }
}
