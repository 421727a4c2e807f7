using System.Globalization;
using CoreBase;
using Tideline.Engine;

/// <summary>
/// A frame-rate label: the mean of the per-frame rates over each interval of real time, shown in the
/// immediate-mode GUI near the bottom centre of the screen while the configuration's "openFps" is
/// on. It lowers the target frame rate to 500 when it starts.
/// </summary>
public sealed class FPSOnGUIText : Component
{
    const int LabelFontSize = 30;
    static readonly Color LabelColor = new(0f, 1f, 0f);

    public double updateInterval = 1.0;
    public double accumulated;
    public double frames;
    public double timeRemaining;
    public double fps = 15.0;
    public double lastSample;
    public double lastTris;

    string _label = "";
    double _shownFps = double.NaN;

    protected override void OnStarted()
    {
        GameTime.TargetFrameRate = 500;
        timeRemaining = updateInterval;
        lastSample = GameTime.RealTimeSinceStartup;
    }

    protected override void OnFrame()
    {
        double now = GameTime.RealTimeSinceStartup;
        double elapsed = now - lastSample;
        lastSample = now;
        timeRemaining -= elapsed;
        // A frame that took no measurable time has no rate: counting it would add infinity.
        if (elapsed > 0)
        {
            frames += 1;
            accumulated += 1.0 / elapsed;
        }
        if (timeRemaining <= 0)
        {
            if (frames > 0) fps = accumulated / frames;
            timeRemaining = updateInterval;
            accumulated = 0;
            frames = 0;
        }
    }

    /// <summary>
    /// The label in the box x = half the screen width less 50, y = the screen height less 100 (from
    /// the top), 200 square with a border of 10: green, size 30, three decimals.
    /// </summary>
    protected override void OnGui(ImmediateGui gui)
    {
        if (AppConfig.appConfig?.openFps != true) return;
        gui.Color = LabelColor;
        gui.FontSize = LabelFontSize;
        gui.Label(new RectF(gui.ScreenWidth / 2 - 50 + 10, gui.ScreenHeight - 100 + 10, 180, 180), LabelText());
    }

    string LabelText()
    {
        if (!fps.Equals(_shownFps))
        {
            _shownFps = fps;
            _label = "       FPS:" + fps.ToString("f3", CultureInfo.InvariantCulture);
        }
        return _label;
    }
}
