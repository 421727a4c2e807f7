using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tideline.Engine;
using Tideline.Engine.Desktop;

namespace Tideline.Bench;

/// <summary>Rectangles under a canvas, placed by their bottom-left corner in canvas units.</summary>
static class CanvasRects
{
    public static SceneObject Rect(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, rect: true);
        so.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var rect = so.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return so;
    }

    public static SceneObject NewCanvas()
    {
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        return canvas;
    }
}

/// <summary>
/// A canvas of 500 graphics in view (250 coloured cells, each with a number on it in the built-in
/// font): a whole frame of the engine against the same rectangles and texts drawn by plain library
/// calls, the texts with the same face at the same size, and the engine's frame without its drawing.
/// Needs a display: run under "xvfb-run -a".
/// </summary>
[MemoryDiagnoser]
public class CanvasDrawBench
{
    const int Columns = 25, Rows = 10;
    const int FontSize = 16;
    static readonly Vector2 CellSize = new(48, 40);
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    DesktopWindow _window = null!;
    Font _plainFont;
    readonly Rectangle[] _plainCells = new Rectangle[Columns * Rows];
    readonly string[] _plainTexts = new string[Columns * Rows];
    readonly Vector2[] _plainTextPositions = new Vector2[Columns * Rows];
    static readonly Engine.Color CellColour = new(0.2f, 0.4f, 0.6f);

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        _runtime.Host.ContentPath = RepoContent.Path;
        GameTime.TargetFrameRate = 0;
        _window = new DesktopWindow("Canvas draw bench");
        _runtime.Presenter = _window;

        var canvas = CanvasRects.NewCanvas();
        for (int i = 0; i < Columns * Rows; i++)
        {
            var corner = new Vector2(i % Columns * (CellSize.X + 3) + 4, i / Columns * (CellSize.Y + 30) + 4);
            var cell = CanvasRects.Rect("Cell" + i, canvas, corner, CellSize);
            cell.AddComponent<ImageGraphic>().Color = CellColour;
            var label = CanvasRects.Rect("Label", cell, Vector2.Zero, CellSize).AddComponent<TextGraphic>();
            label.Font = "FZCYJT";
            label.FontSize = FontSize;
            label.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _plainCells[i] = new Rectangle(corner.X, ScreenInfo.Height - corner.Y - CellSize.Y, CellSize.X, CellSize.Y);
            _plainTexts[i] = label.Text;
        }
        for (int i = 0; i < 3; i++) EngineFrame();

        _plainFont = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", FontSize, null, 0);
        for (int i = 0; i < _plainTexts.Length; i++)
        {
            var size = Raylib.MeasureTextEx(_plainFont, _plainTexts[i], FontSize, 0);
            var cell = _plainCells[i];
            _plainTextPositions[i] = new Vector2(MathF.Round(cell.X + (cell.Width - size.X) / 2), MathF.Round(cell.Y + (cell.Height - size.Y) / 2));
        }
    }

    /// <summary>The engine's frame with the presenter taken away: what of the frame is not drawing.</summary>
    [GlobalSetup(Target = nameof(EngineFrameNotDrawn))]
    public void SetupNotDrawn()
    {
        Setup();
        _runtime.Presenter = null;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadFont(_plainFont);
        _window.Dispose();
    }

    [Benchmark]
    public void EngineFrame()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark]
    public void EngineFrameNotDrawn() => EngineFrame();

    [Benchmark(Baseline = true)]
    public void PlainRaylib()
    {
        var cellColour = CellColour.ToRaylib();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _plainCells.Length; i++)
        {
            Raylib.DrawRectangleRec(_plainCells[i], cellColour);
            Raylib.DrawTextEx(_plainFont, _plainTexts[i], _plainTextPositions[i], FontSize, 0, Raylib_cs.Color.White);
        }
        Raylib.EndDrawing();
    }
}

/// <summary>
/// 2,000 CJK characters no font size has drawn yet, added to one text 20 a frame over 100 frames,
/// each invocation with a font of its own (the same face), so every character is new to its atlas.
/// Reported per frame. The cleanup prints the spread of frame times (first ten against last ten: a
/// font rebuilt on each addition would make the last frames a hundred times dearer) and checks the
/// first glyph kept its place on the atlas through every growth. Needs a display.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class CjkTextGrowthBench
{
    const int Frames = 100, PerFrame = 20, FontSize = 20;
    const int FirstCodePoint = 0x4E00;
    const int Fonts = 40;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    DesktopWindow _window = null!;
    TextGraphic _label = null!;
    string _allCharacters = null!;
    readonly double[] _frameMilliseconds = new double[Frames];
    int _fontNumber;
    Rectangle _firstGlyph;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        var content = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        var fonts = Directory.CreateDirectory(Path.Combine(content, "Resources", "Font")).FullName;
        for (int f = 0; f < Fonts; f++)
            File.WriteAllText(Path.Combine(fonts, $"Cjk{f}.font.json"), """{ "faces": [ "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" ] }""");
        _runtime.Host.ContentPath = content;
        GameTime.TargetFrameRate = 0;
        _window = new DesktopWindow("CJK text bench");
        _runtime.Presenter = _window;
        _allCharacters = string.Concat(Enumerable.Range(FirstCodePoint, Frames * PerFrame).Select(char.ConvertFromUtf32));

        var canvas = CanvasRects.NewCanvas();
        _label = CanvasRects.Rect("Text", canvas, new Vector2(10, 10), new Vector2(1260, 700)).AddComponent<TextGraphic>();
        _label.FontSize = FontSize;
        _label.VerticalOverflow = VerticalWrapMode.Overflow;
        _label.Alignment = TextAlignment.UpperLeft;
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [IterationSetup]
    public void NewFont()
    {
        if (_fontNumber == Fonts) throw new InvalidOperationException("no unused font left");
        _label.Text = "";
        _label.Font = $"Cjk{_fontNumber++}";
        Frame();
    }

    void Frame()
    {
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Add2000CharactersIn100Frames()
    {
        var watch = new Stopwatch();
        for (int f = 0; f < Frames; f++)
        {
            watch.Restart();
            _label.Text = _allCharacters[..((f + 1) * PerFrame)];
            Frame();
            _frameMilliseconds[f] = watch.Elapsed.TotalMilliseconds;
            if (f == 0) _firstGlyph = FirstGlyphRect();
        }
    }

    Rectangle FirstGlyphRect() => ((FontLibrary)_runtime.FontMetrics!).Source(_label.Font, FontSize, FirstCodePoint).Rect;

    [IterationCleanup]
    public void Report()
    {
        var library = (FontLibrary)_runtime.FontMetrics!;
        var source = library.Source(_label.Font, FontSize, FirstCodePoint);
        if (!source.Rect.Equals(_firstGlyph)) throw new InvalidOperationException("the first glyph moved on the atlas: it was rebuilt");
        var sorted = _frameMilliseconds.Order().ToArray();
        Console.WriteLine($"// {_label.Font}: frame p50 {sorted[Frames / 2]:F2} ms, p99 {sorted[Frames * 99 / 100]:F2} ms, max {sorted[^1]:F2} ms; " +
            $"first 10 frames {_frameMilliseconds[..10].Average():F2} ms, last 10 {_frameMilliseconds[^10..].Average():F2} ms; atlas {GlyphAtlas.Width} x {source.Texture.Height}");
    }
}
