/*
 * Covers the C# objects that stand for Lua values: LuaFunction, LuaTable and delegates made from
 * Lua functions. Each keeps a reference in the VM, counted by LiveHandleCount, until it is
 * disposed or, for a delegate, garbage collected. Further tests check that values pass through
 * these handles, that one Lua function maps to one delegate, and that use after closing, use of
 * revived userdata and use from another thread fail with a clear exception.
 */
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Function and table handles, delegates made from Lua functions, and the VM's owner thread.</summary>
public sealed class HandleTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();

    public HandleTests()
    {
        _env.ExportClass(typeof(Probe));
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Disposed_handles_and_collected_delegates_release_their_references()
    {
        Assert.Equal(0, _env.LiveHandleCount);
        _env.DoString("function F() end; T = { 1, 2, 3 }");
        var function = _env.GetFunction("F")!;
        var table = _env.DoString("return T")[0] as LuaTable;
        Assert.NotNull(table);
        Assert.Equal(3L, table.Length);
        Assert.Equal(2, _env.LiveHandleCount);
        function.Dispose();
        table.Dispose();
        // A second Dispose must not release anything twice: the count has to end at 0, not below.
        function.Dispose();
        Assert.Equal(0, _env.LiveHandleCount);

        // The delegates are made in a method of their own, so its locals no longer hold them once
        // it returns.
        MakeGarbageDelegates(50);
        // A collection may leave some for the next one (a debug build keeps locals alive longer): a few rounds, bounded.
        for (int round = 0; round < 10 && _env.LiveHandleCount > 0; round++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(0, _env.LiveHandleCount);
    }

    void MakeGarbageDelegates(int count)
    {
        // Held until counted: a collection that another test starts meanwhile must not take them early.
        var made = new List<Delegate>();
        for (int i = 0; i < count; i++)
        {
            // Each chunk creates a new Lua function, so no delegate is reused and count handles
            // are expected.
            _env.DoString("probe.OnPing = function() end");
            made.Add(_probe.OnPing!);
        }
        // Without this the probe would keep the last delegate alive and the count could not reach
        // 0.
        _probe.OnPing = null;
        Assert.Equal(count, _env.LiveHandleCount);
        GC.KeepAlive(made);
    }

    [Fact]
    public void A_handle_revived_by_a_script_finalizer_reads_as_released_and_never_reaches_the_next_object()
    {
        // The first Probe's userdata is reachable only through holder, so both become garbage
        // together; holder's finalizer then stores the userdata in a global. If it still led to
        // its old slot, the write would rename second.
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("""
            local holder = setmetatable({ handle = Probe.New("first") }, { __gc = function(t) revived = t.handle end })
            holder = nil
            collectgarbage() collectgarbage()
            assert(revived ~= nil, "the finalizer ran")
            second = Probe.New("second") -- takes the slot the first one freed
            revived.Name = "overwritten"
            """));
        Assert.Contains("released", ex.Message);
        // The comparison is false when Kind does not report a Probe, and "or nil" turns that into
        // the expected null.
        Assert.Equal(new object?[] { "second", null }, _env.DoString("return second.Name, Probe.Kind(revived) == 'Probe' or nil"));
    }

    [Fact]
    public void The_same_Lua_function_gives_the_same_delegate_so_listeners_can_be_removed()
    {
        // RemovePinged only works if onPing converts to the same delegate both times; otherwise
        // the second Ping would raise count to 2.
        var results = _env.DoString("""
            local count = 0
            local function onPing() count = count + 1 end
            probe:AddPinged(onPing)
            probe:Ping()
            probe:RemovePinged(onPing)
            probe:Ping()
            probe.OnPing = onPing
            return count, rawequal(probe.OnPing, onPing)
            """);
        Assert.Equal(new object?[] { 1.0, true }, results);
    }

    [Fact]
    public void Delegates_carry_arguments_and_results_and_report_Lua_errors()
    {
        // 3 * 10 + 4 = 34, where swapped arguments would give 43.
        _env.DoString("probe.Combine = function(a, b) return a * 10 + b end");
        Assert.Equal(34, _probe.Combine!(3, 4));
        _env.DoString("probe.Combine = function(a, b) error('溢出') end");
        var ex = Assert.Throws<LuaScriptException>(() => _probe.Combine!(1, 2));
        Assert.Contains("溢出", ex.Message);
        using var f = _env.DoString("return function(s) return #s end")[0] as LuaFunction;
        Assert.Same(f!.ToDelegate<Func<string, int>>(), f.ToDelegate<Func<string, int>>());
        Assert.Equal(6, f.ToDelegate<Func<string, int>>()("你好"));
    }

    [Fact]
    public void Typed_and_untyped_calls_pass_values_and_return_results()
    {
        _env.DoString("function Mix(a, b) return a .. ':' .. tostring(b), b end");
        using var mix = _env.GetFunction("Mix")!;
        Assert.Equal(new object?[] { "潮:1.5", 1.5 }, mix.CallWithResults("潮", 1.5));
        // Invoke's last type argument is the result type; Mix returns two values, and the second
        // is dropped here.
        Assert.Equal("x:true", mix.Invoke<string, bool, string>("x", true));
        using var table = _env.DoString("Fleet = { name = '舰队', [1] = 'first' } return Fleet")[0] as LuaTable;
        Assert.Equal("舰队", table!["name"]);
        Assert.Equal("first", table[1]);
        table["name"] = "新";
        table[2] = _probe;
        // The handle refers to the Lua table itself, so writes from C# are visible in Fleet.
        Assert.Equal(new object?[] { "新", true }, _env.DoString("return Fleet.name, rawequal(Fleet[2], probe)"));
    }

    [Fact]
    public void Handles_fail_clearly_once_their_VM_is_closed()
    {
        var env = new LuaEnv();
        env.DoString("function F() end");
        var function = env.GetFunction("F")!;
        var globals = env.Globals;
        env.Dispose();
        var ex = Assert.Throws<ObjectDisposedException>(() => function.Call());
        Assert.Contains("Lua VM has been closed", ex.Message);
        Assert.Throws<ObjectDisposedException>(() => globals["x"]);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // Disposing a handle after its VM, or the VM a second time, must pass without an
        // exception.
        function.Dispose();
        env.Dispose();
    }

    [Fact]
    public void Every_entry_from_another_thread_fails_clearly()
    {
        _env.DoString("function F() end");
        using var function = _env.GetFunction("F")!;
        var errors = new List<Exception>();
        var thread = new Thread(() =>
        {
            // Each entry has its own try, so one refusal does not keep the next from running.
            foreach (var entry in new Action[] { () => _env.DoString("return 1"), () => function.Call(), () => _ = _env.LiveHandleCount })
            {
                try { entry(); }
                catch (Exception ex) { errors.Add(ex); }
            }
        });
        thread.Start();
        // The list is read only after Join, so the two threads do not use it at once and it needs
        // no lock.
        thread.Join();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("belongs to thread", Assert.IsType<InvalidOperationException>(e).Message));
        function.Call();
    }

    [Fact]
    public void Closing_the_VM_from_inside_a_Lua_call_waits_for_the_call_to_return()
    {
        _env.ExportMembers(typeof(Closer));
        using var globals = _env.Globals;
        globals["closer"] = new Closer(_env);
        // Dispose runs while this chunk is still executing, so the VM has to stay open until the
        // chunk has handed back its result.
        var results = _env.DoString("closer:Close() return 'still running'");
        Assert.Equal("still running", results[0]);
        Assert.True(_env.IsDisposed);
    }

    public sealed class Closer(LuaEnv env)
    {
        public void Close() => env.Dispose();
    }
}
