/*
 * Checks how textured lines are rendered by running the client once in a window and reading pixels
 * of its screenshot. LineWindowRun writes the scene and the texture, then runs the client; xUnit
 * shares that one run among the cases of LineWindowTests. Each case projects a world point through
 * an engine camera posed like the scene's, then classifies the pixel found there as red, blue or
 * background.
 */
using System.Numerics;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of lines a world unit wide, textured red then blue along their length: one
/// stretched, one with its texture offset by a quarter, one tiled twice, and one running away from
/// the camera.
/// </summary>
public sealed class LineWindowRun : IDisposable
{
    /// <summary>
    /// No line sets a width, so the tests rely on the renderer's default of one unit: the strip at
    /// y 2 spans y 1.5 to 2.5.
    /// </summary>
    const string Scene = """
        { "name": "Lines", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF" } } ] },
          { "name": "Stretched", "components": [ { "type": "LineRenderer", "fields": { "Positions": [[-4, 2, 0], [4, 2, 0]],
              "SharedMaterial": { "shader": "Unlit", "texture": "Tex/Halves" } } } ] },
          { "name": "Offset", "components": [ { "type": "LineRenderer", "fields": { "Positions": [[-4, 0, 0], [0, 0, 0], [4, 0, 0]],
              "SharedMaterial": { "shader": "Unlit", "texture": "Tex/Halves", "textureOffset": [0.25, 0] } } } ] },
          { "name": "Tiled", "components": [ { "type": "LineRenderer", "fields": { "Positions": [[-4, -2, 0], [4, -2, 0]],
              "SharedMaterial": { "shader": "Unlit", "texture": "Tex/Halves", "textureScale": [2, 1] } } } ] },
          { "name": "Away from the camera", "components": [ { "type": "LineRenderer", "fields": { "Positions": [[-5, -4, 0], [-5, -4, 8]],
              "SharedMaterial": { "shader": "Unlit", "texture": "Tex/Halves" } } } ] }
        ] }
        """;

    public LineWindowRun()
    {
        Fixture = new FixtureContent(Scene).WithShaders("Unlit.vert", "Unlit.frag");
        // The texture has to be on disk before the run starts, under the path the materials name
        // as Tex/Halves.
        WindowRun.WriteHalvesTexture(Path.Combine(Fixture.ContentPath, "Resources", "Tex", "Halves.png"));
        (Result, Frame) = Fixture.RunWindowed(5, "lines.png");
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();
}

[Collection("Engine")]
public sealed class LineWindowTests(LineWindowRun run) : IClassFixture<LineWindowRun>, IDisposable
{
    /// <summary>
    /// Held for the length of each test, because Pixel creates a camera object in this process and
    /// not only in the client.
    /// </summary>
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    PngPixels Frame => run.Result.Screenshot(run.Frame);

    (int X, int Y) Pixel(Vector3 world) => Frame.PixelOf(world, new Vector3(0, 0, -10), Vector3.Zero);

    /// <summary>
    /// On the lines across the screen, u is the distance from the start over the length of 8, times
    /// the texture scale, plus the offset. At x 3.5 the offset line gives 7.5 / 8 + 0.25 = 1.1875,
    /// which repeats as 0.1875, in the red half.
    /// </summary>
    [Theory]
    // A point, what shows there (r red, b blue, - the background), and why.
    [InlineData(-2, 2, 'r', "the first half of a stretched line: u from 0 to 0.5")]
    [InlineData(2, 2, 'b', "its second half")]
    [InlineData(-2, 2.4f, 'r', "within half the width of the line")]
    [InlineData(-2, 2.6f, '-', "beyond half its width")]
    [InlineData(-2, 1.4f, '-', "beyond half its width below")]
    [InlineData(-3.5f, 0, 'r', "offset by a quarter: u 0.31")]
    [InlineData(-1, 0, 'b', "offset, u 0.63: blue where the stretched line is red")]
    [InlineData(1, 0, 'b', "offset, u 0.88, past a joint of the line")]
    [InlineData(3.5f, 0, 'r', "offset, u 1.19: the texture repeats")]
    [InlineData(-3, -2, 'r', "tiled twice: u 0.25")]
    [InlineData(-1, -2, 'b', "tiled, u 0.75")]
    [InlineData(1, -2, 'r', "tiled, u 1.25")]
    [InlineData(3, -2, 'b', "tiled, u 1.75")]
    [InlineData(-5, -4, 'r', "a line running away from the camera still shows its width")]
    public void A_line_is_a_strip_of_its_width_textured_along_its_length(float x, float y, char shows, string why)
    {
        var (px, py) = Pixel(new Vector3(x, y, 0));
        var pixel = Frame[px, py];
        // Red and blue leave some room for filtering, while the background must match exactly.
        // Anything else becomes '?', which no case expects, so a blended or wrong colour fails.
        char seen = pixel.R > 200 && pixel.G < 40 && pixel.B < 40 ? 'r'
            : pixel.B > 200 && pixel.R < 40 && pixel.G < 40 ? 'b'
            : pixel.Equals(new RColor((byte)0x20, (byte)0x40, (byte)0x60, (byte)0xFF)) ? '-' : '?';
        Assert.True(seen == shows, $"{why}: pixel ({px}, {py}) is {pixel}");
    }
}
