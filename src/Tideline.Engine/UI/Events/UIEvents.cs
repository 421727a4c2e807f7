namespace Tideline.Engine;

/// <summary>
/// Sends UI events. To execute an event on an object calls the handler of that kind on each running
/// component of that very object (its parents are not searched); a failing handler is logged and the
/// others still run. The hierarchy forms go up from an object to the first one that handles the kind.
/// </summary>
public static class UIEvents
{
    public static readonly Action<IOnPointerEnter, BaseEventData> PointerEnter = static (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IOnPointerExit, BaseEventData> PointerExit = static (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IOnPointerDown, BaseEventData> PointerDown = static (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IOnPointerUp, BaseEventData> PointerUp = static (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IOnPointerClick, BaseEventData> PointerClick = static (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IOnInitializePotentialDrag, BaseEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IOnBeginDrag, BaseEventData> BeginDrag = static (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IOnDrag, BaseEventData> Drag = static (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IOnEndDrag, BaseEventData> EndDrag = static (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IOnDrop, BaseEventData> Drop = static (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IOnScroll, BaseEventData> Scroll = static (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IOnUpdateSelected, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<IOnSelect, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IOnDeselect, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IOnMove, BaseEventData> Move = static (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<IOnSubmit, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<IOnCancel, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);

    /// <summary>Calls the handler on each running component of <paramref name="target"/> that has it; true when at least one did.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> handler) where T : class, IUIEventHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool handled = false;
        var components = target.Components;
        // Indexed: a handler may add or remove components of its object.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T receiver || !components[i].IsRunning) continue;
            handled = true;
            try { handler(receiver, data); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return handled;
    }

    /// <summary>Executes on the first object up from <paramref name="root"/> that handles the kind, and returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> handler) where T : class, IUIEventHandler
    {
        var target = GetEventHandler<T>(root);
        Execute(target, data, handler);
        return target;
    }

    /// <summary>The first object up from <paramref name="root"/> (itself included) with a running handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IUIEventHandler
    {
        for (Transform? t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IUIEventHandler
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && components[i].IsRunning) return true;
        return false;
    }
}
