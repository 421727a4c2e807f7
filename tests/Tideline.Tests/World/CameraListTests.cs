/*
 * Checks which cameras an EpicCameraController lists, how it numbers them and which requests it
 * refuses. xUnit builds a new instance for each test case, so the constructor sets up the rig, two
 * children and a controller every time, and Dispose takes the rig down again. The tests then call
 * the controller directly and read the outcome from ActiveSelf and the rig's log.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>The controller's camera list: the main camera, then the cameras of its direct children.</summary>
[Collection("Engine")]
public sealed class CameraListTests : IDisposable
{
    readonly WorldRig _rig = new();
    readonly EpicCameraController _controller;
    readonly SceneObject _minimap;

    public CameraListTests()
    {
        _minimap = Child("minimap", camera: true);
        Child("marker", camera: false);
        // Both children are attached before the controller is added and a frame runs, so they are
        // in place when it gathers its cameras.
        _controller = _rig.CameraObject.AddComponent<EpicCameraController>();
        _rig.Step();
    }

    SceneObject Child(string name, bool camera)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(_rig.CameraObject.Transform);
        if (camera) child.AddComponent<SceneCamera>();
        return child;
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Only_real_cameras_are_listed_and_a_child_without_one_is_logged()
    {
        Assert.Equal(new[] { "Main Camera", "minimap" }, _controller.GetCameras().Select(c => c.Name));
        Assert.True(_rig.Log.Contains("Found a useable camera under the main Camera!! name is minimap", LogLevel.Info));
        Assert.True(_rig.Log.Contains("\"marker\" has no camera", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void ActiveCamera_counts_from_one_and_refuses_numbers_it_does_not_have(int number, bool activated)
    {
        // Two cameras are listed, so 1 is the main camera and 2 the minimap, while 0, 3 and -1
        // fall outside. Deactivating all still leaves the main camera on.
        _controller.DeactiveAllCamera();
        Assert.False(_minimap.ActiveSelf);
        Assert.True(_rig.CameraObject.ActiveSelf);

        Assert.Equal(activated, _controller.ActiveCamera(number));
        Assert.Equal(number == 2, _minimap.ActiveSelf);
        if (!activated) Assert.True(_rig.Log.Contains($"no camera number {number}", LogLevel.Warning));
    }

    [Fact]
    public void A_destroyed_camera_is_refused()
    {
        // The destroyed camera keeps its place in the numbering: 2 is reported as destroyed, not
        // as a number that does not exist.
        EngineObject.DestroyImmediate(_minimap);
        Assert.False(_controller.ActiveCamera(2));
        Assert.True(_rig.Log.Contains("camera number 2 was destroyed", LogLevel.Warning));
    }

    [Fact]
    public void A_controller_on_an_object_without_a_camera_logs_and_start_up_goes_on()
    {
        var controller = new SceneObject("no camera").AddComponent<EpicCameraController>();
        _rig.Step();
        controller.InitController();
        controller.m_PointerDown();
        controller.m_PointerHold();
        controller.CameraJump2Target(new System.Numerics.Vector3(10, 0, 10), 30, true, null);
        // Sixty more frames let anything these calls started play out before the log is searched
        // for exceptions.
        _rig.Step(60);

        Assert.True(_rig.Log.Contains("\"no camera\" has no camera, so the controller moves nothing", LogLevel.Error));
        Assert.Empty(controller.GetCameras());
        Assert.DoesNotContain(_rig.Log.Entries, e => e.Level == LogLevel.Exception);
    }
}
