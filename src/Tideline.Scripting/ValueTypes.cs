/*
 * Copies vector, quaternion and colour values between C# and Lua tables. Init must run first: it
 * stores registry references to the four metatables and the field names, and the other instance
 * methods use these. Push builds a table, fills it through Set and attaches a metatable through
 * SetMeta; the Read methods check for a table and fetch fields through Get. TypeOf goes by the
 * metatable alone, whereas reading ignores it, so a plain script table can be read too.
 */
using System.Numerics;
using KeraLua;
using static Tideline.ScriptHost.LuaNative;
using Color = Tideline.Engine.Color;

namespace Tideline.ScriptHost;

/// <summary>
/// Vectors, quaternions and colours cross as Lua tables with the bridge's metatables ("x", "y",
/// ... fields): no managed allocation either way. Field names are pushed from registry copies,
/// never marshalled per call. Stack indices given here are absolute.
/// </summary>
internal sealed class ValueTypes
{
    static readonly Type[] s_kinds = { typeof(Vector3), typeof(Vector2), typeof(Color), typeof(Quaternion) };

    int _vector2, _vector3, _quaternion, _color;
    int _x, _y, _z, _w, _r, _g, _b, _a;

    public static bool IsValueClass(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color);

    /// <summary>
    /// The delegate must return a registry reference for the named bridge field; the field names
    /// are referenced here directly.
    /// </summary>
    public void Init(Lua lua, Func<string, int> refBridgeField)
    {
        _vector2 = refBridgeField("Vector2");
        _vector3 = refBridgeField("Vector3");
        _quaternion = refBridgeField("Quaternion");
        _color = refBridgeField("Color");
        int Key(string name)
        {
            // Ref pops the string it references, so each call leaves the stack level.
            lua.PushString(name);
            return lua.Ref(LuaRegistry.Index);
        }
        _x = Key("x"); _y = Key("y"); _z = Key("z"); _w = Key("w");
        _r = Key("r"); _g = Key("g"); _b = Key("b"); _a = Key("a");
    }

    /// <summary>
    /// Any type other than the first three yields the colour reference, so pass only types that
    /// IsValueClass accepts.
    /// </summary>
    int MetaRef(Type t) =>
        t == typeof(Vector2) ? _vector2 : t == typeof(Vector3) ? _vector3 : t == typeof(Quaternion) ? _quaternion : _color;

    // ---- Push ------------------------------------------------------------------------------

    public void Push(IntPtr L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        Set(L, _x, v.X);
        Set(L, _y, v.Y);
        SetMeta(L, _vector2);
    }

    public void Push(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        Set(L, _x, v.X);
        Set(L, _y, v.Y);
        Set(L, _z, v.Z);
        SetMeta(L, _vector3);
    }

    public void Push(IntPtr L, Quaternion q)
    {
        lua_createtable(L, 0, 4);
        Set(L, _x, q.X);
        Set(L, _y, q.Y);
        Set(L, _z, q.Z);
        Set(L, _w, q.W);
        SetMeta(L, _quaternion);
    }

    public void Push(IntPtr L, Color c)
    {
        lua_createtable(L, 0, 4);
        Set(L, _r, c.R);
        Set(L, _g, c.G);
        Set(L, _b, c.B);
        Set(L, _a, c.A);
        SetMeta(L, _color);
    }

    /// <summary>
    /// Expects the new table on top of the stack. Key and value go above it, which puts the table
    /// at -3, and rawset pops both, leaving the table on top for the next field.
    /// </summary>
    static void Set(IntPtr L, int key, float value)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
    }

    static void SetMeta(IntPtr L, int meta)
    {
        lua_rawgeti(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
    }

    // ---- Read (any table with the fields will do; missing fields read as 0, w and a as 1) ----

    public Vector2 ReadVector2(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector2");
        return new Vector2(Get(L, idx, _x, 0), Get(L, idx, _y, 0));
    }

    public Vector3 ReadVector3(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Vector3");
        return new Vector3(Get(L, idx, _x, 0), Get(L, idx, _y, 0), Get(L, idx, _z, 0));
    }

    public Quaternion ReadQuaternion(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Quaternion");
        return new Quaternion(Get(L, idx, _x, 0), Get(L, idx, _y, 0), Get(L, idx, _z, 0), Get(L, idx, _w, 1));
    }

    public Color ReadColor(IntPtr L, int idx)
    {
        CheckTable(L, idx, "Color");
        return new Color(Get(L, idx, _r, 0), Get(L, idx, _g, 0), Get(L, idx, _b, 0), Get(L, idx, _a, 1));
    }

    static void CheckTable(IntPtr L, int idx, string expected)
    {
        if (Type(L, idx) != LuaTypeCode.Table) throw LuaValues.BadArgument(L, idx, expected);
    }

    /// <summary>
    /// The pushed key is replaced by the field's value, then popped, so the stack ends level. The
    /// push would shift a relative idx, hence absolute indices. Raw access skips __index, so
    /// inherited fields count as missing: {x=2} reads as the Vector3 (2, 0, 0).
    /// </summary>
    static float Get(IntPtr L, int idx, int key, float missing)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_rawget(L, idx);
        var value = ToNumber(L, -1);
        Pop(L, 1);
        return value is { } d ? (float)d : missing;
    }

    /// <summary>The value type whose metatable the table at idx carries, or null.</summary>
    public Type? TypeOf(IntPtr L, int idx)
    {
        // With no metatable nothing was pushed, so there is nothing to pop.
        if (lua_getmetatable(L, idx) == 0) return null;
        Type? found = null;
        foreach (var t in s_kinds)
        {
            lua_rawgeti(L, RegistryIndex, MetaRef(t));
            // The reference sits at -1 and the value's metatable at -2; raw equality compares
            // identity without running __eq.
            bool same = lua_rawequal(L, -1, -2) != 0;
            Pop(L, 1);
            if (same) { found = t; break; }
        }
        // Removes the value's own metatable, on a match or not.
        Pop(L, 1);
        return found;
    }

    /// <summary>
    /// Types outside the four fall through to ReadColor, so check with IsValueClass first.
    /// </summary>
    public object ReadBoxed(IntPtr L, int idx, Type t) =>
        t == typeof(Vector2) ? ReadVector2(L, idx)
        : t == typeof(Vector3) ? ReadVector3(L, idx)
        : t == typeof(Quaternion) ? ReadQuaternion(L, idx)
        : ReadColor(L, idx);
}
