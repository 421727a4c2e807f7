using System.Numerics;
using Tideline.ContentPacker;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// Two windowed runs of the demo, packed as the run command packs it, each screenshot at the same frame:
/// one driven by the committed timeline until the world map shows, one whose timeline opens the map the
/// same way and then turns the wheel, which lowers the camera along its view.
/// </summary>
public sealed class WorldMapWindowRun : IDisposable
{
    /// <summary>Both timelines open the world map at frame 30; the committed one taps at frame 61.</summary>
    const int Frames = 58;
    /// <summary>World units the camera moves along its view per wheel step, as the world map's script moves it.</summary>
    const float HeightStep = 60;
    const int WheelSteps = 5;

    internal static readonly Vector3 CameraAngles = new(50, 0, 0);
    internal static readonly Vector3 CameraPosition = new(3600, 900, 2850);

    const string WheelTimeline = """
        5 pointer 790 220
        6 press
        7 release
        30 keydown M
        31 keyup M
        45 pointer 640 360
        46 wheel 5
        """;

    public WorldMapWindowRun()
    {
        World = new TestWorld();
        World.PackRepoContent();
        (Result, Frame) = Run(Path.Combine(ClientProcess.RepoRoot, "tools", "worldmap-input.txt"), World.PersistentPath);
        var wheel = Path.Combine(World.Root, "wheel-input.txt");
        File.WriteAllText(wheel, WheelTimeline);
        // A first start of its own, so that the timeline's tap on the privacy dialog finds the dialog again.
        (WheeledResult, Wheeled) = Run(wheel, Path.Combine(World.Root, "wheeled-persistent"));
    }

    (ClientResult, PngPixels?) Run(string timeline, string persistent)
    {
        var png = Path.Combine(World.Root, Path.GetFileNameWithoutExtension(timeline) + ".png");
        var result = ClientProcess.RunWindowed(new[] { "--frames", Frames.ToString(), "--screenshot", png, "--content", World.ContentPath,
            "--persistent", persistent, "--input", timeline });
        return (result, result.ExitCode == 0 && File.Exists(png) ? PngPixels.Read(png) : null);
    }

    /// <summary>Where the camera stands after the wheel: moved forward along its view.</summary>
    internal static Vector3 WheeledPosition()
    {
        var pose = new SceneObject("Pose").Transform;
        pose.LocalEulerAngles = CameraAngles;
        return CameraPosition + pose.Forward * (WheelSteps * HeightStep);
    }

    internal TestWorld World { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }
    public ClientResult WheeledResult { get; }
    public PngPixels? Wheeled { get; }

    public void Dispose() => World.Dispose();
}

[Collection("Engine")]
public sealed class WorldMapWindowTests(WorldMapWindowRun run) : IClassFixture<WorldMapWindowRun>
{
    PngPixels Frame => run.Result.Screenshot(run.Frame);
    PngPixels Wheeled => run.WheeledResult.Screenshot(run.Wheeled);

    /// <summary>Where the world-map camera, posed as its scene poses it or as the wheel moved it, puts a world point in a screenshot.</summary>
    static (int X, int Y) Pixel(PngPixels shot, Vector3 world, bool wheeled = false)
    {
        ScreenInfo.Width = shot.Width;
        ScreenInfo.Height = shot.Height;
        var camera = new SceneObject("Camera").AddComponent<SceneCamera>();
        camera.Transform.Position = wheeled ? WorldMapWindowRun.WheeledPosition() : WorldMapWindowRun.CameraPosition;
        camera.Transform.LocalEulerAngles = WorldMapWindowRun.CameraAngles;
        camera.FieldOfView = 45;
        camera.NearClip = 1;
        camera.FarClip = 30000;
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.X >= 0 && screen.X < shot.Width && screen.Y >= 0 && screen.Y < shot.Height, $"{world} projects off the frame to {screen}");
        return ((int)screen.X, shot.Height - 1 - (int)screen.Y);
    }

    static bool Leads(RColor c, char leading)
    {
        int lead = leading switch { 'R' => c.R, 'G' => c.G, _ => c.B };
        int others = leading switch { 'R' => Math.Max(c.G, c.B), 'G' => Math.Max(c.R, c.B), _ => Math.Max(c.R, c.G) };
        return lead > others + 20;
    }

    static int Brightness(RColor c) => (c.R + c.G + c.B) / 3;

    [Theory]
    // A world point, the channel that must lead there, and why.
    [InlineData(3600, 45, 3600, 'G', "the Isle of Dawn's hill")]
    [InlineData(3300, 0, 3900, 'B', "the open sea north-west of the isle")]
    [InlineData(3500, 70, 3600, 'G', "a palm of the isle's grove, drawn instanced, above the hill's top")]
    [InlineData(3100, 2, 3220, 'R', "a cell of the red zone alone")]
    [InlineData(3220, 2, 3540, 'G', "a cell of the green zone alone")]
    [InlineData(3300, 2, 3380, 'R', "a cell of both zones: the first painter's")]
    public void The_world_map_shows_where_its_camera_projects_it(float x, float y, float z, char leading, string why)
    {
        Assert.Contains("[世界] area 0 streamed", run.Result.StdOut);
        var (px, py) = Pixel(Frame, new Vector3(x, y, z));
        Assert.True(Leads(Frame[px, py], leading), $"{why}: pixel ({px}, {py}) is {Frame[px, py]}");
    }

    [Fact]
    public void The_wheel_moves_the_camera_along_its_view_and_the_map_follows()
    {
        Assert.Contains("[世界] height 670", run.WheeledResult.StdOut);
        // Gull Rock's hill, off the view centre, moves outward on the screen as the camera closes in.
        var gullRock = new Vector3(3050, 15, 3950);
        var (ux, uy) = Pixel(Frame, gullRock);
        var (wx, wy) = Pixel(Wheeled, gullRock, wheeled: true);
        Assert.True(Leads(Frame[ux, uy], 'G'), $"Gull Rock unmoved at ({ux}, {uy}): {Frame[ux, uy]}");
        Assert.True(Leads(Wheeled[wx, wy], 'G'), $"Gull Rock wheeled at ({wx}, {wy}): {Wheeled[wx, wy]}");
        // Where the rock stood before, the lowered camera sees open sea.
        Assert.True(Leads(Wheeled[ux, uy], 'B'), $"after the wheel ({ux}, {uy}) is {Wheeled[ux, uy]}");
        // The isle's hill at the view centre stays under the moved camera's projection too.
        var (hx, hy) = Pixel(Wheeled, new Vector3(3600, 45, 3600), wheeled: true);
        Assert.True(Leads(Wheeled[hx, hy], 'G'), $"the hill wheeled at ({hx}, {hy}): {Wheeled[hx, hy]}");
    }

    [Fact]
    public void The_sea_mirrors_the_isles_lighthouse_below_it_and_shows_its_own_colour_elsewhere()
    {
        // The tower's point 100 units up, mirrored in the reflection plane (the sea's height plus the clip offset):
        // the line of sight to that image meets the sea beyond the isle's shore.
        var (mx, my) = Pixel(Frame, new Vector3(3600, 2 * 0.07f - 100, 3380));
        var (ex, ey) = Pixel(Frame, new Vector3(3750, 0, 3330));
        RColor image = Frame[mx, my], plain = Frame[ex, ey];
        Assert.True(Leads(plain, 'B') && Brightness(plain) < 90, $"plain sea at ({ex}, {ey}) is {plain}");
        Assert.True(Brightness(image) > Brightness(plain) + 60 && image.R > plain.R + 80, $"the reflection at ({mx}, {my}) is {image}, the sea {plain}");
    }

    [Fact]
    public void The_lighthouse_tower_takes_its_light_from_its_lightmap()
    {
        // The tower's face toward the camera, between its red band and its lamp.
        var (tx, ty) = Pixel(Frame, new Vector3(3600, 100, 3365));
        RColor tower = Frame[tx, ty];
        // The white tower (242 of 255) times the baked colour, in place of the sun's grey light.
        var baked = WorldAssets.LighthouseBaked;
        Assert.InRange(tower.R, 242 * baked.R / 255 - 12, 242 * baked.R / 255 + 12);
        Assert.InRange(tower.G, 242 * baked.G / 255 - 12, 242 * baked.G / 255 + 12);
        Assert.InRange(tower.B, 242 * baked.B / 255 - 12, 242 * baked.B / 255 + 12);
    }
}
