using Tideline.ScriptHost;

namespace Tideline.Tests.ScriptHost;

/// <summary>Scripts reach what is exported and nothing else of the runtime or the machine.</summary>
public sealed class SandboxTests : IDisposable
{
    readonly LuaEnv _env = new();

    public SandboxTests()
    {
        _env.ExportClass(typeof(Probe));
        using var globals = _env.Globals;
        globals["probe"] = new Probe();
    }

    public void Dispose() => _env.Dispose();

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
        Assert.Equal(2.0, _env.DoString("return #package.searchers")[0]);
    }

    [Fact]
    public void Load_keeps_its_environment_argument()
    {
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
        var results = _env.DoString("local t = probe.OwnType return type(t), tostring(t) ~= nil, t == probe.OwnType");
        Assert.Equal(new object?[] { "userdata", true, true }, results);
    }
}
