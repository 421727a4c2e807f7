using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// World-map camera frames with the controller, the camera stack and picking managers in place:
/// an idle frame, and a frame of a drag in progress (the pointer held and moving, the scripts calling
/// the hold step, the move logic following). Bytes per frame are the figure to read; the drag's
/// diagnostic lines are part of its behaviour and account for what it allocates.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBench
{
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    EpicCameraController _controller = null!;
    int _frame;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        AppConfig.appConfig = new AppConfig { gmOpen = true };
        var cameraObject = new SceneObject("Main Camera") { Tag = SceneCamera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 40, -40);
        cameraObject.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        cameraObject.AddComponent<SceneCamera>();
        new SceneObject("Ground") { Layer = PhysicsMgr.GroundLayer }.AddComponent<PlaneCollider>();
        var managers = new SceneObject("GameManager");
        managers.AddComponent<PhysicsMgr>();
        managers.AddComponent<CameraMgr>();
        _controller = cameraObject.AddComponent<EpicCameraController>();
        Frame();
        _controller.InitController();
        for (int i = 0; i < 120; i++) Frame();
    }

    void Frame()
    {
        _clock.Advance(1.0 / 60);
        _runtime.RunFrame();
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame() => Frame();

    [GlobalSetup(Target = nameof(DragFrame))]
    public void PressOnTheGround()
    {
        Setup();
        _runtime.Input.SetPointer(new Vector2(640, 300));
        _runtime.Input.SetButton(PointerButton.Primary, true);
        Frame();
        _controller.m_PointerDown();
    }

    [Benchmark]
    public void DragFrame()
    {
        // Back and forth, so that the drag never leaves the ground.
        _runtime.Input.SetPointer(new Vector2(640 + (_frame++ % 2 == 0 ? 40 : -40), 300));
        Frame();
        _controller.m_PointerHold();
    }
}
