using System.Numerics;
using System.Text;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.City;

/// <summary>
/// A city scene on a stepped clock: the plot templates and a model table in the content, the city's
/// layers named, a camera straight above the origin (screen up is +z), the ground plane, the
/// placement grid with the drag controller, and the tween service. Input comes from a script.
/// </summary>
sealed class CityScene : IDisposable
{
    public const int Layer3D = 8, LayerTarget = 9, LayerUnit = 10, LayerPlane = 11;
    public const float CameraHeight = 40f;

    // id & level & template & type & W;H & level-up effect & next id & island
    public const string ModelTable =
        "id&level&name&type&size&fx&next&island\n" +
        "int&int&string&int&string&string&int&int\n" +
        "101&1&house11&1&1;1&levelup&102&0\n" +
        "102&2&house11b&1&1;1&levelup&&0\n" +
        "201&1&house22&1&2;2&levelup&202&0\n" +
        "202&2&house22b&1&2;2&levelup&&0\n" +
        "301&1&tower22&2&2;2&levelup&&0\n" +
        "401&1&isle22&2&2;2&levelup&&1\n" +
        "501&1&house33&1&3;3&levelup&&0\n" +
        "601&1&house11&1&1;1&levelup&699&0\n" +
        "701&1&house11&1&x;1&levelup&&0\n" +
        "702&one&house11&1&1;1&levelup&&0\n" +
        "703&1&nosuchmodel&1&1;1&levelup&&0";

    public readonly CityWorld City = new();
    public readonly LogCapture Log = EngineLog.Capture();

    public CityScene()
    {
        var layers = Runtime.Current.Layers;
        layers.SetName(Layer3D, "3D");
        layers.SetName(LayerTarget, "Target");
        layers.SetName(LayerUnit, "Unit");
        layers.SetName(LayerPlane, "Plane");
        ScreenInfo.Width = 1280;
        ScreenInfo.Height = 720;
        WriteTemplates();
        World.WriteContent("Resources/Tables/Model.csv.txt", ModelTable);
        Tables = new SceneObject("ReadCSVMgr").AddComponent<ReadCSVMgr>();
        Tables.m_readModelCSV = new ReadCSV("Tables/Model.csv");
        var camera = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag };
        camera.Transform.Position = new Vector3(0, CameraHeight, 0);
        camera.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Camera = camera.AddComponent<SceneCamera>();
        var ground = new SceneObject("Ground") { Layer = LayerPlane, Tag = "Plane" };
        ground.AddComponent<PlaneCollider>();
        Controller = City.Grid.SceneObject.AddComponent<SceneControlerEventMgr>();
        Tweens = new SceneObject("DoTweenCompineAnimMgr").AddComponent<DoTweenCompineAnimMgr>();
        Plots = new SceneObject("SceneCapsuleMgr").AddComponent<SceneCapsuleMgr>();
        Step();
    }

    public TestWorld World => City.World;
    public ReadCSVMgr Tables { get; }
    public SceneCamera Camera { get; }
    public SceneControlerEventMgr Controller { get; }
    public DoTweenCompineAnimMgr Tweens { get; }
    public SceneCapsuleMgr Plots { get; }

    /// <summary>Places a plot of a model with its lower-left corner at (x, z) and lets it start.</summary>
    public SceneCapsule Place(int model, float x, float z)
    {
        Assert.True(Plots.SetCreatScenCapsule(model, 0, 1, SceneCapsuleMgr.PlaceAtPosition, new Vector3(x, 0, z)), Log.Messages().LastOrDefault());
        Step();
        return Last();
    }

    public static SceneCapsule Last() => SceneObject.FindAllComponents<SceneCapsule>()[^1];

    /// <summary>Live objects of a name anywhere in the scene, inactive ones included.</summary>
    public static int CountNamed(string name)
    {
        int count = 0;
        void Walk(Transform t)
        {
            if (t.SceneObject.Name == name && !t.SceneObject.IsDestroyed) count++;
            foreach (var child in t.Children) Walk(child);
        }
        foreach (var root in Runtime.Current.Roots) Walk(root);
        return count;
    }

    public static List<SceneCapsule> AllPlots() => SceneObject.FindAllComponents<SceneCapsule>();

    /// <summary>The screen point over a ground position.</summary>
    public Vector2 Screen(float x, float z)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Scripted input, one "FRAME EVENT" per line, frame 1 being the next frame; then steps through it.</summary>
    public void Play(params string[] lines)
    {
        int now = GameTime.FrameCount;
        int last = 0;
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            var words = line.Split(' ', 2);
            int frame = int.Parse(words[0]);
            last = Math.Max(last, frame);
            text.Append(frame + now).Append(' ').Append(words[1]).Append('\n');
        }
        World.Runtime.Input.Source = InputTimeline.Parse(text.ToString());
        Step(last);
    }

    /// <summary>"pointer X Y" over a ground position.</summary>
    public string At(int frame, float x, float z)
    {
        var s = Screen(x, z);
        return FormattableString.Invariant($"{frame} pointer {s.X:0.###} {s.Y:0.###}");
    }

    /// <summary>Press on one ground position, move in steps to another, release: a whole drag.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        var lines = new List<string> { At(1, from.X, from.Y), "2 press" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            lines.Add(At(2 + i, p.X, p.Y));
        }
        lines.Add($"{steps + 3} release");
        Play(lines.ToArray());
    }

    public void Step(int frames = 1) => World.Step(frames, 1.0 / 50);

    /// <summary>Enough frames for every flight and timer to end.</summary>
    public void Settle() => Step(120);

    public static Vector3 Cells(SceneCapsule plot) => plot.m_unitRoot!.Transform.LocalPosition;

    public static Vector3 Model(SceneCapsule plot) => plot.ModelRoot.LocalPosition;

    void WriteTemplates()
    {
        Write("CityRoot", """{"name":"CityRoot","children":[{"name":"unitRoot","children":[{"name":"FX"}]},{"name":"modelRoot","children":[{"name":"capsule"}]}]}""");
        Write("SphereUnit_white", """{"name":"SphereUnit_white","components":[{"type":"MeshFilter"},{"type":"MeshRenderer"},{"type":"SphereUnit"}]}""");
        foreach (var name in new[] { "jiantou_green", "xiankuang_11", "xiankuang_22", "xiankuang_33", "Dikuaicao", "Dikuai1", "Dikuai2", "Dikuai3", "CapsuleCenter", "build_waterflower", "levelup" })
            Write(name, $$"""{"name":"{{name}}"}""");
        foreach (var (name, size) in new[] { ("house11", 1), ("house11b", 1), ("house22", 2), ("house22b", 2), ("tower22", 2), ("isle22", 2), ("house33", 3) })
            Write(name, FormattableString.Invariant($"{{\"name\":\"{name}\",\"components\":[{{\"type\":\"BoxCollider\",\"fields\":{{\"Center\":[{size / 2f},0.5,{size / 2f}],\"Size\":[{size},1,{size}]}}}}]}}"));
    }

    void Write(string name, string json) => World.WriteContent($"Resources/{name}.template.json", json);

    public void Dispose()
    {
        Log.Dispose();
        City.Dispose();
    }
}
