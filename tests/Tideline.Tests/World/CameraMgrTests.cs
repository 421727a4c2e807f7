/*
 * Drives a CameraMgr inside a WorldRig world and checks what a burst of taps on SRPButton does,
 * how start-up copes with missing scene objects, and how overlay cameras join the base camera's
 * stack. A test calls Start first, which sets the static AppConfig, builds the canvas and steps
 * one frame; Tap then queues pointer input, which plays as the rig is stepped. Describe folds the
 * visible outcomes into one string to compare. AppConfig.appConfig is shared static state, and
 * membership of the Engine collection keeps these tests from running in parallel with others of
 * that collection.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The camera stack kept by depth, and the developer tap gestures on the hidden button, at 60 frames a second.</summary>
[Collection("Engine")]
public sealed class CameraMgrTests : IDisposable
{
    static readonly Vector2 ButtonCentre = new(100, 100);

    readonly WorldRig _rig = new();
    SceneObject? _gmButton;
    readonly LogComponent _console = new SceneObject("LogComponent").AddComponent<LogComponent>();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The config and the canvas exist before the manager's first frame, because start-up reads the
    /// switch and looks the buttons up. With canvas false, _gmButton stays null, so such a test
    /// must not call Describe.
    /// </summary>
    CameraMgr Start(bool gmOpen, bool canvas = true)
    {
        AppConfig.appConfig = new AppConfig { gmOpen = gmOpen };
        if (canvas)
        {
            var root = _rig.AddCanvas();
            WorldRig.AddImage(root, "SRPButton", ButtonCentre, new Vector2(80, 80)).AddComponent<Button>();
            _gmButton = WorldRig.AddImage(root, CameraMgr.GmButtonName, new Vector2(600, 600), new Vector2(80, 80));
        }
        var manager = new SceneObject("GameManager").AddComponent<CameraMgr>();
        _rig.Step();
        return manager;
    }

    string Describe(CameraMgr manager) =>
        $"stats {(manager.StatsOverlayShown ? "on" : "off")}, fps {(AppConfig.appConfig!.openFps ? "on" : "off")}, " +
        $"gm {(_gmButton!.ActiveSelf ? "on" : "off")}, console {(_console.IsDevelopment ? "shown" : "hidden")}";

    /// <summary>Taps on the developer button, a number of frames apart, starting on the next frame.</summary>
    int Tap(int taps, int framesApart)
    {
        var lines = new List<string> { $"1 pointer {ButtonCentre.X} {ButtonCentre.Y}" };
        int frame = 2;
        // A press is released one frame later. For 3 taps 18 frames apart the presses fall on
        // frames 2, 20 and 38; the loop leaves frame at 56, and taking one gap off gives 38, the
        // last press.
        for (int i = 0; i < taps; i++, frame += framesApart) lines.Add($"{frame} press\n{frame + 1} release");
        _rig.Feed(string.Join("\n", lines));
        return frame - framesApart;
    }

    [Theory]
    // taps, frames between taps (at 60 a second), outcome
    [InlineData(3, 18, "stats on, fps off, gm on, console hidden")]
    // 0.6 s apart: each tap is a burst of one.
    [InlineData(3, 36, "stats off, fps off, gm on, console hidden")]
    [InlineData(4, 6, "stats off, fps off, gm on, console shown")]
    [InlineData(5, 6, "stats off, fps off, gm off, console hidden")]
    [InlineData(6, 6, "stats off, fps off, gm on, console hidden")]
    [InlineData(7, 6, "stats off, fps on, gm on, console hidden")]
    public void A_burst_of_taps_runs_the_action_of_its_count(int taps, int framesApart, string outcome)
    {
        var manager = Start(gmOpen: true);
        int lastTap = Tap(taps, framesApart);
        // A full second past the last press lets the half-second wait run out before the outcome
        // is read.
        _rig.Step(lastTap + 60);
        Assert.Equal(outcome, Describe(manager));
    }

    [Fact]
    public void The_burst_is_evaluated_half_a_second_after_its_last_tap()
    {
        var manager = Start(gmOpen: true);
        int lastTap = Tap(3, 18);
        // 27 frames after the last press are 0.45 s, so the burst is still open; the 9 frames
        // stepped below make it 0.6 s, past the half second.
        _rig.Step(lastTap + 27);
        Assert.False(manager.StatsOverlayShown);
        Assert.Equal(3, manager.HitCount);
        _rig.Step(9);
        Assert.True(manager.StatsOverlayShown);
        Assert.Equal(0, manager.HitCount);
    }

    [Fact]
    public void With_the_developer_switch_off_the_button_is_hidden_and_no_burst_counts()
    {
        var manager = Start(gmOpen: false);
        Assert.False(SceneObject.Find("Canvas")!.Transform.Find("SRPButton")!.SceneObject.ActiveSelf);
        // The handler is called directly because the button is hidden. Three counted clicks would
        // have switched the stats overlay on.
        for (int i = 0; i < 3; i++) manager.OnSrpButtonClick();
        _rig.Step(60);
        Assert.Equal("stats off, fps off, gm on, console hidden", Describe(manager));
    }

    [Fact]
    public void Without_the_developer_button_and_Gm_btn_start_up_logs_and_goes_on()
    {
        var manager = Start(gmOpen: true, canvas: false);
        Assert.True(_rig.Log.Contains("no button \"Canvas/SRPButton\", so the developer gestures are off", LogLevel.Warning));
        Assert.True(_rig.Log.Contains("no \"Gm_btn\" under \"Canvas\"", LogLevel.Warning));
        // Five clicks pick the action that switches Gm_btn, which does not exist here, so a
        // missing null check would show up as a logged exception.
        for (int i = 0; i < 5; i++) manager.OnSrpButtonClick();
        _rig.Step(60);
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Same(_rig.Camera, CameraMgr.BaseCamera);
    }

    SceneCamera Overlay(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<SceneCamera>();
        camera.RenderType = CameraRenderType.Overlay;
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void Overlays_join_the_base_cameras_stack_once_each_sorted_by_depth_and_draw_in_that_order()
    {
        var manager = Start(gmOpen: false);
        var ui = Overlay("depth 5", 5);
        manager.SortCamera(ui);
        manager.SortCamera(Overlay("depth 1", 1));
        manager.SortCamera(Overlay("depth 3", 3));
        manager.SortCamera(ui);
        // This camera keeps its default render type, so SortCamera leaves it out of the stack and
        // it draws after the main camera's overlays.
        var otherBase = new SceneObject("other base").AddComponent<SceneCamera>();
        manager.SortCamera(otherBase);

        Assert.Equal(new[] { "depth 1", "depth 3", "depth 5" }, _rig.Camera.Stack.Select(c => c.Name));
        var order = new List<SceneCamera>();
        _rig.World.Runtime.Rendering.CamerasInDrawOrder(order);
        Assert.Equal(new[] { "Main Camera", "depth 1", "depth 3", "depth 5", "other base" }, order.Select(c => c.Name));
    }

    [Fact]
    public void Without_a_main_camera_an_overlay_has_no_stack_to_join_and_that_is_an_error_line()
    {
        // The tag has to go before Start, so that start-up finds no main camera to take as the
        // base.
        _rig.CameraObject.Tag = "Untagged";
        var manager = Start(gmOpen: false);
        manager.SortCamera(Overlay("depth 1", 1));
        Assert.Null(CameraMgr.BaseCamera);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.EndsWith(" Camera 配置错误，没有Base Camera！！！", StringComparison.Ordinal));
        Assert.Empty(_rig.Camera.Stack);
    }
}
