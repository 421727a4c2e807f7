/*
 * Binds Lua functions to the mouse and trigger hooks of a scene object, each wrapped in a closure
 * stored on the listener that ObjectEventListener.Get returns; when the object is not alive,
 * nothing is bound and nothing is reported.
 */
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class Util
{
    // Each 3D-object hook holds one function: binding again replaces the earlier one.

    public static void AddMouseUpEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (EngineObject.IsAlive(go)) ObjectEventListener.Get(go!).onMouseUp = obj => lFunc.Call(obj);
    }

    public static void AddMouseDragEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (EngineObject.IsAlive(go)) ObjectEventListener.Get(go!).onMouseDrag = obj => lFunc.Call(obj);
    }

    public static void AddMouseDragEndEvent(SceneObject? go, LuaFunction lFunc)
    {
        if (EngineObject.IsAlive(go)) ObjectEventListener.Get(go!).onMouseDragEnd = obj => lFunc.Call(obj);
    }

    public static void AddTriggerEvent(SceneObject? go, LuaFunction lFunc)
    {
        // Only the trigger state reaches the function, whereas the mouse hooks pass the object.
        if (EngineObject.IsAlive(go)) ObjectEventListener.Get(go!).onTrigger = state => lFunc.Call(state);
    }
}
