using System.Globalization;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

/// <summary>
/// A frame-rate label: the mean of the per-frame rates over each interval of real time, shown near
/// the bottom centre of the screen while the configuration's "openFps" is on. It lowers the target
/// frame rate to 500 when it starts.
/// </summary>
public sealed class FPSOnGUIText : Component
{
    const int LabelSortingOrder = 32000;

    public double updateInterval = 1.0;
    public double accumulated;
    public double frames;
    public double timeRemaining;
    public double fps = 15.0;
    public double lastSample;
    public double lastTris;

    TextGraphic? _label;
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
        ShowLabel(AppConfig.appConfig?.openFps == true);
    }

    public static string LabelText(double fps) =>
        "       <color=#00ff00><size=30>FPS:" + fps.ToString("f3", CultureInfo.InvariantCulture) + "</size></color>";

    void ShowLabel(bool shown)
    {
        if (!shown)
        {
            _label?.SceneObject.SetActive(false);
            return;
        }
        _label ??= MakeLabel();
        _label.SceneObject.SetActive(true);
        if (fps.Equals(_shownFps)) return;
        _shownFps = fps;
        _label.Text = LabelText(fps);
    }

    /// <summary>The label's box: x at half the screen width less 50, its top 100 pixels above the bottom, 200 square, 10 inside the border.</summary>
    TextGraphic MakeLabel()
    {
        var canvasObject = new SceneObject("FPSLabel", rect: true);
        canvasObject.Transform.SetParent(Transform, keepWorldPose: false);
        canvasObject.AddComponent<Canvas>().SortingOrder = LabelSortingOrder;
        var box = new SceneObject("Text", rect: true);
        box.Transform.SetParent(canvasObject.Transform, keepWorldPose: false);
        var rect = box.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(ScreenInfo.Width / 2 - 50 + 10, 100 - 200 + 10);
        rect.SizeDelta = new Vector2(200 - 20, 200 - 20);
        var text = box.AddComponent<TextGraphic>();
        text.FontSize = 50;
        text.RichText = true;
        text.RaycastTarget = false;
        text.Alignment = TextAlignment.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}
