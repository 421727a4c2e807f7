using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// A resizable desktop window that draws the scene at the rendering point of every frame, reports
/// focus, minimising and closing to the runtime and feeds the pointer to the engine. It does not
/// pace frames: the frame loop does.
/// </summary>
public sealed class DesktopWindow : IFramePresenter, IScreenCapture, IDisposable
{
    readonly FontLibrary _fonts = new();
    readonly TextureLibrary _textures = new();
    readonly RenderPassList _passes;
    bool _focused;
    bool _minimised;
    readonly List<string> _screenshotPaths = new();
    bool _disposed;

    /// <summary>Opens the window at the current <see cref="ScreenInfo"/> size.</summary>
    public DesktopWindow(string title)
    {
        DisplayCheck.EnsureDisplay();
        RaylibLog.Attach();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(ScreenInfo.Width, ScreenInfo.Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened");
        // Closing is the window's close button only; Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Audio = RaylibAudioBackend.Open();
        _focused = Raylib.IsWindowFocused();
        _minimised = Raylib.IsWindowMinimized();
        _passes = StandardPasses(_fonts, _textures);
        Runtime.Current.FontMetrics = _fonts;
        Runtime.Current.Host.UrlOpener = new DesktopUrlOpener();
    }

    /// <summary>The frame's stages in drawing order; later stages register themselves around these by name.</summary>
    internal RenderPassList Passes => _passes;

    internal static RenderPassList StandardPasses(FontLibrary fonts, TextureLibrary textures)
    {
        var passes = new RenderPassList();
        passes.Add(RenderPassList.Cameras, new CameraPass());
        passes.Add(DebugLinePass.Name, new DebugLinePass());
        passes.Add(RenderPassList.Canvases, new CanvasPass(new Dictionary<Type, IGraphicDrawer>
        {
            [typeof(ImageGraphic)] = new ImageDrawer(textures),
            [typeof(TextGraphic)] = new TextDrawer(fonts),
            [typeof(Graphic)] = new MeshDrawer(textures),
        }));
        passes.Add(ImmediateGuiPass.Name, new ImmediateGuiPass(fonts));
        return passes;
    }

    /// <summary>Raylib's audio device when one opened with the window, else the silent backend.</summary>
    public IAudioBackend Audio { get; }

    /// <summary>Saves the next presented frame as a PNG file at exactly this path (each path asked for that frame).</summary>
    public void RequestScreenshot(string path) => _screenshotPaths.Add(path);

    public void Present(Runtime runtime)
    {
        if (Raylib.WindowShouldClose()) AppHost.Quit(0);
        ForwardWindowState(runtime);
        // Text lays out with the glyphs the window draws.
        runtime.FontMetrics = _fonts;
        ScreenInfo.Width = Raylib.GetScreenWidth();
        ScreenInfo.Height = Raylib.GetScreenHeight();
        // Input gathered by the last frame's end of drawing: a press shows in the next frame.
        PointerInput.Feed(CanvasSpace.FromWindow(Raylib.GetMousePosition(), ScreenInfo.Height), Raylib.IsMouseButtonDown(MouseButton.Left));

        Raylib.BeginDrawing();
        _passes.Render(runtime);
        if (_screenshotPaths.Count > 0)
        {
            SaveScreenshot(_screenshotPaths);
            _screenshotPaths.Clear();
        }
        Raylib.EndDrawing();
    }

    void ForwardWindowState(Runtime runtime)
    {
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            runtime.SendFocus(focused);
        }
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            runtime.SendPause(minimised);
        }
    }

    static unsafe void SaveScreenshot(List<string> paths)
    {
        // Flush what is batched so the read-back holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        int size;
        byte* png;
        fixed (byte* type = ".png\0"u8)
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.UnloadImage(image);
        if (png == null)
        {
            EngineLog.Error($"Screenshot {paths[0]} could not be encoded");
            return;
        }
        try
        {
            foreach (var path in paths) WriteScreenshot(path, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    static void WriteScreenshot(string path, ReadOnlySpan<byte> png)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, png);
            EngineLog.Info($"Screenshot saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot {path} could not be written: {ex.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _fonts.Dispose();
        _textures.Dispose();
        Audio.Dispose();
        Raylib.CloseWindow();
    }
}
