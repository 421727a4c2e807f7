using Tideline.Engine;

/// <summary>
/// A full-screen shield for guides: it takes every pointer event and hands it on to the UI beneath
/// it. Without a filter only the nearest object beneath gets it; with one, every object beneath that
/// the filter accepts gets it, nearest first (the last callback of a chain decides). Selection and
/// navigation events go to the selected object. The shield's own object never gets an event twice.
/// </summary>
public sealed class EventShieldFilter : Component,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick,
    IOnInitializePotentialDrag, IOnBeginDrag, IOnDrag, IOnEndDrag, IOnDrop, IOnScroll,
    IOnUpdateSelected, IOnSelect, IOnDeselect, IOnMove, IOnSubmit, IOnCancel
{
    public delegate bool ObjectFilterDelegate(SceneObject go);

    public ObjectFilterDelegate? objectFilter;

    readonly List<RaycastResult> _hits = new();

    public void AddListener(ObjectFilterDelegate objectFilterDelegate) => objectFilter += objectFilterDelegate;

    /// <summary>Removes the last occurrence; the field is null once the chain is empty.</summary>
    public void RemoveListener(ObjectFilterDelegate objectFilterDelegate) => objectFilter -= objectFilterDelegate;

    public void ClearListener() => objectFilter = null;

    public void OnPointerEnter(PointerEventData eventData) => PassOn(eventData, UIEvents.PointerEnter);
    public void OnPointerExit(PointerEventData eventData) => PassOn(eventData, UIEvents.PointerExit);
    public void OnPointerDown(PointerEventData eventData) => PassOn(eventData, UIEvents.PointerDown);
    public void OnPointerUp(PointerEventData eventData) => PassOn(eventData, UIEvents.PointerUp);
    public void OnPointerClick(PointerEventData eventData) => PassOn(eventData, UIEvents.PointerClick);
    public void OnInitializePotentialDrag(PointerEventData eventData) => PassOn(eventData, UIEvents.InitializePotentialDrag);
    public void OnBeginDrag(PointerEventData eventData) => PassOn(eventData, UIEvents.BeginDrag);
    public void OnDrag(PointerEventData eventData) => PassOn(eventData, UIEvents.Drag);
    public void OnEndDrag(PointerEventData eventData) => PassOn(eventData, UIEvents.EndDrag);
    public void OnDrop(PointerEventData eventData) => PassOn(eventData, UIEvents.Drop);
    public void OnScroll(PointerEventData eventData) => PassOn(eventData, UIEvents.Scroll);
    public void OnUpdateSelected(BaseEventData eventData) => ToSelected(eventData, UIEvents.UpdateSelected);
    public void OnSelect(BaseEventData eventData) => ToSelected(eventData, UIEvents.Select);
    public void OnDeselect(BaseEventData eventData) => ToSelected(eventData, UIEvents.Deselect);
    public void OnMove(AxisEventData eventData) => ToSelected(eventData, UIEvents.Move);
    public void OnSubmit(BaseEventData eventData) => ToSelected(eventData, UIEvents.Submit);
    public void OnCancel(BaseEventData eventData) => ToSelected(eventData, UIEvents.Cancel);

    /// <summary>A filter that fails ends the pass: the hits after it do not get the event.</summary>
    void PassOn<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class, IUIEventHandler
    {
        _hits.Clear();
        eventData.EventSystem.RaycastAll(eventData, _hits);
        // Copied out: an executed handler may raycast again through this shield.
        var hits = _hits.ToArray();
        foreach (var hit in hits)
        {
            var target = hit.SceneObject;
            if (target is null || target == SceneObject) continue;
            var filter = objectFilter;
            if (filter is null)
            {
                UIEvents.Execute(target, eventData, handler);
                return;
            }
            if (filter(target)) UIEvents.Execute(target, eventData, handler);
        }
    }

    void ToSelected<T>(BaseEventData eventData, Action<T, BaseEventData> handler) where T : class, IUIEventHandler
    {
        var selected = eventData.EventSystem.CurrentSelected;
        if (selected is not null && selected != SceneObject) UIEvents.Execute(selected, eventData, handler);
    }
}
