/*
 * Carries vectors, quaternions and colours to and from Lua tables. Init must run first: it stores
 * registry references to the metatables and field names, and the pushes and reads use them, so an
 * instance serves only the VM it was set up with. Push fills a new table and attaches the
 * metatable by which TypeOf later recognises it, and ReadBoxed then picks the matching read. The
 * typed reads ignore the metatable and need only a table.
 */
using System.Numerics;
using KeraLua;
using Color = Tideline.Engine.Color;

namespace Tideline.ScriptHost;

/// <summary>
/// Vectors, quaternions and colours cross as Lua tables with the bridge's metatables ("x", "y",
/// ... fields): no managed allocation either way. Field names are pushed from registry copies,
/// never marshalled per call. Stack indices given here are absolute.
/// </summary>
internal sealed class ValueTypes
{
    /// <summary>
    /// TypeOf compares in this order and stops at the first match, so a Vector3 takes one
    /// comparison and a Quaternion four.
    /// </summary>
    static readonly Type[] s_kinds = { typeof(Vector3), typeof(Vector2), typeof(Color), typeof(Quaternion) };

    /// <summary>
    /// Registry references, not values; they are 0 until Init fills them.
    /// </summary>
    int _vector2, _vector3, _quaternion, _color;
    int _x, _y, _z, _w, _r, _g, _b, _a;

    /// <summary>
    /// A further value type would also need adding to s_kinds, MetaRef and ReadBoxed, and a push
    /// and a read of its own.
    /// </summary>
    public static bool IsValueClass(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color);

    public void Init(Lua lua, Func<string, int> refBridgeField)
    {
        _vector2 = refBridgeField("Vector2");
        _vector3 = refBridgeField("Vector3");
        _quaternion = refBridgeField("Quaternion");
        _color = refBridgeField("Color");
        // Ref pops the string it stores, so the stack stays level, and the registry entry keeps
        // the string from being collected.
        int Key(string name)
        {
            lua.PushString(name);
            return lua.Ref(LuaRegistry.Index);
        }
        _x = Key("x"); _y = Key("y"); _z = Key("z"); _w = Key("w");
        _r = Key("r"); _g = Key("g"); _b = Key("b"); _a = Key("a");
    }

    /// <summary>
    /// Any type not named gets the colour metatable, so callers must pass one of s_kinds.
    /// </summary>
    int MetaRef(Type t) =>
        t == typeof(Vector2) ? _vector2 : t == typeof(Vector3) ? _vector3 : t == typeof(Quaternion) ? _quaternion : _color;

    // ---- Push ------------------------------------------------------------------------------

    public void Push(Lua lua, Vector2 v)
    {
        // Asks for no array slots and two hash slots, so the field writes need not grow the table.
        lua.CreateTable(0, 2);
        Set(lua, _x, v.X);
        Set(lua, _y, v.Y);
        SetMeta(lua, _vector2);
    }

    public void Push(Lua lua, Vector3 v)
    {
        lua.CreateTable(0, 3);
        Set(lua, _x, v.X);
        Set(lua, _y, v.Y);
        Set(lua, _z, v.Z);
        SetMeta(lua, _vector3);
    }

    public void Push(Lua lua, Quaternion q)
    {
        lua.CreateTable(0, 4);
        Set(lua, _x, q.X);
        Set(lua, _y, q.Y);
        Set(lua, _z, q.Z);
        Set(lua, _w, q.W);
        SetMeta(lua, _quaternion);
    }

    public void Push(Lua lua, Color c)
    {
        lua.CreateTable(0, 4);
        Set(lua, _r, c.R);
        Set(lua, _g, c.G);
        Set(lua, _b, c.B);
        Set(lua, _a, c.A);
        SetMeta(lua, _color);
    }

    /// <summary>
    /// Expects the table on top. The key and value push it down to -3, and the raw set pops both,
    /// so calls can follow one another.
    /// </summary>
    static void Set(Lua lua, int key, float value)
    {
        lua.RawGetInteger(LuaRegistry.Index, key);
        lua.PushNumber(value);
        lua.RawSet(-3);
    }

    /// <summary>
    /// Expects the finished table on top and leaves it there, since setting the metatable pops only
    /// the metatable.
    /// </summary>
    static void SetMeta(Lua lua, int meta)
    {
        lua.RawGetInteger(LuaRegistry.Index, meta);
        lua.SetMetaTable(-2);
    }

    // ---- Read (any table with the fields will do; missing fields read as 0, w and a as 1) ----

    public Vector2 ReadVector2(Lua lua, int idx)
    {
        CheckTable(lua, idx, "Vector2");
        return new Vector2(Get(lua, idx, _x, 0), Get(lua, idx, _y, 0));
    }

    public Vector3 ReadVector3(Lua lua, int idx)
    {
        CheckTable(lua, idx, "Vector3");
        return new Vector3(Get(lua, idx, _x, 0), Get(lua, idx, _y, 0), Get(lua, idx, _z, 0));
    }

    /// <summary>
    /// The default w of 1 makes an empty table read as the identity rotation (0, 0, 0, 1).
    /// </summary>
    public Quaternion ReadQuaternion(Lua lua, int idx)
    {
        CheckTable(lua, idx, "Quaternion");
        return new Quaternion(Get(lua, idx, _x, 0), Get(lua, idx, _y, 0), Get(lua, idx, _z, 0), Get(lua, idx, _w, 1));
    }

    /// <summary>
    /// With a defaulting to 1, { r = 1 } reads as opaque red.
    /// </summary>
    public Color ReadColor(Lua lua, int idx)
    {
        CheckTable(lua, idx, "Color");
        return new Color(Get(lua, idx, _r, 0), Get(lua, idx, _g, 0), Get(lua, idx, _b, 0), Get(lua, idx, _a, 1));
    }

    /// <summary>
    /// Lua's raw field access requires a table and does not check for one itself, so this must run
    /// before Get.
    /// </summary>
    static void CheckTable(Lua lua, int idx, string expected)
    {
        if (lua.Type(idx) != LuaType.Table) throw LuaValues.BadArgument(lua, idx, expected);
    }

    /// <summary>
    /// The raw get replaces the pushed name with the field's value. A relative idx would shift with
    /// that push, which is why it must be absolute. Numeric strings count as numbers; anything else
    /// gives the default.
    /// </summary>
    static float Get(Lua lua, int idx, int key, float missing)
    {
        lua.RawGetInteger(LuaRegistry.Index, key);
        lua.RawGet(idx);
        var value = lua.ToNumberX(-1);
        lua.Pop(1);
        return value is { } d ? (float)d : missing;
    }

    /// <summary>The value type whose metatable the table at idx carries, or null.</summary>
    public Type? TypeOf(Lua lua, int idx)
    {
        // Without a metatable nothing was pushed, so there is nothing to pop.
        if (!lua.GetMetaTable(idx)) return null;
        Type? found = null;
        foreach (var t in s_kinds)
        {
            lua.RawGetInteger(LuaRegistry.Index, MetaRef(t));
            // Compares identity: the candidate is at -1 and the table's own metatable at -2.
            bool same = lua.RawEqual(-1, -2);
            lua.Pop(1);
            if (same) { found = t; break; }
        }
        lua.Pop(1);
        return found;
    }

    /// <summary>
    /// Falls through to a colour for any other type, so t should come from TypeOf.
    /// </summary>
    public object ReadBoxed(Lua lua, int idx, Type t) =>
        t == typeof(Vector2) ? ReadVector2(lua, idx)
        : t == typeof(Vector3) ? ReadVector3(lua, idx)
        : t == typeof(Quaternion) ? ReadQuaternion(lua, idx)
        : ReadColor(lua, idx);
}
