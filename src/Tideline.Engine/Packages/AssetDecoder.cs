/*
 * Turns package bytes into engine assets in two steps. ProducedType first settles which asset type
 * an entry gives for a requested type, touching only the catalog entry. Decode then reads the
 * bytes from the package and builds that type, so its last argument should be the type
 * ProducedType returned for the same entry. Images are checked by their PNG header alone, and
 * atlases pull in a second entry of the same package. The only shared state is a concurrent cache
 * of resolved data types.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tideline.Engine.Packages;

/// <summary>The packed form of a sprite atlas: its texture's address in the same package and named pixel rectangles.</summary>
public sealed class SpriteAtlasData
{
    [JsonPropertyName("texture")] public string Texture { get; set; } = "";

    /// <summary>Name → [x, y, width, height] in pixels from the texture's top-left corner.</summary>
    [JsonPropertyName("sprites"), JsonObjectCreationHandling(JsonObjectCreationHandling.Populate)]
    public SortedDictionary<string, float[]> Sprites { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>The size of a PNG image, read from its header.</summary>
public static class PngImage
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Needs 24 bytes: 8 of signature, 4 of chunk length, 4 of chunk name, then two 4-byte numbers.
    /// Width bytes 00 00 01 00 read as 256. Nothing after the height is looked at, so true does not
    /// mean the pixels decode.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        // The numbers are read as signed, so a value with its top bit set comes out negative and
        // is refused along with zero.
        return width > 0 && height > 0;
    }
}

/// <summary>Turns the bytes of a package entry into the asset a load asked for.</summary>
internal static class AssetDecoder
{
    /// <summary>
    /// Holds successful lookups only, keyed by the exact, case-sensitive type name.
    /// </summary>
    static readonly ConcurrentDictionary<string, Type> s_dataTypes = new(StringComparer.Ordinal);

    /// <summary>The type a load of the entry as <paramref name="requested"/> produces, or null with the reason.</summary>
    public static Type? ProducedType(CatalogAsset entry, Type requested, out string? error)
    {
        error = null;
        // An image loads as its texture or as one sprite covering all of it.
        if (entry.Kind == AssetKind.Texture && requested == typeof(SpriteAsset)) return typeof(SpriteAsset);
        // A request for a base type such as Asset on an image ends up here and gives the texture;
        // only an exact request for SpriteAsset takes the branch above.
        Type? natural = entry.Kind switch
        {
            AssetKind.Text => typeof(TextAsset),
            AssetKind.Texture => typeof(TextureAsset),
            AssetKind.Atlas => typeof(SpriteAtlasAsset),
            AssetKind.Template => typeof(Template),
            AssetKind.Audio => typeof(AudioClipAsset),
            AssetKind.Data => ResolveDataType(entry.DataType!),
            AssetKind.ShaderVariants => typeof(ShaderVariantAsset),
            AssetKind.PackageManifest => typeof(PackageManifest),
            _ => null,
        };
        if (natural is null)
        {
            error = $"\"{entry.Address}\" has the data type \"{entry.DataType}\", which is no known data asset type";
            return null;
        }
        // Returns the concrete type, not the requested one. AssetPackage keys its loaded assets by
        // it, so loading a text entry as Asset and as TextAsset shares one object.
        if (requested.IsAssignableFrom(natural)) return natural;
        error = $"\"{entry.Address}\" holds a {natural.Name}, not a {requested.Name}";
        return null;
    }

    /// <summary>Only data asset types are made from content, whatever name the catalog gives.</summary>
    static Type? ResolveDataType(string name)
    {
        if (s_dataTypes.TryGetValue(name, out var cached)) return cached;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, throwOnError: false);
            // A type of the right name that is abstract or no DataAsset does not end the search; a
            // later assembly may still hold a usable one.
            if (t is null || t.IsAbstract || !typeof(DataAsset).IsAssignableFrom(t)) continue;
            s_dataTypes[name] = t;
            return t;
        }
        // A miss is not remembered, so a type from an assembly loaded later can still be found, at
        // the price of a full scan for each failed lookup.
        return null;
    }

    /// <summary>
    /// AssetPackage also calls this from a thread pool task, so it must not rely on the main
    /// thread. Malformed JSON is rethrown as InvalidDataException, leaving callers one exception
    /// type for damaged content.
    /// </summary>
    public static Asset Decode(PackageReader package, CatalogAsset entry, Type produced)
    {
        // The entry and the package's own index must agree before any bytes are read; an address
        // the package lacks fails here too.
        if (package.KindOf(entry.Address) != entry.Kind)
            throw new InvalidDataException($"the package \"{entry.Package}\" does not hold \"{entry.Address}\" as {entry.Kind}");
        byte[] bytes = package.Read(entry.Address);
        string name = NameOf(entry.Address);
        try
        {
            // The guarded texture arm has to stay ahead of the plain one, which would otherwise
            // take sprite requests as well.
            return entry.Kind switch
            {
                AssetKind.Text => new TextAsset(name, bytes),
                AssetKind.Texture when produced == typeof(SpriteAsset) => WholeSprite(name, bytes, entry.Address),
                AssetKind.Texture => Texture(name, bytes, entry.Address),
                AssetKind.Atlas => Atlas(package, name, bytes, entry.Address),
                AssetKind.Template => new Template(name, JsonSerializer.Deserialize<SceneObjectData>(bytes, DataJson.Options)
                                                         ?? throw new InvalidDataException("the template is empty")),
                AssetKind.Audio => new AudioClipAsset(name, bytes, Path.GetExtension(entry.Address)),
                AssetKind.Data => Data(name, bytes, produced),
                AssetKind.ShaderVariants => new ShaderVariantAsset(name, bytes),
                AssetKind.PackageManifest => PackageManifest.Parse(name, bytes),
                _ => throw new InvalidDataException($"unknown asset type {entry.Kind}"),
            };
        }
        catch (JsonException ex) { throw new InvalidDataException($"\"{entry.Address}\" is malformed: {ex.Message}"); }
    }

    /// <summary>The last part of the address without its last extension: "ui/icon.png" → "icon".</summary>
    static string NameOf(string address) => Path.GetFileNameWithoutExtension(address);

    /// <summary>
    /// The extension is fixed because the header check has just proved the format, whatever the
    /// address ends in.
    /// </summary>
    static TextureAsset Texture(string name, byte[] bytes, string address)
    {
        if (!PngImage.TryReadSize(bytes, out _, out _)) throw new InvalidDataException($"\"{address}\" is not a PNG image");
        return new TextureAsset(name, bytes, ".png");
    }

    static SpriteAsset WholeSprite(string name, byte[] bytes, string address)
    {
        var texture = Texture(name, bytes, address);
        // The result can be ignored: Texture has already thrown if the size was unreadable, so w
        // and h are positive here.
        PngImage.TryReadSize(bytes, out int w, out int h);
        return new SpriteAsset(name, texture, new RectF(0, 0, w, h));
    }

    static SpriteAtlasAsset Atlas(PackageReader package, string name, byte[] bytes, string address)
    {
        // A JSON literal null deserializes to null without an exception, hence the explicit
        // failure.
        var data = JsonSerializer.Deserialize<SpriteAtlasData>(bytes) ?? throw new InvalidDataException($"\"{address}\" is empty");
        if (package.KindOf(data.Texture) != AssetKind.Texture)
            throw new InvalidDataException($"the atlas \"{address}\" names the texture \"{data.Texture}\", which its package does not hold");
        // Decoded afresh for this atlas and shared by all its sprites; it is a separate object
        // from one loaded by the texture's own address.
        var texture = Texture(NameOf(data.Texture), package.Read(data.Texture), data.Texture);
        var sprites = new Dictionary<string, SpriteAsset>(StringComparer.Ordinal);
        foreach (var (spriteName, r) in data.Sprites)
        {
            if (r.Length != 4) throw new InvalidDataException($"the atlas \"{address}\": sprite \"{spriteName}\" needs [x, y, width, height]");
            sprites[spriteName] = new SpriteAsset(spriteName, texture, new RectF(r[0], r[1], r[2], r[3]));
        }
        return new SpriteAtlasAsset(name, texture, sprites);
    }

    static Asset Data(string name, byte[] bytes, Type type)
    {
        // The type comes from ResolveDataType, which admits only concrete DataAsset types, so the
        // cast holds.
        var asset = (Asset?)JsonSerializer.Deserialize(bytes, type, DataJson.Options)
                    ?? throw new InvalidDataException($"the data asset \"{name}\" is empty");
        // Set after deserializing, so the name follows the address.
        asset.Name = name;
        return asset;
    }
}
