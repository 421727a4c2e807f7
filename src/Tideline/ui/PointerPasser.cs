using Tideline.Engine;

/// <summary>
/// Hands the drags its object receives on to the enclosing scroll view, so that an object with its
/// own hooks still lets the list beneath it scroll. With no scroll view above it, it says so once and
/// lets the drags go on up to whatever handles them.
/// </summary>
public sealed class PointerPasser : Component, IOnBeginDrag, IOnDrag, IOnEndDrag
{
    public ScrollRect? target;
    bool _warned;

    protected override void OnStarted() => target = SceneObject.GetComponentInParent<ScrollRect>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (HasTarget()) target!.OnBeginDrag(eventData);
        else PassUp(eventData, UIEvents.BeginDrag);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (HasTarget()) target!.OnDrag(eventData);
        else PassUp(eventData, UIEvents.Drag);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (HasTarget()) target!.OnEndDrag(eventData);
        else PassUp(eventData, UIEvents.EndDrag);
    }

    bool HasTarget() => EngineObject.IsAlive(target);

    void PassUp<T>(PointerEventData eventData, Action<T, BaseEventData> handler) where T : class, IUIEventHandler
    {
        if (!_warned)
        {
            _warned = true;
            EngineLog.Warning("PointerPasser on " + Name + " has no scroll view above it; its drags go on up");
        }
        UIEvents.ExecuteHierarchy(Transform.Parent?.SceneObject, eventData, handler);
    }
}
