using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// Gives a scene object Lua behaviour: its start, enable, disable, destroy and trigger contacts reach
/// methods of the Lua table a script assigned, each called with the table and this component (and the
/// other collider). Disable and destroy reach Lua only while the VM is up (not after "ShutDown").
/// </summary>
public sealed class LuaTableBehaviour : Component, ITriggerHandler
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

    void ITriggerHandler.TriggerEntered(Collider other) => CallIfDefined("OnTriggerEnter", other);
    void ITriggerHandler.TriggerStayed(Collider other) { }
    void ITriggerHandler.TriggerExited(Collider other) => CallIfDefined("OnTriggerExit", other);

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

    void CallIfDefined(string method, Collider? other = null)
    {
        if (!Defines(method)) return;
        if (other is null) Util.CallTableMethod(luaTable, method, luaTable, this);
        else Util.CallTableMethod(luaTable, method, luaTable, this, other);
    }
}
