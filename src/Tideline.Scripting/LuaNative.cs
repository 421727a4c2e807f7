/*
 * Calls the Lua C API directly on a raw state pointer, with small managed helpers on top for stack
 * handling and for text, byte and number conversion. Arguments and results travel over the Lua
 * stack: a caller reserves room with CheckStack, pushes values, calls, then restores the height
 * with lua_settop or Pop. Negative indices count from the top, so their meaning shifts with every
 * push. Moving an import between the two groups is a correctness matter, because an import without
 * the GC transition must be brief and must not call back into managed code.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Tideline.ScriptHost;

/// <summary>
/// Direct imports of the Lua library that KeraLua ships, for the per-call paths. The leaf functions
/// that neither allocate Lua memory nor run Lua code skip the GC transition; functions that may
/// run a collection step (and so a finalizer that calls back into managed code) keep it.
/// </summary>
internal enum LuaTypeCode { None = -1, Nil, Boolean, LightUserData, Number, String, Table, Function, UserData, Thread }

internal static unsafe class LuaNative
{
    /// <summary>
    /// Has to resolve to the same loaded library KeraLua uses, since both work on the same state.
    /// </summary>
    const string Lib = "lua54";

    /// <summary>
    /// Lua 5.4's pseudo-index for the registry, just below the valid stack range; upvalue i lies i
    /// further down, so upvalue 1 is -1001001.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public static int UpvalueIndex(int i) => RegistryIndex - i;


    // ---- Leaf functions: no allocation, no Lua code ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_settop(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(IntPtr L, int idx);

    /// <summary>
    /// A failed conversion returns 0, so only isnum tells it from a real zero.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_touserdata(IntPtr L, int idx);

    /// <summary>
    /// The address serves as an identity and stays unique only while the value lives;
    /// PushClassTable therefore keeps its tables referenced in the registry.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern IntPtr lua_topointer(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(IntPtr L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(IntPtr L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(IntPtr L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(IntPtr L, int idx);

    /// <summary>
    /// With n = 1 the top value moves down to idx; with n = -1 the value at idx moves to the top.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_rotate(IntPtr L, int idx, int n);

    /// <summary>
    /// Returns the type of the pushed value, which lets PushObject spot a cache entry that was
    /// already collected: it reads as nil.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawgeti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawget(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(IntPtr L, int idx1, int idx2);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_setmetatable(IntPtr L, int idx);

    // ---- May allocate (and so collect): full transition ----
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// Pops the value and then the key, but idx is resolved before that, so a table directly
    /// beneath the pair is -3.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr L, int narr, int nrec);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil as the key.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr L, UIntPtr size, int nuvalue);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);

    /// <summary>
    /// Turns a number at idx into a string in place, which confuses lua_next if done to a key
    /// during a traversal.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(IntPtr L, int idx, UIntPtr* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(IntPtr L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(IntPtr L, int t, int reference);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    /// <summary>
    /// The new allocator must be able to resize and free blocks the old one made, and ud must stay
    /// valid as long as the state uses it.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setallocf(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, UIntPtr, UIntPtr, IntPtr> f, IntPtr ud);

    // ---- Helpers ----

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Makes room for <paramref name="n"/> more values; a full stack fails cleanly instead of being written past its end.</summary>
    public static void CheckStack(IntPtr L, int n)
    {
        // lua_checkstack reports failure by returning 0 instead of raising a Lua error, so a
        // managed exception can be thrown here.
        if (lua_checkstack(L, n) == 0)
            throw new LuaScriptException($"stack overflow (no room for {n} more values)", "");
    }
    /// <summary>
    /// For a, b, c and idx -2, the rotation gives a, c, b and the pop leaves a, c.
    /// </summary>
    public static void Remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); Pop(L, 1); }

    public static double? ToNumber(IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        return ok != 0 ? v : null;
    }

    /// <summary>
    /// The float 3.0 and the string "7" convert to 3 and 7, while 3.5 gives null.
    /// </summary>
    public static long? ToInteger(IntPtr L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        return ok != 0 ? v : null;
    }

    /// <summary>Pushes a string as UTF-8; short strings are encoded on the stack.</summary>
    public static void PushString(IntPtr L, string s)
    {
        // The worst case is three bytes per char plus one spare char: 169 chars give 510 and use
        // the stack, 170 give 513 and use an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            // Lua makes its own copy, so the buffer may vanish on return; the explicit length
            // keeps embedded zero bytes.
            lua_pushlstring(L, buffer, (UIntPtr)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
    }

    /// <summary>The string (or number as string) at idx decoded from UTF-8, or null.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        UIntPtr len;
        byte* p = lua_tolstring(L, idx, &len);
        // Copied at once, because the pointer belongs to Lua and holds only while the string is
        // alive. Invalid UTF-8 becomes replacement characters; ToBytes keeps the exact bytes.
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        UIntPtr len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>
    /// The cast relies on the enum following Lua's own type codes from -1 upward; an index above
    /// the top yields None, not Nil.
    /// </summary>
    public static LuaTypeCode Type(IntPtr L, int idx) => (LuaTypeCode)lua_type(L, idx);

    public static string TypeName(LuaTypeCode type) => type switch
    {
        LuaTypeCode.None => "no value",
        LuaTypeCode.LightUserData => "userdata",
        _ => type.ToString().ToLowerInvariant(),
    };
}
