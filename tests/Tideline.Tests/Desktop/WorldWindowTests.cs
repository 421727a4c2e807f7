/*
 * Runs the client once in a window on a JSON scene and checks the colours of single pixels in the
 * screenshot it leaves. The fixture does that run and holds the result, and every test reads the
 * same image, so a change to the scene can move the ground under several tests at once. A test
 * names a world point, projects it with the camera pose the scene uses, and compares the pixel
 * found there with what should be visible. Unlit surfaces are compared exactly, while lit ones are
 * held to ranges or channel limits.
 */
using System.Numerics;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of the client on a small world: a camera, unlit and lit cubes and quads, one
/// quad turned away, one cube on a layer the camera does not draw, one behind the camera, and a
/// second camera that draws one layer over the first; green cylinders drawn instanced after them all.
/// </summary>
public sealed class WorldWindowRun : IDisposable
{
    /// <summary>
    /// The culling masks are bit sets over layers. -769 is every bit but 256 and 512, so the main
    /// camera skips layers 8 and 9; 512 is bit 9 alone, so the second camera draws only the cyan
    /// cube. The yellow cube on layer 8 is therefore drawn by neither. Both cameras share one
    /// position, which lets a single projection serve for points drawn by either. Tests repeat
    /// these positions, scales and colours as literals, so change them together.
    /// </summary>
    internal const string Scene = """
        { "name": "World", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF", "CullingMask": -769 } } ] },
          { "name": "Second Camera", "position": [0, 0, -10],
            "components": [ { "type": "SceneCamera", "fields": { "Depth": 1, "CullingMask": 512 } } ] },
          { "name": "Cyan behind the red cube, on the second camera's layer", "layer": 9, "position": [-4.5, 0.9, 5], "scale": [0.6, 0.6, 0.6],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#00FFFFFF" } } } ] },
          { "name": "Red cube", "position": [-3, 0, 0], "rotation": [20, 30, 0], "scale": [2, 2, 2],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#FF0000FF" } } } ] },
          { "name": "Green quad", "position": [3, 0, 0], "scale": [2, 2, 2],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Quad" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#00FF00FF" } } } ] },
          { "name": "Blue quad turned away", "position": [0, 3, 0], "rotation": [0, 180, 0], "scale": [2, 2, 2],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Quad" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#0000FFFF" } } } ] },
          { "name": "Yellow on a hidden layer", "layer": 8, "position": [0, -3, 0], "scale": [2, 2, 2],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#FFFF00FF" } } } ] },
          { "name": "Lit cube", "rotation": [0, 45, 0], "scale": [1.5, 1.5, 1.5],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#FFFFFFFF" } } } ] },
          { "name": "Grey lit cube that glows", "position": [2.5, -2.2, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#808080FF", "floats": { "emission": 1 } } } } ] },
          { "name": "Grey lit cube drawn next, not glowing", "position": [4.5, -2.2, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#808080FF" } } } ] },
          { "name": "Magenta, twice, of a missing shader", "position": [-3, 3, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "NoSuch", "color": "#FF00FFFF" } } } ] },
          { "name": "Magenta again", "position": [-4, 3, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Sphere" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "NoSuch", "color": "#FF00FFFF" } } } ] },
          { "name": "Instanced trees", "position": [0, -4.5, 0],
            "components": [ { "type": "InstancedMeshes", "fields": { "Primitive": "Cylinder", "InstanceScale": [0.5, 0.5, 0.5],
              "SharedMaterial": { "shader": "Lit", "color": "#00FF00FF" }, "Positions": [[-6, 0, 0], [-4.5, 0, 0], [4.5, 0, 0], [6, 8.5, 5]] } } ] },
          { "name": "White behind", "position": [0, 0, -20], "scale": [30, 30, 1],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#FFFFFFFF" } } } ] }
        ] }
        """;

    /// <summary>
    /// The client runs here, before the first test, and xUnit shares this instance among the tests
    /// of the class, so they only read from it.
    /// </summary>
    public WorldWindowRun()
    {
        // NoSuch is left out of the shaders on purpose: two objects in the scene ask for it, to
        // exercise the fallback and its log line.
        Fixture = new FixtureContent(Scene).WithShaders("Lit.vert", "Lit.frag", "Unlit.vert", "Unlit.frag", "Instanced.vert", "Instanced.frag");
        (Result, Frame) = Fixture.RunWindowed(5, "world.png");
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    /// <summary>
    /// Nullable, so tests read it through the Frame property of the test class, which passes it to
    /// Result.Screenshot and gets a non-null image.
    /// </summary>
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();
}

/// <summary>
/// Projects points with the same pose as both scene cameras and samples the shared screenshot. The
/// "Engine" collection keeps these tests from running in parallel with others of that collection.
/// </summary>
[Collection("Engine")]
public sealed class WorldWindowTests(WorldWindowRun run) : IClassFixture<WorldWindowRun>, IDisposable
{
    /// <summary>
    /// Equals the main camera's BackgroundColor, #204060FF; the rows below that expect 0x20, 0x40,
    /// 0x60 mean this colour too.
    /// </summary>
    static readonly RColor Background = new(0x20, 0x40, 0x60, 0xFF);
    /// <summary>
    /// xUnit builds a new test class instance for each test, so this world lives for one test and
    /// is disposed after it, while the client run outlives them all.
    /// </summary>
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    PngPixels Frame => run.Result.Screenshot(run.Frame);

    /// <summary>Where the engine's own camera, posed as in the scene, puts a world point in the screenshot.</summary>
    (int X, int Y) Pixel(Vector3 world) => Frame.PixelOf(world, new Vector3(0, 0, -10), Vector3.Zero);

    /// <summary>
    /// Points sit on or just in front of the surface they probe. The green quad is 2 wide around x
    /// = 3, so it spans x 2 to 4 and y -1 to 1: (3.9, 0.9) falls inside and (4.1, 1.1) outside. The
    /// cyan cube has its centre at z = 5 and is 0.6 deep, which puts its near face at 4.7.
    /// </summary>
    [Theory]
    // A point, the colour expected there, and why.
    [InlineData(-3, 0, 0, 0xFF, 0x00, 0x00, "the cube, left of the centre as −x is")]
    [InlineData(3, 0, -0.01f, 0x00, 0xFF, 0x00, "the quad facing the camera, right of the centre")]
    [InlineData(3.9f, 0.9f, 0, 0x00, 0xFF, 0x00, "the quad's upper right, inside")]
    [InlineData(4.1f, 1.1f, 0, 0x20, 0x40, 0x60, "beyond the quad's upper right corner")]
    [InlineData(0, 3, 0, 0x20, 0x40, 0x60, "a quad turned away shows its back face: culled")]
    [InlineData(0, -3, 0, 0x20, 0x40, 0x60, "a layer out of the camera's culling mask")]
    [InlineData(-3, 3, -0.5f, 0xFF, 0x00, 0xFF, "a missing shader falls back to an unlit one")]
    [InlineData(-4.5f, 0.9f, 4.7f, 0x00, 0xFF, 0xFF, "a later camera draws over the earlier one's nearer cube")]
    public void The_world_shows_where_the_engines_camera_projects_it(float x, float y, float z, int r, int g, int b, string why)
    {
        var (px, py) = Pixel(new Vector3(x, y, z));
        // Exact equality holds because each expected colour is an unlit material's or the
        // background's; a lit surface would need a range.
        Assert.True(new RColor((byte)r, (byte)g, (byte)b, (byte)255).Equals(Frame[px, py]), $"{why}: pixel ({px}, {py}) is {Frame[px, py]}");
    }

    [Fact]
    public void The_lit_shader_shades_a_face_turned_to_the_light_brighter_than_one_turned_from_it()
    {
        // The cube is 1.5 wide and turned 45 degrees about y, so its two visible faces have their
        // centres 0.75 from the middle, and 0.75 × 0.707 = 0.53 along x and z. The two points
        // differ only in the sign of x.
        var (lx, ly) = Pixel(new Vector3(-0.53f, 0, -0.53f));
        var (rx, ry) = Pixel(new Vector3(0.53f, 0, -0.53f));
        RColor towards = Frame[lx, ly], away = Frame[rx, ry];
        Assert.True(towards.R == towards.G && towards.G == towards.B && away.R == away.G && away.G == away.B, $"grey faces: {towards}, {away}");
        // 0.35 ambient plus 0.65 of the light's cosine: about 184 and 109 of 255.
        Assert.InRange(towards.R, 170, 200);
        // Ambient light alone would give 0.35 × 255 = 89, so the lower bound of 95 also demands
        // that some direct light reaches this face.
        Assert.InRange(away.R, 95, 125);
        // Two objects use the missing shader, yet the message must appear once, not once per
        // object.
        Assert.Equal(1, run.Result.CountLines("Shader \"NoSuch\" not found"));
    }

    [Fact]
    public void A_float_one_material_sets_does_not_carry_over_to_the_next_material_of_the_same_shader()
    {
        // Both cubes are 1 wide at z = 0, so z = -0.5 is the face toward the camera. They share
        // shader and colour, and only the first sets emission; it also comes first in the scene,
        // so a value left behind in the shader would brighten the second.
        var (gx, gy) = Pixel(new Vector3(2.5f, -2.2f, -0.5f));
        var (px, py) = Pixel(new Vector3(4.5f, -2.2f, -0.5f));
        RColor glowing = Frame[gx, gy], plain = Frame[px, py];
        // Half grey lit at most fully stays at or below 128; an emission of 1 adds a whole half grey to what falls on it.
        Assert.True(glowing.R > 160 && glowing.R == glowing.G && glowing.G == glowing.B, $"glowing: {glowing}");
        // The lower bound tells a dimly lit cube from a black one; ambient light alone gives about
        // 0.35 × 128 = 45.
        Assert.True(plain.R <= 128 && plain.R > 20 && plain.R == plain.G && plain.G == plain.B, $"plain: {plain}");
    }

    /// <summary>
    /// Instance positions are relative to their object: [6, 8.5, 5] under (0, -4.5, 0) stands at
    /// (6, 4, 5), which the last two rows probe at its middle and above its top.
    /// </summary>
    [Theory]
    // A point around the instanced cylinders' row (0, -4.5, 0), whether a cylinder is there, and why.
    [InlineData(-6, -4.5f, -0.2f, true, "the first instance, at its own position")]
    [InlineData(4.5f, -4.2f, -0.2f, true, "an instance right of the centre: x is not mirrored")]
    [InlineData(-5.25f, -4.5f, 0, false, "between two instances: each has its own matrix")]
    [InlineData(0, -4.5f, 0, false, "no instance at the group's own position")]
    [InlineData(6, 4, 4.8f, true, "an instance further away, seen where the engine puts it: z is not mirrored")]
    [InlineData(6, 4.8f, 4.8f, false, "above that one: its scale came with it")]
    public void Instanced_cylinders_show_lit_where_the_engines_camera_projects_their_matrices(float x, float y, float z, bool cylinder, string why)
    {
        var (px, py) = Pixel(new Vector3(x, y, z));
        var pixel = Frame[px, py];
        // The red and blue limits matter as much as the green one: the background is (32, 64, 96),
        // whose green of 64 would pass on its own. Green has only a lower limit because lighting
        // varies it over the cylinder.
        bool green = pixel.G > 60 && pixel.R < 30 && pixel.B < 30;
        Assert.True(green == cylinder, $"{why}: pixel ({px}, {py}) is {pixel}");
    }

    [Fact]
    public void Nothing_behind_the_camera_is_drawn_and_the_background_fills_the_rest()
    {
        // The white cube stands at z = -20, behind the camera at z = -10, and is 30 wide. The lit
        // cube's white material does not disturb the count, since its shaded faces stay well below
        // 255.
        Assert.Equal(0, Frame.Count(new RColor((byte)255, (byte)255, (byte)255, (byte)255)));
        // Two opposite corners, a few pixels in from the edge, where no object of the scene
        // projects.
        Assert.Equal(Background, Frame[5, 5]);
        Assert.Equal(Background, Frame[Frame.Width - 5, Frame.Height - 5]);
    }
}
