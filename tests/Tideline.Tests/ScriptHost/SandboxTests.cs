/*
 * Checks the border between scripts and the .NET runtime: what a script can look up, load, inspect
 * or receive. The constructor exports Probe and places an instance in the global probe, which
 * serves as the starting point for most chunks. Refusal takes several forms, and the tests tell
 * them apart: a lookup gives nil, load returns nil with a message, and a forbidden push or require
 * raises a Lua error.
 */
using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Scripts reach what is exported and nothing else of the runtime or the machine.</summary>
public sealed class SandboxTests : IDisposable
{
    readonly LuaEnv _env = new();

    public SandboxTests()
    {
        _env.ExportClass(typeof(Probe));
        // Only the handle to the globals table is disposed here; the value stored in the table
        // stays for the scripts.
        using var globals = _env.Globals;
        globals["probe"] = new Probe();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each path has to read as nil without an error. Lua raises an error when nil is indexed, so
    /// package, os and debug must still exist as tables, and a type handle must answer unknown
    /// members with nil.
    /// </summary>
    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("io")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.cpath")]
    [InlineData("package.searchpath")]
    [InlineData("os.execute")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("os.exit")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.setmetatable")]
    [InlineData("debug.getupvalue")]
    [InlineData("probe.GetType")]
    [InlineData("probe.MemberwiseClone")]
    [InlineData("probe.OwnType.Assembly")]
    [InlineData("probe.OwnType.GetMethods")]
    [InlineData("probe.OwnType.FullName")]
    [InlineData("Probe.GetType")]
    public void Reaching_beyond_the_surface_finds_nothing(string path) =>
        Assert.Null(_env.DoString("return " + path)[0]);

    [Fact]
    public void Metatables_of_bound_objects_are_hidden()
    {
        // Lua returns the metatable's __metatable field in place of the table when that field is
        // set, and setmetatable then raises an error. Here the field holds the class name.
        Assert.Equal("Probe", _env.DoString("return getmetatable(probe)")[0]);
        Assert.Throws<LuaScriptException>(() => _env.DoString("setmetatable(probe, {})"));
    }

    [Fact]
    public void Binary_chunks_and_native_modules_cannot_be_loaded()
    {
        var load = _env.DoString("return load(string.dump(function() return 1 end))");
        Assert.Null(load[0]);
        Assert.Contains("binary chunk", (string)load[1]!);
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("require 'lfs'"));
        Assert.Contains("module 'lfs' not found", ex.Message);
        // The two searchers left are the one for preloaded modules and the one that asks the
        // host's loader.
        Assert.Equal(2.0, _env.DoString("return #package.searchers")[0]);
    }

    /// <summary>Each road a script might take to run a binary chunk; the chunk would set "escaped".</summary>
    [Theory]
    [InlineData("load(dump)")]
    [InlineData("load(dump, 'x', 'b')")]
    [InlineData("load(dump, 'x', 'bt', {})")]
    [InlineData("local sent = false load(function() if sent then return nil end sent = true return dump end)")]
    [InlineData("require('dumped')")]
    // The raw loader behind load, reached through the running functions on the stack (it took binary chunks).
    [InlineData("local raw load(function() raw = debug.getinfo(2, 'f').func end) raw(dump)()")]
    [InlineData("local raw load(function() raw = debug.getinfo(2).func end) raw(dump)()")]
    [InlineData("local raw load(function() raw = debug.getinfo(coroutine.running(), 2, 'f').func end) raw(dump)()")]
    [InlineData("local raw load(function() raw = debug.getinfo(2, 'fS').func end) raw(dump)()")]
    public void No_road_leads_to_running_a_binary_chunk(string road)
    {
        var holder = new DumpHolder();
        _env.ExportMembers(typeof(DumpHolder));
        using (var globals = _env.Globals) globals["holder"] = holder;
        // A Lua string arrives at Keep as a byte array, which leaves the dumped chunk with the
        // host for the require case. The dumped function sets escaped only if it is really run.
        _env.DoString("dump = string.dump(function() escaped = true end) holder:Keep(dump)");
        _env.ScriptLoader = (ref string name) => holder.Bytes;

        // pcall accepts both outcomes: a road may end quietly, as when load returns nil, or raise
        // an error, which must then be a string. The proof is that escaped stays nil.
        var outcome = _env.DoString("return pcall(function() " + road + " end)");
        Assert.Null(_env.DoString("return escaped")[0]);
        if (outcome[0] is false) Assert.IsType<string>(outcome[1]); // a clean Lua error, never a crash
        // 0x1B is the first byte of Lua's signature for precompiled chunks, so this guards against
        // a test that passes only because the bytes were damaged on the way.
        Assert.Equal(0x1B, holder.Bytes![0]); // it was a binary chunk
    }

    public sealed class DumpHolder
    {
        public byte[]? Bytes;
        public void Keep(byte[] bytes) => Bytes = bytes;
    }

    [Fact]
    public void Functions_on_the_stack_never_reach_a_script_not_even_under_a_native_call()
    {
        var results = _env.DoString("""
            local found = {}
            probe.OnPing = function()
              for level = 0, 8 do
                local info = debug.getinfo(level)
                if info and info.func then found[#found + 1] = info.func end
                local withF = debug.getinfo(level, "f")
                if withF and withF.func then found[#found + 1] = withF.func end
              end
            end
            probe:Ping()
            local here = debug.getinfo(1, "Sl")
            return #found, here.currentline, here.short_src
            """, "road");
        Assert.Equal(new object?[] { 0.0, 11.0, "[string \"road\"]" }, results); // levels still count from the caller
    }

    [Theory]
    [InlineData("probe.Stream")]
    [InlineData("probe.Method")]
    public void Streams_and_reflection_objects_are_refused_at_the_push(string path)
    {
        // Reading the property raises an error instead of yielding nil, so a script cannot mistake
        // the refusal for an empty value.
        var ex = Assert.Throws<LuaScriptException>(() => _env.DoString("return " + path));
        Assert.Contains("cannot cross to scripts", ex.Message);
    }

    [Fact]
    public void Load_keeps_its_environment_argument()
    {
        // x is found only in the sandbox table, so 5 shows that the fourth argument became the
        // environment; the mode "b" does not stop this text chunk. The second load passes no
        // environment and must see the normal globals.
        var results = _env.DoString("""
            local sandbox = { x = 5 }
            return load("return x", "c", "b", sandbox)(), load("return probe ~= nil")()
            """);
        Assert.Equal(new object?[] { 5.0, true }, results);
    }

    [Theory]
    [InlineData(typeof(Type))]
    [InlineData(typeof(System.Reflection.Assembly))]
    [InlineData(typeof(Action))]
    [InlineData(typeof(File))]
    [InlineData(typeof(System.Diagnostics.Process))]
    [InlineData(typeof(Environment))]
    public void Runtime_types_cannot_be_exported(Type type) =>
        Assert.Throws<ArgumentException>(() => _env.ExportClass(type));

    [Fact]
    public void Types_are_opaque_but_still_pass_back_to_native_code()
    {
        // The two reads of OwnType must compare equal in Lua, although the script can see nothing
        // inside the handle.
        var results = _env.DoString("local t = probe.OwnType return type(t), tostring(t) ~= nil, t == probe.OwnType");
        Assert.Equal(new object?[] { "userdata", true, true }, results);
    }
}
