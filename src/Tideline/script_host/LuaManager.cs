using System.Text;
using Addressable;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The manager "LuaManager": owns the Lua VM, its script loader and the per-frame looper, and
/// calls Lua functions by name.
/// </summary>
public class LuaManager : Manager
{
    LuaLoader? loader;
    LuaLooper? loop;
    LuaEnv? lua;
    bool bInited;
    readonly StringBuilder _builder = new();

    public bool Inited => bInited;

    /// <summary>The VM; null before creation and after <see cref="Close"/>.</summary>
    internal LuaEnv? Env => lua;

    internal LuaLoader? Loader => loader;

    public void CreateLuaVM()
    {
        lua = new LuaEnv(AppConfig.appConfig?.luaMemoryLimitBytes is > 0 and var limit ? limit : LuaEnv.DefaultMemoryLimitBytes);
        SocketCore.Register(lua);
        Networks.PbModule.Register(lua);
        CustomGenConfig.ExportTo(lua);
        loader = new LuaLoader();
    }

    /// <summary>Creates the VM when needed, runs "require'Main'" and attaches the looper. A failure leaves <see cref="Inited"/> false and propagates.</summary>
    public void InitStart()
    {
        if (lua is null) CreateLuaVM();
        lua!.ScriptLoader = CustomBytesLoaderNew;
        InitLuaPath();
        StartMain();
        StartLooper();
        bInited = true;
    }

    void InitLuaPath()
    {
        var config = AppConfig.appConfig;
        if (config is { updateMode: true, luaBundleMode: true }) return;
        var dataPath = AppHost.DataPath;
        loader!.AddSearchPath(dataPath + "/Lua/?");
        loader.AddSearchPath(dataPath + "/Scripts/Lua/?");
        loader.AddSearchPath(dataPath + "/Mudle/?");
    }

    void StartMain() => lua!.DoString("require'Main'", "Main");

    void StartLooper()
    {
        var existing = SceneObject.GetComponent<LuaLooper>();
        if (existing is not null) EngineObject.DestroyImmediate(existing);
        loop = SceneObject.AddComponent<LuaLooper>();
        loop.SetUpdate(true);
    }

    /// <summary>
    /// The require loader. A module name is a dotted name ("ui.login"); one holding a path
    /// separator, ".." or a root is refused. In update mode scripts come from the script packages that
    /// modules registered, else from the script cache; never from folders.
    /// </summary>
    byte[]? CustomBytesLoaderNew(ref string filepath)
    {
        if (filepath.Contains('/') || filepath.Contains('\\') || filepath.Contains("..") || Path.IsPathRooted(filepath))
        {
            EngineLog.Error("Refused the module name \"" + filepath + "\": a module name is dotted, without separators or \"..\"");
            return null;
        }
        if (AppConfig.appConfig?.updateMode == true)
        {
            if (loader?.ReadRegisteredPackage(filepath.Replace('.', '/')) is { } fromModule) return fromModule;
            _builder.Clear();
            _builder.Append(filepath.Replace('.', '/').ToLowerInvariant()).Append(".lua").Append(".bytes");
            var key = _builder.ToString();
            var script = AddressablesManager.Instance.GetLuaCache(key);
            if (script is null)
            {
                EngineLog.Error("Load lua script failed : " + key + ", You should preload lua AssetBundle first!!!");
                return null;
            }
            return script.Bytes;
        }
        filepath = filepath.Replace('.', '/');
        return loader?.ReadFile(filepath);
    }

    /// <summary>
    /// Calls a Lua function by name: "a.b.c" is the function c of the global table under the key
    /// "a.b" (raw lookups); ":" splits the same way and passes no self. Returns its results, or null
    /// when the function is missing. Fails without a VM or when the left part names no table.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        EngineLog.Info("CallFunction:" + funcName);
        if (lua is null) throw new InvalidOperationException("CallFunction " + funcName + ": the Lua VM is not running");
        int split = funcName.Contains('.') ? funcName.LastIndexOf('.') : funcName.LastIndexOf(':');
        if (split < 0)
        {
            using var global = lua.GetFunction(funcName);
            return global?.CallWithResults(args);
        }
        var tableName = funcName[..split];
        using var globals = lua.Globals;
        using var table = globals.RawGetTable(tableName)
                          ?? throw new InvalidOperationException("CallFunction " + funcName + ": the global \"" + tableName + "\" is not a table");
        using var function = table.RawGetFunction(funcName[(split + 1)..]);
        return function?.CallWithResults(args);
    }

    public void LuaGC() => lua?.CollectGarbage();

    public override void Close()
    {
        if (!bInited) return;
        bInited = false;
        StopLooper();
        lua!.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    public void AddSearchBundle(string name, IScriptPackage bundle) => loader?.AddSearchBundle(name, bundle);

    public void RemoveSearchBundle(string name) => loader?.RemoveSearchBundle(name);

    public void RemoveMudleSearchMudleBundle(string mudle) => loader?.RemoveMudleSearchBundle(mudle);

    public void DoFile(string filename) { }

    void StopLooper()
    {
        loop?.Destroy();
        loop = null;
    }

    protected override void OnAppFocus(bool hasFocus)
    {
        EngineLog.Info("OnApplicationFocus" + (hasFocus ? "True" : "False"));
        if (bInited) CallFunction(hasFocus ? "OnApplicationForeground" : "OnApplicationBackground");
    }

    /// <summary>Destruction closes the VM too, so that after "ShutDown" it is gone whichever manager the engine destroys first.</summary>
    protected override void OnDestroying()
    {
        bInited = false;
        StopLooper();
        loader?.Dispose();
        loader = null;
        lua?.Dispose();
        lua = null;
    }
}
