using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>The VM's memory cap: a runaway script meets Lua's own error, and the VM lives on.</summary>
public sealed class MemoryCapTests : IDisposable
{
    const long Cap = 32L << 20;
    readonly LuaEnv _env = new(memoryLimitBytes: Cap);
    readonly Probe _probe = new();

    public MemoryCapTests()
    {
        _env.ExportClass(typeof(Probe));
        using var globals = _env.Globals;
        globals["probe"] = _probe;
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end")] // many small blocks
    [InlineData("local s = string.rep('x', 1 << 30)")] // one block past the cap
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = Vector3.New(i, i, i) end")] // value tables made by the bridge's Lua half
    public void Runaway_allocation_ends_with_not_enough_memory_and_the_VM_goes_on(string chunk)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString(chunk));
        Assert.Equal("not enough memory", ex.Message);
        _env.CollectGarbage();
        Assert.InRange(_env.MemoryInUseBytes, 1, Cap);
        Assert.Equal(new object?[] { 2.0 }, _env.DoString("return 1 + 1"));
    }

    [Fact]
    public void Bound_calls_at_the_cap_still_push_their_results()
    {
        // Native code is never refused memory: a Lua error there would unwind through managed frames.
        var results = _env.DoString("""
            local keep = {}
            local filled = pcall(function() for i = 1, 1e9 do keep[i] = string.rep('x', 64) .. i end end)
            local made = Probe.New('水手')
            return filled, probe:Greet(made.Name), #keep > 0
            """);
        Assert.Equal(new object?[] { false, "你好,水手", true }, results);
    }
}
