using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>The frame-rate label's measure on a stepped clock, and its label behind the "openFps" switch.</summary>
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
        AppConfig.appConfig = new AppConfig { openFps = openFps };
        var label = new SceneObject("Fps").AddComponent<FPSOnGUIText>();
        _world.Step();
        Assert.Equal(500, GameTime.TargetFrameRate);
        if (stalledFrame) _world.Step(1, secondsPerFrame: 0);
        _world.Step(70, secondsPerFrame: 1.0 / 50);

        Assert.Equal(50, label.fps, 3);
        var text = label.SceneObject.GetComponentInChildren<TextGraphic>(includeInactive: true);
        if (!openFps)
        {
            Assert.True(text is null || !text.SceneObject.ActiveInHierarchy);
            return;
        }
        Assert.Equal("       <color=#00ff00><size=30>FPS:50.000</size></color>", text!.Text);
    }
}
