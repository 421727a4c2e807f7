/*
 * Runs CameraMove, CameraJump and CameraDragMove without a controller and checks where the camera
 * goes and which state is reported at the end. The Logic helper creates a logic on the shared
 * _camera, gives it fixed times and hands it to LateUpdater, which updates it in the frames that
 * Step runs. End reports collect in _ended. At 0.02 s a frame, the 0.5 s delay and the 0.5 s move
 * or jump time last 25 frames each, and the frame counts in the tests rest on that.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The move logics on their own, updated once per late frame as the controller does, at 50 frames a second.</summary>
[Collection("Engine")]
public sealed class CameraLogicTests : IDisposable
{
    const double Frame = 1.0 / 50;

    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();
    readonly SceneObject _camera = new("camera");
    readonly List<CameraStateEnum> _ended = new();
    readonly LateUpdater _updater;

    public CameraLogicTests()
    {
        // The pointer positions of the edge-scrolling cases are chosen for this 1000 by 500
        // screen; another size would move the borders they aim at.
        ScreenInfo.Width = 1000;
        ScreenInfo.Height = 500;
        _updater = new SceneObject("updater").AddComponent<LateUpdater>();
    }

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    public sealed class LateUpdater : Component
    {
        /// <summary>
        /// Null until a test creates its logic; frames before that update nothing.
        /// </summary>
        public IBaseCameraMove? Logic;
        protected override void OnLateFrame() => Logic?.OnStateUpdate();
    }

    T Logic<T>(Func<SceneObject, Action<CameraStateEnum>, T> create) where T : IBaseCameraMove
    {
        var logic = create(_camera, _ended.Add);
        logic.SetMoveDelay(0.5f);
        logic.SetMoveTime(0.5f);
        logic.SetJumpTime(0.5f);
        logic.SetSlowTime(1f);
        logic.SetMoveSpeed(50);
        _updater.Logic = logic;
        return logic;
    }

    void Step(int frames) => _world.Step(frames, Frame);

    [Fact]
    public void A_move_of_forty_units_runs_at_eighty_after_the_delay_and_snaps_onto_its_target()
    {
        var move = Logic((o, e) => new CameraMove(o, e));
        move.OnEnterState();
        move.SetTarget(new Vector3(40, 0, 0));
        // Speed is distance over move time, 40 / 0.5 = 80, and is known as soon as the target is
        // set, before the delay has run.
        Assert.Equal(80, move.Speed, 3);

        // 24 frames are 0.48 s, one frame short of the delay, so the camera must still be at rest.
        Step(24);
        Assert.Equal(Vector3.Zero, _camera.Transform.Position);
        // 0.5 s of delay, then 1.6 units a frame: 25 frames cover the 40 units, the last one snapping.
        Step(24);
        // 48 frames less 25 of delay leave 23 moving frames, or 36.8 units; the range admits one
        // frame more (38.4) but not arrival.
        Assert.InRange(_camera.Transform.Position.X, 36, 39.99f);
        Step(3);
        Assert.Equal(new Vector3(40, 0, 0), _camera.Transform.Position);
        Assert.Equal(0, move.Speed);
    }

    [Fact]
    public void A_release_rests_for_the_delay_then_slows_to_a_stop_over_the_slow_time_and_reports_Stopping()
    {
        var move = Logic((o, e) => new CameraMove(o, e));
        move.OnEnterState();
        move.SetTarget(new Vector3(0, 0, 40));
        Step(30);
        var released = _camera.Transform.Position;
        Assert.True(released.Z > 0);
        move.OnStateOut();

        // The first 24 frames fall one short of the rest after release. With the 60 that follow,
        // 84 frames cover the 25 of rest and the 50 of slowing.
        Step(24);
        Assert.Equal(released, _camera.Transform.Position);
        Step(60);
        Assert.Equal(new[] { CameraStateEnum.Stopping }, _ended);
        Assert.False(move.IsActive);
        // Linear slowing from 80 to 0 over one second: about 40 units.
        Assert.InRange(_camera.Transform.Position.Z - released.Z, 38, 41);
    }

    [Fact]
    public void A_target_above_the_camera_raises_the_speed_but_the_travel_stays_horizontal()
    {
        var move = Logic((o, e) => new CameraMove(o, e));
        move.OnEnterState();
        move.SetTarget(new Vector3(30, 40, 0));
        // Height counts towards the speed: the distance is the root of 30² + 40², which is 50, and
        // 50 / 0.5 = 100.
        Assert.Equal(100, move.Speed, 3);
        Step(30);
        Assert.Equal(0, _camera.Transform.Position.Y);
        Assert.True(_camera.Transform.Position.X > 0);
    }

    [Fact]
    public void A_three_point_queue_runs_three_linear_segments_then_reports_and_then_calls_back()
    {
        var jump = Logic((o, e) => new CameraJump(o, e));
        var order = new List<string>();
        jump.SetCallBack(() => order.Add($"callback after {string.Join(",", _ended)}"));
        jump.OnEnterState();
        jump.SetTargetQueue(new Queue<Vector3>(new[] { new Vector3(10, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0) }));

        // The delay, then half a segment: halfway to the first point, linearly.
        Step(25 + 13);
        // 13 of the segment's 25 frames give 10 * 13 / 25 = 5.2; one frame fewer gives 4.8, also
        // in range.
        Assert.InRange(_camera.Transform.Position.X, 4.5f, 5.5f);
        var given = new Queue<Vector3>(new[] { new Vector3(99, 99, 99) });
        jump.SetTargetQueue(given);
        // A queue offered during a jump is refused and left as it was, with its one point. The
        // running jump still holds its two later points, the first having been taken out already.
        Assert.Single(given);
        Assert.Equal(2, jump.QueuedPoints.Count);

        Step(12 + 25 + 25 + 2);
        Assert.Equal(new Vector3(0, 10, 0), _camera.Transform.Position);
        // The text is built when the callback runs, so it proves that the end state had been
        // reported by then; the single entry proves one call.
        Assert.Equal(new[] { "callback after Jumpping" }, order);
    }

    [Theory]
    // pointer, moves toward
    [InlineData(500, 250, 0, 0)]
    [InlineData(970, 250, 1, 0)]
    [InlineData(20, 250, -1, 0)]
    [InlineData(500, 490, 0, 1)]
    public void Edge_scrolling_moves_toward_the_border_the_pointer_is_near(float x, float y, float dx, float dz)
    {
        var drag = Logic((o, e) => new CameraDragMove(o, e));
        _world.Runtime.Input.SetPointer(new Vector2(x, y));
        Step(50);
        var travel = _camera.Transform.Position;
        // 50 frames at speed 50 make one unit a frame. The tolerance is half a frame's travel, so
        // scrolling that began a frame late would fail. Screen Y becomes world Z.
        Assert.Equal(new Vector3(dx, 0, dz) * 50, travel, new Vector3Near(0.5f));
        Assert.Equal(50, _log.Messages(LogLevel.Info).Count(m => m.StartsWith("拖拽鼠标位置为：", StringComparison.Ordinal)));
        // Unlike a released move, edge scrolling reports its end at once, with no further frame.
        drag.OnStateOut();
        Assert.Equal(new[] { CameraStateEnum.Dragging }, _ended);
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
