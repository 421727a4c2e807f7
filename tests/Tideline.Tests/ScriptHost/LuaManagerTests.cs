/*
 * Follows LuaManager through its life: creating the VM, running Main.lua, forwarding frames and
 * focus changes to Lua globals, calling functions by name, and closing. The constructor only
 * registers the manager; a test writes its script or configuration first, then calls InitStart,
 * and only then uses Eval, which needs a live Env. Frames advance through the test world's Step,
 * and LuaLooper components on the host object are inspected to see that the per-frame calls stop
 * with the VM. Script errors are observed in two ways: thrown to a direct caller, or logged when
 * they happen inside a frame.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>The VM host: start, per-frame calls, call by name, errors, close and destruction.</summary>
[Collection("Engine")]
public sealed class LuaManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly SceneObject _host = new("GameManager");
    readonly LuaManager _manager;

    /// <summary>
    /// InitStart is left to the tests, because Main.lua and AppConfig have to be in place before it
    /// runs.
    /// </summary>
    public LuaManagerTests()
    {
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
    }

    public void Dispose() => _world.Dispose();

    void WriteMain(string source) => _world.WriteContent("Lua/Main.lua", source);

    object?[] Eval(string chunk) => _manager.Env!.DoString(chunk);

    /// <summary>
    /// Each recorded entry is the name, a slash and the argument count, so "Main.Init/2" means two
    /// arguments arrived. "a.b" is a single global key containing a dot, while nested is a true
    /// chain of tables; the two tell apart a single lookup from a walk along the dots.
    /// </summary>
    const string CallRecorder = """
        calls = {}
        local function record(name) return function(...) calls[#calls + 1] = name .. "/" .. select("#", ...) return name end end
        Main = { Init = record("Main.Init") }
        _G["a.b"] = { c = record("a.b.c") }
        nested = { b = { c = record("nested.b.c") } }
        Init = record("Init")
        """;

    [Fact]
    public void The_VM_takes_its_memory_cap_from_the_configuration()
    {
        // 8 << 20 is 8,388,608 bytes. The loop asks for about 64 bytes 1e8 times, some 6.4
        // billion, so it meets the cap long before it ends.
        AppConfig.appConfig = new AppConfig { luaMemoryLimitBytes = 8 << 20 };
        WriteMain("Main = {}");
        _manager.InitStart();
        Assert.Equal(8 << 20, _manager.Env!.MemoryLimitBytes);
        var error = Assert.ThrowsAny<Exception>(() => Eval("local t = {} for i = 1, 1e8 do t[i] = ('x'):rep(64) .. i end"));
        Assert.Contains("not enough memory", error.Message);
    }

    /// <summary>
    /// "a.b.c" splits into the global "a.b" and the function "c". A colon separates just as a dot
    /// does and adds no self argument, hence the count 0. A name without a separator is looked up
    /// as a global function.
    /// </summary>
    [Theory]
    [InlineData("Main.Init", "Main.Init/0")]
    [InlineData("a.b.c", "a.b.c/0")]
    [InlineData("Main:Init", "Main.Init/0")]
    [InlineData("Init", "Init/0")]
    public void Call_by_name_splits_at_the_last_separator_and_looks_up_one_global_key(string name, string recorded)
    {
        WriteMain(CallRecorder);
        _manager.InitStart();
        using var log = EngineLog.Capture();
        var results = _manager.CallFunction(name);
        Assert.Equal(recorded, Eval("return calls[1]")[0]);
        Assert.Equal(recorded.Split('/')[0], results![0]);
        Assert.Contains("CallFunction:" + name, log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Call_by_name_passes_the_arguments_and_tells_a_missing_function_from_a_missing_table()
    {
        WriteMain(CallRecorder);
        _manager.InitStart();
        _manager.CallFunction("Main.Init", 1, "潮");
        Assert.Equal("Main.Init/2", Eval("return calls[1]")[0]);
        // A missing function gives null, but a missing table throws. "nested.b.c" is in the second
        // group: it asks for one global called "nested.b", which does not exist although the
        // nested tables do.
        Assert.Null(_manager.CallFunction("Main.Missing"));
        Assert.Null(_manager.CallFunction("Missing"));
        Assert.Throws<InvalidOperationException>(() => _manager.CallFunction("nested.b.c"));
        Assert.Throws<InvalidOperationException>(() => _manager.CallFunction("NoSuchTable.f"));
        Assert.Equal(1.0, Eval("return #calls")[0]);
    }

    [Fact]
    public void Call_by_name_without_a_VM_fails()
    {
        Assert.Throws<InvalidOperationException>(() => _manager.CallFunction("Main.Init"));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Per_frame_calls_go_to_the_globals_the_script_defines(bool update, bool late, bool fixedStep)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay Lua
        // tables. Each function is defined only when its flag is true, which shows that the
        // absence of one does not stop the others.
        WriteMain($$"""
            counts = { update = 0, late = 0, fixed = 0 }
            if {{(update ? "true" : "false")}} then function Update(dt, udt) counts.update = counts.update + 1; counts.dt = dt; counts.udt = udt end end
            if {{(late ? "true" : "false")}} then function LateUpdate(...) counts.late = counts.late + 1; counts.lateArgs = select("#", ...) end end
            if {{(fixedStep ? "true" : "false")}} then function FixedUpdate(fdt) counts.fixed = counts.fixed + 1; counts.fdt = fdt end end
            """);
        _manager.InitStart();
        _world.Step(4);
        var counts = Eval("return counts.update, counts.late, counts.fixed");
        // Four frames of 1/60 s make about 0.067 s, which holds three whole fixed steps of 0.02 s,
        // so FixedUpdate runs 3 times against 4 for the others.
        Assert.Equal(new object?[] { update ? 4.0 : 0.0, late ? 4.0 : 0.0, fixedStep ? 3.0 : 0.0 }, counts);
        if (update)
        {
            var times = Eval("return counts.dt, counts.udt");
            Assert.Equal(1 / 60.0, (double)times[0]!, 4);
            Assert.Equal(1 / 60.0, (double)times[1]!, 4);
        }
        if (late) Assert.Equal(0.0, Eval("return counts.lateArgs")[0]);
        if (fixedStep) Assert.Equal(0.02, (double)Eval("return counts.fdt")[0]!, 5);
    }

    [Fact]
    public void A_syntax_error_in_Main_is_logged_with_its_position_and_the_frame_loop_goes_on()
    {
        WriteMain("function Main(\n");
        // Starting Lua from a manager's start hook puts the failure inside the frame loop, where
        // it must be logged instead of leaving Step. Calling InitStart here directly would throw
        // into the test.
        AppFacade.Instance.AddManager<StartsLua>("StartsLua");
        using var log = EngineLog.Capture();
        _world.Step(3);
        var entry = Assert.Single(log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("error loading module 'Main'", entry.Message);
        Assert.Contains("Main:2:", entry.Message);
        Assert.False(_manager.Inited);
        Assert.Equal(3, GameTime.FrameCount);
    }

    /// <summary>Starts Lua from its start hook, as the start-up sequence does.</summary>
    public sealed class StartsLua : Manager
    {
        protected override void OnStarted() => LuaManager!.InitStart();
    }

    [Fact]
    public void An_error_inside_Update_is_logged_with_its_traceback_and_the_next_frames_still_call_Update()
    {
        // frames is raised before check can fail, so failing frames count as well. Of frames 1 to
        // 5 only 2 and 4 raise an error: five calls, two log entries.
        WriteMain("""
            frames = 0
            local function check(n) if n % 2 == 0 then error("暗礁 " .. n) end end
            function Update() frames = frames + 1; check(frames) end
            """);
        _manager.InitStart();
        using var log = EngineLog.Capture();
        _world.Step(5);
        Assert.Equal(5.0, Eval("return frames")[0]);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Exception).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("暗礁 2", errors[0].Message);
        Assert.Contains("stack traceback:", errors[0].StackTrace);
        Assert.Contains("in function 'Update'", errors[0].StackTrace);
    }

    [Fact]
    public void Close_stops_the_looper_and_disposes_the_VM_once_and_a_new_start_makes_a_new_one()
    {
        WriteMain("frames = 0 function Update() frames = frames + 1 end");
        _manager.InitStart();
        _world.Step(2);
        var first = _manager.Env!;
        // This handle is taken while the VM lives and kept past Close, to show that calling it
        // later throws a managed exception.
        using var update = first.GetFunction("Update")!;

        _manager.Close();
        Assert.False(_manager.Inited);
        Assert.Null(_manager.Env);
        Assert.True(first.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => update.Call());
        // A second Close and frames without a VM must both pass quietly.
        _manager.Close();
        _world.Step(2);

        _manager.InitStart();
        Assert.True(_manager.Inited);
        Assert.NotSame(first, _manager.Env);
        _world.Step(3);
        // The new VM runs Main.lua again, so frames restarts at 0 and reaches 3; the two frames of
        // the first VM are gone.
        Assert.Equal(3.0, Eval("return frames")[0]);
        Assert.Single(_host.GetComponents<LuaLooper>());
    }

    [Fact]
    public void Destroying_the_manager_disposes_the_VM_as_well()
    {
        WriteMain("function Update() end");
        _manager.InitStart();
        var env = _manager.Env!;
        EngineObject.DestroyImmediate(_manager);
        Assert.True(env.IsDisposed);
        Assert.False(_manager.Inited);
        // A looper may remain on the host as long as its UpdateCore is off, because the VM it
        // served is disposed.
        Assert.DoesNotContain(_host.GetComponents<LuaLooper>(), l => l.UpdateCore);
    }

    [Fact]
    public void Focus_changes_reach_the_scripts_only_while_Lua_runs()
    {
        using var log = EngineLog.Capture();
        // Lua has not started yet, so the focus change is logged but no call by name is attempted.
        _world.Runtime.SendFocus(false);
        Assert.Contains("OnApplicationFocusFalse", log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Messages(), m => m.StartsWith("CallFunction:", StringComparison.Ordinal));

        WriteMain("seen = {} function OnApplicationForeground() seen[#seen + 1] = 'fg' end function OnApplicationBackground() seen[#seen + 1] = 'bg' end");
        _manager.InitStart();
        _world.Runtime.SendFocus(false);
        _world.Runtime.SendFocus(true);
        Assert.Equal(new object?[] { "bg", "fg" }, Eval("return seen[1], seen[2]"));
    }

    [Fact]
    public void With_update_and_package_mode_both_set_no_folder_is_searched()
    {
        AppConfig.appConfig = new AppConfig { updateMode = true, luaBundleMode = true };
        // The VM is created ahead of InitStart so that its ScriptLoader can be taken away. Main
        // then cannot be loaded and InitStart throws, but Loader stays readable and shows that no
        // folder was added.
        _manager.CreateLuaVM();
        _manager.Env!.ScriptLoader = null;
        Assert.Throws<LuaScriptException>(() => _manager.InitStart());
        Assert.Empty(_manager.Loader!.SearchPaths);
    }

    [Fact]
    public void Local_mode_searches_the_three_folders_in_order()
    {
        // The same module lies in the second and the third folder, so the text that comes back
        // shows which is searched first.
        _world.WriteContent("Mudle/fleet/ship.lua", "return 'from Mudle'");
        _world.WriteContent("Scripts/Lua/fleet/ship.lua", "return 'from Scripts/Lua'");
        WriteMain("");
        _manager.InitStart();
        var data = AppHost.DataPath;
        Assert.Equal(new[] { data + "/Lua/?", data + "/Scripts/Lua/?", data + "/Mudle/?" }, _manager.Loader!.SearchPaths);
        Assert.Equal("from Scripts/Lua", Eval("return require('fleet.ship')")[0]);
    }

    [Theory]
    [InlineData("..secret")]
    [InlineData("../secret")]
    [InlineData("Lua/../secret")]
    [InlineData("\\secret")]
    public void Module_names_with_separators_or_climbs_are_refused(string name)
    {
        // The file really exists in the content root, above the Lua folder, so "not found" comes
        // from refusing the name. The long brackets in the chunk keep the backslash literal.
        _world.WriteContent("secret.lua", "return 'leaked'");
        WriteMain("");
        _manager.InitStart();
        using var log = EngineLog.Capture();
        var ex = Assert.Throws<LuaScriptException>(() => Eval($"return require([[{name}]])"));
        Assert.Contains("not found", ex.Message);
        Assert.True(log.Contains("Refused the module name", LogLevel.Error));
    }
}
