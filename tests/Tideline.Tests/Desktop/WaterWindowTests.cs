using System.Numerics;
using Tideline.Engine;
using Tideline.Tests.Resources;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of a small sea: a camera looking down on a water plane with its planar
/// reflection, a white cube above the water, and two lit cubes, one of them under a dark lightmap.
/// </summary>
public sealed class WaterWindowRun : IDisposable
{
    internal static readonly Vector3 CameraPosition = new(0, 4, -10);
    internal static readonly Vector3 CameraAngles = new(20, 0, 0);

    const string Scene = """
        { "name": "Sea", "objects": [
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 4, -10], "rotation": [20, 0, 0],
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#000000FF" } } ] },
          { "name": "Water", "layer": 4, "scale": [4, 1, 4],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Plane" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Water", "color": "#102040FF" } } },
                            { "type": "GReflection", "fields": { "m_settings": { "m_ReflectLayers": -17 } } } ] },
          { "name": "White cube above the water", "position": [0, 1.5, 2],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Unlit", "color": "#FFFFFFFF" } } } ] },
          { "name": "Lit cube", "position": [-4, 5, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#FFFFFFFF" } } } ] },
          { "name": "Lightmapped cube", "position": [4, 5, 0],
            "components": [ { "type": "MeshFilter", "fields": { "Primitive": "Cube" } },
                            { "type": "MeshRenderer", "fields": { "SharedMaterial": { "shader": "Lit", "color": "#FFFFFFFF" } } } ] },
          { "name": "Baked template",
            "components": [ { "type": "PrefabLightmapData", "fields": {
                "m_Lightmaps": [ "Lightmaps/dark" ],
                "m_RendererInfo": [ { "renderer": "Lightmapped cube", "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0] } ] } } ] }
        ] }
        """;

    public WaterWindowRun()
    {
        Fixture = new FixtureContent(Scene).WithShaders(FixtureContent.RepoShaderFiles);
        var lightmaps = Path.Combine(Fixture.ContentPath, "Resources", "Lightmaps");
        Directory.CreateDirectory(lightmaps);
        File.WriteAllBytes(Path.Combine(lightmaps, "dark.png"), ContentFixture.Png(4, 4, (64, 64, 64)));
        (Result, Frame) = Fixture.RunWindowed(5, "sea.png");
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();
}

[Collection("Engine")]
public sealed class WaterWindowTests(WaterWindowRun run) : IClassFixture<WaterWindowRun>, IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    PngPixels Frame => run.Result.Screenshot(run.Frame);

    /// <summary>Where the engine's own camera, posed as in the scene, puts a world point in the screenshot.</summary>
    (int X, int Y) Pixel(Vector3 world) => Frame.PixelOf(world, WaterWindowRun.CameraPosition, WaterWindowRun.CameraAngles);

    static int Brightness(RColor c) => (c.R + c.G + c.B) / 3;

    [Fact]
    public void The_water_shows_the_cube_above_it_mirrored_in_its_plane_and_its_own_colour_elsewhere()
    {
        // The cube's centre mirrored in the reflection plane (the water's height plus the clip offset).
        var mirrored = new Vector3(0, 2 * 0.07f - 1.5f, 2);
        // Where the line of sight to that image meets the water: what the screen shows there.
        var (mx, my) = Pixel(mirrored);
        var (ex, ey) = Pixel(new Vector3(6, 0, 2));
        RColor image = Frame[mx, my], plain = Frame[ex, ey];
        Assert.True(Brightness(image) > 150, $"the reflection at ({mx}, {my}) is {image}");
        // Plain water: its own dark blue, reflecting only the black background.
        Assert.True(Brightness(plain) < 40 && plain.B > plain.R, $"plain water at ({ex}, {ey}) is {plain}");
        // The cube itself, above the water.
        Assert.Equal(new RColor((byte)255, (byte)255, (byte)255, (byte)255), Frame[Pixel(new Vector3(0, 1.5f, 1.49f)).X, Pixel(new Vector3(0, 1.5f, 1.49f)).Y]);
        Assert.Equal(0, run.Result.CountLines("did not compile"));
    }

    [Fact]
    public void A_dark_lightmap_darkens_a_lit_face_against_the_same_face_lit_by_the_light()
    {
        var (lx, ly) = Pixel(new Vector3(-4, 5, -0.5f));
        var (bx, by) = Pixel(new Vector3(4, 5, -0.5f));
        RColor lit = Frame[lx, ly], baked = Frame[bx, by];
        // Lit: 0.35 ambient plus 0.65 of the light's cosine on the face turned to −z, about 171.
        Assert.InRange(lit.R, 155, 190);
        // Baked: the lightmap's 64 of 255 in place of the light.
        Assert.InRange(baked.R, 54, 74);
        Assert.True(baked.R == baked.G && baked.G == baked.B, $"grey: {baked}");
    }
}
