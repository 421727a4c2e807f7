/*
 * Chooses, from a value's static type, which LuaValues call moves it between the Lua stack and
 * native code. Read and Push return that call as an expression node, which BoxedReader and
 * ValueCodec compile directly and which the delegate and invoker builders splice into larger
 * trees, so the type tests run when a tree is built and not on each call. Fit works at run time
 * instead: it scores the value in a stack slot against a parameter type. Read and Fit share the
 * cached EnumValues sets and the bounds of RangeOf, which keeps scoring and reading on the same
 * limits.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.ScriptHost;

/// <summary>
/// Which reader and pusher of <see cref="LuaValues"/> serves a native type, as expressions for the
/// compiled invokers, and how well a Lua value fits a parameter type (overload choice).
/// </summary>
internal static class Conversions
{
    static readonly ConcurrentDictionary<Type, Func<LuaEnv, IntPtr, int, object?>> s_boxedReaders = new();

    /// <summary>
    /// Looks the method up by name alone, so a name used here must have a single public static
    /// overload: GetMethod throws on an ambiguous match. A missing one fails while the tree is
    /// being built, not when a script calls.
    /// </summary>
    static MethodInfo Values(string name) =>
        typeof(LuaValues).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaValues), name);

    /// <summary>
    /// An enum type is not equal to its underlying type, so enums give false here and callers test
    /// IsEnum themselves.
    /// </summary>
    static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    static bool IsFloating(Type t) => t == typeof(double) || t == typeof(float) || t == typeof(decimal);

    /// <summary>Whether values of the type can cross at all (by-ref and stack-only types cannot).</summary>
    public static bool CanCross(Type t) =>
        !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>));

    /// <summary>
    /// An expression that reads the value at <paramref name="idx"/> as <paramref name="t"/>. With
    /// <paramref name="storing"/> (a property or field) a destroyed engine object stores as null.
    /// </summary>
    public static Expression Read(Type t, Expression env, Expression lua, Expression idx, bool storing = false)
    {
        Expression Call(string name) => Expression.Call(Values(name), env, lua, idx);
        if (t == typeof(double)) return Call(nameof(LuaValues.ReadDouble));
        // Float and decimal travel as double. Converting to decimal throws OverflowException for
        // NaN or a value such as 1e30, while a double too large for float becomes infinity.
        if (IsFloating(t)) return Expression.Convert(Call(nameof(LuaValues.ReadDouble)), t);
        if (t == typeof(long)) return Call(nameof(LuaValues.ReadInt64));
        if (t.IsEnum)
            return Expression.Convert(Expression.Call(Values(nameof(LuaValues.ReadEnum)), env, lua, idx,
                Expression.Constant(EnumValues.Of(t))), t);
        if (IsIntegral(t))
        {
            // The bounds go to the reader because Expression.Convert does not check for overflow:
            // an unchecked 300 would become the byte 44.
            var (min, max) = RangeOf(t);
            return Expression.Convert(Expression.Call(Values(nameof(LuaValues.ReadIntegerIn)), env, lua, idx,
                Expression.Constant(min), Expression.Constant(max), Expression.Constant(t.Name)), t);
        }
        if (t == typeof(bool)) return Call(nameof(LuaValues.ReadBoolean));
        if (t == typeof(string)) return Call(nameof(LuaValues.ReadString));
        if (t == typeof(byte[])) return Call(nameof(LuaValues.ReadBytes));
        if (t == typeof(Vector2)) return Call(nameof(LuaValues.ReadVector2));
        if (t == typeof(Vector3)) return Call(nameof(LuaValues.ReadVector3));
        if (t == typeof(Quaternion)) return Call(nameof(LuaValues.ReadQuaternion));
        if (t == typeof(Color)) return Call(nameof(LuaValues.ReadColor));
        if (t == typeof(LuaFunction)) return Call(nameof(LuaValues.ReadFunction));
        if (t == typeof(LuaTable)) return Call(nameof(LuaValues.ReadTable));
        if (t == typeof(object)) return Call(nameof(LuaValues.ReadAny));
        var type = Expression.Constant(t, typeof(Type));
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(Values(nameof(LuaValues.ReadDelegate)), env, lua, idx, type), t);
        if (t.IsArray)
            return Expression.Convert(Expression.Call(Values(nameof(LuaValues.ReadArray)), env, lua, idx,
                Expression.Constant(t.GetElementType()!, typeof(Type))), t);
        // Only this last branch looks at storing; the types handled above read the same way for a
        // parameter, a property or a field.
        var reader = storing ? nameof(LuaValues.ReadObjectOrUnset) : nameof(LuaValues.ReadObject);
        return Expression.Convert(Expression.Call(Values(reader), env, lua, idx, type), t);
    }

    /// <summary>The values an integral type holds, as far as a Lua integer reaches (ulong up to long.MaxValue).</summary>
    static (long Min, long Max) RangeOf(Type t) =>
        t == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : t == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : t == typeof(short) ? (short.MinValue, short.MaxValue)
        : t == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : t == typeof(int) ? (int.MinValue, int.MaxValue)
        : t == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : t == typeof(ulong) ? (0, long.MaxValue)
        : (long.MinValue, long.MaxValue);

    /// <summary>Whether the integer at idx (or a float with an exact integer value) fits <paramref name="t"/>.</summary>
    static bool FitsIntegral(IntPtr L, int idx, Type t)
    {
        // No exact integer, as with 2.5, means no fit.
        if (LuaNative.ToInteger(L, idx) is not { } v) return false;
        // Enums must leave before RangeOf, whose fallback would give them the whole long range.
        if (t.IsEnum) return EnumValues.Of(t).Defines(v);
        var (min, max) = RangeOf(t);
        return v >= min && v <= max;
    }

    /// <summary>An expression that pushes <paramref name="value"/> of type <paramref name="t"/>.</summary>
    public static Expression Push(Type t, Expression env, Expression lua, Expression value)
    {
        // The value expression is placed in the tree once, so a member call handed in as the value
        // runs once.
        Expression Call(string name, Type asType) =>
            Expression.Call(Values(name), env, lua, value.Type == asType ? value : Expression.Convert(value, asType));
        // Must come before the integral test: as a long, ulong.MaxValue would turn into -1. The
        // price is precision above 2^53, where 9007199254740993 arrives as 9007199254740992.
        if (IsFloating(t) || t == typeof(ulong)) return Call(nameof(LuaValues.PushDouble), typeof(double));
        if (IsIntegral(t) || t.IsEnum) return Call(nameof(LuaValues.PushInt64), typeof(long));
        if (t == typeof(bool)) return Call(nameof(LuaValues.PushBoolean), typeof(bool));
        if (t == typeof(string)) return Call(nameof(LuaValues.PushString), typeof(string));
        // The order of tests matters from here on: byte[] is also an array, and Delegate itself is
        // abstract, so each needs its own test ahead of the broader one that would also match.
        if (t == typeof(byte[])) return Call(nameof(LuaValues.PushBytes), typeof(byte[]));
        if (t == typeof(Vector2)) return Call(nameof(LuaValues.PushVector2), t);
        if (t == typeof(Vector3)) return Call(nameof(LuaValues.PushVector3), t);
        if (t == typeof(Quaternion)) return Call(nameof(LuaValues.PushQuaternion), t);
        if (t == typeof(Color)) return Call(nameof(LuaValues.PushColor), t);
        if (typeof(LuaRef).IsAssignableFrom(t)) return Call(nameof(LuaValues.PushRef), typeof(LuaRef));
        if (typeof(Delegate).IsAssignableFrom(t)) return Call(nameof(LuaValues.PushDelegate), typeof(Delegate));
        if (t.IsArray) return Call(nameof(LuaValues.PushArray), typeof(Array));
        // For these the static type says too little, so PushAny receives the value as object;
        // structs without a pusher of their own are boxed on the way.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract || t.IsValueType) return Call(nameof(LuaValues.PushAny), typeof(object));
        return Call(nameof(LuaValues.PushObject), typeof(object));
    }

    /// <summary>A compiled reader returning the value boxed, for arrays and params elements.</summary>
    public static Func<LuaEnv, IntPtr, int, object?> BoxedReader(Type t) => s_boxedReaders.GetOrAdd(t, static type =>
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        // The lambda returns object, and a value type has no implicit conversion in an expression
        // tree, so the boxing has to be spelled out.
        var body = Expression.Convert(Read(type, env, lua, idx), typeof(object));
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, object?>>(body, env, lua, idx).Compile();
    });

    /// <summary>How well the Lua value at idx fits a parameter of type <paramref name="t"/>: 0 not at all, 3 exactly.</summary>
    public static int Fit(LuaEnv env, IntPtr L, int idx, Type t)
    {
        // Answered before the slot is looked at: object takes anything, but at 1 it loses to a
        // closer typed match.
        if (t == typeof(object)) return 1;
        switch (LuaNative.Type(L, idx))
        {
            // An absent argument scores like nil: 1 for a reference type, 0 for a value type.
            case LuaTypeCode.Nil:
            case LuaTypeCode.None:
                return !t.IsValueType ? 1 : 0;
            case LuaTypeCode.Number:
                if (IsIntegral(t) || t.IsEnum)
                    return !FitsIntegral(L, idx, t) ? 0 : LuaNative.lua_isinteger(L, idx) != 0 ? 3 : 1;
                if (IsFloating(t)) return LuaNative.lua_isinteger(L, idx) != 0 ? 2 : 3;
                return 0;
            case LuaTypeCode.Boolean:
                return t == typeof(bool) ? 3 : 0;
            case LuaTypeCode.String:
                // Both types score 3, so this score cannot separate overloads that differ only in
                // string against byte[].
                return t == typeof(string) || t == typeof(byte[]) ? 3 : 0;
            case LuaTypeCode.Function:
                // The delegate's signature is not compared, so all delegate types tie.
                return t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) ? 3 : 0;
            case LuaTypeCode.Table:
                // A table of another type still scores 1, so it stays a candidate behind an exact
                // match.
                if (ValueTypes.IsValueClass(t)) return env.Values.TypeOf(L, idx) == t ? 3 : 1;
                if (t == typeof(LuaTable)) return 2;
                if (t == typeof(Type)) return env.ClassTableType(L, idx) is not null ? 3 : 0;
                // The elements are not inspected; one that does not convert shows up only when the
                // array is read.
                return t.IsArray ? 1 : 0;
            case LuaTypeCode.UserData:
                var obj = env.ToObject(L, idx);
                // Tested before the instance check, so a destroyed object counts as nil and fits
                // any reference type, even an unrelated one.
                if (obj is EngineObject { IsDestroyed: true }) return !t.IsValueType ? 1 : 0;
                if (obj is null || !t.IsInstanceOfType(obj)) return 0;
                if (obj is Type named && !env.IsExportedClass(named)) return 0;
                // An instance of a derived class scores 3 for a parameter of that class and 2 for
                // one of its base, so the more specific overload wins.
                return obj.GetType() == t ? 3 : 2;
            default:
                return 0;
        }
    }
}

/// <summary>Pushes and reads values of T without boxing; compiled once per T.</summary>
internal static class ValueCodec<T>
{
    /// <summary>
    /// Both delegates are built when the type is initialised for a given T, so a failure in either
    /// surfaces as TypeInitializationException and makes both unusable for that T. A struct that
    /// Push routes to PushAny is still boxed inside.
    /// </summary>
    public static readonly Action<LuaEnv, IntPtr, T> Push = BuildPush();
    public static readonly Func<LuaEnv, IntPtr, int, T> Read = BuildRead();

    static Action<LuaEnv, IntPtr, T> BuildPush()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        return Expression.Lambda<Action<LuaEnv, IntPtr, T>>(Conversions.Push(typeof(T), env, lua, value), env, lua, value).Compile();
    }

    static Func<LuaEnv, IntPtr, int, T> BuildRead()
    {
        var env = Expression.Parameter(typeof(LuaEnv), "env");
        var lua = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        return Expression.Lambda<Func<LuaEnv, IntPtr, int, T>>(Conversions.Read(typeof(T), env, lua, idx), env, lua, idx).Compile();
    }
}

/// <summary>The values one enum type defines, for checking script numbers before they become that enum.</summary>
internal sealed class EnumValues
{
    static readonly ConcurrentDictionary<Type, EnumValues> s_cache = new();

    readonly HashSet<long> _defined;
    readonly long _flagMask;
    readonly bool _isFlags;

    EnumValues(Type type)
    {
        Name = type.Name;
        // Convert.ToInt64 would throw for a ulong above long.MaxValue, so those keep their bits
        // instead: ulong.MaxValue is stored as -1. Push maps enums to long the same way. Names
        // that share a value collapse into one entry.
        _defined = Enum.GetValuesAsUnderlyingType(type).Cast<object>()
            .Select(v => v is ulong u ? unchecked((long)u) : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture))
            .ToHashSet();
        _isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        foreach (var v in _defined) _flagMask |= v;
    }

    public static EnumValues Of(Type type) => s_cache.GetOrAdd(type, static t => new EnumValues(t));

    public string Name { get; }

    /// <summary>
    /// With flags 1, 2 and 4 the mask is 7: 5 passes as a combination, 8 has a bit outside and
    /// fails. Zero passes for every flags enum, even without a zero member; other enums accept only
    /// listed values.
    /// </summary>
    public bool Defines(long value) => _defined.Contains(value) || (_isFlags && (value & ~_flagMask) == 0);
}
