using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Tideline.Engine;
using static Tideline.ScriptHost.LuaNative;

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
    readonly IntPtr _L;
    readonly int _ownerThread;
    readonly List<GCHandle> _nativeHandles = new();
    readonly object _releaseLock = new();
    List<int> _pendingReleases = new();
    volatile bool _releasesPending;
    int _depth;
    bool _disposeRequested;
    int _liveRefs;

    readonly int _markerRef, _tracebackRef, _bridgeRef, _indexRef;

    /// <param name="memoryLimitBytes">The cap on the VM's memory while scripts run (see <see cref="MemoryLimitBytes"/>).</param>
    public LuaEnv(long memoryLimitBytes = DefaultMemoryLimitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(memoryLimitBytes);
        _ownerThread = Environment.CurrentManagedThreadId;
        _lua = new Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        _L = _lua.Handle;
        InitMemoryBudget(memoryLimitBytes);
        _lua.NewTable();
        _markerRef = _lua.Ref(LuaRegistry.Index);
        InitObjects();

        if (_lua.LoadBuffer(s_bridgeSource, "=bridge", "t") != LuaStatus.OK)
            throw new InvalidOperationException("The script bridge does not compile: " + _lua.ToString(-1, false));
        _lua.RawGetInteger(LuaRegistry.Index, _markerRef);
        PushNative(MakeNative(HostPrint));
        PushNative(MakeNative(FindScript));
        if (_lua.PCall(3, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException("The script bridge failed to start: " + _lua.ToString(-1, false));
        _bridgeRef = _lua.Ref(LuaRegistry.Index);
        _tracebackRef = RefBridgeField("traceback");
        _indexRef = RefBridgeField("index");
        InitValueTypes();
    }

    /// <summary>Reads script modules for require; without one only the preloaded modules are found.</summary>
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

    /// <summary>The main Lua thread, for the bridge's own code on the owner thread.</summary>
    internal IntPtr MainState => _L;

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
        int top = lua_gettop(_L);
        try
        {
            CheckStack(_L, 3);
            lua_rawgeti(_L, RegistryIndex, _tracebackRef);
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
        int top = lua_gettop(_L);
        try
        {
            CheckStack(_L, 3);
            _lua.PushGlobalTable();
            PushString(_L, globalName);
            return lua_rawget(_L, -2) == (int)LuaTypeCode.Function ? NewFunctionRef(_L, -1) : null;
        }
        finally { FinishCall(top); }
    }

    /// <summary>The global table (read and written raw); the caller owns the handle.</summary>
    public LuaTable Globals
    {
        get
        {
            CheckUsable();
            _lua.PushGlobalTable();
            return new LuaTable(this, TakeRef());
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
        return BeginCall(function.Reference, nargs);
    }

    int BeginCall(int functionRef, int nargs)
    {
        if (_releasesPending) DrainReleases();
        int top = lua_gettop(_L);
        CheckStack(_L, nargs + 4); // the traceback handler, the function, the arguments and a value's temporaries
        lua_rawgeti(_L, RegistryIndex, _tracebackRef);
        lua_rawgeti(_L, RegistryIndex, functionRef);
        return top;
    }

    /// <summary>Pushes only the referenced value; returns the stack top to restore.</summary>
    internal int BeginRead(LuaRef value)
    {
        value.CheckUsable();
        int top = lua_gettop(_L);
        CheckStack(_L, 6); // the value, a key and a value with its temporaries
        lua_rawgeti(_L, RegistryIndex, value.Reference);
        return top;
    }

    /// <summary>Runs the pushed function in protected mode; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    internal void EndCall(int top, int nargs, int nresults)
    {
        _depth++;
        int previous = MarkScriptRunning(1);
        var status = _lua.PCall(nargs, nresults, top + 1);
        MarkScriptRunning(previous);
        _depth--;
        if (status != LuaStatus.OK)
            throw LuaScriptException.FromHandlerOutput(ErrorText(-1));
    }

    internal object?[] EndCallAllResults(int top, int nargs)
    {
        EndCall(top, nargs, -1);
        int count = lua_gettop(_L) - (top + 1);
        if (count == 0) return Array.Empty<object?>();
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaValues.ReadAny(this, _L, top + 2 + i);
        return results;
    }

    internal void FinishCall(int top)
    {
        if (IsDisposed) return;
        lua_settop(_L, top);
        if (_depth == 0 && _disposeRequested) Dispose();
    }

    string ErrorText(int idx) => Type(_L, idx) is LuaTypeCode.String or LuaTypeCode.Number
        ? LuaNative.ToString(_L, idx) ?? ""
        : $"(error object is a {TypeName(Type(_L, idx))} value)";

    // ---- Natives ------------------------------------------------------------------------

    /// <summary>A native function bound to this VM; Lua holds it as a C closure whose upvalue is this object's handle.</summary>
    internal sealed class NativeFunction(LuaEnv env, Func<IntPtr, int> body)
    {
        public readonly LuaEnv Env = env;
        public readonly Func<IntPtr, int> Body = body;
        public IntPtr Handle;
    }

    internal NativeFunction MakeNative(Func<IntPtr, int> body)
    {
        var native = new NativeFunction(this, body);
        var handle = GCHandle.Alloc(native);
        _nativeHandles.Add(handle);
        native.Handle = GCHandle.ToIntPtr(handle);
        return native;
    }

    internal void PushNative(Func<IntPtr, int> body) => PushNative(MakeNative(body));

    internal unsafe void PushNative(NativeFunction native)
    {
        lua_pushlightuserdata(_L, native.Handle);
        lua_pushcclosure(_L, &NativeEntry, 1);
    }

    /// <summary>
    /// Every native call from Lua comes in here. It runs inside a Lua call: an exception becomes the
    /// failure marker and the message, which the bridge's wrapper raises as a Lua error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int NativeEntry(IntPtr L)
    {
        var native = (NativeFunction)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;
        int previous = native.Env.MarkScriptRunning(0);
        try { return native.Body(L); }
        catch (Exception ex) { return native.Env.Fail(L, ex.Message); }
        finally { native.Env.MarkScriptRunning(previous); }
    }

    int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_rawgeti(L, RegistryIndex, _markerRef);
        LuaNative.PushString(L, message);
        return 2;
    }

    int HostPrint(IntPtr L)
    {
        EngineLog.Info(LuaNative.ToString(L, 1) ?? "");
        return 0;
    }

    int FindScript(IntPtr L)
    {
        string name = LuaNative.ToString(L, 1) ?? "";
        var bytes = ScriptLoader?.Invoke(ref name);
        if (bytes is null) return 0;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        PushBytes(L, bytes.AsSpan(skip));
        LuaNative.PushString(L, name);
        return 2;
    }

    // ---- Preloaded modules ----------------------------------------------------------------

    /// <summary>Makes require(name) return a table of the static members of <paramref name="api"/>.</summary>
    public void AddPreload(string name, Type api)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        try
        {
            PushBridgeField("preloadValue");
            _lua.PushString(name);
            PushClassTable(TypeBinding.For(api));
            CallBridge(top, 2);
        }
        finally { lua_settop(_L, top); }
    }

    /// <summary>Makes require(name) return a table of native functions; a function that throws raises a Lua error in the script.</summary>
    internal void AddPreload(string name, IReadOnlyDictionary<string, Func<IntPtr, int>> functions)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        try
        {
            PushBridgeField("preloadValue");
            _lua.PushString(name);
            int module = lua_gettop(_L);
            PushBridgeField("classTable");
            _lua.PushString(name);
            _lua.CreateTable(0, functions.Count);
            foreach (var (key, body) in functions)
            {
                _lua.PushString(key);
                PushNative(body);
                _lua.RawSet(-3);
            }
            _lua.NewTable();
            _lua.NewTable();
            CallBridge(module, 4);
            CallBridge(top, 2);
        }
        finally { lua_settop(_L, top); }
    }

    /// <summary>Makes require(name) run the given Lua source (text only) and return its result.</summary>
    public void AddPreload(string name, string luaSource)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        try
        {
            PushBridgeField("preloadSource");
            _lua.PushString(name);
            _lua.PushString(luaSource);
            CallBridge(top, 2);
        }
        finally { lua_settop(_L, top); }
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

    /// <summary>Calls the bridge function pushed at top + 1 with the <paramref name="nargs"/> arguments above it; leaves one result there.</summary>
    void CallBridge(int top, int nargs)
    {
        _lua.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        _lua.Insert(top + 1);
        EndCall(top, nargs, 1);
        _lua.Remove(top + 1);
    }

    // ---- Handles ----------------------------------------------------------------------------

    internal LuaFunction NewFunctionRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaFunction(this, TakeRef(L));
    }

    internal LuaTable NewTableRef(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        return new LuaTable(this, TakeRef(L));
    }

    /// <summary>Pops the value on top of <paramref name="L"/> (any thread of this VM: the registry is shared) into the registry.</summary>
    int TakeRef(IntPtr L)
    {
        if (_releasesPending) DrainReleases();
        _liveRefs++;
        return luaL_ref(L, RegistryIndex);
    }

    int TakeRef() => TakeRef(_L);

    internal void ReleaseRef(int reference)
    {
        if (IsDisposed) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) { QueueRelease(reference); return; }
        luaL_unref(_L, RegistryIndex, reference);
        _liveRefs--;
    }

    /// <summary>From a finalizer or another thread: released on the owner thread's next entry.</summary>
    internal void QueueRelease(int reference)
    {
        lock (_releaseLock)
        {
            if (IsDisposed) return;
            _pendingReleases.Add(reference);
            _releasesPending = true;
        }
    }

    void DrainReleases()
    {
        List<int> pending;
        lock (_releaseLock)
        {
            if (_pendingReleases.Count == 0) return;
            pending = _pendingReleases;
            _pendingReleases = new List<int>();
            _releasesPending = false;
        }
        foreach (var reference in pending)
        {
            luaL_unref(_L, RegistryIndex, reference);
            _liveRefs--;
        }
    }

    internal T RawGetField<T>(LuaTable table, string key, Func<LuaEnv, IntPtr, int, T> read)
    {
        int top = BeginRead(table);
        try
        {
            LuaNative.PushString(_L, key);
            lua_rawget(_L, top + 1);
            return read(this, _L, top + 2);
        }
        finally { FinishCall(top); }
    }

    internal void RawSetField(LuaTable table, string key, object? value)
    {
        int top = BeginRead(table);
        try
        {
            LuaNative.PushString(_L, key);
            LuaValues.PushAny(this, _L, value);
            lua_rawset(_L, top + 1);
        }
        finally { FinishCall(top); }
    }

    /// <summary>table[key] as a script would read it (so __index runs), in a protected call; a function handle or null.</summary>
    internal LuaFunction? GetFunctionField(LuaTable table, string key)
    {
        table.CheckUsable();
        int top = BeginCall(_indexRef, 2);
        try
        {
            table.Push(_L);
            LuaNative.PushString(_L, key);
            EndCall(top, 2, 1);
            return Type(_L, top + 2) == LuaTypeCode.Function ? NewFunctionRef(_L, top + 2) : null;
        }
        finally { FinishCall(top); }
    }

    internal object? RawGetIndex(LuaTable table, long index)
    {
        int top = BeginRead(table);
        try
        {
            lua_rawgeti(_L, top + 1, index);
            return LuaValues.ReadAny(this, _L, top + 2);
        }
        finally { FinishCall(top); }
    }

    internal void RawSetIndex(LuaTable table, long index, object? value)
    {
        int top = BeginRead(table);
        try
        {
            LuaValues.PushAny(this, _L, value);
            lua_rawseti(_L, top + 1, index);
        }
        finally { FinishCall(top); }
    }

    internal long RawLength(LuaTable table)
    {
        int top = BeginRead(table);
        try { return (long)lua_rawlen(_L, top + 1); }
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
        FreeMemoryBudget();
        ForgetObjects();
        foreach (var handle in _nativeHandles) handle.Free();
        _nativeHandles.Clear();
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
