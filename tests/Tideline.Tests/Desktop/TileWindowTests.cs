/*
 * Checks tile layers by running the client once in a window and comparing screenshot pixels with
 * exact colours. TileWindowRun composes the scene from JSON fragments, writes a four-colour
 * texture and runs the client; the tests share its result. Each case turns a point of the ground
 * into a pixel with an engine camera posed as in the scene, so the camera pose in Pixel and the
 * one in the scene must stay equal.
 */
using System.Numerics;
using Raylib_cs;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of the client over tile layers seen from above: a tinted block whose rule
/// leaves its middle without sprite, a textured cell, two overlapping layers of different order,
/// a moved layer, a layer on a layer the camera does not draw and a world cube standing in the tiles.
/// </summary>
public sealed class TileWindowRun : IDisposable
{
    // Inside: a cell with the same tile on its four sides shows no sprite.
    const string HollowTile = """{ "DefaultSprite": "Tex/NoSuch", "Rules": [ { "Neighbours": ["Any", "This", "Any", "This", "This", "Any", "This", "Any"], "Sprites": [null] } ] }""";

    /// <summary>
    /// The fields and position arguments are pasted in as raw JSON, so callers pass complete
    /// objects and arrays. The doubled dollar sign lets single braces stand for themselves.
    /// </summary>
    static string Layer(string name, string fields, string position = "[0, 0, 0]", int layer = 0) => $$"""
        { "name": "{{name}}", "layer": {{layer}}, "position": {{position}}, "components": [ { "type": "TileLayer", "fields": {{fields}} } ] }
        """;

    /// <summary>
    /// The mask -257 has every bit set except bit 8, so only layer 8 is left out. Over is listed
    /// before Under, so its win in the shared cell (4, 2) has to come from its sorting order and
    /// not from its place in the scene.
    /// </summary>
    internal static readonly string Scene = $$"""
        { "name": "Tiles", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 12, 0], "rotation": [90, 0, 0],
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF", "CullingMask": -257 } } ] },
          {{Layer("Hollow", $$"""{ "Color": "#FF0000FF", "Painted": { "Tile": {{HollowTile}}, "Cells": [[-6,-1],[-5,-1],[-4,-1],[-6,0],[-5,0],[-4,0],[-6,1],[-5,1],[-4,1]] } }""")}},
          {{Layer("Textured", """{ "Painted": { "Tile": { "DefaultSprite": "Tex/Quarters" }, "Cells": [[0, -4]] } }""")}},
          {{Layer("Over", """{ "Color": "#00FF00FF", "SortingOrder": 1, "Painted": { "Tile": { "DefaultSprite": "Tex/NoSuch" }, "Cells": [[3, 2], [4, 2]] } }""")}},
          {{Layer("Under", """{ "Color": "#0000FFFF", "Painted": { "Tile": { "DefaultSprite": "Tex/NoSuch" }, "Cells": [[4, 2], [5, 2]] } }""")}},
          {{Layer("Moved", """{ "Color": "#FFFF00FF", "Painted": { "Tile": { "DefaultSprite": "Tex/NoSuch" }, "Cells": [[0, 0]] } }""", position: "[-2, 0, 3]")}},
          {{Layer("Hidden layer", """{ "Color": "#FF00FFFF", "Painted": { "Tile": { "DefaultSprite": "Tex/NoSuch" }, "Cells": [[0, 6]] } }""", layer: 8)}},
          {{Layer("Under the cube", """{ "Color": "#FFFFFFFF", "Painted": { "Tile": { "DefaultSprite": "Tex/NoSuch" }, "Cells": [[4, -4]] } }""")}},
          { "name": "Cube", "position": [4.5, 0.5, -3.5],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#808080FF" } } } ] }
        ] }
        """;

    public TileWindowRun()
    {
        Fixture = new FixtureContent(Scene).WithShaders("Unlit.vert", "Unlit.frag");
        // Written before the run, since the client loads Tex/Quarters from this folder while it
        // draws.
        WriteQuartersTexture(Path.Combine(Fixture.ContentPath, "Resources", "Tex", "Quarters.png"));
        (Result, Frame) = Fixture.RunWindowed(5, "tiles.png");
    }

    /// <summary>Top row red, blue; bottom row green, white.</summary>
    static void WriteQuartersTexture(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The whole image starts red, so only the other three pixels need drawing; the top left
        // keeps the fill.
        var image = Raylib.GenImageColor(2, 2, new RColor(255, 0, 0, 255));
        Raylib.ImageDrawPixel(ref image, 1, 0, new RColor(0, 0, 255, 255));
        Raylib.ImageDrawPixel(ref image, 0, 1, new RColor(0, 255, 0, 255));
        Raylib.ImageDrawPixel(ref image, 1, 1, new RColor(255, 255, 255, 255));
        Assert.True(Raylib.ExportImage(image, path));
        // Raylib holds the image in unmanaged memory, which the garbage collector does not
        // release.
        Raylib.UnloadImage(image);
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();
}

[Collection("Engine")]
public sealed class TileWindowTests(TileWindowRun run) : IClassFixture<TileWindowRun>, IDisposable
{
    /// <summary>
    /// Pixel creates an engine camera in this process, so each test holds a world of its own while
    /// it runs.
    /// </summary>
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    PngPixels Frame => run.Result.Screenshot(run.Frame);

    /// <summary>Where the engine's own camera, posed as in the scene, puts a point of the ground in the screenshot.</summary>
    (int X, int Y) Pixel(float x, float z) => Frame.PixelOf(new Vector3(x, 0, z), new Vector3(0, 12, 0), new Vector3(90, 0, 0));

    /// <summary>
    /// Cell (x, z) covers the ground from x to x + 1 and from z to z + 1, so the cases aim at
    /// centres such as (4.5, 2.5) for cell (4, 2). For the cube, the line of sight to (4.5, 0,
    /// -3.5) crosses the height of its top face at about (4.13, -3.21), still within that face, so
    /// grey is seen and not the tile.
    /// </summary>
    [Theory]
    // A point of the ground (world x, z), the colour expected there, and why.
    [InlineData(-5.5f, -0.5f, 0xFF, 0x00, 0x00, "a cell of the block's rim: its tint over a missing texture's white")]
    [InlineData(-4.5f, 1.5f, 0xFF, 0x00, 0x00, "the block's far right corner")]
    [InlineData(-4.5f, 0.5f, 0x20, 0x40, 0x60, "the block's middle: its rule gives no sprite")]
    [InlineData(-2.5f, 0.5f, 0x20, 0x40, 0x60, "beyond the block's right edge")]
    [InlineData(0.25f, -3.25f, 0xFF, 0x00, 0x00, "the texture's top left shows at the cell's north-west")]
    [InlineData(0.75f, -3.25f, 0x00, 0x00, 0xFF, "its top right at the north-east")]
    [InlineData(0.25f, -3.75f, 0x00, 0xFF, 0x00, "its bottom left at the south-west")]
    [InlineData(0.75f, -3.75f, 0xFF, 0xFF, 0xFF, "its bottom right at the south-east")]
    [InlineData(3.5f, 2.5f, 0x00, 0xFF, 0x00, "the higher sorting order alone")]
    [InlineData(4.5f, 2.5f, 0x00, 0xFF, 0x00, "the higher sorting order covers the lower")]
    [InlineData(5.5f, 2.5f, 0x00, 0x00, 0xFF, "the lower order alone")]
    [InlineData(-1.5f, 3.5f, 0xFF, 0xFF, 0x00, "cell (0, 0) of a layer moved to (-2, 3)")]
    [InlineData(0.5f, 0.5f, 0x20, 0x40, 0x60, "nothing at that cell of the unmoved layers")]
    [InlineData(0.5f, 6.5f, 0x20, 0x40, 0x60, "a layer out of the camera's culling mask")]
    [InlineData(4.5f, -3.5f, 0x80, 0x80, 0x80, "a world cube standing on a tile hides it")]
    public void The_tiles_show_where_the_engines_camera_projects_their_cells(float x, float z, int r, int g, int b, string why)
    {
        var (px, py) = Pixel(x, z);
        // The comparison is exact because tints and texture colours are pure and each point lies
        // well inside its cell or texture quarter.
        Assert.True(new RColor((byte)r, (byte)g, (byte)b, (byte)255).Equals(Frame[px, py]), $"{why}: pixel ({px}, {py}) is {Frame[px, py]}");
    }

    [Fact]
    public void A_missing_sprite_texture_is_logged_once()
    {
        // Six layers name this texture and the client draws several frames, yet one line is
        // expected: a failed lookup must be remembered.
        Assert.Equal(1, run.Result.CountLines("Texture \"Tex/NoSuch\" not found"));
    }
}
