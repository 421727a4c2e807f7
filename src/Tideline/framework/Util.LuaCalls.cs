using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class Util
{
    /// <summary>Calls the Lua function module.func through "LuaManager"; null when there is no such manager or no such function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(module + "." + func, args);

    /// <summary>Calls table[func] with exactly the given arguments (the table is not passed as self).</summary>
    public static object?[]? CallTableMethod(LuaTable? table, string func, params object?[] args)
    {
        if (table is null)
        {
            EngineLog.Info("LuaTable is null for func: " + func);
            return null;
        }
        using var function = table.GetFunction(func);
        if (function is null)
        {
            EngineLog.Info("LuaTable do not contain func: " + func);
            return null;
        }
        return function.CallWithResults(args);
    }

    public static void SendChatMsg(LuaFunction func, LuaTable table) => func.Call(table);
}
