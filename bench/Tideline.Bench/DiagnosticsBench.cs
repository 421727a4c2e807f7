using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>A headless frame with the log console open on a full list: the GUI hook's layout and copy of the lines (target 0 B).</summary>
[MemoryDiagnoser]
public class DiagnosticsBench
{
    SteppedRuntime _stepped = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stepped = new SteppedRuntime();
        var console = new SceneObject("LogComponent").AddComponent<LogComponent>();
        Frame();
        for (int i = 0; i < LogComponent.MaxRecords; i++) EngineLog.Info($"line {i}");
        console.IsDevelopment = true;
        for (int i = 0; i < 10; i++) Frame();
    }

    void Frame() => _stepped.Frame();

    [Benchmark]
    public void ConsoleFrame() => Frame();
}
