/*
 * Starts the client: parses the options, sets up the runtime, attaches a window or a silent audio
 * backend, loads the first scene and hands over to the frame loop. The order matters, because host
 * folders, input source and presenter are in place before the scene loads. The exit code is 2 for
 * a bad command line or input timeline, 1 for a missing content folder or an exception, and
 * otherwise what the frame loop returns.
 */
using System.Reflection;
using System.Text.Json;
using Tideline.Client;
using Tideline.Engine;
using Tideline.Engine.Desktop;

var options = ClientOptions.Parse(args, out var usageError);
if (options is null)
{
    Console.Error.WriteLine(usageError);
    Console.Error.WriteLine(ClientOptions.Usage);
    return 2;
}

// Declared outside the try so that the finally block can close the window on every way out; it
// stays null in headless mode.
DesktopWindow? window = null;
try
{
    var content = options.Content ?? FindContentFolder();
    if (content is null)
    {
        EngineLog.Error("No \"content\" folder found above the current directory or the executable; pass --content DIR");
        return 1;
    }
    // The runtime first: the host's folders are its own.
    var runtime = Runtime.Reset(new SystemClock());
    runtime.Host.ContentPath = content;
    if (options.Persistent is not null) runtime.Host.PersistentDataPath = options.Persistent;
    if (options.UpdateMode) CoreBase.AppConfig.updateModeOverride = true;
    if (options.GameServerHost is { } gameServer)
    {
        CoreBase.AppConst.SocketAddress = gameServer;
        CoreBase.AppConst.SocketPort = options.GameServerPort;
    }

    if (options.Input is { } inputFile)
    {
        // A bad timeline counts as a usage error, so it prints only its message and returns 2
        // instead of reaching the general handler.
        try { runtime.Input.Source = InputTimeline.Load(inputFile); }
        catch (InputTimelineException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
    }
    runtime.ComponentTypes.RegisterAssembly(Assembly.Load("Tideline"));
    runtime.SceneFiles = ReadSceneList(runtime.Host.ContentPath);

    if (options.Headless)
    {
        if (options.Screenshot is not null) EngineLog.Error("A screenshot needs a window; --screenshot is ignored with --headless");
        runtime.Audio.UseBackend(new SilentAudioBackend("--headless opens no audio device"));
    }
    else
    {
        // Opened before the first scene so its canvases are laid out for the real window size.
        window = new DesktopWindow("Tideline");
        runtime.Presenter = window;
        WorldPass.AddTo(window);
        TilePass.AddTo(window);
        // Keeps a timeline loaded from --input; the real devices are read only when no source was
        // set.
        runtime.Input.Source ??= new WindowInput();
        runtime.Audio.UseBackend(window.Audio);
        // Frames is at least 1 here, because Parse refuses a screenshot without --frames unless
        // the run is headless.
        if (options.Screenshot is { } screenshot) ScheduleScreenshot(runtime, window, screenshot, options.Frames);
    }

    runtime.LoadSceneNow(0);
    // The window never paces frames; the loop follows GameTime.TargetFrameRate in both modes.
    return FrameLoop.Run(runtime, options.Frames, presenterPaces: false);
}
catch (Exception ex)
{
    EngineLog.Exception(ex);
    return 1;
}
finally
{
    window?.Dispose();
}

// Walks from each start folder up to the root and returns the first match. From /a/b it tries
// /a/b/content, /a/content and /content before turning to the executable's folder.
static string? FindContentFolder()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
    return null;
}

static string[] ReadSceneList(string contentPath)
{
    var file = Path.Combine(contentPath, "Scenes", "scenes.json");
    var scenes = JsonSerializer.Deserialize<string[]>(File.ReadAllText(file));
    // Guarantees that scene index 0 exists for the first load.
    if (scenes is null || scenes.Length == 0) throw new InvalidDataException($"{file} lists no scene");
    return scenes;
}

// The window saves the frame after a request, so ask during the frame before the last one.
static void ScheduleScreenshot(Runtime runtime, DesktopWindow window, string path, int frames)
{
    // With a single frame no earlier frame ends, so the request is made before the loop starts.
    if (frames == 1)
    {
        window.RequestScreenshot(path);
        return;
    }
    int ended = 0;
    runtime.FrameEnded += () =>
    {
        // With 3 frames the request is made when the second one ends, and the third is saved. The
        // equality test makes it happen once.
        if (++ended == frames - 1) window.RequestScreenshot(path);
    };
}
