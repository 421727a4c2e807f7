using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The older Lua component: its start calls the Lua module named like its object, it keeps an asset
/// package, and it binds click handlers to Lua functions. Bindings are kept by object, so two objects
/// named alike both keep theirs; binding an object again replaces and releases its earlier function.
/// </summary>
public class LuaBehaviour : Base
{
    public string data = "";
    public AssetPackage? bundle;
    readonly Dictionary<SceneObject, LuaFunction> buttons = new();

    protected override void OnStarted() => Util.CallMethod(Name, "Start", this);

    public void OnInit(AssetPackage? bundle, string text)
    {
        this.bundle = bundle;
        data = text;
        EngineLog.Warning("OnInit---->>>" + Name + " text:>" + text);
    }

    public Template? LoadAsset(string name) => bundle?.LoadAsset<Template>(name);

    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (EngineObject.IsUnset(go) || luafunc is null) return;
        if (buttons.Remove(go!, out var earlier) && earlier != luafunc) earlier.Dispose();
        buttons[go!] = luafunc;
        UIEventListener.Get(go!).onClick = clicked => luafunc.Call(clicked);
    }

    /// <summary>Releases the object's function and takes its click handler away with it.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go is null || !buttons.Remove(go, out var function)) return;
        function.Dispose();
        ClearHandler(go);
    }

    public void ClearClick()
    {
        foreach (var (go, function) in buttons)
        {
            function.Dispose();
            ClearHandler(go);
        }
        buttons.Clear();
    }

    static void ClearHandler(SceneObject go)
    {
        if (EngineObject.IsAlive(go) && go.GetComponent<UIEventListener>() is { } listener) listener.onClick = null;
    }

    protected override void OnDestroying()
    {
        bundle?.Unload(true);
        bundle = null;
        ClearClick();
        EngineLog.Info("~" + Name + " was destroy!");
    }
}
