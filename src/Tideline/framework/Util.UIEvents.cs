using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The binders that attach a Lua function to an event of a UI control, each through a small closure
/// that calls it with exactly the event's values. Control events and listener hooks keep earlier
/// subscribers, so a function bound twice runs twice. A failing function is logged, with its Lua
/// traceback, where the event is dispatched, and the dispatch goes on.
/// </summary>
public partial class Util
{
    /// <summary>The function gets the object given here. A null object fails.</summary>
    public static void AddButtonClickeEvent(SceneObject go, LuaFunction lFunc)
    {
        ArgumentNullException.ThrowIfNull(go);
        Take<Button>(go).OnClick.AddListener(() => lFunc.Call(go));
    }

    /// <summary>Removes every click listener of the object's button. A null object fails.</summary>
    public static void ClearButtonEvent(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        Take<Button>(go).OnClick.RemoveAllListeners();
    }

    public static void AddClickEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onClick += clicked => lFunc.Call(clicked);
    }

    public static void AddMouseDownEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onDown += pressed => lFunc.Call(pressed);
    }

    public static void AddUpEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onUp += released => lFunc.Call(released);
    }

    /// <summary>The function gets the object and the pointer's movement since the last drag event.</summary>
    public static void AddDragEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onDrag += (dragged, eventData) => lFunc.Call(dragged, eventData.Delta);
    }

    /// <summary>The function gets the object and the whole pointer event.</summary>
    public static void AddScrollItemDragEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onDrag += (dragged, eventData) => lFunc.Call(dragged, eventData);
    }

    public static void AddDragEndEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        UIEventListener.Get(go).onEndDrag += (dragged, eventData) => lFunc.Call(dragged, eventData);
    }

    /// <summary>Hands the object's begin-drag and end-drag to the scroll view; the moves in between are not forwarded.</summary>
    public static void AddScrollRectDragEvent(SceneObject? go, ScrollRect? scrollView)
    {
        if (go is null || scrollView is null) return;
        var listener = UIEventListener.Get(go);
        listener.onBeginDrag += (_, eventData) => scrollView.OnBeginDrag(eventData);
        listener.onEndDrag += (_, eventData) => scrollView.OnEndDrag(eventData);
    }

    /// <summary>The function gets the new text.</summary>
    public static void AddOnInputFiedValueChangeEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (go is null) return;
        Take<InputField>(go).OnValueChanged.AddListener(text => lFunc.Call(text));
    }

    /// <summary>The function gets the table given here, then the new value.</summary>
    public static void AddOnSliderChangeValueEvent(SceneObject? go, LuaTable? table, LuaFunction lFunc)
    {
        if (go is null) return;
        Take<Slider>(go).OnValueChanged.AddListener(value => lFunc.Call(table, value));
    }

    /// <summary>The function gets the new state only; the table is not passed.</summary>
    public static void AddToggleEvent(SceneObject? go, LuaTable? table, LuaFunction lFunc)
    {
        if (go is null) return;
        Take<Toggle>(go).OnValueChanged.AddListener(isOn =>
        {
            Logger.Log("value" + (isOn ? "True" : "False"));
            lFunc.Call(isOn);
        });
    }

    /// <summary>Replaces the guide mask's click function.</summary>
    public static void AddGuideReverseMaskClickEvent(LuaFunction lFunc) => CastFilter.onMouseUp = lFunc;

    public static void RemoveGuideReverseMaskClickEvent() => CastFilter.onMouseUp = null;

    /// <summary>The object's gray-able image, added when it has none. A null object fails.</summary>
    public static GrayAbleImage AddGrayableImageCom(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return Take<GrayAbleImage>(go);
    }

    static T Take<T>(SceneObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();
}
