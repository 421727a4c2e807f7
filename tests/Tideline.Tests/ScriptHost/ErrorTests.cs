/*
 * Provokes errors on each side of the boundary between Lua and C# and checks how they arrive on
 * the other. Probe.Fail throws from C# into Lua, where pcall can catch it; Lua errors reach C# as
 * LuaScriptException with a message and a LuaTraceback. Several tests then check that the Lua
 * stack is empty and that the VM still works, because a leaked slot might only show in later
 * calls.
 */
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Errors cross in both directions without unwinding through managed frames.</summary>
public sealed class ErrorTests : IDisposable
{
    readonly LuaEnv _env = new();
    readonly Probe _probe = new();

    public ErrorTests()
    {
        _env.ExportClass(typeof(Probe));
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_native_exception_is_a_catchable_Lua_error_ten_thousand_times_in_a_row()
    {
        // pcall takes the function and its arguments separately, so probe is passed by hand as the
        // object. The Add after the loop shows that the VM still works within the same chunk.
        var results = _env.DoString("""
            local caught, last = 0, nil
            for i = 1, 10000 do
              local ok, err = pcall(probe.Fail, probe, "搁浅 " .. i)
              if not ok then caught = caught + 1; last = err end
            end
            return caught, last, probe:Add(2, 3)
            """);
        Assert.Equal(new object?[] { 10000.0, "搁浅 10000", 5.0 }, results);
        Assert.Equal(0, LuaNative.lua_gettop(_env.MainState));
        Assert.Equal(new object?[] { 7.0 }, _env.DoString("return probe:Add(3, 4)"));
    }

    [Fact]
    public void An_uncaught_native_exception_carries_its_message_and_the_script_position()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("\n\nprobe:Fail('触礁')", "reef"));
        Assert.Equal("[string \"reef\"]:3: 触礁", ex.Message);
    }

    [Fact]
    public void A_Lua_error_reaches_native_code_with_the_Lua_traceback()
    {
        // Outer calls inner() without return, so Lua makes no tail call and Outer keeps its frame
        // in the traceback. inner is a local of the chunk, so it appears there as an upvalue.
        _env.DoString("""
            local function inner() error("风暴") end
            function Outer() inner() end
            """, "storm");
        using var outer = _env.GetFunction("Outer")!;
        var ex = Assert.Throws<LuaScriptException>(() => outer.Call());
        Assert.Equal("[string \"storm\"]:1: 风暴", ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback);
        Assert.Contains("in upvalue 'inner'", ex.LuaTraceback);
        Assert.Contains("in function 'Outer'", ex.LuaTraceback);
        Assert.Contains("stack traceback:", ex.StackTrace);
        Assert.Equal(0, LuaNative.lua_gettop(_env.MainState));
    }

    [Fact]
    public void A_syntax_error_fails_the_load_with_its_line()
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("local x = = 1", "broken"));
        Assert.Contains("[string \"broken\"]:1:", ex.Message);
        // Compilation failed before the chunk could run, so there is no Lua stack to report.
        Assert.Equal("", ex.LuaTraceback);
    }

    [Fact]
    public void An_error_in_a_Lua_callback_run_by_native_code_run_by_Lua_is_catchable_by_the_outer_script()
    {
        // Lua calls RunCombine, which calls back into Lua, where the error starts; it has to cross
        // the C# frame to reach the outer pcall. The replacement callback then gives 6 * 7 = 42.
        var results = _env.DoString("""
            probe.Combine = function(a, b) error("内层") end
            local ok, err = pcall(probe.RunCombine, probe, 1, 2)
            probe.Combine = function(a, b) return a * b end
            return ok, err, probe:RunCombine(6, 7)
            """);
        Assert.Equal(false, results[0]);
        Assert.Contains("内层", (string)results[1]!);
        Assert.Equal(42.0, results[2]);
    }

    /// <summary>
    /// Only the start is compared, since Lua prints a plain table with an address that varies. When
    /// __tostring itself fails, a fixed text takes its place.
    /// </summary>
    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return '潮汐表丢失' end }))", "潮汐表丢失")]
    [InlineData("error({})", "table: ")]
    [InlineData("error(false)", "false")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(42)", "42")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('again') end }))", "(error object is a table value)")]
    public void Any_error_object_reaches_native_code_through_tostring_with_its_traceback(string chunk, string messageStart)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));
        Assert.StartsWith(messageStart, ex.Message);
        Assert.StartsWith("stack traceback:", ex.LuaTraceback); // a non-string object used to arrive without one
        Assert.Contains("in main chunk", ex.LuaTraceback);
    }

    [Theory]
    [InlineData(999_999)]
    [InlineData(1_000_000)]
    [InlineData(3_000_000)]
    public void A_call_with_more_arguments_than_the_Lua_stack_holds_fails_cleanly(int count)
    {
        using var countArgs = (LuaFunction)_env.DoString("return function(...) return select('#', ...) end")[0]!;
        // The array itself serves as the argument list, so the call gets count nil arguments, not
        // one array.
        var ex = Assert.Throws<LuaScriptException>(() => countArgs.CallWithResults(new object?[count]));
        Assert.Contains("stack overflow", ex.Message);
        Assert.Equal(0, LuaNative.lua_gettop(_env.MainState));
        Assert.Equal(new object?[] { 3.0 }, countArgs.CallWithResults(1, 2, 3));
    }
}
