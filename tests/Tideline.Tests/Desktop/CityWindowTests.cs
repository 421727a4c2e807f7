using System.Numerics;
using Tideline.Engine;
using RColor = Raylib_cs.Color;

namespace Tideline.Tests.Desktop;

/// <summary>
/// Two windowed runs of the demo, packed as the run command packs it, driven by the committed city
/// timeline: one ends with the three plots on the island, the other after the two houses merged
/// (the timeline releases the dragged house at frame 90 and presses on the tower at frame 201).
/// </summary>
public sealed class CityWindowRuns : IDisposable
{
    public const int PlacedFrame = 60, MergedFrame = 195;

    public CityWindowRuns()
    {
        World = new TestWorld();
        World.PackRepoContent();
        Placed = Run(PlacedFrame);
        Merged = Run(MergedFrame);
    }

    (ClientResult Result, PngPixels? Frame) Run(int frames)
    {
        var png = Path.Combine(World.Root, $"city{frames}.png");
        var result = ClientProcess.RunWindowed(new[] { "--frames", frames.ToString(), "--screenshot", png, "--content", World.ContentPath,
            "--persistent", Path.Combine(World.Root, $"persistent{frames}"), "--input", Path.Combine(ClientProcess.RepoRoot, "tools", "city-input.txt") });
        return (result, result.ExitCode == 0 && File.Exists(png) ? PngPixels.Read(png) : null);
    }

    internal TestWorld World { get; }
    public (ClientResult Result, PngPixels? Frame) Placed { get; }
    public (ClientResult Result, PngPixels? Frame) Merged { get; }

    public void Dispose() => World.Dispose();
}

[Collection("Engine")]
public sealed class CityWindowTests(CityWindowRuns runs) : IClassFixture<CityWindowRuns>
{
    /// <summary>Where the city camera, posed as its scene poses it, puts a world point in the screenshot.</summary>
    static (int X, int Y) Pixel(PngPixels frame, Vector3 world)
    {
        var (x, y) = frame.PixelOf(world, new Vector3(6, 19.66f, -9.266f), new Vector3(55, 0, 0), fieldOfView: 45);
        Assert.True(x >= 0 && x < frame.Width && y >= 0 && y < frame.Height, $"{world} projects off the frame to ({x}, {y})");
        return (x, y);
    }

    /// <summary>'R', 'G' or 'B': that channel leads the others; 'Y' (sand, gold): red and green both lead blue; 'C' (shallows): green and blue lead red.</summary>
    static void AssertColour(PngPixels frame, Vector3 world, char expected, string why)
    {
        var (px, py) = Pixel(frame, world);
        RColor c = frame[px, py];
        bool ok = expected switch
        {
            'R' => c.R > Math.Max(c.G, c.B) + 40,
            'G' => c.G > Math.Max(c.R, c.B) + 20,
            'B' => c.B > Math.Max(c.R, c.G) + 20,
            'C' => c.G > c.R + 60 && c.B > c.R + 60,
            _ => c.R > c.B + 50 && c.G > c.B + 50,
        };
        Assert.True(ok, $"{why}: pixel ({px}, {py}) is {c}");
    }

    [Theory]
    // A world point, the colour that must show there, and why.
    [InlineData(10.5f, 0, 1.5f, 'G', "the island's grass")]
    [InlineData(6.5f, -0.1f, -0.3f, 'Y', "the sand of an edge tile on the south coast, turned to face the land")]
    [InlineData(12.3f, -0.1f, 6.5f, 'Y', "the sand of an edge tile on the east coast, turned to face the land")]
    [InlineData(6.5f, -0.2f, -1.5f, 'C', "the shallows of the second layer, south of the coast")]
    [InlineData(-3f, -0.3f, 2f, 'B', "the open sea west of the island")]
    [InlineData(3f, 1.1f, 8f, 'R', "the roof of the house on cells (2, 7) to (3, 8)")]
    [InlineData(8f, 1.1f, 8f, 'R', "the roof of the house on cells (7, 7) to (8, 8)")]
    [InlineData(5f, 1.75f, 3f, 'B', "the top of the tower on cells (4, 2) to (5, 3)")]
    public void The_island_and_its_three_plots_show(float x, float y, float z, char expected, string why)
    {
        Assert.Contains("[城市] plots: 1001 (2, 7), 1001 (7, 7), 2001 (4, 2)", runs.Placed.Result.StdOut);
        AssertColour(runs.Placed.Result.Screenshot(runs.Placed.Frame), new Vector3(x, y, z), expected, why);
    }

    [Theory]
    [InlineData(3f, 1.1f, 8f, 'G', "the dragged house is gone: grass where it stood")]
    [InlineData(8f, 1.3f, 8f, 'Y', "the gold roof of the level-2 hall on the partner's cells")]
    [InlineData(5f, 1.75f, 3f, 'B', "the tower stays where it was")]
    public void A_merge_leaves_one_hall_of_the_next_level(float x, float y, float z, char expected, string why)
    {
        AssertColour(runs.Merged.Result.Screenshot(runs.Merged.Frame), new Vector3(x, y, z), expected, why);
    }
}
