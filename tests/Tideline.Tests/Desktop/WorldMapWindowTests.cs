using System.Numerics;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>One windowed run of the demo, packed as the run command packs it, driven by the committed timeline until the world map shows.</summary>
public sealed class WorldMapWindowRun : IDisposable
{
    /// <summary>The timeline opens the world map at frame 30 and taps at frame 61.</summary>
    const int Frames = 58;

    public WorldMapWindowRun()
    {
        World = new TestWorld();
        World.PackRepoContent();
        var png = Path.Combine(World.Root, "worldmap.png");
        Result = ClientProcess.RunWindowed(new[] { "--frames", Frames.ToString(), "--screenshot", png, "--content", World.ContentPath,
            "--persistent", World.PersistentPath, "--input", Path.Combine(ClientProcess.RepoRoot, "tools", "worldmap-input.txt") });
        if (Result.ExitCode == 0 && File.Exists(png)) Frame = PngPixels.Read(png);
    }

    internal TestWorld World { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => World.Dispose();
}

[Collection("Engine")]
public sealed class WorldMapWindowTests(WorldMapWindowRun run) : IClassFixture<WorldMapWindowRun>
{
    PngPixels Frame => run.Result.Screenshot(run.Frame);

    /// <summary>Where the world-map camera, posed as its scene poses it, puts a world point in the screenshot.</summary>
    (int X, int Y) Pixel(Vector3 world)
    {
        ScreenInfo.Width = Frame.Width;
        ScreenInfo.Height = Frame.Height;
        var camera = new SceneObject("Camera").AddComponent<SceneCamera>();
        camera.Transform.Position = new Vector3(3600, 900, 2850);
        camera.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        camera.FieldOfView = 45;
        camera.NearClip = 1;
        camera.FarClip = 30000;
        var screen = camera.WorldToScreenPoint(world);
        Assert.True(screen.X >= 0 && screen.X < Frame.Width && screen.Y >= 0 && screen.Y < Frame.Height, $"{world} projects off the frame to {screen}");
        return ((int)screen.X, Frame.Height - 1 - (int)screen.Y);
    }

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
        var (px, py) = Pixel(new Vector3(x, y, z));
        RColor c = Frame[px, py];
        int lead = leading switch { 'R' => c.R, 'G' => c.G, _ => c.B };
        int others = leading switch { 'R' => Math.Max(c.G, c.B), 'G' => Math.Max(c.R, c.B), _ => Math.Max(c.R, c.G) };
        Assert.True(lead > others + 20, $"{why}: pixel ({px}, {py}) is {c}");
    }
}
