/*
 * Drives CameraLook with scripted touch, wheel and mouse input and checks its distance,
 * LookAtPoint and position. Each line given to Feed starts with a frame number, counted from the
 * moment of feeding, so the following Step must run enough frames to reach the last line. The
 * constructor registers a DragFlag as the tween service, and a test turns the scripts' drag on or
 * off through its Dragging field.
 */
using System.Numerics;
using Control;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The free-look camera at 50 frames a second: pans, pinches, wheel zoom, UI presses and the scripts' drag.</summary>
[Collection("Engine")]
public sealed class CameraLookTests : IDisposable
{
    readonly WorldRig _rig = new();
    readonly CameraLook _look;
    readonly DragFlag _drag;

    public CameraLookTests()
    {
        _drag = new SceneObject("tweens").AddComponent<DragFlag>();
        AppFacade.Instance.AddManager(ManagerName.DoTweenCompineAnimMgr, _drag);
        _look = _rig.CameraObject.AddComponent<CameraLook>();
        // Set before the first frame runs, so every test starts with the camera 50 units from its
        // look-at point.
        _look.distance = 50;
        Step(1);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The tween service as far as the free-look camera asks it.</summary>
    public sealed class DragFlag : DoTweenCompineAnimMgr
    {
        public bool Dragging;
        public override bool GetDrag() => Dragging;
    }

    void Step(int frames) => _rig.Step(frames, 1.0 / 50);

    [Fact]
    public void Starting_sets_the_frame_rate_and_places_the_camera_before_its_look_at_point()
    {
        Assert.Equal(CameraLook.LookFrameRate, GameTime.TargetFrameRate);
        Assert.Same(_look, CameraLook.f_instance);
        // The camera stands behind the point along its own forward axis; the small tolerance
        // absorbs float rounding.
        var expected = _look.LookAtPoint - _rig.CameraObject.Transform.Forward * 50;
        Assert.True(Vector3.Distance(expected, _rig.CameraObject.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Spreading_two_fingers_by_100_pixels_in_one_frame_comes_8_units_closer_and_logs_the_unclamped_distance()
    {
        // At frame 3 the gap between the fingers grows from 200 to 300 pixels; at 0.08 units a
        // pixel, 50 becomes 42. The move at frame 6 waits for the second Step.
        _rig.Feed("""
            1 touch 0 down 400 300
            2 touch 1 down 600 300
            3 touch 1 move 700 300
            6 touch 1 move 1000 300
            """);
        Step(3);
        Assert.Equal(42, _look.distance, 3);
        Assert.Equal(new[] { "distance = 42    minDistance=  20   maxDistance=    100" }, _rig.Log.Messages(LogLevel.Error));
        // A spread of 300 more would pass the minimum: the line shows where it would have gone, the distance stops at 20.
        Step(3);
        // The gap grows from 300 to 600 pixels, worth 24 units: 42 - 24 = 18, held at the minimum
        // of 20. The log shows 18, so the line carries the value before the limit is applied.
        Assert.Equal(20, _look.distance, 3);
        Assert.Equal("distance = 18    minDistance=  20   maxDistance=    100", _rig.Log.Messages(LogLevel.Error).Last());
    }

    [Fact]
    public void While_the_scripts_drag_something_neither_touches_nor_the_wheel_nor_the_mouse_move_the_camera()
    {
        _drag.Dragging = true;
        var position = _rig.CameraObject.Transform.Position;
        _rig.Feed("""
            1 touch 0 down 400 300
            2 touch 0 move 500 300
            3 touch 0 up
            4 wheel 3
            5 pointer 640 300
            5 press
            6 pointer 900 300
            7 release
            """);
        Step(8);
        Assert.Equal(position, _rig.CameraObject.Transform.Position);
        Assert.Equal(50, _look.distance);

        _drag.Dragging = false;
        // With the flag off the same wheel input counts: 3 steps of 4 units bring 50 to 38. The
        // input ignored earlier has not been saved up, or the distance would be smaller.
        _rig.Feed("1 wheel 3");
        Step(2);
        Assert.Equal(38, _look.distance);
    }

    /// <summary>
    /// Presses at the given point, moves 300 pixels left in the next frame and releases in the one
    /// after. Callers step four frames, one past the release.
    /// </summary>
    static string Drag(Vector2 from) => $"1 pointer {from.X} {from.Y}\n1 press\n2 pointer {from.X - 300} {from.Y}\n3 release";

    [Theory]
    // UI under the press, where the press is, pans?
    [InlineData(true, 640, 300, false)]
    // On UI over empty sky: still no pan.
    [InlineData(true, 640, 650, false)]
    [InlineData(false, 640, 300, true)]
    [InlineData(false, 640, 650, true)]
    public void A_mouse_press_on_UI_does_not_pan_until_the_release(bool onUI, float x, float y, bool pans)
    {
        var press = new Vector2(x, y);
        if (onUI) WorldRig.AddImage(_rig.AddCanvas(), "button", press, new Vector2(100, 100));
        var start = _look.LookAtPoint;
        _rig.Feed(Drag(press));
        Step(4);
        // The button is 100 pixels wide and the drag 300 long, so the pointer leaves it while
        // still pressed. Where the press began decides, not where the pointer is now.
        Assert.Equal(pans, _look.LookAtPoint != start);
    }

    [Fact]
    public void The_UI_test_keeps_the_canvas_it_found()
    {
        var canvas = _rig.AddCanvas();
        WorldRig.AddImage(canvas, "button", new Vector2(640, 300), new Vector2(100, 100));
        var start = _look.LookAtPoint;
        _rig.Feed(Drag(new Vector2(640, 300)));
        Step(4);
        Assert.Equal(start, _look.LookAtPoint);
        // Found once and kept: a search by name on every press would no longer find it.
        canvas.Name = "renamed";
        _rig.Feed(Drag(new Vector2(640, 300)));
        Step(4);
        Assert.Equal(start, _look.LookAtPoint);
    }

    [Fact]
    public void One_finger_on_UI_does_not_pan_and_off_UI_it_does()
    {
        WorldRig.AddImage(_rig.AddCanvas(), "button", new Vector2(200, 200), new Vector2(100, 100));
        var start = _look.LookAtPoint;
        _rig.Feed("1 touch 0 down 200 200\n2 touch 0 move 220 200\n3 touch 0 move 240 200\n4 touch 0 up");
        Step(5);
        Assert.Equal(start, _look.LookAtPoint);
        // This touch starts well away from the button. It reuses finger 0, so it also shows that
        // the block ended when that finger was lifted.
        _rig.Feed("1 touch 0 down 600 300\n2 touch 0 move 700 300\n3 touch 0 up");
        Step(4);
        Assert.NotEqual(start, _look.LookAtPoint);
    }

    [Fact]
    public void Panning_stops_at_the_bounds_of_the_look_at_point()
    {
        float z = _look.LookAtPoint.Z;
        var lines = new List<string>();
        // Each pass takes four frames: press at x 1280, drag to 0, release, then one idle frame.
        // The last release falls in frame 15, within the 18 stepped.
        for (int i = 0; i < 4; i++) lines.Add($"{1 + i * 4} pointer 1280 360\n{1 + i * 4} press\n{2 + i * 4} pointer 0 360\n{3 + i * 4} release");
        _rig.Feed(string.Join("\n", lines));
        Step(18);
        // Dragging left raises X until it rests exactly on its bound, while a purely horizontal
        // drag leaves Z alone.
        Assert.Equal(_look.xMax, _look.LookAtPoint.X);
        Assert.Equal(z, _look.LookAtPoint.Z, 3);
    }
}
