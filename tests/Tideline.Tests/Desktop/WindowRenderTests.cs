/*
 * Checks text, boxes, textures, canvas order and logging in one windowed run of the client, and
 * holds the pixel reader used by the other window tests. WindowRun builds the scene and its fonts,
 * runs the client and keeps its output and last frame. The tests turn canvas rectangles into
 * screenshot regions with FromCanvas, then look at single colours or at ink, meaning pixels that
 * differ from the background. PngPixels loads the PNG into managed memory once, so later reads
 * need neither Raylib nor the file.
 */
using System.Numerics;
using Raylib_cs;
using SceneCamera = Tideline.Engine.SceneCamera;
using SceneObject = Tideline.Engine.SceneObject;
using ScreenInfo = Tideline.Engine.ScreenInfo;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of the client on a fixture scene; each test reads a part of its last frame.
/// Rectangles below are in canvas units (origin bottom left, one unit per pixel): the test flips
/// them itself so that a wrong flip in the window shows up.
/// </summary>
public sealed class WindowRun : IDisposable
{
    /// <summary>
    /// Must equal the BackgroundColor in the scene, since ink is whatever differs from this colour.
    /// </summary>
    public static readonly Color Background = new(0x20, 0x40, 0x60, 0xFF);
    const string Cjk = "潮汐线鑫";

    public WindowRun()
    {
        // Both lists the Latin face before the Chinese one, so Chinese text has to fall through to
        // the second face. HalfMissing starts with a path that does not exist, so its text can
        // only come from the face after it.
        Fixture = new FixtureContent(Scene)
            .WithFont("Both", FixtureContent.DejaVu, FixtureContent.Droid)
            .WithFont("LatinOnly", FixtureContent.DejaVu)
            .WithFont("CjkOnly", FixtureContent.Droid)
            // Used by one label only, so it is built once with all it needs: a reference for the Latin face.
            .WithFont("LatinReference", FixtureContent.DejaVu)
            .WithFont("HalfMissing", "/nonexistent/NoFace.ttf", FixtureContent.DejaVu);
        // Must be in place before the client starts, because the Textured box loads it by name.
        WriteHalvesTexture(Path.Combine(Fixture.ContentPath, "Resources", "Tex", "Halves.png"));
        (Result, Frame) = Fixture.RunWindowed(30, Path.Combine("shots", "last frame.png"));
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();

    /// <summary>Two pixels, red then blue: stretched, each fills half of the box.</summary>
    internal static void WriteHalvesTexture(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The fill makes both pixels red, and only the right one is then painted blue.
        var image = Raylib.GenImageColor(2, 1, new Color(255, 0, 0, 255));
        Raylib.ImageDrawPixel(ref image, 1, 0, new Color(0, 0, 255, 255));
        Assert.True(Raylib.ExportImage(image, path));
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Each label gets a rectangle of 400 by 100, the size the text tests pass when they measure
    /// ink. Changing it here means changing it there too.
    /// </summary>
    static string Label(string name, float x, float y, string text, string font, int size, string align = "MiddleCenter") =>
        Obj(name, x, y, 400, 100, $$"""{ "type": "TextGraphic", "fields": { "Text": "{{text}}", "Font": "{{font}}", "FontSize": {{size}}, "Color": "#FFFFFFFF", "Alignment": "{{align}}" } }""");

    /// <summary>
    /// An empty texture name is still written to the scene and stands for a box of plain colour.
    /// </summary>
    static string Box(string name, float x, float y, float w, float h, string color, string children = "", bool active = true, string texture = "") =>
        Obj(name, x, y, w, h, $$"""{ "type": "ImageGraphic", "fields": { "Color": "{{color}}", "Texture": "{{texture}}" } }""", children, active);

    /// <summary>
    /// With zero anchors and pivot, x and y place the lower left corner relative to the parent's.
    /// Cyan at (10, 10) inside Blue at (200, 20) therefore appears at (210, 30).
    /// </summary>
    static string Obj(string name, float x, float y, float w, float h, string component, string children = "", bool active = true) => $$"""
        { "name": "{{name}}", "active": {{(active ? "true" : "false")}},
          "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
          "components": [ {{component}} ], "children": [ {{children}} ] }
        """;

    /// <summary>
    /// The children are joined with commas into one JSON array, so each argument must be one
    /// complete object.
    /// </summary>
    static string Canvas(string name, int order, params string[] children) => $$"""
        { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0] },
          "components": [ { "type": "Canvas", "fields": { "SortingOrder": {{order}} } } ],
          "children": [ {{string.Join(",", children)}} ] }
        """;

    /// <summary>
    /// Front comes first in the scene but has the higher sorting order. Green and Blue overlap from
    /// x 300 to 400, so green there proves that the order value decides. The labels compared pixel
    /// by pixel share text, size and alignment and differ only in font and position.
    /// </summary>
    static readonly string Scene = $$"""
        { "name": "Fixture", "objects": [
          { "name": "Main Camera", "tag": "MainCamera",
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF" } } ] },
          {{Canvas("Front", 1, Box("Green", 300, 20, 200, 100, "#00FF00FF"))}},
          {{Canvas("Ui", 0,
              Label("CjkBoth", 40, 560, Cjk, "Both", 64),
              Label("CjkCjkOnly", 440, 560, Cjk, "CjkOnly", 64),
              Label("CjkLatinOnly", 840, 560, Cjk, "LatinOnly", 64),
              Label("LatinBoth", 40, 400, "Tideline", "Both", 64),
              Label("LatinReference", 440, 400, "Tideline", "LatinReference", 64),
              Label("Missing", 840, 400, "Tideline", "NoSuchFont", 40),
              Label("UpperLeft", 40, 240, "Tideline", "LatinOnly", 32, "UpperLeft"),
              Label("LowerRight", 440, 240, "Tideline", "LatinOnly", 32, "LowerRight"),
              Label("HalfMissing", 840, 240, "Tideline", "HalfMissing", 32),
              Box("Textured", 900, 20, 100, 50, "#FFFFFFFF", texture: "Tex/Halves"),
              Box("NoTexture", 1050, 20, 100, 50, "#FF00FFFF", texture: "Tex/None"),
              Box("Red", 20, 20, 100, 50, "#FF0000FF"),
              Box("Blue", 200, 20, 200, 100, "#0000FFFF", Box("Cyan", 10, 10, 50, 50, "#00FFFFFF")),
              Box("Hidden", 600, 20, 200, 100, "#FFFF00FF", active: false))}}
        ] }
        """;
}

public sealed class WindowRenderTests(WindowRun run) : IClassFixture<WindowRun>
{
    PngPixels Frame => run.Result.Screenshot(run.Frame);

    [Fact]
    public void TheWindowHasTheSizeTheSceneWasLaidOutFor()
    {
        // The other tests depend on this size: the scene's positions are fixed numbers, and one
        // canvas unit must be one pixel.
        Assert.Equal(1280, Frame.Width);
        Assert.Equal(720, Frame.Height);
    }

    /// <summary>
    /// These are screenshot pixels with row 0 at the top, not canvas points. (1279, 0) and (0, 719)
    /// are the top right and bottom left corners, so the background must reach the edges of the
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1100, 300)]
    [InlineData(1279, 0)]
    [InlineData(0, 719)]
    [InlineData(700, 70)]
    public void EmptyPlacesShowTheMainCameraBackground(int x, int y) =>
        Assert.Equal(WindowRun.Background, Frame[x, y]);

    [Theory]
    [InlineData("red box, flipped to the bottom left", 20, 20, 100, 50, 0xFF, 0x00, 0x00)]
    [InlineData("child drawn over its parent", 210, 30, 50, 50, 0x00, 0xFF, 0xFF)]
    [InlineData("parent where the child is not", 200, 80, 100, 40, 0x00, 0x00, 0xFF)]
    [InlineData("higher sorting order wins over scene order", 300, 20, 200, 100, 0x00, 0xFF, 0x00)]
    [InlineData("texture stretched, its left pixel", 900, 20, 50, 50, 0xFF, 0x00, 0x00)]
    [InlineData("texture stretched, its right pixel", 950, 20, 50, 50, 0x00, 0x00, 0xFF)]
    [InlineData("a missing texture leaves the colour", 1050, 20, 100, 50, 0xFF, 0x00, 0xFF)]
    public void BoxesAreFilledWhereTheirRectanglesAre(string what, int x, int y, int w, int h, int r, int g, int b)
    {
        var expected = new Color((byte)r, (byte)g, (byte)b, (byte)255);
        // For the red box in a frame 720 high this gives (20, 650), from 720 - 20 - 50. The
        // corners checked below are then columns 21 and 118 and rows 651 and 698.
        var (left, top) = Frame.FromCanvas(x, y, h);
        // Corners and centre, one pixel inside the edge.
        foreach (var (px, py) in new[] { (left + 1, top + 1), (left + w - 2, top + 1), (left + 1, top + h - 2), (left + w - 2, top + h - 2), (left + w / 2, top + h / 2) })
            Assert.True(expected.Equals(Frame[px, py]), $"{what}: pixel ({px}, {py}) is {Frame[px, py]}");
        // And nothing of it spills one pixel beyond its left and top edges.
        Assert.NotEqual(expected, Frame[left - 1, top + h / 2]);
        // A neighbour may belong to another box, as Blue does around Cyan, so the check asks only
        // for a different colour and not for the background.
        Assert.NotEqual(expected, Frame[left + w / 2, top - 1]);
    }

    [Fact]
    public void InactiveObjectsAreNotDrawn()
    {
        // No other object is yellow, so counting over the whole frame also catches the box being
        // drawn in the wrong place. The ink check below catches it being drawn in another colour.
        Assert.Equal(0, Frame.Count(new Color((byte)255, (byte)255, (byte)0, (byte)255)));
        var (left, top) = Frame.FromCanvas(600, 20, 100);
        Assert.Equal(0, Frame.Ink((left, top), 200, 100, WindowRun.Background));
    }

    [Theory]
    [InlineData("CjkBoth", 40, 560)]
    [InlineData("LatinBoth", 40, 400)]
    [InlineData("Missing", 840, 400)]
    public void CentredTextIsDrawnInTheMiddleOfItsRectangle(string label, int x, int y)
    {
        var ink = Frame.InkBounds(Frame.FromCanvas(x, y, 100), 400, 100, WindowRun.Background);
        Assert.True(ink is not null, $"{label} drew nothing");
        var (left, top, right, bottom) = ink!.Value;
        var (rectLeft, rectTop) = Frame.FromCanvas(x, y, 100);
        // The middle of a rectangle 400 wide is 200, with 10 pixels of tolerance. The vertical
        // range is wider because ink seldom sits evenly around the middle of a text line:
        // "Tideline" has ascenders but no descenders.
        Assert.InRange((left + right) / 2f - rectLeft, 190f, 210f);
        Assert.InRange((top + bottom) / 2f - rectTop, 35f, 65f);
    }

    [Fact]
    public void AlignedTextHugsTheCornerItIsAlignedTo()
    {
        var upperLeft = Frame.FromCanvas(40, 240, 100);
        var (l, t, _, _) = Frame.InkBounds(upperLeft, 400, 100, WindowRun.Background) ?? throw new Xunit.Sdk.XunitException("nothing drawn");
        Assert.InRange(l - upperLeft.X, 0, 6);
        Assert.InRange(t - upperLeft.Y, 0, 12);

        var lowerRight = Frame.FromCanvas(440, 240, 100);
        var (_, _, r, b) = Frame.InkBounds(lowerRight, 400, 100, WindowRun.Background) ?? throw new Xunit.Sdk.XunitException("nothing drawn");
        // The bounds are inclusive, so the last column of the rectangle is X + 399 and its last
        // row Y + 99. The looser limit at the bottom leaves room for the space below the baseline,
        // which this word does not fill.
        Assert.InRange(lowerRight.X + 399 - r, 0, 6);
        Assert.InRange(lowerRight.Y + 99 - b, 0, 16);
    }

    [Fact]
    public void ChineseGlyphsComeFromTheFaceThatHasThem()
    {
        var both = Frame.FromCanvas(40, 560, 100);
        var cjkOnly = Frame.FromCanvas(440, 560, 100);
        var latinOnly = Frame.FromCanvas(840, 560, 100);
        int inkBoth = Frame.Ink(both, 400, 100, WindowRun.Background);

        // Dense characters, not the '?' that a face without them leaves.
        Assert.True(inkBoth > 3 * Frame.Ink(latinOnly, 400, 100, WindowRun.Background),
            $"ink {inkBoth} against {Frame.Ink(latinOnly, 400, 100, WindowRun.Background)} for question marks");
        // Exactly the glyphs the Chinese face draws on its own.
        Assert.True(Frame.SameRegion(both, cjkOnly, 400, 100), "the two-face font draws the Chinese text unlike the Chinese face");
    }

    [Fact]
    public void LatinTextAddedToAFontInUseComesFromTheLatinFace()
    {
        var both = Frame.FromCanvas(40, 400, 100);
        var reference = Frame.FromCanvas(440, 400, 100);
        // Two empty regions would compare as equal, so this first makes sure that something was
        // drawn.
        Assert.True(Frame.Ink(both, 400, 100, WindowRun.Background) > 1000);
        Assert.True(Frame.SameRegion(both, reference, 400, 100), "the two-face font draws the Latin text unlike the Latin face");
    }

    [Fact]
    public void AFontGrowsGlyphByGlyphAndIsNeverRebuilt()
    {
        // The value is not needed, but reading it passes the run through Screenshot before its log
        // is judged.
        _ = Frame;
        // The Chinese label opens it, the Latin label at the same size only adds its glyphs; 30 frames add nothing.
        Assert.Equal(1, run.Result.CountLines("Font \"Both\" opened at 64 px"));
    }

    [Theory]
    [InlineData("[Error] Font \"NoSuchFont\" not found", 840, 400, 400, 100)]
    [InlineData("[Error] Font face \"/nonexistent/NoFace.ttf\" cannot be used: the file does not exist", 840, 240, 400, 100)]
    [InlineData("[Error] Texture \"Tex/None\" not found", 1050, 20, 100, 50)]
    public void AMissingResourceIsReportedOnceAndSomethingIsStillDrawn(string error, int x, int y, int w, int h)
    {
        // For the fonts this is text drawn some other way, and for the texture the box in its
        // plain colour. The count that follows shows that repeated frames do not repeat the error.
        Assert.True(Frame.Ink(Frame.FromCanvas(x, y, h), w, h, WindowRun.Background) > 200);
        Assert.Equal(1, run.Result.CountLines(error));
    }

    [Fact]
    public void StandardOutputHoldsOnlyEngineLogLines()
    {
        _ = Frame;
        var lines = run.Result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line that is not empty must begin with a log level in brackets, so a stray print or
        // a message from a native library fails the test.
        Assert.All(lines, line => Assert.Matches(@"^\[(Info|Warning|Error|Assert|Exception)\] ", line));
    }
}

/// <summary>The pixels of a PNG file, read with Raylib's image loader (no window needed).</summary>
public sealed class PngPixels
{
    /// <summary>
    /// Stored row by row from the top, so pixel (x, y) is at y * Width + x.
    /// </summary>
    readonly Color[] _pixels;

    PngPixels(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Callers keep x below Width: the array checks only the combined index, so x equal to Width
    /// would read the first pixel of the next row.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Where the engine's own camera, posed as given, puts a world point in this screenshot.</summary>
    public (int X, int Y) PixelOf(Vector3 world, Vector3 cameraPosition, Vector3 cameraAngles, float fieldOfView = 60f)
    {
        // The projection depends on the screen's size and shape, so the engine's shared ScreenInfo
        // takes on those of the screenshot first. As this is static state, the test classes that
        // call this method sit in one xUnit collection and do not run in parallel.
        ScreenInfo.Width = Width;
        ScreenInfo.Height = Height;
        var camera = new SceneObject("Camera").AddComponent<SceneCamera>();
        camera.Transform.Position = cameraPosition;
        camera.Transform.LocalEulerAngles = cameraAngles;
        // The default of 60 has to match the client's camera, as the scenes set no field of view
        // themselves.
        camera.FieldOfView = fieldOfView;
        var screen = camera.WorldToScreenPoint(world);
        // The screenshot's rows run top down.
        return ((int)screen.X, Height - 1 - (int)screen.Y);
    }

    public static PngPixels Read(string path)
    {
        // Keeps Raylib's informational messages about each loaded file out of the test output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        try
        {
            // Raylib reports a failed load by an empty image and not by an exception, so the width
            // is tested before any pixel is read.
            if (image.Width == 0) throw new InvalidDataException("Not a readable image: " + path);
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            // The colours are already copied into the managed array, so the native image can go
            // whether or not reading succeeded.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The top-left pixel of a canvas rectangle given by its bottom-left corner and height.</summary>
    public (int X, int Y) FromCanvas(int x, int y, int height) => (x, Height - y - height);

    /// <summary>
    /// Equality includes alpha, so a colour that differs only in transparency is not counted.
    /// </summary>
    public int Count(Color color) => _pixels.Count(p => p.Equals(color));

    /// <summary>Pixels in the region that are not the background.</summary>
    public int Ink((int X, int Y) at, int width, int height, Color background) =>
        Cells(at, width, height).Count(p => !this[p.X, p.Y].Equals(background));

    public (int Left, int Top, int Right, int Bottom)? InkBounds((int X, int Y) at, int width, int height, Color background)
    {
        // Put in a list so that the four searches below do not each walk the region and compare
        // its pixels again.
        var ink = Cells(at, width, height).Where(p => !this[p.X, p.Y].Equals(background)).ToList();
        if (ink.Count == 0) return null;
        return (ink.Min(p => p.X), ink.Min(p => p.Y), ink.Max(p => p.X), ink.Max(p => p.Y));
    }

    /// <summary>
    /// Compares pixels at equal offsets from the two corners, stopping at the first difference.
    /// Blank regions count as the same, so callers check for ink separately.
    /// </summary>
    public bool SameRegion((int X, int Y) a, (int X, int Y) b, int width, int height) =>
        Cells((0, 0), width, height).All(p => this[a.X + p.X, a.Y + p.Y].Equals(this[b.X + p.X, b.Y + p.Y]));

    /// <summary>
    /// Yields positions row by row as they are asked for. With a width or height of zero it yields
    /// nothing, which makes Ink 0, InkBounds null and SameRegion true.
    /// </summary>
    static IEnumerable<(int X, int Y)> Cells((int X, int Y) at, int width, int height)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                yield return (at.X + x, at.Y + y);
    }
}
