using Tideline.Tests.Desktop;
using Color = Raylib_cs.Color;

namespace Tideline.Tests.Boot;

/// <summary>The loading panel in a real window (under Xvfb): its bar and its Chinese tip text.</summary>
public sealed class LoadingPanelWindowTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tideline-panel-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_panel_draws_its_bar_and_tip_over_the_first_scene()
    {
        var persistent = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(persistent);
        // A returning player: no privacy dialog in front of the panel.
        File.WriteAllText(Path.Combine(persistent, "preferences.json"), """{ "callShowPrivace()": "callShowPrivace()" }""");
        var png = Path.Combine(_root, "panel.png");

        var result = ClientProcess.RunWindowed(new[] { "--frames", "1", "--screenshot", png, "--content", TestWorld.RepoContent, "--persistent", persistent });

        Assert.True(result.ExitCode == 0, result.StdOut + result.StdErr);
        var frame = PngPixels.Read(png);
        var panelBackground = new Color(0x0B, 0x22, 0x38, 0xFF);
        var barBackground = new Color(0x1E, 0x3F, 0x5C, 0xFF);
        var fill = new Color(0x39, 0xB7, 0xE8, 0xFF);
        Assert.True(frame.Count(panelBackground) > frame.Width * frame.Height / 2, "the panel covers the screen");
        // The bar: 80 % of the width, 24 px high, its bottom 70 px above the screen's bottom; the fill grows
        // from its left end towards 1 while the panel is released. The first frame is drawn before the
        // release can end (no frame advances more than a third of a second; the release takes half).
        int y = frame.Height - 70 - 12, left = frame.Width / 10 + 6, right = frame.Width * 9 / 10 - 6;
        var row = Enumerable.Range(left, right - left).Select(x => frame[x, y]).ToList();
        Assert.All(row, p => Assert.True(p.Equals(barBackground) || p.Equals(fill), $"bar pixel {p}"));
        // The tip "初始化资源检查中" (28 px, centred) sits in a band 120 to 160 px above the bottom.
        var tipInk = frame.Ink(frame.FromCanvas(frame.Width / 2 - 150, 120, 40), 300, 40, panelBackground);
        Assert.True(tipInk > 800, $"the tip text has {tipInk} pixels of ink");
    }
}
