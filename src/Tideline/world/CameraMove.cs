/*
 * Carries an object toward a point at a speed fixed when the target is set, then lets it coast to
 * rest. The controller calls OnEnterState and SetTarget while the pointer is held, OnStateUpdate
 * each late frame and OnStateOut on release. The delay, move and slow times must be set
 * beforehand. Only the end of the stop reaches the callback; after arrival the logic stays active,
 * waiting for a new target or the release.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// A timed move toward a target in the horizontal plane, after a delay of active time, and a slow
/// stop on release: the last speed falls to zero over the slow time, along the last direction.
/// </summary>
public class CameraMove : IBaseCameraMove
{
    const float NoDirection = 0.00001f;

    SceneObject m_target;
    Vector3 m_endPos;
    float m_delayTime;
    float m_moveTime;
    float m_speed;
    float m_slowTime;
    CameraStateEnum _state = CameraStateEnum.Moving;
    readonly Action<CameraStateEnum> onStateEnd;
    bool m_stateActive;
    float m_timer;
    Vector3 _dir;
    float a_slow;

    public CameraMove(SceneObject target, Action<CameraStateEnum> stateEnd)
    {
        m_target = target;
        onStateEnd = stateEnd;
    }

    public SceneObject camera { get => m_target; set => m_target = value; }
    public float Speed => m_speed;
    public bool IsActive => m_stateActive;
    public Vector3 Target => m_endPos;

    public void SetTarget(Vector3 target)
    {
        var position = m_target.Transform.Position;
        m_endPos = target;
        // Distance over move time: 10 units in 0.5 seconds gives 20 per second. Each new target
        // recomputes it from the present position.
        m_speed = Vector3.Distance(position, target) / m_moveTime;
        _dir = Flat(target - position);
        _state = CameraStateEnum.Moving;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        // Normalizing a zero vector would give NaN and spoil the position, so a tiny one means no
        // direction.
        return v.Length() <= NoDirection ? Vector3.Zero : Vector3.Normalize(v);
    }

    public void ForceFinish()
    {
        m_target.Transform.Position = m_endPos;
        m_timer = 0;
        m_stateActive = false;
        m_speed = 0;
        m_endPos = Vector3.Zero;
    }

    public void OnEnterState() => m_stateActive = true;

    public void OnStateUpdate()
    {
        if (!m_stateActive) return;
        float dt = GameTime.DeltaTime;
        m_timer += dt;
        if (m_timer <= m_delayTime) return;
        var transform = m_target.Transform;
        // A zero end point means no target, so a reached one is not chased again.
        if (m_endPos.LengthSquared() >= 1e-10f && _state == CameraStateEnum.Moving)
        {
            // Snaps when this frame's step would reach or pass the target, which prevents
            // overshoot.
            if (Vector3.Distance(transform.Position, m_endPos) <= m_speed * dt)
            {
                transform.Position = m_endPos;
                m_speed = 0;
                m_endPos = Vector3.Zero;
            }
            else transform.Position += _dir * m_speed * dt;
        }
        if (_state != CameraStateEnum.Stopping) return;
        m_speed -= a_slow * dt;
        if (m_speed > 0)
        {
            transform.Position += _dir * m_speed * dt;
            return;
        }
        m_stateActive = false;
        m_endPos = Vector3.Zero;
        onStateEnd(CameraStateEnum.Stopping);
    }

    /// <summary>Starts the slow stop; the move delay runs again first.</summary>
    public void OnStateOut()
    {
        _state = CameraStateEnum.Stopping;
        m_timer = 0;
        // Speed 20 with slow time 2 loses 10 per second. After arrival the speed is 0, so the stop
        // ends on its first update past the delay.
        a_slow = m_speed / m_slowTime;
    }

    public void DoBeforeEndState() => OnStateOut();

    public void SetMoveTime(float time) => m_moveTime = time;
    public void SetMoveDelay(float time) => m_delayTime = time;
    public void SetJumpTime(float time) { }
    public void SetSlowTime(float time) => m_slowTime = time;
    public void SetMoveSpeed(int speed) { }
    public void SetCallBack(Action? callBack) { }
    public void SetRollSpeed(int speed) { }
}
