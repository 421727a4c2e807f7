/*
 * Builds a Material from its JSON object in scene data. The object is first deserialised into a
 * plain record whose optional members are nullable, then a Material is constructed from the shader
 * name and the members that were given are set on it. A key left out therefore keeps the value the
 * new Material starts with. Bad input surfaces as a JsonException, like other malformed JSON.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tideline.Engine;

/// <summary>
/// A material in scene data: { "shader": "Unlit", "color": "#FF0000FF", "texture": "Tex/Sea",
/// "textureScale": [1, 1], "textureOffset": [0, 0], "renderQueue": 3000, "depthWrite": false, "sourceBlend": "SourceAlpha", "destinationBlend":
/// "OneMinusSourceAlpha", "floats": { "_WSRange": 1 }, "keywords": ["_LIGHTMAP_ON"] }; all but the shader optional.
/// </summary>
internal sealed class MaterialJson : JsonConverter<Material>
{
    /// <summary>
    /// A separate type from Material, so deserialising it with the same options does not come back
    /// into this converter and recurse.
    /// </summary>
    sealed class MaterialData
    {
        [JsonPropertyName("shader")] public string Shader { get; set; } = "";
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("color")] public Color? Color { get; set; }
        [JsonPropertyName("texture")] public string? Texture { get; set; }
        [JsonPropertyName("textureScale")] public float[]? TextureScale { get; set; }
        [JsonPropertyName("textureOffset")] public float[]? TextureOffset { get; set; }
        [JsonPropertyName("renderQueue")] public int? RenderQueue { get; set; }
        [JsonPropertyName("depthWrite")] public bool? DepthWrite { get; set; }
        [JsonPropertyName("sourceBlend")] public BlendFactor? SourceBlend { get; set; }
        [JsonPropertyName("destinationBlend")] public BlendFactor? DestinationBlend { get; set; }
        [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
        [JsonPropertyName("keywords")] public string[]? Keywords { get; set; }
    }

    public override Material Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var data = JsonSerializer.Deserialize<MaterialData>(ref reader, options) ?? throw new JsonException("A material needs an object");
        if (data.Shader.Length == 0) throw new JsonException("A material needs a \"shader\"");
        var material = new Material(data.Shader);
        // These tests are for null, not for zero or false: "depthWrite": false and "renderQueue":
        // 0 are applied, while a missing key or an explicit null leaves the property alone.
        if (data.Name is { } name) material.Name = name;
        if (data.Color is { } color) material.Color = color;
        if (data.Texture is { } texture) material.MainTexture = texture;
        if (data.TextureScale is { } scale) material.MainTextureScale = Pair(scale, "textureScale");
        if (data.TextureOffset is { } offset) material.MainTextureOffset = Pair(offset, "textureOffset");
        if (data.RenderQueue is { } queue) material.RenderQueue = queue;
        if (data.DepthWrite is { } depthWrite) material.DepthWrite = depthWrite;
        if (data.SourceBlend is { } source) material.SourceBlend = source;
        if (data.DestinationBlend is { } destination) material.DestinationBlend = destination;
        foreach (var (key, value) in data.Floats ?? new()) material.SetFloat(key, value);
        // Keywords can only be switched on from the data; leaving one out does not disable it.
        foreach (var keyword in data.Keywords ?? Array.Empty<string>()) material.EnableKeyword(keyword);
        return material;
    }

    /// <summary>
    /// Exactly two numbers are accepted: [2, 1] gives X 2 and Y 1, while [2] or [2, 1, 0] throws
    /// with the key's name in the message.
    /// </summary>
    static Vector2 Pair(float[] values, string key) =>
        values.Length == 2 ? new Vector2(values[0], values[1]) : throw new JsonException($"A material's \"{key}\" needs two numbers");

    /// <summary>
    /// The base class demands this override; serialising an object that holds a Material through
    /// this converter throws.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Material value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Materials are read from scene data, not written");
}
