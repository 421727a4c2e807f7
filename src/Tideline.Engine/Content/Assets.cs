using System.Text;

namespace Tideline.Engine;

/// <summary>A loaded asset: text, data, template, font, texture or audio.</summary>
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
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? Bytes.AsSpan(3) : Bytes);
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

/// <summary>An image file loaded by the presenter on demand.</summary>
public sealed class TextureAsset : Asset
{
    public TextureAsset(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string FilePath { get; }
}

/// <summary>An object tree described as data; <see cref="Instantiate"/> builds a copy.</summary>
public sealed class Template : Asset
{
    internal Template(string name, ObjectData root)
    {
        Name = name;
        Root = root;
    }

    internal ObjectData Root { get; }

    /// <summary>Builds a copy named after the template + "(Clone)", under the parent when given.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var obj = SceneBuilder.Build(Root, parent, Name + "(Clone)");
        return obj;
    }
}
