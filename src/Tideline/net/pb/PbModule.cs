/*
 * Bridges Lua and ProtoCodec by turning stack values into the codec's value model and back.
 * Encoding reads the type name and table from the stack, copies the table recursively through
 * ReadTable, ReadKey and ReadValue, and pushes the encoded bytes. Decoding runs the other way,
 * with Push building Lua tables from the codec's dictionaries and lists. A script has to load the
 * descriptor set that defines a type before it encodes or decodes that type.
 */
using Tideline.ScriptHost;
using static Tideline.ScriptHost.LuaNative;

namespace Networks;

/// <summary>
/// The preload module "pb" of a Lua VM: pb.load(bytes) adds a descriptor set, pb.encode(type, table)
/// gives the message's bytes as a string, pb.decode(type, bytes) gives a table. Each VM has its own
/// loaded types. Lua strings reach the codec as their bytes; integers stay integers.
/// </summary>
internal static class PbModule
{
    public static void Register(LuaEnv env)
    {
        // The three functions below capture this one codec, so types added by load are visible to
        // encode and decode of the same registration only.
        var codec = new ProtoCodec();
        env.AddPreload("pb", new Dictionary<string, Func<IntPtr, int>>
        {
            ["load"] = L =>
            {
                codec.Load(ToBytes(L, 1) ?? throw new ArgumentException("pb.load: expected the bytes of a descriptor set"));
                lua_pushboolean(L, 1);
                return 1;
            },
            ["encode"] = L =>
            {
                var type = TypeName(L);
                if (Type(L, 2) != LuaTypeCode.Table) throw new ArgumentException($"pb.encode {type}: expected a table, got {LuaNative.TypeName(Type(L, 2))}");
                PushBytes(L, codec.Encode(type, ReadTable(L, 2, 0)));
                return 1;
            },
            ["decode"] = L =>
            {
                var type = TypeName(L);
                var bytes = ToBytes(L, 2) ?? throw new ArgumentException($"pb.decode {type}: expected the message's bytes");
                var message = codec.Decode(type, bytes);
                Push(L, message);
                return 1;
            },
        });
    }

    static string TypeName(IntPtr L) =>
        Type(L, 1) == LuaTypeCode.String ? LuaNative.ToString(L, 1)! : throw new ArgumentException("pb: expected a message type name first");

    /// <summary>A Lua table as a dictionary of its raw entries; nested tables alike.</summary>
    static Dictionary<object, object?> ReadTable(IntPtr L, int idx, int depth)
    {
        // Checked before anything is read, so a table that contains itself ends in an error
        // instead of endless recursion.
        if (depth > ProtoCodec.MaxDepth) throw new ArgumentException($"pb.encode: tables nested deeper than {ProtoCodec.MaxDepth} (a table that holds itself?)");
        // A negative index counts from the top and would shift with the pushes below, so it is
        // made absolute: with 5 values on the stack, -1 becomes 5.
        if (idx < 0) idx = lua_gettop(L) + idx + 1;
        CheckStack(L, 4);
        var table = new Dictionary<object, object?>();
        // A nil key starts the traversal; each lua_next then replaces the key with the next key
        // and its value.
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The key is read without converting it in place, which would derail the traversal.
            table[ReadKey(L, -2)] = ReadValue(L, -1, depth);
            // Only the value is popped, because lua_next needs the key to find the following
            // entry.
            Pop(L, 1);
        }
        return table;
    }

    /// <summary>
    /// String keys become text, since the codec looks fields up by name, whereas string values stay
    /// bytes.
    /// </summary>
    static object ReadKey(IntPtr L, int idx) => Type(L, idx) switch
    {
        LuaTypeCode.String => LuaNative.ToString(L, idx)!,
        LuaTypeCode.Number when lua_isinteger(L, idx) != 0 => ToInteger(L, idx)!.Value,
        LuaTypeCode.Number => ToNumber(L, idx)!.Value,
        LuaTypeCode.Boolean => lua_toboolean(L, idx) != 0,
        var other => throw new ArgumentException($"pb.encode: a table key cannot be a {LuaNative.TypeName(other)}"),
    };

    /// <summary>
    /// Strings are taken as bytes so that binary data for a bytes field is not altered by a text
    /// conversion.
    /// </summary>
    static object? ReadValue(IntPtr L, int idx, int depth) => Type(L, idx) switch
    {
        LuaTypeCode.Nil => null,
        LuaTypeCode.Boolean => lua_toboolean(L, idx) != 0,
        LuaTypeCode.Number when lua_isinteger(L, idx) != 0 => ToInteger(L, idx)!.Value,
        LuaTypeCode.Number => ToNumber(L, idx)!.Value,
        LuaTypeCode.String => ToBytes(L, idx)!,
        LuaTypeCode.Table => ReadTable(L, idx, depth + 1),
        var other => throw new ArgumentException($"pb.encode: a {LuaNative.TypeName(other)} cannot go into a message"),
    };

    /// <summary>
    /// Leaves exactly one new value on the stack, which the table cases below rely on for their
    /// relative indexes.
    /// </summary>
    static void Push(IntPtr L, object? value)
    {
        CheckStack(L, 4);
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            // Widening to 64 bits keeps the full unsigned range positive.
            case uint u: lua_pushinteger(L, u); break;
            // Lua has no unsigned integers: values above the signed range read as negative, as they are written.
            case ulong u: lua_pushinteger(L, unchecked((long)u)); break;
            case float f: lua_pushnumber(L, f); break;
            case double d: lua_pushnumber(L, d); break;
            case string s: PushString(L, s); break;
            case byte[] bytes: PushBytes(L, bytes); break;
            case List<object?> list:
                lua_createtable(L, list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    Push(L, list[i]);
                    // Lua sequences start at 1, so element 0 goes to index 1; the call also pops
                    // the element, leaving the table on top.
                    lua_rawseti(L, -2, i + 1);
                }
                break;
            case System.Collections.IDictionary table:
                lua_createtable(L, 0, table.Count);
                foreach (System.Collections.DictionaryEntry entry in table)
                {
                    Push(L, entry.Key);
                    Push(L, entry.Value);
                    // With key and value pushed, the table sits at -3; both are popped by the
                    // call.
                    lua_rawset(L, -3);
                }
                break;
            default:
                throw new InvalidOperationException($"pb.decode: no Lua value for {value.GetType().Name}");
        }
    }
}
