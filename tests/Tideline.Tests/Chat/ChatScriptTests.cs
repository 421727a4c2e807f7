/*
 * Runs the chat bridge end to end from Lua, with a real server on a local port and a second user,
 * bob, as the other side. The test calls `Main.StartChat` once; after that each step of the script
 * is set off by the event before it: login leads to the join, and the join to the message. The C#
 * side steps frames until bob has the message, answers it, then reads the script's global `seen`
 * to check what the listeners were given. `IMHandler.Instance` is shared state, so its client is
 * disconnected after the test.
 */
using CoreBase;
using Keelwork;
using Tideline.Chat;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.Chat;

/// <summary>A script drives chat through the bridge: its Lua functions are the listeners, called on the main thread.</summary>
[Collection("Engine")]
public sealed class ChatScriptTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ChatServerHost _host = new();
    readonly LuaManager _lua;
    ChatPeer? _bob;

    public ChatScriptTests()
    {
        // The script initialises with zone "test", so the zone file must name this host's port
        // before the script runs. Field initialisers have run by now, so the port is known.
        ChatWait.ZonesFor(_world, _host.Port);
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    /// <summary>
    /// The clients hang up before their server stops, and the world goes last. `_bob` is still null
    /// if the test failed before creating him.
    /// </summary>
    public void Dispose()
    {
        IMHandler.Instance.ImClient.Disconnect();
        _bob?.Client.Disconnect();
        _host.Dispose();
        _world.Dispose();
    }

    // The credentials come from the test's server settings as arguments, never from the script's text.
    const string ChatScript = """
        Main = { Init = function() end }
        seen = {}
        local im = IMHandler.Instance
        local function record(kind) return function(code, json) seen[#seen + 1] = kind .. ":" .. code .. ":" .. json end end

        function Main.StartChat(appKey, appSecret, token)
            im.EnabledLog = false
            im:SetUserRelatedCycleListener(function(code, json)
                record("user")(code, json)
                if code == EventId.LoginSuccess then im:JoinChannels({ "harbour" }) end
            end)
            im:SetChannelListener(function(code, json)
                record("channel")(code, json)
                if code == EventId.JoinRoom then
                    leaving = im:SendTextMessage("harbour", 1, "船长说：\"起航\"", "")
                end
            end)
            im:SetReceiveMessageListener(record("message"))
            local status = im:Initial(appKey, appSecret, "test", nil, 0)
            im:Login("alice", token)
            return status
        end
        """;

    [Fact]
    public void A_script_logs_in_joins_sends_and_hears_the_answer_through_its_own_functions()
    {
        // Bob must be in the room before the script sends, because the test waits for the message
        // to reach him.
        _bob = new ChatPeer(_world, _host, "bob");
        _bob.Join("harbour");
        _world.WriteContent("Lua/Main.lua", ChatScript);
        _lua.InitStart();

        var status = _lua.CallFunction("Main.StartChat", _host.Config.AppKey, _host.Config.AppSecret, _host.Token("alice"));
        Assert.Equal(0L, Convert.ToInt64(status![0]));
        Assert.False(IMHandler.Instance.EnabledLog);

        ChatWait.Until(_world, () => _bob.Received.Count == 1, "the script's message at bob");
        Assert.Equal(("船长说：\"起航\"", "alice"), (_bob.Received[0].Content, _bob.Received[0].SenderId));
        _bob.Send("alice", ChatType.User, "收到 \\ over");
        ChatWait.Until(_world, () => Seen().Any(s => s.StartsWith("message:202:", StringComparison.Ordinal)), "bob's answer in the script");

        var seen = Seen();
        Assert.StartsWith("user:0:", seen[0]);
        Assert.StartsWith("channel:100:", seen[1]);
        Assert.Contains(seen, s => s.StartsWith("message:200:", StringComparison.Ordinal) && s.Contains("\"status\":\"Sent\""));
        // Bob sent one backslash; JSON escapes it to two, which this C# literal spells as four.
        Assert.Contains(seen, s => s.StartsWith("message:202:", StringComparison.Ordinal) && s.Contains("收到 \\\\ over"));
        // `leaving` holds the JSON returned by the send call itself, so it still says "Sending",
        // while the later 200 event says "Sent".
        Assert.Contains("\"status\":\"Sending\"", (string)_lua.Env!.DoString("return leaving")[0]!);
    }

    /// <summary>What the script's listeners recorded, in order.</summary>
    List<string> Seen()
    {
        // Lua sequences start at 1, hence the loop from 1 to `Length` inclusive. Disposing the
        // table releases the reference that each poll takes.
        using var seen = (LuaTable)_lua.Env!.DoString("return seen")[0]!;
        var list = new List<string>();
        for (long i = 1; i <= seen.Length; i++) list.Add((string)seen[i]!);
        return list;
    }
}
