using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tideline.Engine.Packages;

/// <summary>One asset as it goes into a package: its address, kind and bytes.</summary>
public readonly record struct PackageEntry(string Address, AssetKind Kind, byte[] Payload);

/// <summary>
/// A package is a zip archive: "index.json" first (the package name and every address with its
/// kind), then one entry per address, named by the address. Entries are written in ordinal order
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
            if (!index.Assets.TryAdd(e.Address, e.Kind))
                throw new ArgumentException($"package \"{packageName}\": the address \"{e.Address}\" is given twice");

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
        if (bytes.Length != info.Size)
            throw new InvalidDataException($"package \"{info.Name}\" ({info.File}) has {bytes.Length} bytes, the catalog says {info.Size}");
        string digest = Sha256Hex(bytes);
        if (digest != info.Sha256)
            throw new InvalidDataException($"package \"{info.Name}\" ({info.File}) has the SHA-256 {digest}, the catalog says {info.Sha256}");
    }
}

internal sealed class PackageIndex
{
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("assets")] public Dictionary<string, AssetKind> Assets { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>An opened, verified package; entries may be read from any thread.</summary>
internal sealed class PackageReader : IDisposable
{
    readonly ZipArchive _zip;
    readonly PackageIndex _index;

    PackageReader(ZipArchive zip, PackageIndex index)
    {
        _zip = zip;
        _index = index;
    }

    /// <summary>Verifies the bytes against the catalog and reads the index.</summary>
    public static PackageReader Open(byte[] bytes, PackageInfo info)
    {
        PackageFormat.Verify(bytes, info);
        ZipArchive zip;
        PackageIndex index;
        try
        {
            zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(PackageFormat.IndexEntry)
                             ?? throw new InvalidDataException($"package \"{info.Name}\" has no {PackageFormat.IndexEntry}");
            index = JsonSerializer.Deserialize<PackageIndex>(ReadEntry(indexEntry), PackageFormat.IndexJson)
                    ?? throw new InvalidDataException($"package \"{info.Name}\" has an empty index");
        }
        catch (JsonException ex) { throw new InvalidDataException($"package \"{info.Name}\" has a malformed index: {ex.Message}"); }
        if (index.Package != info.Name)
            throw new InvalidDataException($"the file {info.File} holds the package \"{index.Package}\", not \"{info.Name}\"");
        return new PackageReader(zip, index);
    }

    public AssetKind? KindOf(string address) => _index.Assets.TryGetValue(address, out var kind) ? kind : null;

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
