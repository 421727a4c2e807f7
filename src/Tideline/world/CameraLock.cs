using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>The lock state's logic: it records what the camera is locked on and moves nothing.</summary>
public class CameraLock : IBaseCameraMove
{
    SceneObject? _lockTarget;
    readonly Action<CameraStateEnum> onStateEnd;

    /// <summary>Takes the camera's object like the other logics, though it moves nothing.</summary>
    public CameraLock(SceneObject target, Action<CameraStateEnum> stateEnd) => onStateEnd = stateEnd;

    public SceneObject? LockTarget => _lockTarget;

    public void SetLockTarget(SceneObject? obj, float _distance) => _lockTarget = obj;
    public void Jump2StarePos() { }

    public void SetTarget(Vector3 target) { }

    public void ForceFinish() => _lockTarget = null;
    public void OnEnterState() { }
    public void OnStateUpdate() { }
    public void OnStateOut() => onStateEnd(CameraStateEnum.Lock);

    public void SetMoveTime(float time) { }
    public void SetMoveDelay(float time) { }
    public void SetJumpTime(float time) { }
    public void SetSlowTime(float time) { }
    public void SetMoveSpeed(int speed) { }
    public void SetCallBack(Action? callBack) { }
    public void SetRollSpeed(int speed) { }
}
