/*
 * Starts the repository's demo content and checks what its scripts leave in the log, the scene and
 * the rendered window. Two tests run it in process: StartDemo copies the content into a TestWorld
 * and loads scene 0, then Step advances frames. The third starts the client as a separate process
 * and measures the title in its screenshot. Tests in the Engine collection do not run in parallel
 * with each other, which matters for static lookups such as SceneObject.Find.
 */
using CoreBase;
using Tideline.Engine;
using Tideline.Tests.Desktop;

namespace Tideline.Tests.ScriptHost;

/// <summary>The repository's demo scripts, started as the client starts them.</summary>
[Collection("Engine")]
public sealed class DemoContentTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    void StartDemo()
    {
        _world.CopyDemoStart();
        _world.Runtime.LoadSceneNow(0);
    }

    [Fact]
    public void Main_Init_runs_once_and_Update_rewrites_the_title_every_frame()
    {
        // Capture must begin before StartDemo, or messages logged during the start would be
        // missed.
        using var log = EngineLog.Capture();
        StartDemo();

        _world.Step(3);
        var title = SceneObject.Find("Canvas/Title")!.GetComponent<TextGraphic>()!;
        var shown = title.Text;
        // One further frame must change the text; shown keeps the earlier string for the
        // comparison.
        _world.Step(1);

        Assert.Single(log.Messages(LogLevel.Info), m => m == "CallFunction:Main.Init");
        Assert.Contains("Main.Init: GameManager / GameManager", log.Messages(LogLevel.Info));
        Assert.StartsWith("潮汐线 Tideline · GameManager · 第 ", shown);
        Assert.NotEqual(shown, title.Text);
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
        Assert.True(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Inited);
    }

    [Fact]
    public void The_first_screens_labels_each_have_a_row_of_their_own()
    {
        StartDemo();
        _world.Step(3);

        // The labels span the canvas's width, so two of them overlap when their rows do.
        var labels = SceneObject.Find("Canvas")!.Transform.Children
            .Select(child => (child.SceneObject.Name, Graphic: child.SceneObject.GetComponent<TextGraphic>()))
            .Where(label => label.Graphic is not null)
            .Select(label => (label.Name, Rect: label.Graphic!.Rect!.CanvasRect))
            .ToList();
        Assert.Contains(labels, label => label.Name == "ModuleStatus");
        Assert.Contains(labels, label => label.Name == "ChatLine");
        // The name comparison takes each pair once and leaves out a label paired with itself. Rows
        // that only touch pass: for 0 to 20 and 20 to 40, 20 < 20 is false.
        var overlapping = from a in labels
                          from b in labels
                          where string.CompareOrdinal(a.Name, b.Name) < 0 && a.Rect.Y < b.Rect.YMax && b.Rect.Y < a.Rect.YMax
                          select $"{a.Name} {a.Rect} and {b.Name} {b.Rect}";
        Assert.Empty(overlapping);
    }

    [Fact]
    public void The_window_shows_the_title_the_script_wrote()
    {
        var png = Path.Combine(_world.Root, "demo.png");
        var result = ClientProcess.RunWindowed(new[] { "--frames", "20", "--screenshot", png, "--content", TestWorld.RepoContent, "--persistent", _world.PersistentPath });
        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        Assert.Contains("[Info] CallFunction:Main.Init", result.StdOut);
        var frame = PngPixels.Read(png);

        // The scene's own title "潮汐线 Tideline" is about 380 px wide; the script's line is twice that.
        var background = frame[frame.Width / 2, frame.Height / 2];
        // The start values are reversed so that the first differing pixel sets both; a blank band
        // leaves right - left negative and fails the range.
        int left = frame.Width, right = -1;
        for (int y = 40; y < 120; y++)
            for (int x = 0; x < frame.Width; x++)
                if (!frame[x, y].Equals(background)) { left = Math.Min(left, x); right = Math.Max(right, x); }
        // 650 lies between the scene title's 380 and the script line's roughly 760.
        Assert.InRange(right - left, 650, frame.Width);
    }
}
