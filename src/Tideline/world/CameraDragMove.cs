/*
 * Moves the camera's object over the world's x and z axes while the pointer is near a screen edge.
 * Each OnStateUpdate derives the direction afresh from the screen centre to the pointer, and the
 * speed stays 0 until SetMoveSpeed is called. Leaving the state reports Dragging to the callback
 * given at construction.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Edge scrolling: while the pointer is within 5 % of a screen border the camera's object moves toward it.</summary>
public class CameraDragMove : IBaseCameraMove
{
    const float NoDirection = 0.00001f;
    const float Border = 0.05f;

    SceneObject m_target;
    float m_speed;
    Vector3 _dir;
    readonly Action<CameraStateEnum> onStateEnd;

    public CameraDragMove(SceneObject target, Action<CameraStateEnum> stateEnd)
    {
        m_target = target;
        onStateEnd = stateEnd;
    }

    public SceneObject camera { get => m_target; set => m_target = value; }
    public float Speed => m_speed;

    public void SetTarget(Vector3 target) => _dir = Normalized(target);

    /// <summary>
    /// Very short vectors become zero because normalizing a zero length would divide by zero and
    /// put NaN into the position.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.Length() <= NoDirection ? Vector3.Zero : Vector3.Normalize(v);

    public void ForceFinish() { }
    public void OnEnterState() { }

    public void OnStateUpdate()
    {
        var pointer = Runtime.Current.Input.PointerPosition;
        EngineLog.Info("拖拽鼠标位置为：" + VectorText.Of(new Vector3(pointer, 0)));
        int width = ScreenInfo.Width, height = ScreenInfo.Height;
        // The screen's vertical axis maps to the world's z.
        _dir = Normalized(new Vector3(pointer.X - width / 2, 0, pointer.Y - height / 2));
        // At 1920 by 1080 this means x below 96 or above 1824, or y below 54 or above 1026.
        bool nearBorder = pointer.X > (1 - Border) * width || pointer.X < Border * width || pointer.Y > (1 - Border) * height || pointer.Y < Border * height;
        // The direction has unit length, so speed is in world units per second however far out the
        // pointer is.
        if (nearBorder) m_target.Transform.Position += _dir * m_speed * GameTime.DeltaTime;
    }

    public void OnStateOut() => onStateEnd(CameraStateEnum.Dragging);

    public void SetMoveTime(float time) { }
    public void SetMoveDelay(float time) { }
    public void SetJumpTime(float time) { }
    public void SetSlowTime(float time) { }
    public void SetMoveSpeed(int speed) => m_speed = speed;
    public void SetCallBack(Action? callBack) { }
    public void SetRollSpeed(int speed) { }
}
