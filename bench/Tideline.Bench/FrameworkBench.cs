/*
 * Measures the cost of one frame, first with the demo framework started and then with a large
 * table of waiting timers. Both setups build a new Runtime over a SteppedClock, so simulated time
 * moves only when the code advances it. The framework setup copies three content files to a
 * temporary folder, loads the scene and steps frames until start-up is over. The benchmarks then
 * repeat the same step, advancing the clock and running a frame.
 */
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;
using Timer = CoreBase.Timer;

namespace Tideline.Bench;

/// <summary>One idle frame of the started framework (twenty managers), and the timer pass with many entries waiting.</summary>
[MemoryDiagnoser]
public class FrameworkBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        var content = Path.Combine(_root, "content");
        var repoContent = RepoContent.Path;
        foreach (var rel in new[] { "Scenes/Main.scene.json", "Resources/appConfig.asset.json", "Resources/Font/FZCYJT.font.json" })
        {
            // File.Copy does not create folders, so the parent must exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, rel))!);
            File.Copy(Path.Combine(repoContent, rel), Path.Combine(content, rel));
        }
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        AppHost.ContentPath = content;
        AppHost.PersistentDataPath = Path.Combine(_root, "persistent");
        ComponentTypes.RegisterAssembly(typeof(CoreGameMain.Main).Assembly);
        Facade.ResetProcessState();
        _runtime.SceneFiles = new[] { "Scenes/Main.scene.json" };
        _runtime.LoadSceneNow(0);
        // 120 steps of 1/60 s give start-up two simulated seconds; the manager looked up next
        // shows whether that was enough.
        for (int i = 0; i < 120; i++) Frame();
        if (AppFacade.Instance.GetManager<Component>(ManagerName.QuickSDKHandle) is null)
            throw new InvalidOperationException("start-up did not complete");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark]
    public void IdleFrame() => Frame();

}

[MemoryDiagnoser]
public class TimerPassBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;

    [Params(10_000)]
    public int Entries;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        var timer = Timer.Instance;
        for (int i = 0; i < Entries; i++) timer.StartAction(i, 1e6f, -1, static () => { });
        // One frame runs before measurement, so whatever the first pass over new entries costs
        // stays out of the figures.
        _clock.Advance(0.01);
        _runtime.RunFrame();
    }

    /// <summary>A frame in which the only per-frame work is the timer's pass over entries none of which is due.</summary>
    [Benchmark]
    public void PassNoneDue()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }
}
