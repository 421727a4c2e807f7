using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The way back to the main thread for Lua: any thread posts a call (module, function, arguments)
/// and each frame the main thread runs the calls posted before it, in posting order.
/// </summary>
public class AppMessageLooper : Manager
{
    public readonly struct LuaMethodInfo
    {
        public readonly string mudle;
        public readonly string func;
        public readonly object?[] param;

        public LuaMethodInfo(string mudle, string func, object?[] param)
        {
            this.mudle = mudle;
            this.func = func;
            this.param = param;
        }
    }

    /// <summary>The call into Lua by module and function name; tests put a recorder in its place.</summary>
    internal static Func<string, string, object?[], object?[]?> CallMethod { get; set; } = static (m, f, a) => Util.CallMethod(m, f, a);

    /// <summary>Set by scripts; the posted calls go by module and function name, so nothing reads it.</summary>
    public LuaTable? lNetMsgHandler;

    readonly object _objLock = new();
    // Producers fill one queue while the frame drains the other; swapping them keeps the drain
    // allocation-free and lets a call post new calls, which run on the next frame.
    Queue<LuaMethodInfo> _mesasgeQueue = new();
    Queue<LuaMethodInfo> _draining = new();

    /// <summary>Queues a Lua call; any thread.</summary>
    public void PostMesasge(string mudle, string func, object?[] param)
    {
        var info = new LuaMethodInfo(mudle, func, param);
        lock (_objLock) _mesasgeQueue.Enqueue(info);
    }

    protected override void OnFrame() => RunPosted();

    /// <summary>Runs, on the main thread, the calls posted before this pass.</summary>
    internal void RunPosted()
    {
        lock (_objLock)
        {
            if (_mesasgeQueue.Count == 0) return;
            (_mesasgeQueue, _draining) = (_draining, _mesasgeQueue);
        }
        while (_draining.TryDequeue(out var call))
        {
            try
            {
                CallMethod(call.mudle, call.func, call.param);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"AppMessageLooper {call.mudle}.{call.func} failed: {ex.Message}");
            }
        }
    }

    /// <summary>Drops every call not yet run.</summary>
    public void Reset()
    {
        lock (_objLock) _mesasgeQueue.Clear();
        _draining.Clear();
    }

    protected override void OnDestroying() => Reset();
}
