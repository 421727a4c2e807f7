/*
 * Exercises EpicCameraController through its state, its camera position, its listeners and its
 * log. The fixture puts the controller on the rig's camera, adds a PointerScript that turns
 * pointer input into m_PointerDown and m_PointerHold calls, steps one frame and then calls
 * InitController. Press tests feed a timeline of numbered frames and step through it; jump,
 * height, lock and building tests call the controller directly. Expected times follow from 60
 * frames a second: 30 frames of move delay, then 30 frames per normal jump segment or 6 per quick
 * one.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>Calls the controller's pointer operations the way the world-map scripts do: press, then hold each frame.</summary>
public sealed class PointerScript : Component
{
    /// <summary>
    /// Must be set before the first frame with a press, since OnFrame dereferences it without a
    /// check; the fixture sets it as soon as the component is added.
    /// </summary>
    public EpicCameraController? Controller;

    protected override void OnFrame()
    {
        var input = Runtime.Current.Input;
        // The press frame calls only m_PointerDown; holding starts on the following frame, so a
        // press and a hold never reach the controller in the same frame.
        if (input.GetButtonDown(PointerButton.Primary)) Controller!.m_PointerDown();
        else if (input.GetButton(PointerButton.Primary)) Controller!.m_PointerHold();
    }
}

/// <summary>
/// The world-map camera controller on a stepped clock at 60 frames a second, driven by scripted
/// input: press, hold and release sequences against the state, the move and the log lines.
/// </summary>
[Collection("Engine")]
public sealed class EpicCameraControllerTests : IDisposable
{
    readonly WorldRig _rig;
    readonly EpicCameraController _controller;

    public EpicCameraControllerTests() : this(new WorldRig()) { }

    EpicCameraControllerTests(WorldRig rig)
    {
        _rig = rig;
        _controller = rig.CameraObject.AddComponent<EpicCameraController>();
        new SceneObject("Lua").AddComponent<PointerScript>().Controller = _controller;
        rig.Step();
        // Needed for movement: without this call a jump still changes the state, but the camera
        // stays where it is, as the last test shows.
        _controller.InitController();
    }

    public void Dispose() => _rig.Dispose();

    Vector3 CameraPosition => _rig.CameraObject.Transform.Position;
    CameraMove Move => (CameraMove)_controller.GetLogic(CameraLogicEnum.Move)!;
    CameraJump Jump => (CameraJump)_controller.GetLogic(CameraLogicEnum.Jump)!;

    /// <summary>
    /// A TargetPoint of exactly zero counts as no target. The camera counts as moved only beyond
    /// 0.01 units, so that rounding is not taken for motion.
    /// </summary>
    string Describe(Vector3 start) =>
        $"{_controller.CurrentState}, target {(_controller.TargetPoint == Vector3.Zero ? "none" : "computed")}, " +
        $"move {(Move.IsActive ? "running" : "idle")}, camera {(Vector3.Distance(start, CameraPosition) > 0.01f ? "moved" : "still")}";

    /// <summary>
    /// Height 300 on the screen meets the ground and 650 the sky. A pointer shift on frame 20 comes
    /// 18 frames, 0.3 s, after the press on frame 2. A run of 25 frames ends 0.38 s after the
    /// press, short of the half second; a run of 100 passes it. A release on frame 80 leaves 120
    /// frames, 2 s, for a stop that takes 1.5 s.
    /// </summary>
    [Theory]
    // timeline (frame numbers count from the first frame after start-up), frames to run, outcome, a log line that must be there ("" for none)
    [InlineData("1 pointer 640 300\n2 press", 70, "Moving, target none, move idle, camera still", "当前锚定点坐标为：")]
    // Moved after 0.3 s of holding: the target is computed, but no move starts before 0.5 s.
    [InlineData("1 pointer 640 300\n2 press\n20 pointer 700 300", 25, "Moving, target computed, move idle, camera still", "计算得到的movement为：")]
    [InlineData("1 pointer 640 300\n2 press\n20 pointer 700 300", 100, "Moving, target computed, move running, camera moved", "")]
    // Released while moving: the slow stop waits the move delay again, slows for a second and ends in Default.
    [InlineData("1 pointer 640 300\n2 press\n20 pointer 700 300\n80 release", 200, "Default, target computed, move idle, camera moved", "当前结束的阶段为：Stopping")]
    // A press in the sky has no anchor: it is not accepted.
    [InlineData("1 pointer 640 650\n2 press", 40, "Default, target none, move idle, camera still", "")]
    // The pointer leaves the ground while held: those frames compute nothing.
    [InlineData("1 pointer 640 300\n2 press\n40 pointer 640 650", 70, "Moving, target none, move idle, camera still", "")]
    public void Press_hold_and_release(string timeline, int frames, string outcome, string logLine)
    {
        var start = CameraPosition;
        _rig.Feed(timeline);
        _rig.Step(frames);

        Assert.Equal(outcome, Describe(start));
        if (logLine.Length > 0) Assert.True(_rig.Log.Contains(logLine), $"no line with {logLine}");
        // Only rows that end in Default go on, among them the refused press in the sky: a logged
        // anchor at the origin would mean that a missed ray had been taken for a ground point.
        if (!outcome.StartsWith("Default", StringComparison.Ordinal)) return;
        Assert.DoesNotContain(_rig.Log.Messages(), m => m.Contains("当前锚定点坐标为：(0.00, 0.00, 0.00)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_anchor_line_shows_the_ground_point_and_the_camera_in_the_logs_text_form()
    {
        _rig.Feed("1 pointer 640 300\n2 press");
        _rig.Step(3);
        // The expected depth comes from a fresh ray through GroundPixel, so that constant and the
        // 640 300 of the timeline must name the same pixel. The literal 20.00 likewise has to
        // match the rig's camera height.
        Physics.Raycast(_rig.Camera.ScreenPointToRay(WorldRig.GroundPixel), out var ground, 1000, EpicCameraController.GroundLayerMask);
        var text = FormattableString.Invariant($"当前锚定点坐标为：(0.00, 0.00, {ground.Point.Z:F2})当前相机坐标为：(0.00, 20.00, {-WorldRig.Back:F2})");
        Assert.Contains(text, _rig.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(5, "Default")]
    [InlineData(15, "Moving")]
    public void A_UI_layer_collider_within_ten_units_refuses_the_press(float distance, string state)
    {
        // The box is one unit wide, so with its centre at 5 or 15 its faces stay well clear of the
        // ten-unit limit on either side.
        WorldRig.Box("ui", _rig.AlongRay(WorldRig.GroundPixel, distance), Layers.UI, size: 1);
        _rig.Feed("1 pointer 640 300\n2 press");
        _rig.Step(3);
        Assert.Equal(state, _controller.CurrentState.ToString());
    }

    [Fact]
    public void The_move_listener_reports_every_five_units_and_once_at_the_stop()
    {
        var reports = new List<Vector3>();
        _controller.AddCameraMoveListener(reports.Add);
        _rig.Feed("1 pointer 640 300\n2 press\n20 pointer 900 300\n80 release");
        _rig.Step(200);

        Assert.Equal(CameraStateEnum.Default, _controller.CurrentState);
        Assert.True(reports.Count >= 3, $"{reports.Count} reports");
        // The last report is left out because the stop sends it at whatever distance remains. At
        // least three reports are required above, so that this loop compares at least one pair.
        for (int i = 1; i < reports.Count - 1; i++) Assert.True(Vector3.Distance(reports[i], reports[i - 1]) > 5);
        Assert.Equal(CameraPosition, reports[^1]);
    }

    /// <summary>
    /// Looking straight down the limit is 13: 20 - 6 = 14 passes and 20 - 8 = 12 is refused. At 30°
    /// 10 - 3.4 = 6.6 passes and 10 - 3.6 = 6.4 is refused. A refused move leaves the height alone
    /// and does not call the listener.
    /// </summary>
    [Theory]
    // pitch, height, height change, refused?
    [InlineData(90, 20, -6, false)]
    [InlineData(90, 20, -8, true)]
    // At 30° the limit is 13 × sin 30° = 6.5.
    [InlineData(30, 10, -3.4f, false)]
    [InlineData(30, 10, -3.6f, true)]
    public void A_height_move_below_the_minimum_slant_distance_is_refused(float pitch, float height, float change, bool refused)
    {
        var transform = _rig.CameraObject.Transform;
        transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        transform.Position = new Vector3(0, height, 0);
        var heights = new List<float>();
        _controller.AddCameraHeightListener(p => heights.Add(p.Y));

        _controller.MoveCameraHeight(new Vector3(0, change, 0));

        Assert.Equal(refused ? height : height + change, transform.Position.Y, 3);
        Assert.Equal(refused ? 0 : 1, heights.Count);
    }

    [Theory]
    [InlineData(30, 2)]
    [InlineData(10, 2)]
    [InlineData(WorldRig.Height, 1)]
    public void A_jump_rises_or_descends_in_two_segments_and_keeps_its_height_in_one(float height, int points)
    {
        _controller.CameraJump2Target(new Vector3(100, 0, 100), height, false, null);
        Assert.Equal(CameraStateEnum.Jumpping, _controller.CurrentState);
        // Read before a frame is stepped, while the whole path is still queued. A change of height
        // from the rig's own adds a point for the climb or descent ahead of the one over the
        // target.
        Assert.Equal(points, Jump.QueuedPoints.Count);
        Assert.True(_rig.Log.Contains("进入了跳转逻辑"));
    }

    [Fact]
    public void A_jump_ends_looking_at_its_target_from_its_height_then_reports_and_calls_back()
    {
        var target = new Vector3(100, 0, 60);
        var events = new List<string>();
        _controller.AddCameraMoveListener(_ => events.Add("moved"));
        _controller.CameraJump2Target(target, 30, false, () => events.Add("landed"));
        // The move delay, then two segments of half a second.
        _rig.Step(100);

        Assert.Equal(CameraStateEnum.Default, _controller.CurrentState);
        Assert.Equal(30, CameraPosition.Y, 2);
        // The pixel at the centre of the screen shows where the camera looks, so the hit has to
        // lie at the target itself and not merely below the camera.
        var ray = _rig.Camera.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Physics.Raycast(ray, out var hit, 1000, EpicCameraController.GroundLayerMask));
        Assert.True(Vector3.Distance(target, hit.Point) < 0.1f, $"looks at {hit.Point}");
        // The exact list also fixes the order: one move report for the whole jump, and the
        // callback only after it.
        Assert.Equal(new[] { "moved", "landed" }, events);
    }

    [Fact]
    public void Without_ground_at_the_screen_centre_a_jump_rises_above_the_sea_plane_under_the_view()
    {
        _rig.Ground!.Enabled = false;
        // Looking at (50, 0, 50) rather than at the origin, so that the origin cannot pass for the view centre.
        _rig.CameraObject.Transform.Position += new Vector3(50, 0, 50);
        _controller.CameraJump2Target(new Vector3(100, 0, 100), 30, false, null);

        var first = Jump.QueuedPoints.First();
        // Going back along the view by height / sin(pitch) raises the point by exactly the height,
        // because the forward vector drops sin(pitch) per unit. The first queued point is
        // therefore 30 above the zero plane while still looking at (50, 0, 50).
        var slant = 30 / MathF.Sin(WorldRig.Pitch * MathF.PI / 180f);
        var expected = new Vector3(50, 0, 50) - slant * _rig.CameraObject.Transform.Forward;
        Assert.True(Vector3.Distance(expected, first) < 0.05f, $"first point {first}, expected {expected}");
    }

    [Fact]
    public void A_new_jump_during_a_chain_replaces_it_with_its_own_path_and_callback_and_logs_the_dropped_one()
    {
        var calls = new List<string>();
        _controller.CameraJump2Target(new Vector3(300, 0, 300), 30, false, () => calls.Add("first"));
        // 30 of these frames are the move delay, so the first jump is 10 frames into its first
        // segment when the second one replaces it.
        _rig.Step(40);
        Assert.True(Jump.IsJumping);

        var second = new Vector3(-60, 0, 40);
        _controller.CameraJump2Target(second, 30, false, () => calls.Add("second"));
        _rig.Step(100);

        Assert.Equal(new[] { "second" }, calls);
        Assert.True(_rig.Log.Contains("its callback is dropped", LogLevel.Warning));
        var expected = second - 30 / MathF.Sin(WorldRig.Pitch * MathF.PI / 180f) * _rig.CameraObject.Transform.Forward;
        Assert.True(Vector3.Distance(expected, CameraPosition) < 0.05f, $"ended at {CameraPosition}, expected {expected}");
        Assert.Equal(CameraStateEnum.Default, _controller.CurrentState);
    }

    /// <summary>
    /// A quick jump needs 30 + 2 × 6 = 42 frames and has landed by 45. A normal one needs 30 + 2 ×
    /// 30 = 90, so it is still under way at 45 and has landed by 95.
    /// </summary>
    [Theory]
    // quick, frames after the call, arrived? The delay is half a second (30 frames), then two segments.
    [InlineData(true, 45, true)]
    [InlineData(false, 45, false)]
    [InlineData(false, 95, true)]
    public void A_quick_jump_takes_a_tenth_of_a_second_per_segment(bool quick, int frames, bool arrived)
    {
        bool landed = false;
        _controller.CameraJump2Target(new Vector3(100, 0, 100), 30, quick, () => landed = true);
        _rig.Step(frames);
        Assert.Equal(quick ? EpicCameraController.QuickJumpTime : _controller.m_jumpTime, Jump.SegmentTime);
        Assert.Equal(arrived, landed);
    }

    [Fact]
    public void Building_mode_asked_for_during_a_jump_starts_when_the_jump_ends()
    {
        _controller.CameraJump2Target(new Vector3(100, 0, 100), 30, false, null);
        // While the jump runs, the request is only kept in NextState; the end of the jump makes it
        // the current state. Leaving building mode takes effect at once, without a frame.
        _controller.EnterBuildingMode();
        Assert.Equal(CameraStateEnum.Jumpping, _controller.CurrentState);
        Assert.Equal(CameraStateEnum.Dragging, _controller.NextState);

        _rig.Step(100);
        Assert.Equal(CameraStateEnum.Dragging, _controller.CurrentState);
        _controller.ExitBuildingMode();
        Assert.Equal(CameraStateEnum.Default, _controller.CurrentState);
    }

    [Fact]
    public void A_lock_holds_the_camera_until_the_next_accepted_press()
    {
        _controller.SetLockTarget(new SceneObject("ship"), 10);
        Assert.Equal(CameraStateEnum.Lock, _controller.CurrentState);
        // The press on frame 2 points at the sky and is refused, so the lock is still held after 3
        // frames. The press on frame 6 meets the ground, and the 4 further frames reach past it.
        _rig.Feed("1 pointer 640 650\n2 press\n3 release\n5 pointer 640 300\n6 press");
        _rig.Step(3);
        Assert.Equal(CameraStateEnum.Lock, _controller.CurrentState);
        _rig.Step(4);
        Assert.Equal(CameraStateEnum.Moving, _controller.CurrentState);
    }

    [Fact]
    public void Before_InitController_the_frame_steps_move_nothing()
    {
        // The fixture's own controller is already initialised, so this test builds a second rig
        // and disposes of it itself.
        var rig = new WorldRig();
        try
        {
            var controller = rig.CameraObject.AddComponent<EpicCameraController>();
            rig.Step();
            var start = rig.CameraObject.Transform.Position;
            controller.CameraJump2Target(new Vector3(100, 0, 100), 30, false, null);
            // 100 frames are more than the 90 a complete jump takes, so a camera that is still in
            // place was not merely waiting for its delay.
            rig.Step(100);
            Assert.Equal(CameraStateEnum.Jumpping, controller.CurrentState);
            Assert.Equal(start, rig.CameraObject.Transform.Position);
        }
        finally { rig.Dispose(); }
    }
}
