using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CoreBaseNet;

/// <summary>
/// Writes and reads the message envelope: {"k":"method","v": [items]}, each item a one-member object whose
/// name is the argument's type. Values of other types are created only for types that the program has
/// registered; the peer's text never chooses what gets created.
/// </summary>
public static class LitJsonMapper
{
    public const string KEY_METHOD = "k";
    public const string KEY_OBJECTS = "v";
    public const string TYPENAME_OBJECT = "object";
    public const string TYPENAME_STRING = "string";
    public const string TYPENAME_BYTE = "byte";
    public const string TYPENAME_SBYTE = "byte";
    public const string TYPENAME_SHORT = "short";
    public const string TYPENAME_INT = "int";
    public const string TYPENAME_LONG = "long";
    public const string TYPENAME_FLOAT = "float";
    public const string TYPENAME_DOUBLE = "double";
    public const string TYPENAME_BYTE_ARRAY = "byte[]";
    public const string TYPENAME_SBYTE_ARRAY = "byte[]";
    public const string TYPENAME_STRING_ARRAY = "string[]";
    public const string TYPENAME_SHORT_ARRAY = "short[]";
    public const string TYPENAME_INT_ARRAY = "int[]";
    public const string TYPENAME_LONG_ARRAY = "long[]";
    public const string TYPENAME_FLOAT_ARRAY = "float[]";
    public const string TYPENAME_DOUBLE_ARRAY = "double[]";
    public const string MARK_ARRAY = "[]";

    static readonly Dictionary<Type, string> s_itemNames = new()
    {
        [typeof(string)] = TYPENAME_STRING,
        [typeof(byte)] = TYPENAME_BYTE,
        [typeof(sbyte)] = TYPENAME_SBYTE,
        [typeof(short)] = TYPENAME_SHORT,
        [typeof(int)] = TYPENAME_INT,
        [typeof(long)] = TYPENAME_LONG,
        [typeof(float)] = TYPENAME_FLOAT,
        [typeof(double)] = TYPENAME_DOUBLE,
        [typeof(byte[])] = TYPENAME_BYTE_ARRAY,
        [typeof(sbyte[])] = TYPENAME_SBYTE_ARRAY,
        [typeof(string[])] = TYPENAME_STRING_ARRAY,
        [typeof(short[])] = TYPENAME_SHORT_ARRAY,
        [typeof(int[])] = TYPENAME_INT_ARRAY,
        [typeof(long[])] = TYPENAME_LONG_ARRAY,
        [typeof(float[])] = TYPENAME_FLOAT_ARRAY,
        [typeof(double[])] = TYPENAME_DOUBLE_ARRAY,
    };

    /// <summary>The allow-list: registered types by full name, and arrays of them once asked for.</summary>
    static readonly ConcurrentDictionary<string, Type> typeCache = new(StringComparer.Ordinal);

    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Allows values of this type (and arrays of it) in envelopes, under its full name.</summary>
    public static void RegisterType(Type type)
    {
        if (type.FullName is null || s_itemNames.ContainsKey(type)) throw new ArgumentException($"{type} cannot be registered for envelopes", nameof(type));
        typeCache[type.FullName] = type;
    }

    public static void RegisterType<T>() => RegisterType(typeof(T));

    // ---- Writing --------------------------------------------------------------------
    /// <summary>The envelope text of a call table ("k": the method name, "v": the arguments, optional).</summary>
    public static string ToJson(IDictionary<string, object?> rawTable)
    {
        var text = new StringBuilder("{\"k\":");
        text.Append(JsonSerializer.Serialize((string)rawTable[KEY_METHOD]!, s_json));
        text.Append(",\"v\":");
        var args = rawTable.TryGetValue(KEY_OBJECTS, out var v) ? (object?[]?)v : null;
        if (args is null || args.Length == 0) return text.Append("[]}").ToString();
        text.Append(" [");
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) text.Append(',');
            AppendItem(text, args[i]);
        }
        return text.Append("]}").ToString();
    }

    static void AppendItem(StringBuilder text, object? value)
    {
        if (value is null)
        {
            text.Append("{\"object\":null}");
            return;
        }
        var type = value.GetType();
        if (!s_itemNames.TryGetValue(type, out var name))
        {
            name = type.FullName ?? "";
            if (GetType(name) != type) throw new NotSupportedException($"type {name} is not registered for envelopes");
        }
        // Bytes are written as numbers, not as the Base64 text the JSON writer would make of a byte array.
        // (The type is compared, not tested with "is": the runtime lets an sbyte[] pass as a byte[].)
        string json = type == typeof(byte[])
            ? JsonSerializer.Serialize(Array.ConvertAll((byte[])value, b => (int)b), s_json)
            : JsonSerializer.Serialize(value, type, s_json);
        text.Append('{').Append(JsonSerializer.Serialize(name, s_json)).Append(':').Append(json).Append('}');
    }

    /// <summary>The JSON writer's plain form of the table, not the envelope form.</summary>
    public static string ToRawJson(IDictionary<string, object?> rawTable) => JsonSerializer.Serialize(rawTable, s_json);

    // ---- Reading --------------------------------------------------------------------
    /// <summary>The call table of an envelope; "v" is empty when missing or not an array. Failures reach the caller.</summary>
    public static Dictionary<string, object?> ToObj(string jsonTxt)
    {
        using var doc = JsonDocument.Parse(jsonTxt);
        var root = doc.RootElement;
        var method = root.GetProperty(KEY_METHOD);
        var args = new List<object?>();
        if (root.TryGetProperty(KEY_OBJECTS, out var v) && v.ValueKind == JsonValueKind.Array)
            foreach (var item in v.EnumerateArray())
            {
                using var members = item.EnumerateObject();
                if (!members.MoveNext()) throw new FormatException("an envelope item has no member");
                args.Add(ReadItem(members.Current.Name, members.Current.Value));
            }
        return new Dictionary<string, object?>
        {
            [KEY_METHOD] = method.ValueKind == JsonValueKind.String ? method.GetString() : method.GetRawText(),
            [KEY_OBJECTS] = args.ToArray(),
        };
    }

    static object? ReadItem(string typeName, JsonElement value) => typeName switch
    {
        TYPENAME_OBJECT => null,
        TYPENAME_STRING => value.ValueKind == JsonValueKind.Null ? null : value.GetString(),
        TYPENAME_BYTE or TYPENAME_SHORT or TYPENAME_INT or TYPENAME_LONG or TYPENAME_FLOAT or TYPENAME_DOUBLE
            or TYPENAME_BYTE_ARRAY or TYPENAME_SHORT_ARRAY or TYPENAME_INT_ARRAY or TYPENAME_LONG_ARRAY
            or TYPENAME_FLOAT_ARRAY or TYPENAME_DOUBLE_ARRAY or TYPENAME_STRING_ARRAY => ParserObj(typeName, value.GetRawText()),
        _ => ToObject(typeName, value),
    };

    /// <summary>
    /// One value of a built-in item type from its text. A "byte" comes back unsigned when it fits, else
    /// signed, so a negative signed byte round-trips; a "byte[]" with a negative element comes back signed.
    /// </summary>
    public static object? ParserObj(string typeName, string val)
    {
        switch (typeName)
        {
            case TYPENAME_BYTE:
                int b = int.Parse(val, NumberStyles.Integer, CultureInfo.InvariantCulture);
                return b < 0 ? checked((sbyte)b) : checked((byte)b);
            case TYPENAME_SHORT: return short.Parse(val, NumberStyles.Integer, CultureInfo.InvariantCulture);
            case TYPENAME_INT: return int.Parse(val, NumberStyles.Integer, CultureInfo.InvariantCulture);
            case TYPENAME_LONG: return long.Parse(val, NumberStyles.Integer, CultureInfo.InvariantCulture);
            case TYPENAME_FLOAT: return float.Parse(val, NumberStyles.Float, CultureInfo.InvariantCulture);
            case TYPENAME_DOUBLE: return double.Parse(val, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        using var doc = JsonDocument.Parse(val);
        var items = doc.RootElement.EnumerateArray().ToArray();
        switch (typeName)
        {
            case TYPENAME_STRING_ARRAY:
                return Array.ConvertAll(items, e => e.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String => e.GetString(),
                    _ => e.GetRawText(),
                });
            case TYPENAME_BYTE_ARRAY:
                var ints = Elements<int>(items, TYPENAME_INT);
                return ints.Any(i => i < 0) ? Array.ConvertAll(ints, i => checked((sbyte)i)) : Array.ConvertAll(ints, i => checked((byte)i));
            case TYPENAME_SHORT_ARRAY: return Elements<short>(items, TYPENAME_SHORT);
            case TYPENAME_INT_ARRAY: return Elements<int>(items, TYPENAME_INT);
            case TYPENAME_LONG_ARRAY: return Elements<long>(items, TYPENAME_LONG);
            case TYPENAME_FLOAT_ARRAY: return Elements<float>(items, TYPENAME_FLOAT);
            case TYPENAME_DOUBLE_ARRAY: return Elements<double>(items, TYPENAME_DOUBLE);
            default: throw new ArgumentException($"\"{typeName}\" is not a built-in envelope type", nameof(typeName));
        }
    }

    /// <summary>Each element parsed from its text; a null element stays 0.</summary>
    static T[] Elements<T>(JsonElement[] items, string elementTypeName) where T : struct =>
        Array.ConvertAll(items, e => e.ValueKind == JsonValueKind.Null ? default : (T)ParserObj(elementTypeName, e.GetRawText())!);

    /// <summary>A value of a registered type read from its JSON; an unregistered name is refused.</summary>
    public static object? ToObject(string typeName, JsonElement jsonData)
    {
        var type = GetType(typeName) ?? throw new NotSupportedException($"type {typeName} is not registered for envelopes");
        if (type.IsArray && jsonData.ValueKind == JsonValueKind.Null) return Array.CreateInstance(type.GetElementType()!, 0);
        return jsonData.Deserialize(type, s_json);
    }

    /// <summary>The registered type of that full name (or an array of one); null when none is registered.</summary>
    public static Type? GetType(string typeName)
    {
        if (typeCache.TryGetValue(typeName, out var type)) return type;
        if (typeName.EndsWith(MARK_ARRAY, StringComparison.Ordinal) && typeCache.TryGetValue(typeName[..^MARK_ARRAY.Length], out var element) && !element.IsArray)
            return typeCache[typeName] = element.MakeArrayType();
        return null;
    }
}
