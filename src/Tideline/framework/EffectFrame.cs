using System.Collections;
using System.Globalization;
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Captures <see cref="frameCount"/> frames at the fixed capture rate <see cref="frameRate"/> (time
/// advances by 1 / rate per frame whatever the wall clock says), each written as a PNG file
/// "0001.png", "0002.png"... in <see cref="realFolder"/> under the persistent data folder; then the
/// component's object is destroyed and "Finish" is logged. The frames are the screen as drawn, the
/// main camera's background set to <see cref="mainColor"/> while the capture runs.
/// </summary>
public class EffectFrame : Component
{
    public string folder = "PNG_Animations";
    public Color mainColor = new(0.5f, 0.5f, 0.5f, 1f);
    public int frameRate = 25;
    public float frameCount = 100;
    public int screenWidth = 960;
    public int screenHeight = 640;
    public Vector3 cameraPosition;
    public Vector3 cameraRotation;

    public string realFolder = "";
    public float originaltimescaleTime;
    public float currentTime;
    public bool over;
    public int currentIndex;
    public SceneCamera? exportCamera;

    string? _outputFolder;
    int _captureRateBefore;
    Color _backgroundBefore;
    bool _noScreenLogged;

    protected override void OnStarted()
    {
        _captureRateBefore = GameTime.CaptureFrameRate;
        GameTime.CaptureFrameRate = frameRate;
        realFolder = Path.Combine(folder, Name);
        _outputFolder = OutputFolder(realFolder);
        originaltimescaleTime = GameTime.TimeScale;
        exportCamera = SceneCamera.Main;
        if (exportCamera is null)
        {
            EngineLog.Error("EffectFrame: no main camera to capture");
            return;
        }
        if (cameraPosition != Vector3.Zero) exportCamera.Transform.Position = cameraPosition;
        if (cameraRotation != Vector3.Zero) exportCamera.Transform.Rotation = EulerAngles.ToQuaternion(cameraRotation);
        _backgroundBefore = exportCamera.BackgroundColor;
        exportCamera.BackgroundColor = mainColor;
    }

    /// <summary>The folder under the persistent data folder, created; null (logged) when it would lie outside it or cannot be made.</summary>
    static string? OutputFolder(string relative)
    {
        var resolved = ContainedPath.Resolve(ContainedPath.NormalRoot(AppHost.PersistentDataPath), relative);
        if (resolved is null)
        {
            EngineLog.Error($"EffectFrame: the folder \"{relative}\" lies outside the persistent data folder; no frame is written");
            return null;
        }
        try
        {
            Directory.CreateDirectory(resolved);
            return resolved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"EffectFrame: the folder \"{resolved}\" cannot be made: {ex.Message}");
            return null;
        }
    }

    protected override void OnFrame()
    {
        currentTime += GameTime.DeltaTime;
        if (!over && currentIndex < frameCount)
        {
            RequestFrame(currentIndex + 1);
            StartRoutine(Capture());
        }
        else if (!over)
        {
            over = true;
            EngineObject.DestroyImmediate(SceneObject);
            EngineLog.Info("Finish");
        }
    }

    // The screen is read while this frame is drawn, before the capture routine's end of frame.
    void RequestFrame(int index)
    {
        if (exportCamera is null || _outputFolder is null) return;
        if (Runtime.Current.Presenter is IScreenCapture screen)
            screen.RequestScreenshot(Path.Combine(_outputFolder, FrameFileName(index)));
        else if (!_noScreenLogged)
        {
            _noScreenLogged = true;
            EngineLog.Error("EffectFrame: nothing draws the screen (no window); no frame is written");
        }
    }

    IEnumerator Capture()
    {
        yield return WaitEndOfFrame.Instance;
        currentIndex += 1;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", realFolder, FrameFileName(currentIndex)));
        GameTime.TimeScale = originaltimescaleTime;
    }

    static string FrameFileName(int index) => index.ToString("D4", CultureInfo.InvariantCulture) + ".png";

    // The capture rate and the camera's background go back to what they were, so the game runs on after the capture.
    protected override void OnDestroying()
    {
        GameTime.CaptureFrameRate = _captureRateBefore;
        if (exportCamera is not null && !exportCamera.IsDestroyed) exportCamera.BackgroundColor = _backgroundBefore;
    }
}
