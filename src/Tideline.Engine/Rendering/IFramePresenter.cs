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

/// <summary>Size of the screen the presenter draws to, kept by the current runtime; headless runs keep the defaults.</summary>
public static class ScreenInfo
{
    public static int Width { get => Runtime.Current.Screen.Width; set => Runtime.Current.Screen.Width = value; }
    public static int Height { get => Runtime.Current.Screen.Height; set => Runtime.Current.Screen.Height = value; }
    public static bool NeverSleep { get => Runtime.Current.Screen.NeverSleep; set => Runtime.Current.Screen.NeverSleep = value; }
}

/// <summary>The screen of one runtime: what its presenter draws to.</summary>
public sealed class ScreenState
{
    internal ScreenState() { }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool NeverSleep { get; set; }
}
