using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>The frame-rate label's measure on a stepped clock, and its immediate-mode label behind the "openFps" switch.</summary>
[Collection("Engine")]
public sealed class FpsLabelTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    // openFps, whether a frame of no elapsed time comes in the interval.
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_label_shows_the_mean_rate_of_each_interval_and_skips_frames_of_no_time(bool openFps, bool stalledFrame)
    {
        _world.Runtime.Screen.Width = 1280;
        _world.Runtime.Screen.Height = 720;
        AppConfig.appConfig = new AppConfig { openFps = openFps };
        var label = new SceneObject("Fps").AddComponent<FPSOnGUIText>();
        _world.Step();
        Assert.Equal(500, GameTime.TargetFrameRate);
        if (stalledFrame) _world.Step(1, secondsPerFrame: 0);
        _world.Step(70, secondsPerFrame: 1.0 / 50);

        Assert.Equal(50, label.fps, 3);
        var texts = _world.Runtime.Gui.Commands.ToArray().Where(c => c.Kind == GuiCommandKind.Text).ToList();
        if (!openFps)
        {
            Assert.Empty(texts);
            return;
        }
        var shown = Assert.Single(texts);
        Assert.Equal("       FPS:50.000", shown.Text);
        Assert.Equal((new Color(0, 1, 0), 30), (shown.Color, shown.FontSize));
        Assert.Equal(new RectF(600, 630, 180, 180), shown.Rect);
    }
}
