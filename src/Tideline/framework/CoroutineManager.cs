using System.Collections;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// Runs a Lua function after a wait of the frame loop. Each wait is a routine of this component:
/// destroying it ("ShutDown") ends every pending wait without calling its function. A function
/// that raises an error is logged with its Lua traceback by the routine's guard; other waits go on.
/// </summary>
public class CoroutineManager : Manager
{
    /// <summary>Calls <paramref name="fun"/> after <paramref name="time"/> seconds of game time; 1, or -1 when the wait cannot start.</summary>
    public int WaitForSeconds(float time, LuaFunction fun) => Begin(new WaitSeconds(time), fun);

    /// <summary>Calls <paramref name="fun"/> after the next fixed step.</summary>
    public int WaitForFixedUpdate(LuaFunction fun) => Begin(WaitFixedStep.Instance, fun);

    /// <summary>Calls <paramref name="fun"/> at the end of the current frame.</summary>
    public int WaitForEndOfFrame(LuaFunction fun) => Begin(WaitEndOfFrame.Instance, fun);

    /// <summary>An enumerator runs as a nested routine first; anything else is yielded as it is (nil: one frame).</summary>
    public int Yield(object? yo, LuaFunction fun) => Begin(yo, fun);

    /// <summary>Stops the routine; 0, or -1 after logging the error.</summary>
    public int CoStopCoroutine(Routine co)
    {
        try
        {
            StopRoutine(co ?? throw new ArgumentNullException(nameof(co)));
            return 0;
        }
        catch (ArgumentNullException ex)
        {
            EngineLog.Error(ex.Message);
            return -1;
        }
    }

    public void LogError(object? e) { }

    int Begin(object? wait, LuaFunction? fun)
    {
        try
        {
            StartRoutine(WaitThenCall(wait, fun));
            return 1;
        }
        catch (InvalidOperationException ex)
        {
            fun?.Dispose();
            EngineLog.Error(ex.Message);
            return -1;
        }
    }

    // The function is released however the routine ends: called, failed or stopped unheard.
    static IEnumerator WaitThenCall(object? wait, LuaFunction? fun)
    {
        try
        {
            yield return wait;
            fun?.Call();
        }
        finally { fun?.Dispose(); }
    }
}
