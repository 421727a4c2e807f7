namespace Tideline.Engine;

/// <summary>Draws the scene at the rendering point of each frame (a window, or nothing when headless).</summary>
public interface IFramePresenter
{
    void Present(Runtime runtime);
}

/// <summary>A presenter that can save the screen it draws.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the next presented frame as a PNG file at this path.</summary>
    void RequestScreenshot(string path);
}

/// <summary>Size of the screen the presenter draws to; headless runs keep the defaults.</summary>
public static class ScreenInfo
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool NeverSleep { get; set; }
}
