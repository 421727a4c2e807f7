/*
 * Converts single values between the Lua stack and .NET. A read that finds the wrong Lua type
 * usually throws the exception BadArgument builds, while ReadAny and PushAny choose the conversion
 * by what the value turns out to be. No state is kept here: handles, userdata and delegates go
 * through the LuaEnv passed in, and vectors, quaternions and colours through its ValueTypes.
 * Arrays are copied element by element with the same conversions, which relies on a push adding
 * exactly one stack slot.
 */
using System.Numerics;
using KeraLua;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.ScriptHost;

/// <summary>
/// Reading and pushing single values on the Lua stack; the compiled invokers call these directly.
/// Reads take absolute stack indices. Reads never call metamethods, so they cannot raise Lua errors.
/// </summary>
internal static class LuaValues
{
    /// <summary>
    /// Returns the exception instead of throwing it, so callers can throw inside an expression. The
    /// number is the stack index: in a member call self is #1 and the first real argument #2.
    /// </summary>
    public static Exception BadArgument(Lua lua, int idx, string expected) =>
        new ArgumentException($"bad argument #{idx} ({expected} expected, got {TypeName(lua, idx)})");

    /// <summary>
    /// An index above the top gives "no value", which tells a missing argument from an explicit
    /// nil.
    /// </summary>
    static string TypeName(Lua lua, int idx) => lua.Type(idx) switch
    {
        LuaType.None => "no value",
        var t => lua.TypeName(t),
    };

    // ---- Reads -------------------------------------------------------------------------------

    public static double ReadDouble(LuaEnv env, Lua lua, int idx) =>
        lua.ToNumberX(idx) ?? throw BadArgument(lua, idx, "number");

    /// <summary>
    /// A number with a fraction has no integer form, so it is read as a double and cut toward zero:
    /// 3.7 gives 3 and -3.7 gives -3. A non-number throws from ReadDouble.
    /// </summary>
    public static long ReadInt64(LuaEnv env, Lua lua, int idx) =>
        lua.ToIntegerX(idx) ?? (long)ReadDouble(env, lua, idx);

    /// <summary>
    /// Follows Lua truth, so it does not throw: nil, false and a missing argument are false, while
    /// 0 and "" are true.
    /// </summary>
    public static bool ReadBoolean(LuaEnv env, Lua lua, int idx) => lua.ToBoolean(idx);

    /// <summary>
    /// Lua converts a number to a string in its own stack slot, so a later read of the same index
    /// finds a string.
    /// </summary>
    public static string? ReadString(LuaEnv env, Lua lua, int idx) => lua.Type(idx) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.String or LuaType.Number => lua.ToString(idx, false),
        _ => throw BadArgument(lua, idx, "string"),
    };

    /// <summary>A Lua string's bytes as they are (binary data, protocol buffers).</summary>
    public static byte[]? ReadBytes(LuaEnv env, Lua lua, int idx) => lua.Type(idx) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.String => lua.ToBuffer(idx, false),
        _ => throw BadArgument(lua, idx, "string"),
    };

    /// <summary>
    /// The struct reads have no null to return, so nil or a missing argument throws here, unlike in
    /// the reference reads around them.
    /// </summary>
    public static Vector2 ReadVector2(LuaEnv env, Lua lua, int idx) => env.Values.ReadVector2(lua, idx);
    public static Vector3 ReadVector3(LuaEnv env, Lua lua, int idx) => env.Values.ReadVector3(lua, idx);
    public static Quaternion ReadQuaternion(LuaEnv env, Lua lua, int idx) => env.Values.ReadQuaternion(lua, idx);
    public static Color ReadColor(LuaEnv env, Lua lua, int idx) => env.Values.ReadColor(lua, idx);

    /// <summary>
    /// Tests the raw type, so a table made callable with __call is refused.
    /// </summary>
    public static LuaFunction? ReadFunction(LuaEnv env, Lua lua, int idx) => lua.Type(idx) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.Function => env.NewFunctionRef(lua, idx),
        _ => throw BadArgument(lua, idx, "function"),
    };

    /// <summary>
    /// The metatable is not looked at: a vector table comes back as a plain table handle, where
    /// ReadAny would give the struct.
    /// </summary>
    public static LuaTable? ReadTable(LuaEnv env, Lua lua, int idx) => lua.Type(idx) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.Table => env.NewTableRef(lua, idx),
        _ => throw BadArgument(lua, idx, "table"),
    };

    /// <summary>
    /// The userdata case takes back a delegate that PushDelegate sent out as an opaque object. The
    /// type must be a delegate type, or the cast can fail.
    /// </summary>
    public static Delegate? ReadDelegate(LuaEnv env, Lua lua, int idx, Type type) => lua.Type(idx) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.Function => env.DelegateFor(lua, idx, type),
        LuaType.UserData when env.ToObject(lua, idx) is { } obj && type.IsInstanceOfType(obj) => (Delegate)obj,
        _ => throw BadArgument(lua, idx, "function"),
    };

    /// <summary>An object of <paramref name="type"/> from a userdata (a class table stands for its type); nil is null.</summary>
    public static object? ReadObject(LuaEnv env, Lua lua, int idx, Type type)
    {
        switch (lua.Type(idx))
        {
            case LuaType.Nil or LuaType.None:
                // A struct cannot stand for nil, so nil is an argument error here instead of null.
                if (type.IsValueType) throw BadArgument(lua, idx, type.Name);
                return null;
            case LuaType.UserData:
                var obj = env.ToObject(lua, idx);
                // Tested before the type, so a destroyed object reads as null even where another
                // type was expected.
                if (obj is EngineObject { IsDestroyed: true }) return null;
                if (obj is not null && type.IsInstanceOfType(obj)) return obj;
                break;
            case LuaType.Table when type == typeof(Type):
                // Any other table gives null here and goes on to the shared throw at the end.
                if (env.ClassTableType(lua, idx) is { } t) return t;
                break;
        }
        throw BadArgument(lua, idx, type.Name);
    }

    /// <summary>The instance a bound member runs on; a destroyed engine object fails clearly.</summary>
    public static object ReadSelf(LuaEnv env, Lua lua, Type type)
    {
        // A call with ":" puts the instance at index 1. With "." the first argument lands there
        // instead, or nothing does, hence the hint in the message below.
        var obj = env.ToObject(lua, 1);
        // A destroyed object is still an instance of its type and would pass the next test, so
        // this one comes first.
        if (obj is EngineObject { IsDestroyed: true })
            throw new InvalidOperationException($"The {obj.GetType().Name} has been destroyed");
        if (obj is null || !type.IsInstanceOfType(obj))
            throw new ArgumentException($"bad self ({type.Name} expected, got {TypeName(lua, 1)}; call members with ':')");
        return obj;
    }

    /// <summary>Any value as native code sees it when it asks for an object (numbers are doubles).</summary>
    public static object? ReadAny(LuaEnv env, Lua lua, int idx)
    {
        switch (lua.Type(idx))
        {
            case LuaType.Boolean: return lua.ToBoolean(idx);
            // Integers become doubles too: 3 arrives as a boxed 3.0, and integers beyond 2^53 can
            // lose digits.
            case LuaType.Number: return lua.ToNumber(idx);
            case LuaType.String: return lua.ToString(idx, false);
            case LuaType.Function: return env.NewFunctionRef(lua, idx);
            case LuaType.Table:
                // The metatable decides: a table carrying a value type's metatable becomes a boxed
                // struct, while a plain { x = 1, y = 2 } stays a table handle.
                return env.Values.TypeOf(lua, idx) is { } valueType
                    ? env.Values.ReadBoxed(lua, idx, valueType)
                    : env.NewTableRef(lua, idx);
            case LuaType.UserData:
                var obj = env.ToObject(lua, idx);
                return obj is EngineObject { IsDestroyed: true } ? null : obj;
            // Nil, a missing value and kinds without a case, such as coroutines, read as null
            // without an error.
            default: return null;
        }
    }

    /// <summary>A Lua sequence as an array; each element converted as a parameter of the element type would be.</summary>
    public static Array? ReadArray(LuaEnv env, Lua lua, int idx, Type elementType)
    {
        var type = lua.Type(idx);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type != LuaType.Table) throw BadArgument(lua, idx, elementType.Name + "[]");
        var read = Conversions.BoxedReader(elementType);
        // The raw length ignores __len. In a table with holes Lua may report any border, so
        // elements after a hole can be left out.
        int length = (int)lua.RawLen(idx);
        var array = Array.CreateInstance(elementType, length);
        lua.CheckStack(2);
        for (int i = 0; i < length; i++)
        {
            // Lua counts from 1 and the array from 0. The element lands on top, and GetTop gives
            // the absolute index the reader needs.
            lua.RawGetInteger(idx, i + 1);
            try { array.SetValue(read(env, lua, lua.GetTop()), i); }
            finally { lua.Pop(1); }
        }
        return array;
    }

    /// <summary>The arguments from <paramref name="first"/> to the top, for a params parameter.</summary>
    public static Array ReadParams(LuaEnv env, Lua lua, int first, Type elementType)
    {
        var read = Conversions.BoxedReader(elementType);
        // With first = 3 and a top of 5 this gives 3 arguments. When earlier optional arguments
        // were left out, the difference can be negative and counts as 0, giving an empty array.
        int count = Math.Max(0, lua.GetTop() - first + 1);
        var array = Array.CreateInstance(elementType, count);
        for (int i = 0; i < count; i++) array.SetValue(read(env, lua, first + i), i);
        return array;
    }

    // ---- Pushes ------------------------------------------------------------------------------

    public static void PushDouble(LuaEnv env, Lua lua, double v) => lua.PushNumber(v);
    /// <summary>
    /// Keeps Lua's integer subtype, so a long crosses without the rounding a double would bring.
    /// </summary>
    public static void PushInt64(LuaEnv env, Lua lua, long v) => lua.PushInteger(v);
    public static void PushBoolean(LuaEnv env, Lua lua, bool v) => lua.PushBoolean(v);

    public static void PushString(LuaEnv env, Lua lua, string? v)
    {
        if (v is null) lua.PushNil();
        else lua.PushString(v);
    }

    /// <summary>
    /// The bytes become a Lua string unchanged, zero bytes included, and ReadBytes gets them back.
    /// </summary>
    public static void PushBytes(LuaEnv env, Lua lua, byte[]? v)
    {
        if (v is null) lua.PushNil();
        else lua.PushBuffer(v);
    }

    /// <summary>
    /// A script gets a new table holding a copy, so changing its fields does not touch the .NET
    /// value.
    /// </summary>
    public static void PushVector2(LuaEnv env, Lua lua, Vector2 v) => env.Values.Push(lua, v);
    public static void PushVector3(LuaEnv env, Lua lua, Vector3 v) => env.Values.Push(lua, v);
    public static void PushQuaternion(LuaEnv env, Lua lua, Quaternion v) => env.Values.Push(lua, v);
    public static void PushColor(LuaEnv env, Lua lua, Color v) => env.Values.Push(lua, v);

    public static void PushRef(LuaEnv env, Lua lua, LuaRef? v)
    {
        if (v is null) { lua.PushNil(); return; }
        // Checked before anything is pushed, so a refused handle leaves the stack as it was.
        if (v.Env != env) throw new InvalidOperationException("A Lua handle of another VM cannot be passed to this one");
        v.Push(lua);
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other is an opaque object.</summary>
    public static void PushDelegate(LuaEnv env, Lua lua, Delegate? v)
    {
        // When the source handle has been disposed there is no function left to push, so the
        // delegate goes out as an object, which ReadDelegate still accepts.
        if (v is null) lua.PushNil();
        else if (env.SourceFunction(v) is { IsDisposed: false } source) source.Push(lua);
        else env.PushObject(lua, v);
    }

    /// <summary>
    /// Does not look at the run-time type: even a string or a boxed vector goes out through
    /// env.PushObject. PushAny is the one that chooses.
    /// </summary>
    public static void PushObject(LuaEnv env, Lua lua, object? v)
    {
        if (v is null) lua.PushNil();
        else env.PushObject(lua, v);
    }

    /// <summary>
    /// Copies a one-dimensional array into a new table; GetValue with one index throws for a higher
    /// rank. Null elements become nil and leave holes.
    /// </summary>
    public static void PushArray(LuaEnv env, Lua lua, Array? v)
    {
        if (v is null) { lua.PushNil(); return; }
        lua.CreateTable(v.Length, 0);
        lua.CheckStack(2);
        for (int i = 0; i < v.Length; i++)
        {
            PushAny(env, lua, v.GetValue(i));
            // With the element on top the table is at -2. The raw set pops the element, leaving
            // the table on top for the next round.
            lua.RawSetInteger(-2, i + 1);
        }
    }

    /// <summary>Pushes a value by its run-time type.</summary>
    public static void PushAny(LuaEnv env, Lua lua, object? v)
    {
        switch (v)
        {
            case null: lua.PushNil(); break;
            case bool b: lua.PushBoolean(b); break;
            case string s: lua.PushString(s); break;
            case double d: lua.PushNumber(d); break;
            // Widening is exact, so 0.1f reaches Lua as about 0.10000000149 and does not equal the
            // literal 0.1.
            case float f: lua.PushNumber(f); break;
            case int i: lua.PushInteger(i); break;
            case long l: lua.PushInteger(l); break;
            // An enum crosses as its number, not its name.
            case Enum e: lua.PushInteger(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte or sbyte or short or ushort or uint: lua.PushInteger(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            // A ulong can exceed Lua's signed 64-bit integer, so both cross as doubles and large
            // values lose digits.
            case ulong or decimal: lua.PushNumber(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)); break;
            case Vector2 v2: env.Values.Push(lua, v2); break;
            case Vector3 v3: env.Values.Push(lua, v3); break;
            case Quaternion q: env.Values.Push(lua, q); break;
            case Color c: env.Values.Push(lua, c); break;
            // Must stay above the Array case, which would also match and send a table of numbers
            // instead of a binary string.
            case byte[] bytes: lua.PushBuffer(bytes); break;
            case LuaRef r: PushRef(env, lua, r); break;
            case Delegate d: PushDelegate(env, lua, d); break;
            case Array a: PushArray(env, lua, a); break;
            // Types without a case above, such as char or List<int>, go out as objects.
            default: env.PushObject(lua, v); break;
        }
    }
}
