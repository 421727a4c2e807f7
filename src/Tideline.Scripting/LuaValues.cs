using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.ScriptHost;

/// <summary>
/// Reading and pushing single values on the Lua stack; the compiled invokers call these directly.
/// Reads take absolute stack indices. Reads never call metamethods, so they cannot raise Lua errors.
/// </summary>
internal static class LuaValues
{
    public static Exception BadArgument(IntPtr L, int idx, string expected) =>
        new ScriptArgumentException(idx, $"bad argument #{idx} ({expected} expected, got {TypeName(L, idx)})");

    static Exception NoRepresentation(IntPtr L, int idx, string target) =>
        new ScriptArgumentException(idx, LuaNative.Type(L, idx) == LuaTypeCode.Number
            ? $"bad argument #{idx} (number {LuaNative.ToString(L, idx)} has no {target} representation)"
            : $"bad argument #{idx} ({target} expected, got {TypeName(L, idx)})");

    static void CheckPresent(IntPtr L, int idx, string expected)
    {
        if (LuaNative.lua_type(L, idx) == (int)LuaTypeCode.None) throw BadArgument(L, idx, expected);
    }

    public static string TypeName(IntPtr L, int idx) => LuaNative.TypeName(LuaNative.Type(L, idx));

    // ---- Reads -------------------------------------------------------------------------------

    public static double ReadDouble(LuaEnv env, IntPtr L, int idx) =>
        LuaNative.ToNumber(L, idx) ?? throw BadArgument(L, idx, "number");

    /// <summary>An integer, or a float with an exact integer value; anything else fails (no rounding, no wrapping).</summary>
    public static long ReadInt64(LuaEnv env, IntPtr L, int idx) =>
        LuaNative.ToInteger(L, idx) ?? throw NoRepresentation(L, idx, "Int64");

    /// <summary>An integer that fits [<paramref name="min"/>, <paramref name="max"/>], for the types narrower than Int64.</summary>
    public static long ReadIntegerIn(LuaEnv env, IntPtr L, int idx, long min, long max, string target)
    {
        long v = LuaNative.ToInteger(L, idx) ?? throw NoRepresentation(L, idx, target);
        return v >= min && v <= max ? v : throw NoRepresentation(L, idx, target);
    }

    /// <summary>A value the enum defines (a combination of defined flags for a flags enum).</summary>
    public static long ReadEnum(LuaEnv env, IntPtr L, int idx, EnumValues values)
    {
        long v = LuaNative.ToInteger(L, idx) ?? throw NoRepresentation(L, idx, values.Name);
        return values.Defines(v) ? v : throw new ScriptArgumentException(idx, $"bad argument #{idx} ({v} is not a value of {values.Name})");
    }

    public static bool ReadBoolean(LuaEnv env, IntPtr L, int idx)
    {
        CheckPresent(L, idx, "boolean");
        return LuaNative.lua_toboolean(L, idx) != 0;
    }

    public static string? ReadString(LuaEnv env, IntPtr L, int idx) => LuaNative.Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.String or LuaTypeCode.Number => LuaNative.ToString(L, idx),
        _ => throw BadArgument(L, idx, "string"),
    };

    /// <summary>A Lua string's bytes as they are (binary data, protocol buffers).</summary>
    public static byte[]? ReadBytes(LuaEnv env, IntPtr L, int idx) => LuaNative.Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.String => LuaNative.ToBytes(L, idx),
        _ => throw BadArgument(L, idx, "string"),
    };

    public static Vector2 ReadVector2(LuaEnv env, IntPtr L, int idx) => env.Values.ReadVector2(L, idx);
    public static Vector3 ReadVector3(LuaEnv env, IntPtr L, int idx) => env.Values.ReadVector3(L, idx);
    public static Quaternion ReadQuaternion(LuaEnv env, IntPtr L, int idx) => env.Values.ReadQuaternion(L, idx);
    public static Color ReadColor(LuaEnv env, IntPtr L, int idx) => env.Values.ReadColor(L, idx);

    public static LuaFunction? ReadFunction(LuaEnv env, IntPtr L, int idx) => LuaNative.Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.Function => env.NewFunctionRef(L, idx),
        _ => throw BadArgument(L, idx, "function"),
    };

    public static LuaTable? ReadTable(LuaEnv env, IntPtr L, int idx) => LuaNative.Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.Table => env.NewTableRef(L, idx),
        _ => throw BadArgument(L, idx, "table"),
    };

    public static Delegate? ReadDelegate(LuaEnv env, IntPtr L, int idx, Type type) => LuaNative.Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.Function => env.DelegateFor(L, idx, type),
        LuaTypeCode.UserData when env.ToObject(L, idx) is { } obj && type.IsInstanceOfType(obj) => (Delegate)obj,
        _ => throw BadArgument(L, idx, "function"),
    };

    /// <summary>
    /// An object of <paramref name="type"/> from a userdata (a class table stands for its type); nil is
    /// null. A destroyed engine object fails, except for an <see cref="EngineObject"/> parameter (the
    /// unset-aware lifecycle calls such as Destroy take it as it is). A type handle passes only when
    /// it names an exported class.
    /// </summary>
    public static object? ReadObject(LuaEnv env, IntPtr L, int idx, Type type)
    {
        switch (LuaNative.Type(L, idx))
        {
            case LuaTypeCode.Nil:
                if (type.IsValueType) throw BadArgument(L, idx, type.Name);
                return null;
            case LuaTypeCode.UserData:
                var obj = env.ToObject(L, idx);
                if (obj is EngineObject { IsDestroyed: true } && type != typeof(EngineObject))
                    throw new ScriptArgumentException(idx, $"bad argument #{idx} (the {obj.GetType().Name} has been destroyed)");
                if (obj is Type named && !env.IsExportedClass(named))
                    throw new ScriptArgumentException(idx, $"bad argument #{idx} (the type {named.Name} is not exported to scripts)");
                if (obj is not null && type.IsInstanceOfType(obj)) return obj;
                break;
            case LuaTypeCode.Table when type == typeof(Type):
                if (env.ClassTableType(L, idx) is { } t) return t;
                break;
        }
        throw BadArgument(L, idx, type.Name);
    }

    /// <summary>A property or field value: a destroyed engine object stores as null, as nil would.</summary>
    public static object? ReadObjectOrUnset(LuaEnv env, IntPtr L, int idx, Type type) =>
        env.ToObject(L, idx) is EngineObject { IsDestroyed: true } && !type.IsValueType ? null : ReadObject(env, L, idx, type);

    /// <summary>The instance a bound member runs on (slot 1); a destroyed engine object fails clearly.</summary>
    public static object ReadSelf(LuaEnv env, IntPtr L)
    {
        var obj = env.ToObject(L, 1);
        if (obj is EngineObject { IsDestroyed: true })
            throw new InvalidOperationException($"The {obj.GetType().Name} has been destroyed");
        return obj ?? throw BadSelf(L, typeof(object));
    }

    /// <summary>The instance for the members that answer on a destroyed object too (IsDestroyed).</summary>
    public static object ReadSelfEvenDestroyed(LuaEnv env, IntPtr L) => env.ToObject(L, 1) ?? throw BadSelf(L, typeof(object));

    public static Exception BadSelf(IntPtr L, Type expected) => LuaEnv.IsReleasedHandle(L, 1)
        ? new InvalidOperationException("The object behind this handle was released when the handle was collected")
        : new ScriptArgumentException(1, $"bad self ({expected.Name} expected, got {TypeName(L, 1)}; call members with ':')");

    /// <summary>Any value as native code sees it when it asks for an object (numbers are doubles).</summary>
    public static object? ReadAny(LuaEnv env, IntPtr L, int idx)
    {
        switch (LuaNative.Type(L, idx))
        {
            case LuaTypeCode.Boolean: return LuaNative.lua_toboolean(L, idx) != 0;
            case LuaTypeCode.Number: return LuaNative.ToNumber(L, idx)!.Value;
            case LuaTypeCode.String: return LuaNative.ToString(L, idx);
            case LuaTypeCode.Function: return env.NewFunctionRef(L, idx);
            case LuaTypeCode.Table:
                return env.Values.TypeOf(L, idx) is { } valueType
                    ? env.Values.ReadBoxed(L, idx, valueType)
                    : env.NewTableRef(L, idx);
            case LuaTypeCode.UserData:
                var obj = env.ToObject(L, idx);
                return obj is EngineObject { IsDestroyed: true } ? null : obj;
            case LuaTypeCode.None: throw BadArgument(L, idx, "value");
            default: return null;
        }
    }

    /// <summary>A Lua sequence as an array; each element converted as a parameter of the element type would be.</summary>
    public static Array? ReadArray(LuaEnv env, IntPtr L, int idx, Type elementType)
    {
        var type = LuaNative.Type(L, idx);
        if (type is LuaTypeCode.Nil) return null;
        if (type != LuaTypeCode.Table) throw BadArgument(L, idx, elementType.Name + "[]");
        var read = Conversions.BoxedReader(elementType);
        int length = (int)LuaNative.lua_rawlen(L, idx);
        var array = Array.CreateInstance(elementType, length);
        LuaNative.CheckStack(L, 4);
        for (int i = 0; i < length; i++)
        {
            LuaNative.lua_rawgeti(L, idx, i + 1);
            try { array.SetValue(read(env, L, LuaNative.lua_gettop(L)), i); }
            finally { LuaNative.Pop(L, 1); }
        }
        return array;
    }

    /// <summary>The arguments from <paramref name="first"/> to the top, for a params parameter.</summary>
    public static Array ReadParams(LuaEnv env, IntPtr L, int first, Type elementType)
    {
        var read = Conversions.BoxedReader(elementType);
        int count = Math.Max(0, LuaNative.lua_gettop(L) - first + 1);
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++) array.SetValue(read(env, L, first + i), i);
        return array;
    }

    // ---- Pushes ------------------------------------------------------------------------------

    public static void PushDouble(LuaEnv env, IntPtr L, double v) => LuaNative.lua_pushnumber(L, v);
    public static void PushInt64(LuaEnv env, IntPtr L, long v) => LuaNative.lua_pushinteger(L, v);
    public static void PushBoolean(LuaEnv env, IntPtr L, bool v) => LuaNative.lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(LuaEnv env, IntPtr L, string? v)
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else LuaNative.PushString(L, v);
    }

    public static void PushBytes(LuaEnv env, IntPtr L, byte[]? v)
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else LuaNative.PushBytes(L, v);
    }

    public static void PushVector2(LuaEnv env, IntPtr L, Vector2 v) => env.Values.Push(L, v);
    public static void PushVector3(LuaEnv env, IntPtr L, Vector3 v) => env.Values.Push(L, v);
    public static void PushQuaternion(LuaEnv env, IntPtr L, Quaternion v) => env.Values.Push(L, v);
    public static void PushColor(LuaEnv env, IntPtr L, Color v) => env.Values.Push(L, v);

    public static void PushRef(LuaEnv env, IntPtr L, LuaRef? v)
    {
        if (v is null) { LuaNative.lua_pushnil(L); return; }
        if (v.Env != env) throw new InvalidOperationException("A Lua handle of another VM cannot be passed to this one");
        v.Push(L);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other is an opaque object.</summary>
    public static void PushDelegate(LuaEnv env, IntPtr L, Delegate? v)
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else if (env.SourceFunction(v) is { IsDisposed: false } source) source.Push(L);
        else env.PushObject(L, v);
    }

    public static void PushObject(LuaEnv env, IntPtr L, object? v)
    {
        if (v is null) LuaNative.lua_pushnil(L);
        else env.PushObject(L, v);
    }

    public static void PushArray(LuaEnv env, IntPtr L, Array? v)
    {
        if (v is null) { LuaNative.lua_pushnil(L); return; }
        LuaNative.lua_createtable(L, v.Length, 0);
        LuaNative.CheckStack(L, 4);
        for (int i = 0; i < v.Length; i++)
        {
            PushAny(env, L, v.GetValue(i));
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Pushes a value by its run-time type.</summary>
    public static void PushAny(LuaEnv env, IntPtr L, object? v)
    {
        switch (v)
        {
            case null: LuaNative.lua_pushnil(L); break;
            case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); break;
            case string s: LuaNative.PushString(L, s); break;
            case double d: LuaNative.lua_pushnumber(L, d); break;
            case float f: LuaNative.lua_pushnumber(L, f); break;
            case int i: LuaNative.lua_pushinteger(L, i); break;
            case long l: LuaNative.lua_pushinteger(L, l); break;
            case Enum e: LuaNative.lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte or sbyte or short or ushort or uint: LuaNative.lua_pushinteger(L, Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case ulong or decimal: LuaNative.lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: env.Values.Push(L, v2); break;
            case Vector3 v3: env.Values.Push(L, v3); break;
            case Quaternion q: env.Values.Push(L, q); break;
            case Color c: env.Values.Push(L, c); break;
            case byte[] bytes: LuaNative.PushBytes(L, bytes); break;
            case LuaRef r: PushRef(env, L, r); break;
            case Delegate d: PushDelegate(env, L, d); break;
            case Array a: PushArray(env, L, a); break;
            default: env.PushObject(L, v); break;
        }
    }
}
