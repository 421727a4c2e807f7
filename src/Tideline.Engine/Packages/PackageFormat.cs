using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tideline.Engine.Packages;

/// <summary>One asset as it goes into a package: its address, kind and bytes, and the type name of a data asset.</summary>
public readonly record struct PackageEntry(string Address, AssetKind Kind, byte[] Payload, string? DataType = null);

/// <summary>
/// A package is a zip archive: "index.json" first (the package name, every address with its kind
/// and the type names of its data assets), then one entry per address, named by the address. Entries are written in ordinal order
/// with one fixed time, so the same assets always give the same bytes.
/// </summary>
public static class PackageFormat
{
    public const string IndexEntry = "index.json";
    public const string FileExtension = ".pkg";

    static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal static readonly JsonSerializerOptions IndexJson = new() { Converters = { new JsonStringEnumConverter() } };

    public static byte[] Write(string packageName, IEnumerable<PackageEntry> entries)
    {
        var sorted = entries.OrderBy(e => e.Address, StringComparer.Ordinal).ToList();
        var index = new PackageIndex { Package = packageName };
        foreach (var e in sorted)
        {
            if (!index.Assets.TryAdd(e.Address, e.Kind))
                throw new ArgumentException($"package \"{packageName}\": the address \"{e.Address}\" is given twice");
            if ((e.Kind == AssetKind.Data) != !string.IsNullOrEmpty(e.DataType))
                throw new ArgumentException($"package \"{packageName}\": \"{e.Address}\": a data type goes with data assets and only with them");
            if (e.DataType is not null) (index.DataTypes ??= new(StringComparer.Ordinal))[e.Address] = e.DataType;
        }

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            AddEntry(zip, IndexEntry, JsonSerializer.SerializeToUtf8Bytes(index, IndexJson));
            foreach (var e in sorted) AddEntry(zip, e.Address, e.Payload);
        }
        return buffer.ToArray();
    }

    static void AddEntry(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = s_entryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>Lower-case hex SHA-256 of the bytes, as the catalog records it.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Fails with <see cref="InvalidDataException"/> unless the bytes have the catalog's size and SHA-256.</summary>
    public static void Verify(ReadOnlySpan<byte> bytes, PackageInfo info)
    {
        VerifySize(bytes.Length, info);
        VerifyDigest(Sha256Hex(bytes), info);
    }

    internal static void VerifySize(long length, PackageInfo info)
    {
        if (length != info.Size)
            throw new InvalidDataException($"package \"{info.Name}\" ({info.File}) has {length} bytes, the catalog says {info.Size}");
    }

    internal static void VerifyDigest(string sha256Hex, PackageInfo info)
    {
        if (sha256Hex != info.Sha256)
            throw new InvalidDataException($"package \"{info.Name}\" ({info.File}) has the SHA-256 {sha256Hex}, the catalog says {info.Sha256}");
    }
}

internal sealed class PackageIndex
{
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("assets")] public Dictionary<string, AssetKind> Assets { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Address → full type name of each data asset; absent when there are none.</summary>
    [JsonPropertyName("dataTypes"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string>? DataTypes { get; set; }
}

/// <summary>An opened package; entries may be read from any thread.</summary>
internal sealed class PackageReader : IDisposable
{
    readonly ZipArchive _zip;
    readonly PackageIndex _index;

    PackageReader(ZipArchive zip, PackageIndex index)
    {
        _zip = zip;
        _index = index;
    }

    /// <summary>The package name its index gives.</summary>
    public string Name => _index.Package;

    /// <summary>Every address, in ordinal order.</summary>
    public IEnumerable<string> Addresses => _index.Assets.Keys.Order(StringComparer.Ordinal);

    /// <summary>Verifies the bytes against the catalog and reads the index.</summary>
    public static PackageReader Open(byte[] bytes, PackageInfo info)
    {
        PackageFormat.Verify(bytes, info);
        var reader = Open(bytes, info.File);
        if (reader.Name != info.Name)
        {
            reader.Dispose();
            throw new InvalidDataException($"the file {info.File} holds the package \"{reader.Name}\", not \"{info.Name}\"");
        }
        return reader;
    }

    /// <summary>Reads the index of package bytes whose integrity the caller has established; <paramref name="source"/> names them in errors.</summary>
    public static PackageReader Open(byte[] bytes, string source)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{source} is no package: {ex.Message}"); }
        try
        {
            var indexEntry = zip.GetEntry(PackageFormat.IndexEntry)
                             ?? throw new InvalidDataException($"{source} is no package: it has no {PackageFormat.IndexEntry}");
            var index = JsonSerializer.Deserialize<PackageIndex>(ReadEntry(indexEntry), PackageFormat.IndexJson);
            if (index?.Assets is null) throw new InvalidDataException($"{source} has an empty package index");
            return new PackageReader(zip, index);
        }
        catch (JsonException ex)
        {
            zip.Dispose();
            throw new InvalidDataException($"{source} has a malformed package index: {ex.Message}");
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    public AssetKind? KindOf(string address) => _index.Assets.TryGetValue(address, out var kind) ? kind : null;

    /// <summary>The index entry of an address as the decoder reads it, or null when the package does not hold it.</summary>
    public CatalogAsset? Describe(string address) =>
        _index.Assets.TryGetValue(address, out var kind)
            ? new CatalogAsset { Address = address, Package = Name, Kind = kind, DataType = _index.DataTypes?.GetValueOrDefault(address) }
            : null;

    public byte[] Read(string address)
    {
        lock (_zip)
        {
            var entry = _zip.GetEntry(address) ?? throw new InvalidDataException($"the package has no entry for \"{address}\"");
            return ReadEntry(entry);
        }
    }

    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > Array.MaxLength) throw new InvalidDataException($"the entry \"{entry.FullName}\" is too large");
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose()
    {
        lock (_zip) _zip.Dispose();
    }
}
