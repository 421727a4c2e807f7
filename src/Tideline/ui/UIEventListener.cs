using System.Numerics;
using Tideline.Engine;

/// <summary>
/// Hands the clicks, presses, hovers, selection and drags of its object to callbacks that scripts
/// (or the binders acting for them) put into its fields. Each callback gets the listener's own
/// object, not the object under the pointer; the drag ones get the pointer's event data too. The
/// other event kinds are taken and do nothing.
/// </summary>
public sealed class UIEventListener : UIEventReceiver
{
    public delegate void VoidDelegate(SceneObject go);
    public delegate void PointerEventDelegate(SceneObject go, PointerEventData eventData);
    public delegate void DeltaDelegate(SceneObject go, Vector2 delta);

    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onEndDrag;

    /// <summary>The listener on the object, added when there is none.</summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    public override void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);
    public override void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);
    public override void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);
    public override void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);
    public override void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);
}
