/*
 * Defines the JSON shape of scenes and templates, and the serializer options used to read them. A
 * scene holds root objects, each with components and nested children, and SceneBuilder walks that
 * tree to create the live objects. Nullable members mean "not given", which lets the builder leave
 * the matching setting alone. DataJson.Options serves both the whole file and the single component
 * fields that are deserialised later, so vectors and colours have the same notation throughout.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Tideline.Engine;

/// <summary>A scene file: the root objects of the scene.</summary>
internal sealed class SceneData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("objects")] public List<SceneObjectData> Objects { get; set; } = new();
}

/// <summary>One object of a scene or template, with its components and children.</summary>
internal sealed class SceneObjectData
{
    /// <summary>
    /// Initialisers here are the values used when a key is absent: an object without "active"
    /// starts active.
    /// </summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "New Object";
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    [JsonPropertyName("tag")] public string? Tag { get; set; }
    [JsonPropertyName("layer")] public int Layer { get; set; }
    /// <summary>
    /// Kept as raw numbers so that null can mean absent; SceneBuilder pads short arrays with zeros.
    /// </summary>
    [JsonPropertyName("position")] public float[]? Position { get; set; }
    [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    [JsonPropertyName("scale")] public float[]? Scale { get; set; }
    /// <summary>
    /// Presence alone matters: even an empty {} makes the builder request a rect object, with its
    /// layout values left untouched.
    /// </summary>
    [JsonPropertyName("rect")] public RectData? Rect { get; set; }
    [JsonPropertyName("components")] public List<ComponentData> Components { get; set; } = new();
    [JsonPropertyName("children")] public List<SceneObjectData> Children { get; set; } = new();
}

/// <summary>
/// Layout values for a rect object, each an [x, y] array applied on its own, so giving only "pivot"
/// changes nothing else.
/// </summary>
internal sealed class RectData
{
    [JsonPropertyName("anchorMin")] public float[]? AnchorMin { get; set; }
    [JsonPropertyName("anchorMax")] public float[]? AnchorMax { get; set; }
    [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
    [JsonPropertyName("anchoredPosition")] public float[]? AnchoredPosition { get; set; }
    [JsonPropertyName("sizeDelta")] public float[]? SizeDelta { get; set; }
}

internal sealed class ComponentData
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
    /// <summary>
    /// Stays unparsed JSON because the target types are known only once the component type has been
    /// resolved.
    /// </summary>
    [JsonPropertyName("fields")] public JsonObject? Fields { get; set; }
}

internal static class DataJson
{
    /// <summary>
    /// IncludeFields is needed for records whose data sits in public fields, which the serializer
    /// otherwise ignores. The enum converter lets enum values be written by name.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(), new Vector2Json(), new Vector3Json(), new Vector4Json(), new ColorJson(), new MaterialJson() },
    };
}

/// <summary>Vectors are written as arrays: [x, y].</summary>
internal sealed class Vector2Json : JsonConverter<System.Numerics.Vector2>
{
    /// <summary>
    /// The inner call reads a plain float array and leaves the reader on its closing bracket, where
    /// a converter must stop. Missing entries become 0, so [3] gives (3, 0), and a JSON null gives
    /// the zero vector.
    /// </summary>
    public override System.Numerics.Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
        return new(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0);
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector2 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y });
}

internal sealed class Vector4Json : JsonConverter<System.Numerics.Vector4>
{
    /// <summary>
    /// A missing w is 0 here, unlike a colour's alpha: [1, 2, 3] gives (1, 2, 3, 0).
    /// </summary>
    public override System.Numerics.Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
        return new(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : 0);
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector4 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z, value.W });
}

internal sealed class Vector3Json : JsonConverter<System.Numerics.Vector3>
{
    /// <summary>
    /// Entries past the third are read but dropped: [1, 2, 3, 4] gives (1, 2, 3).
    /// </summary>
    public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
        return new(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0);
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z });
}

/// <summary>Colours are "#RRGGBB", "#RRGGBBAA" or [r, g, b, a] in 0..1.</summary>
internal sealed class ColorJson : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A string FromHex cannot read becomes a JsonException, which SceneBuilder logs for that
        // one field when it is applying component fields.
        if (reader.TokenType == JsonTokenType.String)
            return Color.FromHex(reader.GetString()!) ?? throw new JsonException($"Bad colour \"{reader.GetString()}\"");
        var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? Array.Empty<float>();
        // Alpha defaults to 1, so [1, 0, 0] is opaque red.
        return new(a.Length > 0 ? a[0] : 0, a.Length > 1 ? a[1] : 0, a.Length > 2 ? a[2] : 0, a.Length > 3 ? a[3] : 1);
    }

    /// <summary>
    /// Output takes the array form even if the colour was read from a hex string; Read accepts
    /// both.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, new[] { value.R, value.G, value.B, value.A });
}
