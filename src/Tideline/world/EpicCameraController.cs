using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Moves the world-map camera: drag to pan with a delayed start and a slow stop, edge scrolling for
/// placing buildings, scripted jumps along a two-point path, and a lock state. It sits on the main
/// camera's object; the scripts call the pointer operations while a finger is down.
/// </summary>
public class EpicCameraController : Component
{
    public const int UILayerMask = 1 << 5;
    public const int BlockLayerMask = 1 << 15;
    public const int GroundLayerMask = 1 << 24;
    const float UIReach = 10f;
    const float BlockReach = 4000f;
    const float HoldSlop = 10f;
    const float ReportDistance = 5f;
    /// <summary>Seconds per segment of a quick jump.</summary>
    public const float QuickJumpTime = 0.1f;

    readonly List<SceneCamera> _cameras = new(8);
    public int _defaultSpeed = 50;
    public float _slowTime = 1.0f;
    public float m_jumpTime = 0.5f;
    public float m_moveTime = 0.5f;
    SceneCamera? mainCamera;
    Vector3 cahcedPointPos;
    Vector3 targetPoint;
    public float _delayTime = 0.5f;
    float _timer;
    Ray _cacheRay;
    RaycastHit _cacheHitResult;
    Vector3 cachedCameraPos;
    bool inited;
    CameraStateEnum _curState = CameraStateEnum.Default;
    CameraStateEnum nextState = CameraStateEnum.Default;
    readonly Dictionary<CameraLogicEnum, IBaseCameraMove> m_logics = new();
    IBaseCameraMove? lastLogic;
    Vector3 cacheMousePos;
    Action<Vector3>? cameraHeightChange;
    Action<Vector3>? cameraMoveHandler;
    Vector3 cachedReportPos;
    float rollSpeedRate = 1.0f;
    public int minimumHeight = 13;

    public SceneCamera? MainCamera => mainCamera;
    public CameraStateEnum CurrentState => _curState;
    public CameraStateEnum NextState => nextState;
    public Vector3 TargetPoint => targetPoint;
    public Vector3 AnchorPoint => cahcedPointPos;
    public float RollSpeedRate => rollSpeedRate;
    public IBaseCameraMove? GetLogic(CameraLogicEnum logic) => m_logics.GetValueOrDefault(logic);

    protected override void OnStarted()
    {
        mainCamera = SceneObject.GetComponent<SceneCamera>();
        if (mainCamera is null) EngineLog.Error($"EpicCameraController: \"{Name}\" has no camera, so the controller moves nothing");
        else CollectCameras(mainCamera);
        m_logics[CameraLogicEnum.Move] = new CameraMove(SceneObject, OnStateEnd);
        m_logics[CameraLogicEnum.Jump] = new CameraJump(SceneObject, OnStateEnd);
        m_logics[CameraLogicEnum.Drag] = new CameraDragMove(SceneObject, OnStateEnd);
        m_logics[CameraLogicEnum.Lock] = new CameraLock(SceneObject, OnStateEnd);
        RefreshConfigs();
    }

    // Only real cameras are listed: a child without one is logged and left out.
    void CollectCameras(SceneCamera main)
    {
        _cameras.Add(main);
        foreach (var child in main.Transform.Children)
        {
            EngineLog.Info("Found a useable camera under the main Camera!! name is " + child.SceneObject.Name);
            if (child.SceneObject.GetComponent<SceneCamera>() is { } camera) _cameras.Add(camera);
            else EngineLog.Warning($"EpicCameraController: \"{child.SceneObject.Name}\" has no camera and is not listed");
        }
    }

    public void InitController()
    {
        _curState = CameraStateEnum.Default;
        inited = true;
    }

    public void RefreshConfigs()
    {
        foreach (var logic in m_logics.Values)
        {
            logic.SetMoveDelay(_delayTime);
            logic.SetMoveTime(m_moveTime);
            logic.SetJumpTime(m_jumpTime);
            logic.SetSlowTime(_slowTime);
            logic.SetMoveSpeed(_defaultSpeed);
        }
    }

    public void SetMinHeight(int height) => minimumHeight = height;

    static Vector3 PointerPosition => new(Runtime.Current.Input.PointerPosition, 0);

    bool GroundPoint(Ray ray, out Vector3 point)
    {
        bool met = Physics.Raycast(ray, out _cacheHitResult, float.PositiveInfinity, GroundLayerMask);
        point = _cacheHitResult.Point;
        return met;
    }

    /// <summary>A press starts a drag unless it is on UI or a blocking object, or off the ground.</summary>
    public void m_PointerDown()
    {
        cacheMousePos = PointerPosition;
        if (mainCamera is null) return;
        _cacheRay = mainCamera.ScreenPointToRay(cacheMousePos);
        if (Physics.Raycast(_cacheRay, out _, UIReach, UILayerMask) || Physics.Raycast(_cacheRay, out _, BlockReach, BlockLayerMask)) return;
        // Without a ground point there is no anchor to drag by.
        if (!GroundPoint(_cacheRay, out var anchor)) return;
        _curState = CameraStateEnum.Moving;
        cahcedPointPos = anchor;
        cachedCameraPos = Transform.Position;
        EngineLog.Warning("当前锚定点坐标为：" + VectorText.Of(cahcedPointPos) + "当前相机坐标为：" + VectorText.Of(Transform.Position));
    }

    /// <summary>Each frame of a press: once it is held long enough and has moved, the move logic follows the ground under the pointer.</summary>
    public void m_PointerHold()
    {
        if (_curState != CameraStateEnum.Moving || mainCamera is null) return;
        _timer += GameTime.DeltaTime;
        var pointer = PointerPosition;
        if (Vector3.Distance(pointer, cacheMousePos) < HoldSlop) return;
        _cacheRay = mainCamera.ScreenPointToRay(pointer);
        if (!GroundPoint(_cacheRay, out var hitPoint)) return;
        var movement = cahcedPointPos - hitPoint;
        EngineLog.Warning("计算得到的movement为：" + VectorText.Of(movement) + "缓存的坐标点为：" + VectorText.Of(cahcedPointPos) + "射线打到的坐标点为：" + VectorText.Of(hitPoint));
        targetPoint = new Vector3(cachedCameraPos.X + movement.X, Transform.Position.Y, cachedCameraPos.Z + movement.Z);
        if (_timer < _delayTime) return;
        var move = m_logics[CameraLogicEnum.Move];
        move.OnEnterState();
        move.SetTarget(targetPoint);
        cacheMousePos = pointer;
    }

    protected override void OnFrame()
    {
        if (!inited || m_cameraBlock) return;
        if (Released())
        {
            _timer = 0;
            if (_curState == CameraStateEnum.Moving) m_logics[CameraLogicEnum.Move].OnStateOut();
        }
        if ((_curState is CameraStateEnum.Moving or CameraStateEnum.Dragging) && Vector3.Distance(Transform.Position, cachedReportPos) > ReportDistance)
        {
            cachedReportPos = Transform.Position;
            cameraMoveHandler?.Invoke(cachedReportPos);
        }
    }

    /// <summary>When true the per-frame step does nothing.</summary>
    public bool m_cameraBlock;

    static bool Released()
    {
        var input = Runtime.Current.Input;
        if (input.GetButtonUp(PointerButton.Primary)) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        return false;
    }

    protected override void OnLateFrame()
    {
        if (!inited) return;
        var logic = _curState switch
        {
            CameraStateEnum.Moving => CameraLogicEnum.Move,
            CameraStateEnum.Dragging => CameraLogicEnum.Drag,
            CameraStateEnum.Jumpping => CameraLogicEnum.Jump,
            _ => (CameraLogicEnum?)null,
        };
        if (logic is { } selected) m_logics[selected].OnStateUpdate();
    }

    /// <summary>The logics report the end of their phase here.</summary>
    public void OnStateEnd(CameraStateEnum endState)
    {
        EngineLog.Info("当前结束的阶段为：" + endState);
        switch (endState)
        {
            case CameraStateEnum.Moving:
                _timer = 0;
                break;
            case CameraStateEnum.Dragging:
                _curState = CameraStateEnum.Default;
                break;
            case CameraStateEnum.Stopping or CameraStateEnum.Jumpping or CameraStateEnum.Lock or CameraStateEnum.LockTarget:
                _curState = CameraStateEnum.Default;
                cameraMoveHandler?.Invoke(Transform.Position);
                break;
        }
        switch (nextState)
        {
            case CameraStateEnum.Dragging:
                StartDrag();
                break;
            // A jump asked for while another state ran already has its path: it runs now.
            case CameraStateEnum.Jumpping:
                _curState = CameraStateEnum.Jumpping;
                nextState = CameraStateEnum.Default;
                break;
            case CameraStateEnum.Default:
                _curState = CameraStateEnum.Default;
                break;
        }
    }

    void StartDrag()
    {
        var drag = m_logics[CameraLogicEnum.Drag];
        drag.OnEnterState();
        lastLogic = drag;
        _curState = CameraStateEnum.Dragging;
        nextState = CameraStateEnum.Default;
    }

    public void EnterBuildingMode()
    {
        lastLogic?.ForceFinish();
        if (_curState is CameraStateEnum.Default or CameraStateEnum.Moving) StartDrag();
        else nextState = CameraStateEnum.Dragging;
    }

    public void ExitBuildingMode()
    {
        if (_curState == CameraStateEnum.Dragging) lastLogic?.OnStateOut();
    }

    public void SetLockTarget(SceneObject? target, float _distance)
    {
        _curState = CameraStateEnum.Lock;
        lastLogic?.ForceFinish();
        var lockLogic = (CameraLock)m_logics[CameraLogicEnum.Lock];
        lockLogic.SetLockTarget(target, _distance);
        lastLogic = lockLogic;
    }

    /// <summary>Pitch in degrees: the camera's local rotation about x.</summary>
    float Pitch => Transform.LocalEulerAngles.X;

    /// <summary>The slant distance along the view from a height: height / cos(90° − pitch).</summary>
    float SlantDistance(float height) => height / MathF.Cos((90f - Pitch) * MathF.PI / 180f);

    /// <summary>Offsets the camera unless that would bring it closer than the minimum slant distance; no upper limit.</summary>
    public void MoveCameraHeight(Vector3 movement)
    {
        if (SlantDistance(movement.Y + Transform.Position.Y) < minimumHeight) return;
        Transform.Position += movement;
        cameraHeightChange?.Invoke(Transform.Position);
    }

    /// <summary>
    /// Jumps so that the camera looks at <paramref name="_pos"/> from <paramref name="height"/>: rising
    /// above the present view centre first, or travelling at the present distance and then descending.
    /// A new jump while a chain runs replaces it.
    /// </summary>
    public void CameraJump2Target(Vector3 _pos, float height, bool quick, Action? jumpCallBack)
    {
        if (_curState is CameraStateEnum.Default or CameraStateEnum.Moving) _curState = CameraStateEnum.Jumpping;
        else if (_curState != CameraStateEnum.Jumpping) nextState = CameraStateEnum.Jumpping;
        EngineLog.Info("进入了跳转逻辑");
        var jump = (CameraJump)m_logics[CameraLogicEnum.Jump];
        if (jump.Interrupt() is not null) EngineLog.Warning("EpicCameraController: a new jump replaces the running one; its callback is dropped");
        var centre = ViewCentre();
        jump.OnEnterState();
        jump.SetCallBack(jumpCallBack);
        jump.SetTargetQueue(JumpPath(_pos, height, centre));
        jump.SetJumpTime(quick ? QuickJumpTime : m_jumpTime);
    }

    /// <summary>
    /// The ground point at the screen centre; without ground there, the sea plane y = 0 under the view,
    /// so that the path never anchors on the world origin.
    /// </summary>
    Vector3 ViewCentre()
    {
        var position = Transform.Position;
        if (mainCamera is null) return position with { Y = 0 };
        var ray = mainCamera.ScreenPointToRay(new Vector3(ScreenInfo.Width / 2, ScreenInfo.Height / 2, 0));
        if (GroundPoint(ray, out var ground)) return ground;
        if (ray.Direction.Y < 0) return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        return position with { Y = 0 };
    }

    Queue<Vector3> JumpPath(Vector3 pos, float height, Vector3 centre)
    {
        var forward = Transform.Forward;
        var position = Transform.Position;
        float slant = SlantDistance(height);
        var path = new Queue<Vector3>(2);
        if (position.Y < height)
        {
            path.Enqueue(centre - slant * forward);
            path.Enqueue(pos - slant * forward);
        }
        else if (position.Y > height)
        {
            path.Enqueue(pos - Vector3.Distance(centre, position) * forward);
            path.Enqueue(pos - slant * forward);
        }
        else path.Enqueue(new Vector3(pos.X - slant * forward.X, position.Y, pos.Z - slant * forward.Z));
        return path;
    }

    public void AddCameraHeightListener(Action<Vector3>? _callBack) => cameraHeightChange = _callBack;
    public void AddCameraMoveListener(Action<Vector3>? _callBack) => cameraMoveHandler = _callBack;

    public void SetDragMoveSpeedRate(float rate)
    {
        foreach (var logic in m_logics.Values) logic.SetMoveSpeed((int)(rate * _defaultSpeed));
    }

    public void SetRollSpeedRate(float rate) => rollSpeedRate = rate;

    /// <summary>Every listed camera's object but the main camera's goes inactive.</summary>
    public void DeactiveAllCamera()
    {
        for (int i = 1; i < _cameras.Count; i++)
            if (EngineObject.IsAlive(_cameras[i])) _cameras[i].SceneObject.SetActive(false);
    }

    /// <summary>Activates camera number <paramref name="_cameraID"/>, counted from 1 (the main camera); false when there is none.</summary>
    public bool ActiveCamera(int _cameraID)
    {
        if (_cameraID < 1 || _cameraID > _cameras.Count)
        {
            EngineLog.Warning($"EpicCameraController: no camera number {_cameraID}; there are {_cameras.Count}");
            return false;
        }
        var camera = _cameras[_cameraID - 1];
        if (EngineObject.IsUnset(camera))
        {
            EngineLog.Warning($"EpicCameraController: camera number {_cameraID} was destroyed");
            return false;
        }
        camera.SceneObject.SetActive(true);
        return true;
    }

    public SceneCamera[] GetCameras() => _cameras.ToArray();

    public void LockCameraMove() { }
    public void UnLockCameraMove() { }
    public void SetCameraSpeedConfig(Dictionary<string, string> _cameraConfigs) { }
    public void SetCameraLimit(int _MaxX, int _MinX, int _MaxZ, int _MinZ, int _MaxY, int _MinY) { }
}
