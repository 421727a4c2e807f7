using Tideline.Engine;

/// <summary>
/// A hook for every UI event kind of its object, each handed with the trigger's own object and the
/// event's data to a callback in its field; a per-frame hook throttled to every N-th frame, fixed-step
/// and late hooks; and two raycast queries of the UI under the pointer. Destroyed, it lets go of every
/// callback it held.
/// </summary>
public sealed class EventTrigger : UIEventReceiver
{
    public delegate void PointerEventDelegate(SceneObject go, PointerEventData eventData);
    public delegate void BaseEventDelegate(SceneObject go, BaseEventData eventData);
    public delegate void AxisEventDelegate(SceneObject go, AxisEventData eventData);
    public delegate void VoidDelegate();
    /// <summary>Asked with the nearest hit and all of them; answers whether the pointer counts as over UI.</summary>
    public delegate bool RaycastDelegate(RaycastResult first, List<RaycastResult> results);

    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerClick;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    public PointerEventDelegate? onScroll;
    public AxisEventDelegate? onMove;
    public BaseEventDelegate? onUpdateSelected;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onEndDrag;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onCancel;
    public VoidDelegate? update;
    public List<RaycastResult>? raycaseList;
    public BaseEventData? currentEventData;
    public VoidDelegate? fixedUpdate;
    public VoidDelegate? lateUpdate;
    public int updateCurrentFrame;
    public int updateMaxFrame;

    /// <summary>Shared by every call of <see cref="RayBehaviour"/>: a callback keeping it sees it refilled by the next call.</summary>
    static List<RaycastResult>? _raycastResultList;

    /// <summary>The trigger on the object, added when there is none.</summary>
    public static EventTrigger Get(SceneObject go) => go.GetComponent<EventTrigger>() ?? go.AddComponent<EventTrigger>();

    public override void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(SceneObject, eventData);
    public override void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(SceneObject, eventData);
    public override void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);
    public override void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(SceneObject, eventData);
    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);
    public override void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(SceneObject, eventData);
    public override void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(SceneObject, eventData);
    public override void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject, eventData);
    public override void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(SceneObject, eventData);
    public override void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);
    public override void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject, eventData);
    public override void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(SceneObject, eventData);
    public override void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(SceneObject, eventData);
    public override void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);
    public override void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(SceneObject, eventData);
    public override void OnCancel(BaseEventData eventData) => onCancel?.Invoke(SceneObject, eventData);

    /// <summary>The counter runs whether or not a hook is set; 0 or 1 runs the hook every frame, N every N-th.</summary>
    protected override void OnFrame()
    {
        updateCurrentFrame++;
        if (updateCurrentFrame < updateMaxFrame) return;
        updateCurrentFrame = 0;
        update?.Invoke();
    }

    protected override void OnFixedStep() => fixedUpdate?.Invoke();
    protected override void OnLateFrame() => lateUpdate?.Invoke();

    protected override void OnDestroying()
    {
        onPointerEnter = onPointerExit = onDrag = onPointerDown = onDrop = onPointerUp = onPointerClick = null;
        onScroll = onInitializePotentialDrag = onBeginDrag = onEndDrag = null;
        onSelect = onDeselect = onUpdateSelected = onSubmit = onCancel = null;
        onMove = null;
        update = fixedUpdate = lateUpdate = null;
        raycaseList = null;
        currentEventData = null;
    }

    /// <summary>The UI under the mouse: this trigger's own list when it holds a hit, else null (the list stays filled).</summary>
    public List<RaycastResult>? GetPointerData()
    {
        var events = Runtime.Current.Events;
        var data = new PointerEventData(events) { Position = Runtime.Current.Input.PointerPosition };
        raycaseList ??= new List<RaycastResult>();
        raycaseList.Clear();
        events.RaycastAll(data, raycaseList);
        return raycaseList.Count != 0 ? raycaseList : null;
    }

    /// <summary>
    /// Whether the pointer (touch 0 on a phone, else the mouse) is over UI: without a callback, whether
    /// a graphic raycaster hit anything there; with one, its answer for the nearest hit and all of them.
    /// False whenever the event system cannot be asked or reports no UI under the pointer.
    /// </summary>
    public static bool RayBehaviour(RaycastDelegate? callback)
    {
        var runtime = Runtime.Current;
        var input = runtime.Input;
        bool mobile = AppHost.IsMobilePlatform;
        var position = mobile ? (input.TouchCount > 0 ? input.GetTouch(0).Position : default) : input.PointerPosition;
        var events = runtime.Events;
        if (!events.Enabled) return false;
        if (mobile)
        {
            if (input.TouchCount == 0 || !events.IsPointerOverUI(input.GetTouch(0).FingerId)) return false;
        }
        else if (!events.IsPointerOverUI()) return false;

        var data = new PointerEventData(events) { Position = position, PressPosition = position };
        _raycastResultList ??= new List<RaycastResult>();
        _raycastResultList.Clear();
        events.RaycastAll(data, _raycastResultList);
        if (callback is null) return _raycastResultList.Exists(static r => r.Kind == RaycasterKind.Graphic);
        return _raycastResultList.Count != 0 && callback(_raycastResultList[0], _raycastResultList);
    }
}
