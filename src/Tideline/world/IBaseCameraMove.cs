using System.Numerics;

namespace CoreBase;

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
