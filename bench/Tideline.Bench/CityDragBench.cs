using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// One frame of a plot drag that changes cell every frame: a 3 × 3 plot dragged back and forth along
/// 20 cells through a row of a city of 50 plots of 3 × 3 (every fifth an island), with the overlap
/// tests, colouring, pushes and model reads of each step. Median, slowest and bytes per step are the figures.
/// </summary>
[MemoryDiagnoser, MedianColumn, MaxColumn]
public class CityDragBench
{
    const int Columns = 10, Rows = 5, Spacing = 4, Cells = 20;
    const string ModelTable = "id&level&name&type&size&fx&next&island\nint&int&string&int&string&string&int&int\n"
        + "1&1&house&1&3;3&fx&&0\n2&1&tower&2&3;3&fx&&0\n3&1&isle&2&3;3&fx&&1\n";

    CityBenchContent _city = null!;
    Runtime _runtime = null!;
    SceneCamera _camera = null!;
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        _city = new CityBenchContent("city", ModelTable);
        _runtime = _city.Stepped.Runtime;
        WriteTemplates();
        foreach (var (layer, name) in new[] { (8, "3D"), (9, "Target"), (10, "Unit"), (11, "Plane") }) _runtime.Layers.SetName(layer, name);
        ScreenInfo.Width = 1280;
        ScreenInfo.Height = 720;
        var camera = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag };
        camera.Transform.Position = new Vector3(20, 60, 0);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        _camera = camera.AddComponent<SceneCamera>();
        new SceneObject("Ground") { Layer = 11, Tag = "Plane" }.AddComponent<PlaneCollider>();
        new SceneObject("ReadCSVMgr").AddComponent<ReadCSVMgr>().m_readModelCSV = new ReadCSV("Model.csv");
        var grid = new SceneObject("SceneMeshMgr");
        grid.AddComponent<SceneMeshMgr>();
        grid.AddComponent<SceneControlerEventMgr>();
        new SceneObject("DoTweenCompineAnimMgr").AddComponent<DoTweenCompineAnimMgr>();
        var plots = new SceneObject("SceneCapsuleMgr").AddComponent<SceneCapsuleMgr>();
        for (int i = 0; i < Columns; i++)
            for (int j = 0; j < Rows; j++)
                plots.SetCreatScenCapsule((i * Rows + j) % 5 == 0 ? 3 : 2, 0, 1, SceneCapsuleMgr.PlaceAtPosition, new Vector3(i * Spacing, 0, j * Spacing + 2));
        plots.SetCreatScenCapsule(1, 0, 1, SceneCapsuleMgr.PlaceAtPosition, new Vector3(0, 0, -2));
        Frame();
        _runtime.Input.SetPointer(Screen(1.5f, -0.5f));
        Frame();
        _runtime.Input.SetButton(PointerButton.Primary, true);
        Frame();
        _runtime.Input.SetPointer(Screen(2.5f, 2.5f));
        Frame();
        // A set-up that measured no drag would measure nothing.
        if (SceneObject.FindAllComponents<SceneCapsule>().Count != Columns * Rows + 1 || SceneControlerEventMgr.f_instance is not { m_Opendrag: true })
            throw new InvalidOperationException("CityDragBench: the city or the drag did not start");
        PrintStepSpread(2000);
    }

    /// <summary>The spread of single steps, which the iteration means do not show; after as many again to warm the code.</summary>
    void PrintStepSpread(int steps)
    {
        for (int i = 0; i < steps; i++) DragStep();
        var microseconds = new double[steps];
        var watch = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            watch.Restart();
            DragStep();
            microseconds[i] = watch.Elapsed.TotalMicroseconds;
        }
        Array.Sort(microseconds);
        Console.WriteLine($"// {steps} drag steps: p50 {microseconds[steps / 2]:F0} us, p99 {microseconds[steps * 99 / 100]:F0} us, max {microseconds[^1]:F0} us");
    }

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

    Vector2 Screen(float x, float z)
    {
        var p = _camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    void Frame() => _city.Stepped.Frame();

    /// <summary>A step of one cell along the row, back and forth over 20 cells.</summary>
    [Benchmark]
    public void DragStep()
    {
        int cell = _step++ % (2 * Cells);
        float x = 1.5f + (cell < Cells ? cell : 2 * Cells - cell) + 0.4f;
        _runtime.Input.SetPointer(Screen(x, 2.5f));
        Frame();
    }

    void WriteTemplates()
    {
        _city.Template("SphereUnit_white", """{"name":"SphereUnit_white","components":[{"type":"MeshFilter"},{"type":"MeshRenderer"},{"type":"SphereUnit"}]}""");
        foreach (var name in new[] { "jiantou_green", "xiankuang_33", "Dikuaicao", "Dikuai1", "Dikuai2", "Dikuai3", "CapsuleCenter", "build_waterflower", "fx" })
            _city.Template(name, $$"""{"name":"{{name}}"}""");
        foreach (var name in new[] { "house", "tower", "isle" })
            _city.Template(name, "{\"name\":\"" + name + "\"" + ""","components":[{"type":"BoxCollider","fields":{"Center":[1.5,0.5,1.5],"Size":[3,1,3]}}]}""");
    }
}
