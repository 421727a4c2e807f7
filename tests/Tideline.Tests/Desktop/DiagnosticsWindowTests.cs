using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run with the log console and a three-frame capture in the scene, "Show Log" clicked
/// by a scripted timeline; a label with a missing font logs an error for the console to list.
/// </summary>
public sealed class DiagnosticsWindowRun : IDisposable
{
    const string Scene = """
        { "name": "Diagnostics", "objects": [
          { "name": "Main Camera", "tag": "MainCamera",
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF" } } ] },
          { "name": "LogComponent", "components": [ { "type": "LogComponent" } ] },
          { "name": "Burst", "components": [ { "type": "EffectFrame", "fields": { "frameCount": 3, "mainColor": "#808080FF" } } ] },
          { "name": "Canvas", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0] },
            "components": [ { "type": "Canvas" } ],
            "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [1000, 20], "sizeDelta": [200, 40] },
                            "components": [ { "type": "TextGraphic", "fields": { "Text": "x", "Font": "NoSuchFont" } } ] } ] }
        ] }
        """;

    public DiagnosticsWindowRun()
    {
        Fixture = new FixtureContent(Scene);
        var input = Path.Combine(Fixture.Root, "click.txt");
        // "Show Log" is the window's top-left 180 × 80: screen y 640 to 720.
        File.WriteAllText(input, "1 pointer 90 680\n3 press\n4 release\n");
        (Result, Frame) = Fixture.RunWindowed(12, "last.png", "--input", input);
        CaptureFolder = Path.Combine(Fixture.PersistentPath, "PNG_Animations", "Burst");
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }
    public string CaptureFolder { get; }

    public void Dispose() => Fixture.Dispose();
}

public sealed class DiagnosticsWindowTests(DiagnosticsWindowRun run) : IClassFixture<DiagnosticsWindowRun>
{
    static readonly RColor Background = new(0x20, 0x40, 0x60, 0xFF);
    static readonly RColor White = new(255, 255, 255, 255);
    static readonly RColor Red = new(255, 0, 0, 255);
    static readonly RColor Grey = new(0x80, 0x80, 0x80, 0xFF);

    PngPixels Frame => run.Result.Screenshot(run.Frame);

    static int CountIn(PngPixels frame, int left, int top, int width, int height, RColor color)
    {
        int count = 0;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
                if (frame[x, y].Equals(color)) count++;
        return count;
    }

    [Fact]
    public void The_buttons_show_their_labels_over_the_scene_at_the_top_left()
    {
        // Filled boxes, not the camera's background, with white lettering in the middle.
        foreach (int left in new[] { 0, 180 })
        {
            Assert.Equal(0, CountIn(Frame, left + 2, 2, 176, 10, Background));
            Assert.InRange(CountIn(Frame, left + 20, 25, 140, 30, White), 40, 2000);
        }
        // Below the buttons' row and right of them the scene shows.
        Assert.Equal(Background, Frame[600, 40]);
    }

    [Fact]
    public void Show_Log_clicked_by_the_timeline_lists_the_log_in_white_and_the_error_in_red()
    {
        // The list starts 180 pixels down, in labels of 25-pixel text.
        Assert.InRange(CountIn(Frame, 0, 180, 1200, 440, White), 500, 200_000);
        Assert.InRange(CountIn(Frame, 0, 180, 1200, 440, Red), 100, 200_000);
        Assert.Equal(0, CountIn(Frame, 0, 100, 1280, 70, Red));
    }

    [Fact]
    public void EffectFrame_writes_one_PNG_per_frame_of_the_screen_on_its_background()
    {
        _ = Frame;
        Assert.Equal(new[] { "0001.png", "0002.png", "0003.png" }, Directory.GetFiles(run.CaptureFolder).Select(Path.GetFileName).Order());
        foreach (var file in Directory.GetFiles(run.CaptureFolder))
        {
            var frame = PngPixels.Read(file);
            Assert.Equal((1280, 720), (frame.Width, frame.Height));
            Assert.Equal(Grey, frame[800, 400]);
            // The GUI is on the screen it captures.
            Assert.InRange(CountIn(frame, 20, 25, 140, 30, White), 40, 2000);
        }
        Assert.Contains("[Info] PNG_Animations/Burst/0003.png", run.Result.StdOut);
        Assert.Contains("[Info] Finish", run.Result.StdOut);
        // The capture ended: the last frame has the camera's own background again.
        Assert.Equal(Background, Frame[800, 400]);
    }
}
