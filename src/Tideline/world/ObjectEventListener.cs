using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Forwards the pointer pressing, dragging, releasing and clicking this object's collider, and other
/// colliders entering and leaving its trigger, to one delegate per event.
/// </summary>
public sealed class ObjectEventListener : Component, IPointerHandler, ITriggerHandler
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void BoolDelegate(bool state);

    /// <summary>A release farther than this from its press, in pixels, is no click.</summary>
    const float ClickSlop = 5;

    public VoidDelegate? onMouseUp, onMouseDown, onMouseDrag, onMouseDragEnd;
    public BoolDelegate? onTrigger;
    Vector3 _down_pos;

    public static ObjectEventListener Get(SceneObject go) =>
        go.GetComponent<ObjectEventListener>() ?? go.AddComponent<ObjectEventListener>();

    void IPointerHandler.PointerPressed()
    {
        _down_pos = PointerPoint();
        onMouseDown?.Invoke(SceneObject);
    }

    void IPointerHandler.PointerDragged() => onMouseDrag?.Invoke(SceneObject);

    void IPointerHandler.PointerReleased() => onMouseDragEnd?.Invoke(SceneObject);

    void IPointerHandler.PointerReleasedOver()
    {
        var point = PointerPoint();
        // A release on a button drawn over the object is the button's, not a click of the object.
        if (AppFacade.Instance.GetManager<PhysicsMgr>(ManagerName.PhysicsMgr)?.CheckUiRaycastObjects(point) == true) return;
        if (Vector3.Distance(point, _down_pos) > ClickSlop) return;
        onMouseUp?.Invoke(SceneObject);
    }

    /// <summary>The first touch while a finger drives the pointer, the pointer otherwise.</summary>
    static Vector3 PointerPoint()
    {
        var input = Runtime.Current.Input;
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : input.PointerPosition;
        return new Vector3(point, 0);
    }

    void ITriggerHandler.TriggerEntered(Collider other) => onTrigger?.Invoke(true);
    void ITriggerHandler.TriggerStayed(Collider other) { }
    void ITriggerHandler.TriggerExited(Collider other) => onTrigger?.Invoke(false);
}
