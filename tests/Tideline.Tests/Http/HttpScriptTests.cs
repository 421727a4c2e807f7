/*
 * Checks the HTTP classes from the Lua side, where a script function serves as the callback. The
 * constructor writes a Main.lua whose Fetch builds a listener and an item, sends the request and
 * returns the token at once. Answers arrive in later frames and are appended to the global results
 * table, which the tests poll through Results while they step the world.
 */
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.ScriptHost;
using Tideline.Tests.Web;
using static Tideline.Tests.Web.ServedFolder;

namespace Tideline.Tests.Http;

/// <summary>A script makes its HTTP requests through the bound classes; its Lua function is the callback.</summary>
[Collection("Engine")]
public sealed class HttpScriptTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ServedFolder _served = new();
    readonly LuaManager _lua;

    public HttpScriptTests()
    {
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // The script has to be written before InitStart loads it. Its callback stores the byte
        // count, the text and the Successed flag as seen during the call, so the flag must already
        // be set by then.
        _world.WriteContent("Lua/Main.lua", """
            Main = { Init = function() end }
            results = {}

            function Main.Fetch(url, method)
                local listener = HttpCallbackItem.New()
                listener.Callback = function(ok, data, text)
                    results[#results + 1] = { ok = ok, size = #data, text = text, flag = listener.Successed }
                end
                local item = HttpHandlerItem.GetInstance(url, listener)
                item.LogSwitch = false
                item:AddHeader("X-Captain", "Hai")
                item:AddData("port", "东港&西港")
                item:SetJson('{"ship":"潮汐号"}')
                item:SetToken("kept")
                if method == "post" then item:Post() else item:Get() end
                return item.Token
            end
            """);
        _lua.InitStart();
    }

    public void Dispose()
    {
        _served.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Reads the global anew at each call, so its Length is the number of callbacks so far and can
    /// serve as a wait condition.
    /// </summary>
    LuaTable Results() => (LuaTable)_lua.Env!.DoString("return results")[0]!;

    [Fact]
    public void A_script_gets_its_answer_once_in_its_own_function()
    {
        var token = _lua.CallFunction("Main.Fetch", _served.Server.BaseUrl + "api/notice", "get");
        // Fetch returns before the answer exists, so the token shows only that the item kept what
        // SetToken gave it.
        Assert.Equal("kept", token![0]);
        StepUntil(_world, () => Results().Length == 1, "the script's callback");
        _world.Step(3);

        using var results = Results();
        Assert.Equal(1, results.Length);
        // Lua arrays start at index 1, so this is the first result.
        using var first = (LuaTable)results[1]!;
        Assert.Equal((true, true, ApiRoutes.Notice), ((bool)first["ok"]!, (bool)first["flag"]!, (string)first["text"]!));
        // The size is in bytes, not characters: a Chinese character takes three bytes in UTF-8, so
        // a text length passed by mistake would not match.
        Assert.Equal((long)System.Text.Encoding.UTF8.GetByteCount(ApiRoutes.Notice), Convert.ToInt64(first["size"]));
    }

    [Fact]
    public void A_script_posts_its_json_and_hears_a_server_error_as_a_failure()
    {
        _lua.CallFunction("Main.Fetch", _served.Server.BaseUrl + "api/echo", "post");
        _lua.CallFunction("Main.Fetch", _served.Server.BaseUrl + "api/status/500", "get");
        StepUntil(_world, () => Results().Length == 2, "both callbacks");

        // The two requests run side by side and may finish in either order, so the results are
        // keyed by success instead of by position.
        var seen = new Dictionary<bool, string>();
        using var results = Results();
        for (long i = 1; i <= 2; i++)
        {
            using var r = (LuaTable)results[i]!;
            seen[(bool)r["ok"]!] = (string)r["text"]!;
        }
        Assert.StartsWith("POST /api/echo HTTP/1.1\r\n", seen[true]);
        Assert.Contains("\r\nX-Captain: Hai\r\n", seen[true]);
        Assert.EndsWith("\r\n\r\n{\"ship\":\"潮汐号\"}", seen[true]);
        Assert.Equal("", seen[false]);
        // The failed Get did reach the server, with its pair after the slash. The & inside the
        // value is sent as %26 and does not split the pair.
        Assert.Contains(_served.Server.Requests, r => r.Path == "/api/status/500/port=%E4%B8%9C%E6%B8%AF%26%E8%A5%BF%E6%B8%AF");
    }
}
