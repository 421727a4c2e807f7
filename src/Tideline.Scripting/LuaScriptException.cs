namespace Tideline.ScriptHost;

/// <summary>A Lua error that reached native code: the script's message, with the Lua traceback as its stack.</summary>
public sealed class LuaScriptException : Exception
{
    const string TracebackHeader = "\nstack traceback:";

    public LuaScriptException(string message, string luaTraceback) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack at the error ("stack traceback:" and its lines); empty for a load error.</summary>
    public string LuaTraceback { get; }

    /// <summary>The Lua traceback first, then the native frames, so a logged exception shows both.</summary>
    public override string? StackTrace =>
        LuaTraceback.Length == 0 ? base.StackTrace : LuaTraceback + (base.StackTrace is { } native ? "\n" + native : "");

    /// <summary>Splits what the traceback handler produced into the message and the traceback.</summary>
    internal static LuaScriptException FromHandlerOutput(string text)
    {
        int at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0
            ? new LuaScriptException(text, "")
            : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
