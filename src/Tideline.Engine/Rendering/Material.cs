using System.Numerics;

namespace Tideline.Engine;

/// <summary>Factors of the blend equation: result = source × SourceBlend + destination × DestinationBlend.</summary>
public enum BlendFactor { Zero, One, SourceColor, OneMinusSourceColor, SourceAlpha, OneMinusSourceAlpha, DestinationAlpha, OneMinusDestinationAlpha, DestinationColor, OneMinusDestinationColor }

/// <summary>
/// A shader, found by name when drawn, with named properties, keywords, a render queue and blend and
/// depth-write switches. Plain state: the drawer reads it each frame.
/// </summary>
public sealed class Material
{
    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    /// <summary>Queues above this draw after the opaque ones, sorted back to front.</summary>
    public const int LastOpaqueQueue = 2500;
    /// <summary>The shader of a material made for a renderer that was given none.</summary>
    public const string DefaultShader = "Lit";

    const string ColorProperty = "_Color";
    const string MainTextureProperty = "_MainTex";
    const string MainTextureScaleOffsetProperty = "_MainTex_ST";

    readonly Dictionary<string, float> _floats;
    readonly Dictionary<string, Vector4> _vectors;
    readonly Dictionary<string, Color> _colors;
    readonly Dictionary<string, string?> _textures;
    readonly HashSet<string> _keywords;

    public Material(string shader)
    {
        Shader = shader;
        Name = shader;
        _floats = new();
        _vectors = new();
        _colors = new();
        _textures = new();
        _keywords = new();
    }

    /// <summary>A copy with its own properties: what a renderer's own material instance starts from.</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        SourceBlend = source.SourceBlend;
        DestinationBlend = source.DestinationBlend;
        DepthWrite = source.DepthWrite;
        _floats = new(source._floats);
        _vectors = new(source._vectors);
        _colors = new(source._colors);
        _textures = new(source._textures);
        _keywords = new(source._keywords);
    }

    public string Name { get; set; }
    /// <summary>The shader's name; the drawer finds it in the content and falls back when it is missing.</summary>
    public string Shader { get; set; }
    public int RenderQueue { get; set; } = GeometryQueue;
    public BlendFactor SourceBlend { get; set; } = BlendFactor.One;
    public BlendFactor DestinationBlend { get; set; } = BlendFactor.Zero;
    public bool DepthWrite { get; set; } = true;
    public bool IsTransparent => RenderQueue > LastOpaqueQueue;

    public Color Color { get => _colors.GetValueOrDefault(ColorProperty, Color.White); set => SetColor(ColorProperty, value); }
    public string? MainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }

    public Vector2 MainTextureOffset
    {
        get { var st = MainScaleOffset; return new Vector2(st.Z, st.W); }
        set { var st = MainScaleOffset; SetVector(MainTextureScaleOffsetProperty, new Vector4(st.X, st.Y, value.X, value.Y)); }
    }

    public Vector2 MainTextureScale
    {
        get { var st = MainScaleOffset; return new Vector2(st.X, st.Y); }
        set { var st = MainScaleOffset; SetVector(MainTextureScaleOffsetProperty, new Vector4(value.X, value.Y, st.Z, st.W)); }
    }

    Vector4 MainScaleOffset => _vectors.GetValueOrDefault(MainTextureScaleOffsetProperty, new Vector4(1, 1, 0, 0));

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
    /// <summary>A texture by its content name; null clears the slot.</summary>
    public void SetTexture(string name, string? texture) => _textures[name] = texture;
    public string? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    // The drawer walks these each draw: a struct enumerator, no allocation.
    internal Dictionary<string, float> FloatTable => _floats;
    internal Dictionary<string, Vector4> VectorTable => _vectors;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, string?> Textures => _textures;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlySet<string> Keywords => _keywords;
}
