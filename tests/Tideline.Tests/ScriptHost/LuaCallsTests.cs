/*
 * Runs small Lua scripts against the native entry points Util and LuaHelper and checks what
 * crosses in each direction. The constructor sets up a test world and a "GameManager" scene
 * object; StartLua then writes Main.lua into that world, registers a LuaManager and starts it, and
 * a test needs this before it touches Env. Results come back as object arrays with one slot per
 * Lua return value, and numbers arrive as doubles. The facade and the log are reached through
 * statics, so the class joins the "Engine" collection and does not run in parallel with other
 * tests in it.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Native code calling into Lua through Util, and scripts reaching managers through LuaHelper.</summary>
[Collection("Engine")]
public sealed class LuaCallsTests : IDisposable
{
    readonly TestWorld _world = new();

    /// <summary>
    /// Field initializers run before this body, so the test world already exists when the scene
    /// object is created.
    /// </summary>
    public LuaCallsTests() => _ = new SceneObject("GameManager");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Main.lua has to be written before InitStart, which runs it. An empty text is a valid script,
    /// which suits tests that only need a running VM.
    /// </summary>
    LuaManager StartLua(string main)
    {
        _world.WriteContent("Lua/Main.lua", main);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        manager.InitStart();
        return manager;
    }

    [Fact]
    public void CallMethod_calls_module_dot_function_and_is_silent_without_a_LuaManager()
    {
        // This half must come before StartLua, while no LuaManager is registered. The block ends
        // the capture early, so start-up messages stay out of it.
        using (var log = EngineLog.Capture())
        {
            Assert.Null(Util.CallMethod("Main", "Init"));
            Assert.Empty(log.Entries);
        }
        StartLua("Main = {} function Main.Init(a, b) return 'init', a + b end");
        // The ints 2 and 3 become Lua numbers, so their sum returns as the double 5.0, in the
        // second slot after the string.
        Assert.Equal(new object?[] { "init", 5.0 }, Util.CallMethod("Main", "Init", 2, 3));
    }

    [Fact]
    public void CallTableMethod_reads_the_method_as_scripts_do_and_passes_exactly_the_arguments()
    {
        // Sail lives in Ship and is reached only through the __index of the metatable, so a raw
        // read of the ship table would miss it.
        var lua = StartLua("""
            local Ship = {}
            Ship.__index = Ship
            function Ship:Sail(knots) return self.name .. knots, select("#", self, knots) end
            ship = setmetatable({ name = "海鸥" }, Ship)
            """).Env!;
        using var ship = (LuaTable)lua.DoString("return ship")[0]!;
        // The table is passed a second time as an explicit self. If the call added it by itself,
        // knots would be the table and the concatenation would fail.
        Assert.Equal(new object?[] { "海鸥12", 2.0 }, Util.CallTableMethod(ship, "Sail", ship, 12));

        // Capturing starts after the successful call, so the log holds only the two failures: a
        // null table and a missing method. Both give null without throwing.
        using var log = EngineLog.Capture();
        Assert.Null(Util.CallTableMethod(null, "Sail"));
        Assert.Null(Util.CallTableMethod(ship, "Anchor"));
        Assert.Equal(new[] { "LuaTable is null for func: Sail", "LuaTable do not contain func: Anchor" }, log.Messages(LogLevel.Info));
    }

    [Fact]
    public void SendChatMsg_hands_the_table_to_the_function()
    {
        var lua = StartLua("got = nil function Receive(t) got = t.text end msg = { text = '你好' }").Env!;
        using var receive = lua.GetFunction("Receive")!;
        using var message = (LuaTable)lua.DoString("return msg")[0]!;
        Util.SendChatMsg(receive, message);
        Assert.Equal("你好", lua.DoString("return got")[0]);
    }

    [Fact]
    public void Scripts_reach_registered_managers_by_getter_and_get_nil_for_the_others()
    {
        AppFacade.Instance.AddManager<GameManagerStandIn>(ManagerName.Game);
        var lua = StartLua("").Env!;
        // GetResManager and GetNetManager are called and return nil for an unregistered manager,
        // while GetLuaManager is only read: that member is itself nil, although a LuaManager is
        // registered.
        var results = lua.DoString("""
            local game = LuaHelper.GetGameManager()
            return game.Name, game.Enabled, LuaHelper.GetResManager() == nil, LuaHelper.GetNetManager() == nil, LuaHelper.GetLuaManager
            """);
        Assert.Equal(new object?[] { "GameManager", true, true, true, null }, results);
    }

    /// <summary>Registered as "GameManager" without starting Lua on its own.</summary>
    public sealed class GameManagerStandIn : GameManager
    {
        protected override void OnStarted() { }
    }

    [Fact]
    public void GetType_finds_the_program_s_own_types_only_and_Action_keeps_the_function_s_identity()
    {
        var lua = StartLua("count = 0 function Bump() count = count + 1 end").Env!;
        Assert.Equal(new object?[] { true, true, true }, lua.DoString("""
            return LuaHelper.GetType("CoreBase.Util") ~= nil, LuaHelper.GetType("System.IO.File") == nil, LuaHelper.GetType("Tideline.Engine.SceneObject") ~= nil
            """));
        using var bump = lua.GetFunction("Bump")!;
        var action = LuaHelper.Action(bump);
        // Wrapping one function twice must give the same delegate, because removing a handler from
        // a .NET event depends on delegate equality.
        Assert.Same(action, LuaHelper.Action(bump));
        action();
        Assert.Equal(1.0, lua.DoString("return count")[0]);
    }

    [Theory]
    [InlineData("CoreBase.GameManager")] // a second one ran Main.Init again
    [InlineData("CoreBase.LuaManager")]
    [InlineData("CoreBase.LuaLooper")]
    public void A_type_from_GetType_outside_the_export_list_builds_nothing(string typeName)
    {
        var lua = StartLua("").Env!;
        Assert.Equal(true, lua.DoString($"return LuaHelper.GetType('{typeName}') ~= nil")[0]); // GetType still answers
        var ex = Assert.Throws<LuaScriptException>(() =>
            lua.DoString($"SceneObject.New('host'):AddComponent(LuaHelper.GetType('{typeName}'))"));
        Assert.Contains("is not exported to scripts", ex.Message);
        // The chunk creates the host before AddComponent fails, so the object can still be found;
        // it may carry nothing but its Transform.
        Assert.DoesNotContain(SceneObject.Find("host")!.GetComponents<Component>(), c => c is not Transform);
    }

    [Fact]
    public void A_type_on_the_export_list_still_builds_through_its_class_table_or_its_type_handle()
    {
        var lua = StartLua("").Env!;
        Assert.Equal(new object?[] { true, true }, lua.DoString("""
            local host = SceneObject.New("host")
            local byTable = host:AddComponent(ImageGraphic)
            local byHandle = host:AddComponent(LuaHelper.GetType("Tideline.Engine.TextGraphic"))
            return byTable ~= nil, byHandle ~= nil
            """));
    }

    [Fact]
    public void OnJsonCallFunc_logs_the_text_then_calls_the_function_with_it()
    {
        var lua = StartLua("got = nil function OnJson(s) got = s end").Env!;
        using var onJson = lua.GetFunction("OnJson")!;
        using var log = EngineLog.Capture();
        LuaHelper.OnJsonCallFunc("{\"港口\":1}", onJson);
        LuaHelper.OnJsonCallFunc("{}", null);
        // The length counts UTF-16 characters, not UTF-8 bytes: {"港口":1} has 8. The null function
        // in the second call skips only the call, not the log line, so got keeps the first text.
        Assert.Equal(new[] { "OnJsonCallback data:>>{\"港口\":1} lenght:>>8", "OnJsonCallback data:>>{} lenght:>>2" }, log.Messages(LogLevel.Warning));
        Assert.Equal("{\"港口\":1}", lua.DoString("return got")[0]);
    }

    [Fact]
    public void RunTestUniTask_calls_its_callback_before_it_returns()
    {
        var lua = StartLua("").Env!;
        // after is read straight after the call, so a callback postponed by the 1000 would leave
        // it at 0. The nil callback must be accepted and leaves calls at 1.
        Assert.Equal(new object?[] { 1.0, 1.0 }, lua.DoString("""
            local calls = 0
            LuaHelper.RunTestUniTask(function() calls = calls + 1 end, 1000)
            local after = calls
            LuaHelper.RunTestUniTask(nil, 1000)
            return after, calls
            """));
    }
}
