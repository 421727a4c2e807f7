using static Tideline.ScriptHost.LuaNative;

namespace Tideline.ScriptHost;

/// <summary>
/// A reference from native code to a Lua value, held in the VM's registry. Dispose releases it;
/// a forgotten handle is released by its finalizer on the VM's next entry. Every use checks the
/// owning thread and that the VM is still open.
/// </summary>
public abstract class LuaRef : IDisposable
{
    bool _disposed;

    private protected LuaRef(LuaEnv env, int reference)
    {
        Env = env;
        Reference = reference;
    }

    public LuaEnv Env { get; }
    internal int Reference { get; }
    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        Env.ReleaseRef(Reference);
    }

    ~LuaRef() => Env.QueueRelease(Reference);

    /// <summary>Fails unless the handle and its VM are usable from this thread.</summary>
    internal void CheckUsable()
    {
        Env.CheckUsable();
        ObjectDisposedException.ThrowIf(_disposed, this);
    }

    internal void Push(IntPtr L)
    {
        CheckUsable();
        lua_rawgeti(L, RegistryIndex, Reference);
    }
}

/// <summary>A Lua function held by native code.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function with values of any type; returns all its results.</summary>
    public object?[] CallWithResults(params object?[]? args)
    {
        int top = Env.BeginCall(this, args?.Length ?? 0);
        try
        {
            var L = Env.MainState;
            if (args is not null)
                foreach (var arg in args) LuaValues.PushAny(Env, L, arg);
            return Env.EndCallAllResults(top, args?.Length ?? 0);
        }
        finally { Env.FinishCall(top); }
    }

    // Typed calls push their arguments without boxing: the per-frame calls allocate nothing.

    public void Call()
    {
        int top = Env.BeginCall(this, 0);
        try { Env.EndCall(top, 0, 0); }
        finally { Env.FinishCall(top); }
    }

    public void Call<T1>(T1 a)
    {
        int top = Env.BeginCall(this, 1);
        try
        {
            ValueCodec<T1>.Push(Env, Env.MainState, a);
            Env.EndCall(top, 1, 0);
        }
        finally { Env.FinishCall(top); }
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        int top = Env.BeginCall(this, 2);
        try
        {
            var L = Env.MainState;
            ValueCodec<T1>.Push(Env, L, a);
            ValueCodec<T2>.Push(Env, L, b);
            Env.EndCall(top, 2, 0);
        }
        finally { Env.FinishCall(top); }
    }

    public TResult Invoke<TResult>()
    {
        int top = Env.BeginCall(this, 0);
        try
        {
            Env.EndCall(top, 0, 1);
            return ValueCodec<TResult>.Read(Env, Env.MainState, top + 2);
        }
        finally { Env.FinishCall(top); }
    }

    public TResult Invoke<T1, TResult>(T1 a)
    {
        int top = Env.BeginCall(this, 1);
        try
        {
            ValueCodec<T1>.Push(Env, Env.MainState, a);
            Env.EndCall(top, 1, 1);
            return ValueCodec<TResult>.Read(Env, Env.MainState, top + 2);
        }
        finally { Env.FinishCall(top); }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = Env.BeginCall(this, 2);
        try
        {
            var L = Env.MainState;
            ValueCodec<T1>.Push(Env, L, a);
            ValueCodec<T2>.Push(Env, L, b);
            Env.EndCall(top, 2, 1);
            return ValueCodec<TResult>.Read(Env, L, top + 2);
        }
        finally { Env.FinishCall(top); }
    }

    /// <summary>A delegate of type T that calls this function; the same Lua function always gives the same delegate.</summary>
    public T ToDelegate<T>() where T : Delegate
    {
        int top = Env.BeginRead(this);
        try { return (T)Env.DelegateFor(Env.MainState, top + 1, typeof(T)); }
        finally { Env.FinishCall(top); }
    }
}

/// <summary>A Lua table held by native code. Reads and writes are raw: no metamethod runs.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    public object? this[string key]
    {
        get => Env.RawGetField(this, key, static (env, L, idx) => LuaValues.ReadAny(env, L, idx));
        set => Env.RawSetField(this, key, value);
    }

    public object? this[long index]
    {
        get => Env.RawGetIndex(this, index);
        set => Env.RawSetIndex(this, index, value);
    }

    /// <summary>table[key] read as scripts read it (metamethods run, protected) as a function handle; null when it is not a function.</summary>
    public LuaFunction? GetFunction(string key) => Env.GetFunctionField(this, key);

    /// <summary>The field (raw) as a function handle; null when it is not a function.</summary>
    public LuaFunction? RawGetFunction(string key) =>
        Env.RawGetField(this, key, static (env, L, idx) => Type(L, idx) == LuaTypeCode.Function ? env.NewFunctionRef(L, idx) : null);

    /// <summary>The field (raw) as a table handle; null when it is not a table.</summary>
    public LuaTable? RawGetTable(string key) =>
        Env.RawGetField(this, key, static (env, L, idx) => Type(L, idx) == LuaTypeCode.Table ? env.NewTableRef(L, idx) : null);

    /// <summary>The length of the sequence part (raw).</summary>
    public long Length => Env.RawLength(this);
}
