using System.Text;

namespace Tideline.Engine;

/// <summary>A loaded asset: text, data, template, font, texture, sprite, atlas, audio or shader variants.</summary>
public abstract class Asset : EngineObject
{
    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>Text or raw bytes.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8 (a byte-order mark is skipped).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Bytes.AsSpan(3) : Bytes);
}

/// <summary>A typed data asset mapped from JSON; subclasses declare its fields.</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>A named font: the font files that draw it, in the order glyphs are looked up.</summary>
public sealed class FontAsset : Asset
{
    public FontAsset(string name, IReadOnlyList<string> faces)
    {
        Name = name;
        Faces = faces;
    }

    /// <summary>Font files; each glyph comes from the first that has it.</summary>
    public IReadOnlyList<string> Faces { get; }
}

/// <summary>An image loaded by the presenter on demand, from a file or from encoded bytes of a content package.</summary>
public sealed class TextureAsset : Asset
{
    public TextureAsset(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>A packaged image held in memory, e.g. PNG bytes with the format ".png".</summary>
    public TextureAsset(string name, byte[] encodedImage, string format)
    {
        Name = name;
        FilePath = "";
        EncodedImage = encodedImage;
        Format = format;
    }

    /// <summary>The image file; empty for an image held in memory.</summary>
    public string FilePath { get; }

    /// <summary>The encoded image of a packaged texture; null for a file.</summary>
    public byte[]? EncodedImage { get; }

    /// <summary>The file extension of <see cref="EncodedImage"/> (".png"); empty for a file.</summary>
    public string Format { get; } = "";
}

/// <summary>A rectangle of a texture, in pixels from its top-left corner.</summary>
public sealed class SpriteAsset : Asset
{
    public SpriteAsset(string name, TextureAsset texture, RectF rect)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
    }

    public TextureAsset Texture { get; }
    public RectF Rect { get; }
}

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlasAsset : Asset
{
    readonly IReadOnlyDictionary<string, SpriteAsset> _sprites;

    public SpriteAtlasAsset(string name, TextureAsset texture, IReadOnlyDictionary<string, SpriteAsset> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = sprites;
    }

    public TextureAsset Texture { get; }
    public int SpriteCount => _sprites.Count;
    public IEnumerable<SpriteAsset> Sprites => _sprites.Values;

    /// <summary>The sprite of that name, or null.</summary>
    public SpriteAsset? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}

/// <summary>A sound file's bytes and format (".wav", ".ogg"); the audio backend decodes it when it plays.</summary>
public sealed class AudioClipAsset : Asset
{
    public AudioClipAsset(string name, byte[] bytes, string format)
    {
        Name = name;
        Bytes = bytes;
        Format = format;
        Length = AudioFormat.LengthOf(bytes, format, out var error) ?? 0;
        Error = error;
    }

    public byte[] Bytes { get; }
    public string Format { get; }

    /// <summary>Seconds the clip plays; 0 when it cannot play.</summary>
    public double Length { get; }

    /// <summary>Why the clip cannot play, or null when it can.</summary>
    public string? Error { get; }
}

/// <summary>A shader-variant record, kept as it was packed; nothing here interprets it.</summary>
public sealed class ShaderVariantAsset : Asset
{
    public ShaderVariantAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}

/// <summary>An object tree described as data; <see cref="Instantiate"/> builds a copy.</summary>
public sealed class Template : Asset
{
    internal Template(string name, SceneObjectData root)
    {
        Name = name;
        Root = root;
    }

    internal SceneObjectData Root { get; }

    /// <summary>Builds a copy named after the template + "(Clone)", under the parent when given.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = SceneBuilder.Build(Root, parent, Name + "(Clone)");
        return obj;
    }
}
