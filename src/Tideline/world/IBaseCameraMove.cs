using System.Numerics;

namespace CoreBase;

/// <summary>The camera controller's states.</summary>
public enum CameraStateEnum
{
    Default = 0,
    Moving = 1,
    Stopping = 2,
    Dragging = 3,
    Jumpping = 4,
    Lock = 5,
    LockTarget = 6,
}

/// <summary>The camera controller's four movement logics.</summary>
public enum CameraLogicEnum
{
    Move = 0,
    Jump = 1,
    Drag = 2,
    Lock = 3,
}

/// <summary>
/// One way of moving the camera's object. The controller configures every logic with the same calls;
/// each logic takes those that concern it and ignores the rest.
/// </summary>
public interface IBaseCameraMove
{
    void SetTarget(Vector3 target);
    void ForceFinish();
    void OnEnterState();
    void OnStateUpdate();
    void OnStateOut();
    void SetMoveTime(float time);
    void SetMoveDelay(float time);
    void SetJumpTime(float time);
    void SetSlowTime(float time);
    void SetMoveSpeed(int speed);
    void SetCallBack(Action? callBack);
    void SetRollSpeed(int speed);
}
