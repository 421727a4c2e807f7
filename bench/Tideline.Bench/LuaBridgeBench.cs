/*
 * Times calls between C# and Lua through the project's own bridge and through NLua, in three pairs
 * with NLua as the baseline. One script text is loaded into both environments, and one target
 * object serves both, so only the bridge differs within a pair. Setup looks up the script
 * functions once and keeps them, which leaves lookup by name out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tideline.ScriptHost;

namespace Tideline.Bench;

/// <summary>The object both bridges bind for the crossing benchmarks.</summary>
public class BenchTarget
{
    public Vector3 Position { get; set; } = new(1, 2, 3);
    public double Add(double a, double b) => a + b;
}

/// <summary>
/// Crossings of the script bridge against the same crossings through NLua (the yardstick, referenced
/// by this project alone). Each invocation runs <see cref="Calls"/> crossings; figures are per crossing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBridgeBench
{
    /// <summary>
    /// Used both as the loop length and as OperationsPerInvoke; the two must agree, or the
    /// per-crossing figures would be off by their ratio.
    /// </summary>
    const int Calls = 1000;
    const string Script = """
        function CallAdd(obj, n) for i = 1, n do obj:Add(1, 2) end end
        function ReadPosition(obj, n) local p for i = 1, n do p = obj.Position end return p end
        function Update(dt, udt) end
        """;

    LuaEnv _env = null!;
    LuaFunction _callAdd = null!, _readPosition = null!, _update = null!;
    NLua.Lua _nlua = null!;
    NLua.LuaFunction _nCallAdd = null!, _nReadPosition = null!, _nUpdate = null!;
    readonly BenchTarget _target = new();

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        // BenchTarget is exported on this bridge before any script receives an instance of it.
        _env.ExportMembers(typeof(BenchTarget));
        _env.DoString(Script);
        _callAdd = _env.GetFunction("CallAdd")!;
        _readPosition = _env.GetFunction("ReadPosition")!;
        _update = _env.GetFunction("Update")!;

        _nlua = new NLua.Lua();
        _nlua.DoString(Script);
        _nCallAdd = _nlua.GetFunction("CallAdd");
        _nReadPosition = _nlua.GetFunction("ReadPosition");
        _nUpdate = _nlua.GetFunction("Update");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
    }

    /// <summary>
    /// The loop runs inside Lua, so a single entry from C# is spread over 1,000 calls of Add and
    /// hardly shows in the result.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("script-to-native: obj:Add(1, 2)")]
    public void ScriptToNative() => _callAdd.Call(_target, Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("script-to-native: obj:Add(1, 2)")]
    public void ScriptToNative_NLua() => _nCallAdd.Call(_target, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("native-to-script: Update(dt, udt)")]
    public void NativeToScript()
    {
        // Here the loop is in C# and the Lua function is empty, so what is timed is entering and
        // leaving the script.
        for (int i = 0; i < Calls; i++) _update.Call(0.016f, 0.016f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("native-to-script: Update(dt, udt)")]
    public void NativeToScript_NLua()
    {
        for (int i = 0; i < Calls; i++) _nUpdate.Call(0.016f, 0.016f);
    }

    /// <summary>
    /// The script returns just the last value read, so 1,000 reads are accompanied by one vector
    /// passed back to C#.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("property read: obj.Position (Vector3)")]
    public void VectorRead() => _readPosition.Call(_target, Calls);

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("property read: obj.Position (Vector3)")]
    public void VectorRead_NLua() => _nReadPosition.Call(_target, Calls);
}
