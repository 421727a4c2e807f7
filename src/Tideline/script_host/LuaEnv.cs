using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Tideline.Engine;
using LuaCFunction = KeraLua.LuaFunction;

namespace Tideline.ScriptHost;

/// <summary>Gives the bytes of a required module, or null; may rewrite the name (it becomes the chunk name).</summary>
public delegate byte[]? ScriptLoader(ref string moduleName);

/// <summary>
/// One Lua 5.4 VM and its bridge to native code. It belongs to the thread that created it: every
/// entry checks that thread. Native code enters Lua only through protected calls, reads and writes
/// tables raw, and bound native functions report failures as values (see bridge.lua), so no Lua
/// error ever unwinds through a managed frame.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    static readonly byte[] s_bridgeSource = ReadBridgeSource();

    readonly Lua _lua;
    readonly int _ownerThread;
    readonly List<LuaCFunction> _natives = new(); // keeps every function pointer handed to Lua alive
    readonly object _releaseLock = new();
    List<int> _pendingReleases = new();
    int _depth;
    bool _disposeRequested;
    int _liveRefs;

    readonly int _markerRef, _tracebackRef, _bridgeRef;

    public LuaEnv()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        _lua = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _lua.NewTable();
        _markerRef = _lua.Ref(LuaRegistry.Index);
        InitObjects();

        int top = _lua.GetTop();
        if (_lua.LoadBuffer(s_bridgeSource, "=bridge", "t") != LuaStatus.OK)
            throw new InvalidOperationException("The script bridge does not compile: " + _lua.ToString(-1, false));
        _lua.RawGetInteger(LuaRegistry.Index, _markerRef);
        PushNative(HostPrint);
        PushNative(FindScript);
        if (_lua.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The script bridge failed to start: " + _lua.ToString(-1, false));
        _bridgeRef = _lua.Ref(LuaRegistry.Index);
        _tracebackRef = RefBridgeField("traceback");
        InitValueTypes();
        _lua.SetTop(top);

        AddPreload("socket.core", typeof(SocketCore));
        AddPreload("socket", "return require('socket.core')");
    }

    /// <summary>Reads script modules for require; null finds nothing beyond the preloaded modules.</summary>
    public ScriptLoader? ScriptLoader { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Function and table handles currently holding a registry reference.</summary>
    public int LiveHandleCount
    {
        get
        {
            CheckUsable();
            DrainReleases();
            return _liveRefs;
        }
    }

    /// <summary>The raw Lua state, for the bridge's own code on the owner thread.</summary>
    internal Lua State => _lua;

    // ---- Entry checks ---------------------------------------------------------------

    internal void CheckUsable()
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaEnv), "The Lua VM has been closed; nothing of it can be used any more.");
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException(
                $"The Lua VM belongs to thread {_ownerThread}; it was entered from thread {Environment.CurrentManagedThreadId}.");
    }

    // ---- Running chunks ---------------------------------------------------------------

    /// <summary>Compiles and runs a chunk of text; returns its results. A syntax or run-time error throws.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        CheckUsable();
        DrainReleases();
        int top = _lua.GetTop();
        try
        {
            _lua.CheckStack(3);
            _lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            if (_lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), chunkName, "t") != LuaStatus.OK)
                throw new LuaScriptException(ErrorText(-1), "");
            return EndCallAllResults(top, 0);
        }
        finally { FinishCall(top); }
    }

    /// <summary>The global of that name (raw lookup) as a function handle, or null.</summary>
    public LuaFunction? GetFunction(string globalName)
    {
        CheckUsable();
        int top = _lua.GetTop();
        try
        {
            _lua.CheckStack(3);
            _lua.PushGlobalTable();
            _lua.PushString(globalName);
            return _lua.RawGet(-2) == LuaType.Function ? NewFunctionRef(_lua, -1) : null;
        }
        finally { FinishCall(top); }
    }

    /// <summary>The global table (read and written raw).</summary>
    public LuaTable Globals
    {
        get
        {
            CheckUsable();
            _lua.PushGlobalTable();
            return NewTableRef(_lua, -1, pop: true);
        }
    }

    public void CollectGarbage()
    {
        CheckUsable();
        DrainReleases();
        _lua.GarbageCollector(LuaGC.Collect, 0);
    }

    // ---- Protected calls from native code -------------------------------------------------
    // Pattern: top = BeginCall; try { push arguments; EndCall; read results } finally { FinishCall(top) }.

    /// <summary>Pushes the traceback handler and the function; returns the stack top to restore.</summary>
    internal int BeginCall(LuaRef function, int nargs)
    {
        function.CheckUsable();
        DrainReleases();
        int top = _lua.GetTop();
        _lua.CheckStack(nargs + 4);
        _lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        _lua.RawGetInteger(LuaRegistry.Index, function.Reference);
        return top;
    }

    /// <summary>Pushes only the referenced value; returns the stack top to restore.</summary>
    internal int BeginRead(LuaRef value)
    {
        value.CheckUsable();
        int top = _lua.GetTop();
        _lua.CheckStack(4);
        _lua.RawGetInteger(LuaRegistry.Index, value.Reference);
        return top;
    }

    /// <summary>Runs the pushed function in protected mode; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    internal void EndCall(int top, int nargs, int nresults)
    {
        _depth++;
        var status = _lua.PCall(nargs, nresults, top + 1);
        _depth--;
        if (status != LuaStatus.OK)
            throw LuaScriptException.FromHandlerOutput(ErrorText(-1));
    }

    internal object?[] EndCallAllResults(int top, int nargs)
    {
        EndCall(top, nargs, -1);
        int count = _lua.GetTop() - (top + 1);
        if (count == 0) return Array.Empty<object?>();
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaValues.ReadAny(this, _lua, top + 2 + i);
        return results;
    }

    internal void FinishCall(int top)
    {
        if (IsDisposed) return;
        _lua.SetTop(top);
        if (_depth == 0 && _disposeRequested) Dispose();
    }

    string ErrorText(int idx) => _lua.Type(idx) switch
    {
        LuaType.String or LuaType.Number => _lua.ToString(idx, false) ?? "",
        var t => $"(error object is a {_lua.TypeName(t)} value)",
    };

    // ---- Natives ------------------------------------------------------------------------

    /// <summary>
    /// Pushes a native function. It runs inside a Lua call: an exception becomes the failure
    /// marker and the message, which the bridge's wrapper raises as a Lua error.
    /// </summary>
    internal void PushNative(Func<Lua, int> body) => _lua.PushCFunction(MakeNative(body));

    int Fail(Lua lua, string message)
    {
        lua.SetTop(0);
        lua.RawGetInteger(LuaRegistry.Index, _markerRef);
        lua.PushString(message);
        return 2;
    }

    int HostPrint(Lua lua)
    {
        EngineLog.Info(lua.ToString(1, false) ?? "");
        return 0;
    }

    int FindScript(Lua lua)
    {
        string name = lua.ToString(1, false) ?? "";
        var bytes = ScriptLoader?.Invoke(ref name);
        if (bytes is null) return 0;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        lua.PushBuffer(skip == 0 ? bytes : bytes[skip..]);
        lua.PushString(name);
        return 2;
    }

    // ---- Preloaded modules ----------------------------------------------------------------

    /// <summary>Makes require(name) return a table of the static members of <paramref name="api"/>.</summary>
    public void AddPreload(string name, Type api)
    {
        CheckUsable();
        int top = _lua.GetTop();
        try
        {
            PushBridgeField("preloadValue");
            _lua.PushString(name);
            PushClassTable(TypeBinding.For(api));
            CallBridge(top, 2);
        }
        finally { _lua.SetTop(top); }
    }

    /// <summary>Makes require(name) run the given Lua source (text only) and return its result.</summary>
    public void AddPreload(string name, string luaSource)
    {
        CheckUsable();
        int top = _lua.GetTop();
        try
        {
            PushBridgeField("preloadSource");
            _lua.PushString(name);
            _lua.PushString(luaSource);
            CallBridge(top, 2);
        }
        finally { _lua.SetTop(top); }
    }

    // ---- Bridge helpers (set-up paths, not per call) ------------------------------------------

    void PushBridgeField(string name)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _bridgeRef);
        _lua.PushString(name);
        _lua.RawGet(-2);
        _lua.Remove(-2);
    }

    int RefBridgeField(string name)
    {
        PushBridgeField(name);
        return _lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Calls the bridge function pushed below <paramref name="nargs"/> arguments; leaves one result.</summary>
    void CallBridge(int top, int nargs)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        _lua.Insert(top + 1);
        EndCall(top, nargs, 1);
        _lua.Remove(top + 1);
    }

    // ---- Handles ----------------------------------------------------------------------------

    internal LuaFunction NewFunctionRef(Lua lua, int idx)
    {
        lua.PushCopy(idx);
        return new LuaFunction(this, TakeRef(lua));
    }

    internal LuaTable NewTableRef(Lua lua, int idx, bool pop = false)
    {
        if (!pop) lua.PushCopy(idx);
        return new LuaTable(this, TakeRef(lua));
    }

    int TakeRef(Lua lua)
    {
        DrainReleases();
        _liveRefs++;
        return lua.Ref(LuaRegistry.Index);
    }

    internal void ReleaseRef(int reference)
    {
        if (IsDisposed) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) { QueueRelease(reference); return; }
        _lua.Unref(LuaRegistry.Index, reference);
        _liveRefs--;
    }

    /// <summary>From a finalizer or another thread: released on the owner thread's next entry.</summary>
    internal void QueueRelease(int reference)
    {
        lock (_releaseLock)
            if (!IsDisposed) _pendingReleases.Add(reference);
    }

    void DrainReleases()
    {
        List<int> pending;
        lock (_releaseLock)
        {
            if (_pendingReleases.Count == 0) return;
            pending = _pendingReleases;
            _pendingReleases = new List<int>();
        }
        foreach (var reference in pending)
        {
            _lua.Unref(LuaRegistry.Index, reference);
            _liveRefs--;
        }
    }

    internal T RawGetField<T>(LuaTable table, string key, Func<LuaEnv, Lua, int, T> read)
    {
        int top = BeginRead(table);
        try
        {
            _lua.PushString(key);
            _lua.RawGet(top + 1);
            return read(this, _lua, top + 2);
        }
        finally { FinishCall(top); }
    }

    internal void RawSetField(LuaTable table, string key, object? value)
    {
        int top = BeginRead(table);
        try
        {
            _lua.PushString(key);
            LuaValues.PushAny(this, _lua, value);
            _lua.RawSet(top + 1);
        }
        finally { FinishCall(top); }
    }

    internal object? RawGetIndex(LuaTable table, long index)
    {
        int top = BeginRead(table);
        try
        {
            _lua.RawGetInteger(top + 1, index);
            return LuaValues.ReadAny(this, _lua, top + 2);
        }
        finally { FinishCall(top); }
    }

    internal void RawSetIndex(LuaTable table, long index, object? value)
    {
        int top = BeginRead(table);
        try
        {
            LuaValues.PushAny(this, _lua, value);
            _lua.RawSetInteger(top + 1, index);
        }
        finally { FinishCall(top); }
    }

    internal long RawLength(LuaTable table)
    {
        int top = BeginRead(table);
        try { return _lua.RawLen(top + 1); }
        finally { FinishCall(top); }
    }

    // ---- Disposal -------------------------------------------------------------------------

    /// <summary>Closes the VM. Inside a Lua call the close waits until the outermost call has returned.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        CheckUsable();
        if (_depth > 0) { _disposeRequested = true; return; }
        lock (_releaseLock)
        {
            IsDisposed = true;
            _pendingReleases.Clear();
        }
        _liveRefs = 0;
        _lua.Close();
        ForgetObjects();
        _natives.Clear();
    }

    static byte[] ReadBridgeSource()
    {
        using var stream = typeof(LuaEnv).Assembly.GetManifestResourceStream("Tideline.ScriptHost.bridge.lua")
                           ?? throw new InvalidOperationException("bridge.lua is not embedded");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
