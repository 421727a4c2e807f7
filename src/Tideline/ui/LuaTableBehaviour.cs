using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// Gives a scene object Lua behaviour: its start, enable, disable and destroy reach methods of the
/// Lua table a script assigned, each called with the table and this component. Disable and destroy
/// reach Lua only while the VM is up (not after "ShutDown").
/// </summary>
public sealed class LuaTableBehaviour : Component
{
    public LuaTable? luaTable;

    protected override void OnStarted()
    {
        Util.CallTableMethod(luaTable, "Start", luaTable, this);
        if (Defines("InitParam")) Util.CallTableMethod(luaTable, "InitParam", luaTable);
    }

    protected override void OnEnabled() => CallIfDefined("OnEnable");

    protected override void OnDisabled()
    {
        if (VmIsUp()) CallIfDefined("OnDisable");
    }

    protected override void OnDestroying()
    {
        if (!VmIsUp() || luaTable is null || luaTable.IsDisposed) return;
        luaTable["inited"] = false;
        CallIfDefined("OnDestroy");
    }

    /// <summary>Calls the function with the arguments at once, then waits one frame and ends.</summary>
    public Routine StartCoroutine(LuaFunction luaFunc, params object?[] args) => StartRoutine(CallThenWait(luaFunc, args));

    static System.Collections.IEnumerator CallThenWait(LuaFunction luaFunc, object?[] args)
    {
        luaFunc.CallWithResults(args);
        yield return null;
    }

    static bool VmIsUp() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Env is not null;

    bool Defines(string method)
    {
        if (luaTable is null || luaTable.IsDisposed) return false;
        using var function = luaTable.GetFunction(method);
        return function is not null;
    }

    void CallIfDefined(string method)
    {
        if (Defines(method)) Util.CallTableMethod(luaTable, method, luaTable, this);
    }
}
