using System.Numerics;

namespace Tideline.Engine;

/// <summary>What every UI event carries: the event system that sent it, and whether a handler used it up.</summary>
public class BaseEventData(EventSystem eventSystem)
{
    public EventSystem EventSystem { get; } = eventSystem;
    public bool Used { get; private set; }

    public void Use() => Used = true;
    public void Reset() => Used = false;

    public SceneObject? SelectedObject => EventSystem.CurrentSelected;
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (arrow keys) sent to the selected object.</summary>
public sealed class AxisEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

public enum RaycasterKind { Graphic, Physics }

/// <summary>One object a raycaster found under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    /// <summary>Along the camera's ray for 3D hits; 0 for UI drawn over the screen.</summary>
    public float Distance;
    /// <summary>Drawing order within the canvas: a higher depth is drawn later, over the lower ones.</summary>
    public int Depth;
    public int SortingOrder;
    /// <summary>Position in the raycasters' output, which keeps the order of equals.</summary>
    public int Index;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && SceneObject is not null;
    public readonly RaycasterKind? Kind => Module?.Kind;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{SceneObject!.Name} ({Module!.Kind}, depth {Depth}, distance {Distance})" : "none";
}

/// <summary>One pointer (the mouse with one of its buttons, or a finger) as the event system follows it from frame to frame.</summary>
public sealed class PointerEventData(EventSystem eventSystem) : BaseEventData(eventSystem)
{
    public int PointerId { get; set; }
    public int Button { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Movement since the previous frame, screen pixels.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public double ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    /// <summary>A drag starts only after the pointer has moved the event system's threshold; a handler of initialise-drag may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public RaycastResult PointerCurrentRaycast;
    public RaycastResult PointerPressRaycast;

    /// <summary>The object the pointer is over (the hit itself, not its handler).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that took the press: the first up from the hit that handles down, or else click.</summary>
    public SceneObject? PointerPress { get; set; }
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The last object that took a press, for counting clicks in a row.</summary>
    public SceneObject? LastPress { get; set; }
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The objects the pointer is over: the entered one and each one above it.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public SceneCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public SceneCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() => $"pointer {PointerId} at {Position}, pressed {PointerPress?.Name ?? "none"}, over {PointerEnter?.Name ?? "none"}";
}
