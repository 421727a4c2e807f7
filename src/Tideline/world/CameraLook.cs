using System.Globalization;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Control;

/// <summary>
/// A self-contained free-look camera: one finger (or the mouse) pans a look-at point over a bounded
/// rectangle of the ground, two fingers (or the wheel) change the viewing distance, and the camera
/// sits at the look-at point minus its forward times the distance. While the scripts drag something
/// it ignores input and keeps its place.
/// </summary>
public class CameraLook : Base
{
    /// <summary>The target frame rate this camera sets when it starts.</summary>
    public const int LookFrameRate = 500;

    static CameraLook? m_instance;
    static SceneCamera? m_Camera;

    public float distance = 5;
    public float scaleFactor = 4;
    public float maxDistance = 100;
    public float minDistance = 20;
    Vector2 oldPosition1;
    Vector2 oldPosition2;
    Vector3 m_CameraOffset;
    public bool useMouse = true;
    public float xMin = -100, xMax = 100, zMin = -100, zMax = 100;
    bool m_IsSingleFinger;
    bool lockRayCast;
    Vector2 lastSingleTouchPosition;
    readonly CanvasPointerTest _ui = new(nameof(CameraLook), wholeTree: false);

    public static CameraLook? f_instance => m_instance;
    public Vector3 LookAtPoint => m_CameraOffset;

    protected override void OnCreated()
    {
        if (EngineObject.IsUnset(m_instance)) m_instance = this;
    }

    protected override void OnStarted()
    {
        m_Camera = SceneObject.GetComponent<SceneCamera>();
        if (m_Camera is null) EngineLog.Error($"CameraLook: \"{Name}\" has no camera, so it pans nothing");
        m_CameraOffset = Transform.Position;
        GameTime.TargetFrameRate = LookFrameRate;
        if (useMouse) WheelZoom(0);
    }

    protected override void OnFrame()
    {
        if (EngineObject.IsUnset(m_Camera) || DragInProgress()) return;
        var input = Runtime.Current.Input;
        if (input.TouchCount == 1) SingleTouch(input.GetTouch(0));
        else if (input.TouchCount >= 2) TwoTouches(input.GetTouch(0), input.GetTouch(1));
        if (!useMouse) return;
        WheelZoom(input.Wheel.Y);
        var mouse = input.PointerPosition;
        if (input.GetButtonDown(PointerButton.Primary))
        {
            // Every press asks the UI, sky or not: a press on a button never pans.
            lockRayCast = CheckUiRaycastObjects();
            lastSingleTouchPosition = mouse;
        }
        if (input.GetButtonUp(PointerButton.Primary)) lockRayCast = false;
        else if (input.GetButton(PointerButton.Primary) && !lockRayCast) MoveCamera(mouse);
    }

    bool DragInProgress() => DoTweenCompineAnimMgr?.GetDrag() == true;

    void SingleTouch(Touch touch)
    {
        bool onUI = _ui.IsOverUI(touch.Position);
        if (!onUI && (touch.Phase == TouchPhase.Began || !m_IsSingleFinger)) lastSingleTouchPosition = touch.Position;
        if (!onUI && touch.Phase == TouchPhase.Moved) MoveCamera(touch.Position);
        m_IsSingleFinger = true;
    }

    void TwoTouches(Touch first, Touch second)
    {
        if (m_IsSingleFinger)
        {
            oldPosition1 = first.Position;
            oldPosition2 = second.Position;
        }
        if (first.Phase == TouchPhase.Moved || second.Phase == TouchPhase.Moved) ScaleCamera();
        m_IsSingleFinger = false;
    }

    void WheelZoom(float wheel) => distance = Math.Clamp(distance - wheel * scaleFactor, minDistance, maxDistance);

    protected override void OnLateFrame()
    {
        if (EngineObject.IsUnset(m_Camera)) return;
        Transform.Position = m_CameraOffset - Transform.Forward * distance;
    }

    public void setLastSingleTouchPosition(Vector2 touchPos) => lastSingleTouchPosition = touchPos;

    /// <summary>One pan step: the look-at point follows the pointer's move, scaled by the camera's height, within its bounds.</summary>
    public void MoveCamera(Vector2 scenePos)
    {
        if (EngineObject.IsUnset(m_Camera)) return;
        float height = Transform.Position.Y;
        var from = m_Camera!.ScreenToWorldPoint(new Vector3(lastSingleTouchPosition, -1));
        var to = m_Camera.ScreenToWorldPoint(new Vector3(scenePos, -1));
        m_CameraOffset.X = Math.Clamp(m_CameraOffset.X + (to.X - from.X) * height, xMin, xMax);
        m_CameraOffset.Z = Math.Clamp(m_CameraOffset.Z + (to.Z - from.Z) * height, zMin, zMax);
        lastSingleTouchPosition = scenePos;
    }

    /// <summary>One pinch step from the first two touches: spreading them brings the camera closer.</summary>
    public void ScaleCamera()
    {
        var input = Runtime.Current.Input;
        if (input.TouchCount < 2) return;
        var first = input.GetTouch(0).Position;
        var second = input.GetTouch(1).Position;
        float gapChange = Vector2.Distance(first, second) - Vector2.Distance(oldPosition1, oldPosition2);
        distance -= gapChange * scaleFactor * GameTime.DeltaTime;
        EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"distance = {distance}    minDistance=  {minDistance}   maxDistance=    {maxDistance}"));
        distance = Math.Clamp(distance, minDistance, maxDistance);
        oldPosition1 = first;
        oldPosition2 = second;
    }

    /// <summary>Whether the pointer is over a UI element of "Canvas".</summary>
    public bool CheckUiRaycastObjects() => _ui.IsOverUI(Runtime.Current.Input.PointerPosition);
}
