/*
 * Drives the log console, DebugLog, EffectFrame and CameraView through a TestWorld whose frames
 * advance only when a test calls Step. Tests set up scene objects, step some frames, then read
 * what the runtime recorded: GUI commands, debug lines, captured log messages or requested
 * screenshots. Console tests click through a scripted input timeline, whose coordinates depend on
 * the screen size set in the constructor. Order matters throughout, since a component's effect is
 * visible only after the frame in which it runs.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>
/// The developer diagnostics on a stepped clock: the log console fed from every thread and driven
/// by scripted clicks, the debug text sink, the frame capture's pacing and files, the view outline.
/// </summary>
[Collection("Engine")]
public sealed class DiagnosticsTests : IDisposable
{
    // "Show Log" is GUI (0, 0) 180 × 80 and "Clear Log" (180, 0): on the 720-high screen, y 640 to 720.
    const string ShowLog = "pointer 90 680";
    /// <summary>
    /// GUI y counts down from the top and pointer y up from the bottom, so 40 below the top is 720
    /// - 40 = 680. The x of 270 lies 90 to the right of the button's left edge at 180.
    /// </summary>
    const string ClearLog = "pointer 270 680";

    readonly TestWorld _world = new();

    public DiagnosticsTests()
    {
        // The click positions and the 16:9 aspect expected of the view outline both rest on this
        // size; change them together.
        _world.Runtime.Screen.Width = 1280;
        _world.Runtime.Screen.Height = 720;
    }

    public void Dispose() => _world.Dispose();

    LogComponent AddConsole(string name = "Console") => new SceneObject(name).AddComponent<LogComponent>();

    /// <summary>A click at a place, from the next frame on: pointer, then press and release on the two frames after.</summary>
    void Click(string pointer)
    {
        // The timeline uses absolute frame numbers, so it is built from the current count. At
        // frame 2 the pointer moves in frame 3, the press falls in 4 and the release in 5; the
        // three steps play exactly these and leave the GUI commands of the release frame to
        // inspect.
        int at = GameTime.FrameCount + 1;
        _world.Runtime.Input.Source = InputTimeline.Parse($"{at} {pointer}\n{at + 1} press\n{at + 2} release");
        _world.Step(3);
    }

    string[] ShownTexts(out Color[] colours)
    {
        // Log lines are drawn as text that is not centred; filtering on that keeps other GUI text
        // out of the counts.
        var texts = _world.Runtime.Gui.Commands.ToArray().Where(c => c is { Kind: GuiCommandKind.Text, Centred: false }).ToArray();
        colours = texts.Select(c => c.Color).ToArray();
        return texts.Select(c => c.Text).ToArray();
    }

    [Fact]
    public void An_error_logged_while_hidden_is_listed_in_red_once_Show_Log_is_pressed_and_Clear_Log_empties_it()
    {
        var console = AddConsole();
        _world.Step();
        // Both lines are logged while the console is closed: they must be recorded now, though
        // nothing is drawn until it opens.
        EngineLog.Info("an info line");
        EngineLog.Error("a failure");
        _world.Step();
        Assert.Empty(ShownTexts(out _));

        Click(ShowLog);
        Assert.True(console.IsDevelopment);
        var texts = ShownTexts(out var colours);
        Assert.Equal(2, texts.Length);
        // A record is a UTC time and a tag on one line, then the message on the next. That is why
        // the error below is looked for in element 1 after splitting at the line ends.
        Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\dZ\]\[tag\]\r\nan info line\r\n$", texts[0]);
        Assert.StartsWith("a failure", texts[1].Split("\r\n")[1]);
        Assert.Equal(new[] { Color.White, new Color(1, 0, 0, 1) }, colours);
        Assert.All(_world.Runtime.Gui.Commands.ToArray().Where(c => c is { Kind: GuiCommandKind.Text, Centred: false }), c => Assert.Equal(25, c.FontSize));

        Click(ClearLog);
        Assert.Empty(console.Records);
        Assert.Empty(ShownTexts(out _));
        // The same button toggles: the first click opened the console and this one closes it.
        Click(ShowLog);
        Assert.False(console.IsDevelopment);
    }

    [Fact]
    public void The_console_keeps_the_latest_lines_up_to_its_bound_and_cuts_a_long_one()
    {
        var console = AddConsole();
        _world.Step();
        for (int i = 0; i < LogComponent.MaxRecords + 5; i++) EngineLog.Info($"line {i}");
        EngineLog.Info(new string('x', 3 * LogComponent.MaxRecordLength));

        var records = console.Records;
        Assert.Equal(LogComponent.MaxRecords, records.Count);
        Assert.Contains("\r\nline 6\r\n", records[0].logMsg);
        // The bound applies to the message, not to the whole record. The time takes 22 characters,
        // the tag 5 and the two line ends 4, so 31 are added, within the 40 allowed here.
        Assert.InRange(records[^1].logMsg.Length, LogComponent.MaxRecordLength, LogComponent.MaxRecordLength + 40);
    }

    [Fact]
    public void Lines_from_worker_threads_and_the_main_thread_are_each_listed_once_and_shown_in_the_next_frame()
    {
        var console = AddConsole();
        AppConfig.appConfig = null;
        _world.Step();
        // Opens the console directly, without a click, so that the frames below draw the list
        // while it is being written to.
        console.IsDevelopment = true;
        const int perThread = 100;
        var workers = Enumerable.Range(0, 4).Select(w => WorkerThread.Start($"log {w}", _ =>
        {
            for (int i = 0; i < perThread; i++) EngineLog.Warning($"worker {w} line {i}");
        })).ToList();
        // The main thread logs and draws frames while the workers write.
        for (int i = 0; i < 20; i++)
        {
            EngineLog.Info($"main line {i}");
            _world.Step();
        }
        // Waiting for the workers first makes the totals final; the step after it then draws
        // whatever they wrote since the last frame of the loop.
        Assert.All(workers, w => Assert.True(w.Stop(TimeSpan.FromSeconds(10)), "a worker did not finish"));
        _world.Step();

        var texts = ShownTexts(out _);
        // 4 × 100 worker lines and 20 main lines make 420. The count can hold only while
        // LogComponent.MaxRecords is at least that large, so raise perThread with care.
        Assert.Equal(4 * perThread + 20, texts.Length);
        for (int w = 0; w < 4; w++)
        {
            // Each thread's lines in the order it wrote them.
            var own = texts.Where(t => t.Contains($"\r\nworker {w} line ", StringComparison.Ordinal)).ToArray();
            // Order is checked per thread only, because how the threads interleave is not fixed.
            // Splitting into two parts cuts off the header and keeps the message with its closing
            // line end.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => $"worker {w} line {i}\r\n"), own.Select(t => t.Split("\r\n", 2)[1]));
        }
        Assert.Single(texts, t => t.Contains("\r\nmain line 7\r\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_console_is_found_by_its_object_and_can_be_opened_from_elsewhere()
    {
        Assert.Null(LogComponent.Instance);
        // With no console in the scene, opening reports false instead of throwing.
        Assert.False(LogComponent.OpenConsole());

        var console = AddConsole("LogComponent");
        Assert.Same(console, LogComponent.Instance);
        Assert.True(LogComponent.OpenConsole());
        Assert.True(console.IsDevelopment);

        // The lookup must not hand out a destroyed console, so Instance is null again straight
        // after this call.
        EngineObject.DestroyImmediate(console.SceneObject);
        Assert.Null(LogComponent.Instance);
    }

    [Fact]
    public void A_destroyed_console_stops_listening()
    {
        var console = AddConsole();
        _world.Step();
        EngineObject.DestroyImmediate(console.SceneObject);
        EngineLog.Info("after");
        Assert.Empty(console.Records);
    }

    [Fact]
    public void DebugLog_appends_seven_blanks_and_each_text_to_the_label()
    {
        var canvas = new SceneObject("Canvas");
        var text = new SceneObject("Text");
        text.Transform.SetParent(canvas.Transform, false);
        var label = text.AddComponent<TextGraphic>();

        // The label is never handed to DebugLog: it is found by its place in the scene, a "Text"
        // object under "Canvas".
        DebugLog.Instance.Log("a");
        DebugLog.Instance.Log("b");
        Assert.Equal("       a       b", label.Text);
    }

    [Fact]
    public void DebugLog_without_its_label_logs_once_and_keeps_the_text()
    {
        using var log = EngineLog.Capture();
        DebugLog.Instance.Log("a");
        DebugLog.Instance.Log("b");
        // Two calls fail to find the label but only one error is logged, so a missing label does
        // not flood the log.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("Canvas/Text"));

        var canvas = new SceneObject("Canvas");
        var text = new SceneObject("Text");
        text.Transform.SetParent(canvas.Transform, false);
        var label = text.AddComponent<TextGraphic>();
        // The label exists only now. The texts logged before it are written along with "c", which
        // shows that they were kept and not lost.
        DebugLog.Instance.Log("c");
        Assert.Equal("       a       b       c", label.Text);
    }

    /// <summary>A presenter that records the screenshots asked of each frame it presents.</summary>
    sealed class RecordingScreen : IFramePresenter, IScreenCapture
    {
        /// <summary>
        /// Paths wait here until Present, which pairs them with the current frame number and clears
        /// the list, so a request is recorded once, under the frame that was presented with it.
        /// </summary>
        readonly List<string> _pending = new();
        public readonly List<(int Frame, string Path)> Saved = new();
        public void RequestScreenshot(string path) => _pending.Add(path);
        public void Present(Runtime runtime)
        {
            foreach (var path in _pending) Saved.Add((GameTime.FrameCount, path));
            _pending.Clear();
        }
    }

    (SceneObject Object, EffectFrame Capture) AddCapture(string name = "Burst", float frames = 3, string folder = "PNG_Animations")
    {
        var obj = new SceneObject(name);
        var capture = obj.AddComponent<EffectFrame>();
        // These are set after AddComponent but before the first Step, so the component has to read
        // them when it runs, not when it is added.
        capture.frameCount = frames;
        capture.folder = folder;
        return (obj, capture);
    }

    SceneCamera AddMainCamera()
    {
        // The tag marks this as the main camera. EffectFrame ends up with it as exportCamera
        // although the tests never assign that field.
        var obj = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag };
        return obj.AddComponent<SceneCamera>();
    }

    [Fact]
    public void EffectFrame_captures_its_frames_at_the_capture_rate_then_destroys_itself_and_logs_Finish()
    {
        var camera = AddMainCamera();
        // Remembered because the capture replaces the background while it runs and has to put it
        // back when it ends.
        var background = camera.BackgroundColor;
        var screen = new RecordingScreen();
        _world.Runtime.Presenter = screen;
        using var log = EngineLog.Capture();
        var (obj, capture) = AddCapture();

        var steps = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Asking for a full second per frame makes the two clocks easy to tell apart: normal
            // time is cut to MaximumDeltaTime, while capture time is fixed at 1/25 = 0.04 s.
            _world.Step(1, secondsPerFrame: 1.0);
            steps.Add(GameTime.DeltaTime);
        }

        var folder = Path.Combine(_world.PersistentPath, "PNG_Animations", "Burst");
        Assert.True(Directory.Exists(folder));
        Assert.Equal(new[] { (1, "0001.png"), (2, "0002.png"), (3, "0003.png") },
            screen.Saved.Select(s => (s.Frame, Path.GetRelativePath(folder, s.Path))));
        var info = log.Messages(LogLevel.Info).ToArray();
        // Separators are normalised so that the logged paths compare equal on Windows too.
        Assert.Equal(new[] { "PNG_Animations/Burst/0001.png", "PNG_Animations/Burst/0002.png", "PNG_Animations/Burst/0003.png", "Finish" },
            info.Where(m => m.Contains(".png") || m == "Finish").Select(m => m.Replace('\\', '/')));
        Assert.True(obj.IsDestroyed);
        Assert.Equal(3, capture.currentIndex);
        // A second of wall clock per frame, yet from the frame after the start each frame is 1/25 s, until the
        // capture ends; then the clock counts again.
        Assert.Equal(GameTime.MaximumDeltaTime, steps[0]);
        // The rate set in frame 1 first shows in the delta of frame 2. Pictures are taken in
        // frames 1 to 3, the capture ends in frame 4, and frame 5 is the first on the normal clock
        // again.
        Assert.Equal(new[] { 0.04f, 0.04f, 0.04f }, steps.Skip(1).Take(3));
        Assert.Equal(GameTime.MaximumDeltaTime, steps[4]);
        Assert.Equal(0, GameTime.CaptureFrameRate);
        Assert.Equal(background, camera.BackgroundColor);
    }

    [Fact]
    public void EffectFrame_draws_its_frames_on_its_background_and_applies_the_pose_it_is_given()
    {
        var camera = AddMainCamera();
        _world.Runtime.Presenter = new RecordingScreen();
        // With 50 frames to take, the capture is still running at the asserts; once finished it
        // would have restored the old background.
        var (_, capture) = AddCapture(frames: 50);
        capture.cameraPosition = new Vector3(1, 2, 3);
        capture.cameraRotation = new Vector3(0, 90, 0);
        _world.Step();

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), camera.BackgroundColor);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        // A turn of 90 degrees about Y carries the forward direction from +Z to +X. Rounding in
        // the rotation is why this is a distance check and not an equality.
        Assert.True(Vector3.Distance(Vector3.UnitX, camera.Transform.Forward) < 1e-5f);
        Assert.Same(camera, capture.exportCamera);
    }

    /// <summary>
    /// Two ways of leaving the folder: climbing out with "..", and a rooted path, which
    /// Path.Combine would take in place of the base.
    /// </summary>
    [Theory]
    [InlineData("../outside", "lies outside the persistent data folder")]
    [InlineData("/etc", "lies outside the persistent data folder")]
    public void EffectFrame_refuses_a_folder_outside_the_persistent_folder(string folder, string error)
    {
        AddMainCamera();
        var screen = new RecordingScreen();
        _world.Runtime.Presenter = screen;
        using var log = EngineLog.Capture();
        AddCapture(folder: folder);
        _world.Step(5);
        // A refused folder yields no picture, yet the capture still ends normally with "Finish"
        // and does not linger in the scene waiting for frames.
        Assert.Empty(screen.Saved);
        Assert.True(log.Contains(error, LogLevel.Error));
        Assert.True(log.Contains("Finish", LogLevel.Info));
    }

    [Fact]
    public void EffectFrame_without_a_screen_says_so_once()
    {
        AddMainCamera();
        using var log = EngineLog.Capture();
        AddCapture();
        // Several frames pass so that an error repeated per frame would be caught.
        _world.Step(5);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("no frame is written"));
    }

    SceneCamera AddLookingCamera()
    {
        var camera = AddMainCamera();
        // A vertical field of 60 degrees gives a half angle of 30, the MathF.PI / 6 used for the
        // expected heights.
        camera.FieldOfView = 60;
        new SceneObject("Outline").AddComponent<CoreBase.CameraView>();
        return camera;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void CameraView_outlines_the_view_only_while_the_developer_switch_is_on(bool gmOpen, bool drawn)
    {
        AppConfig.appConfig = new AppConfig { gmOpen = gmOpen };
        AddLookingCamera();
        _world.Step();
        // Eight lines are two rectangles of four sides, one for each distance.
        Assert.Equal(drawn ? 8 : 0, _world.Runtime.DebugLines.Lines.Length);
    }

    [Fact]
    public void CameraView_draws_the_rectangles_the_camera_sees_at_its_two_distances()
    {
        AppConfig.appConfig = new AppConfig { gmOpen = true };
        AddLookingCamera();
        _world.Step();

        var lines = _world.Runtime.DebugLines.Lines.ToArray();
        float aspect = 1280f / 720f;
        foreach (var (distance, rectangle) in new[] { (8.5f, lines[..4]), (12f, lines[4..]) })
        {
            // At 8.5 the half height is 8.5 × 0.577 = 4.91 and the half width 4.91 × 1.778 = 8.72;
            // at 12 they are 6.93 and 12.32. Absolute values are compared, so the corners may come
            // in any order around the rectangle.
            float halfHeight = distance * MathF.Tan(MathF.PI / 6);
            foreach (var line in rectangle)
            {
                Assert.Equal(distance, line.Start.Z, 4);
                Assert.Equal(halfHeight, MathF.Abs(line.Start.Y), 4);
                Assert.Equal(halfHeight * aspect, MathF.Abs(line.Start.X), 4);
            }
            // Closed: each line starts where the one before ended.
            for (int i = 0; i < 4; i++) Assert.Equal(rectangle[i].End, rectangle[(i + 1) % 4].Start);
        }
        Assert.All(lines[..4], l => Assert.Equal(new Color(1, 0.92f, 0.016f, 1), l.Color));
        // Lines last one frame.
        AppConfig.appConfig = new AppConfig { gmOpen = false };
        _world.Step();
        Assert.Empty(_world.Runtime.DebugLines.Lines.ToArray());
    }
}
