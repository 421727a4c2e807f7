using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// A chain of linear moves through a queue of points, each taking the jump time; when the last one
/// ends the controller is told, then the completion callback runs.
/// </summary>
public class CameraJump : IBaseCameraMove
{
    SceneObject m_target;
    Vector3 m_endPos;
    float m_delayTime;
    float m_moveTime;
    readonly Action<CameraStateEnum> onStateEnd;
    Action? m_jumpCallBack;
    bool m_stateActive;
    float m_timer;
    bool jumpping;
    readonly Queue<Vector3> targetQueues = new();
    Tween? _segment;

    public CameraJump(SceneObject target, Action<CameraStateEnum> stateEnd)
    {
        m_target = target;
        onStateEnd = stateEnd;
    }

    public SceneObject camera { get => m_target; set => m_target = value; }
    /// <summary>Never set: a jump has no speed of its own.</summary>
    public float Speed => 0;
    public bool IsActive => m_stateActive;
    /// <summary>A segment chain is running.</summary>
    public bool IsJumping => jumpping;
    public float SegmentTime => m_moveTime;
    /// <summary>The points still to travel, in order.</summary>
    public IReadOnlyCollection<Vector3> QueuedPoints => targetQueues;

    public void SetTarget(Vector3 target)
    {
        if (jumpping) return;
        m_endPos = target;
        m_timer = 0;
    }

    /// <summary>Appends the points, emptying the given queue, unless a chain runs.</summary>
    public void SetTargetQueue(Queue<Vector3> _queuedTarget)
    {
        if (jumpping) return;
        while (_queuedTarget.Count > 0) targetQueues.Enqueue(_queuedTarget.Dequeue());
    }

    /// <summary>
    /// Drops the running or waiting chain for a new one: the segment stops where it is and the points
    /// left are cleared. The dropped chain ends unreported; its callback is returned so that the caller can say so.
    /// </summary>
    public Action? Interrupt()
    {
        var dropped = jumpping || targetQueues.Count > 0 ? m_jumpCallBack : null;
        _segment?.Kill();
        _segment = null;
        targetQueues.Clear();
        jumpping = false;
        return dropped;
    }

    public void ForceFinish()
    {
        m_target.Transform.Position = m_endPos;
        m_stateActive = false;
    }

    public void OnEnterState() => m_stateActive = true;

    public void OnStateUpdate()
    {
        if (!m_stateActive) return;
        m_timer += GameTime.DeltaTime;
        if (m_timer < m_delayTime || jumpping || targetQueues.Count == 0) return;
        jumpping = true;
        StartSegment(targetQueues.Dequeue());
    }

    void StartSegment(Vector3 point)
    {
        var transform = m_target.Transform;
        var from = transform.Position;
        float progress = 0;
        _segment = Tweens.To(() => progress, t => { progress = t; transform.Position = Vector3.Lerp(from, point, t); }, 1f, m_moveTime)
            .SetEase(Ease.Linear)
            .SetTarget(m_target)
            .OnComplete(SegmentDone);
    }

    void SegmentDone()
    {
        if (targetQueues.Count > 0)
        {
            StartSegment(targetQueues.Dequeue());
            return;
        }
        _segment = null;
        jumpping = false;
        m_stateActive = false;
        onStateEnd(CameraStateEnum.Jumpping);
        m_jumpCallBack?.Invoke();
    }

    public void OnStateOut()
    {
        m_stateActive = false;
        onStateEnd(CameraStateEnum.Jumpping);
    }

    public void SetMoveTime(float time) { }
    public void SetMoveDelay(float time) => m_delayTime = time;
    public void SetJumpTime(float time) => m_moveTime = time;
    public void SetSlowTime(float time) { }
    public void SetMoveSpeed(int speed) { }
    public void SetCallBack(Action? callBack) => m_jumpCallBack = callBack;
    public void SetRollSpeed(int speed) { }
}
