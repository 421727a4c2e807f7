using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using KeraLua;
using static Tideline.ScriptHost.LuaNative;

namespace Tideline.ScriptHost;

// The VM's memory cap. Lua allocates through our allocator, which refuses to grow past the cap
// while script code runs, so a runaway script meets Lua's own "not enough memory" error (after
// Lua's emergency collection). While native code runs (host pushes, bound members) the cap is not
// enforced: an allocation failure there would raise a Lua error through a managed frame.
public sealed partial class LuaEnv
{
    /// <summary>The default cap: generous, far above what the game's scripts use.</summary>
    public const long DefaultMemoryLimitBytes = 1L << 30;

    [StructLayout(LayoutKind.Sequential)]
    struct MemoryBudget
    {
        public long Used;
        public long Limit;
        public int ScriptRunning;
    }

    unsafe MemoryBudget* _budget;

    unsafe void InitMemoryBudget(long limitBytes)
    {
        _budget = (MemoryBudget*)NativeMemory.AllocZeroed((nuint)sizeof(MemoryBudget));
        _budget->Limit = limitBytes;
        // Blocks made so far came from the C allocator; ours uses the same heap and takes over their accounting.
        _budget->Used = _lua.GarbageCollector(LuaGC.Count, 0) * 1024L + _lua.GarbageCollector(LuaGC.Countb, 0);
        lua_setallocf(_L, &Allocate, (IntPtr)_budget);
    }

    /// <summary>Bytes the VM may hold while scripts run; allocation beyond it fails with "not enough memory".</summary>
    public unsafe long MemoryLimitBytes
    {
        get { CheckUsable(); return _budget->Limit; }
        set
        {
            CheckUsable();
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _budget->Limit = value;
        }
    }

    /// <summary>Bytes the VM holds now.</summary>
    public unsafe long MemoryInUseBytes
    {
        get { CheckUsable(); return _budget->Used; }
    }

    /// <summary>Marks whether script code (true) or native code (false) runs now; returns the previous mark.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    unsafe int MarkScriptRunning(int running)
    {
        int previous = _budget->ScriptRunning;
        _budget->ScriptRunning = running;
        return previous;
    }

    unsafe void FreeMemoryBudget()
    {
        NativeMemory.Free(_budget);
        _budget = null;
    }

    /// <summary>Lua's allocator contract: free when the new size is 0; never fail a shrink.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
    {
        var budget = (MemoryBudget*)ud;
        long old = block == IntPtr.Zero ? 0 : (long)oldSize; // for a new block oldSize encodes its kind
        if (newSize == 0)
        {
            NativeMemory.Free((void*)block);
            budget->Used -= old;
            return IntPtr.Zero;
        }
        long growth = (long)newSize - old;
        if (growth > 0 && budget->ScriptRunning != 0 && budget->Used + growth > budget->Limit) return IntPtr.Zero;
        var made = NativeMemory.Realloc((void*)block, newSize);
        if (made == null) return IntPtr.Zero;
        budget->Used += growth;
        return (IntPtr)made;
    }
}
