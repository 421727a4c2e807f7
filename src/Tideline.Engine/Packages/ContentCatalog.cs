using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tideline.Engine.Packages;

/// <summary>What an address holds; decides how its bytes are read.</summary>
public enum AssetKind { Text, Texture, Atlas, Template, Audio, Data, ShaderVariants, PackageManifest }

/// <summary>One package of the catalog: its file, size, digest and the packages it needs.</summary>
public sealed class PackageInfo
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();

    /// <summary>Names that stand for the package as a whole in size queries and downloads, beside its addresses.</summary>
    [JsonPropertyName("keys")] public List<string> Keys { get; set; } = new();
}

/// <summary>One address of the catalog: the package that holds it and what it is.</summary>
public sealed class CatalogAsset
{
    [JsonPropertyName("address")] public string Address { get; set; } = "";
    [JsonPropertyName("package")] public string Package { get; set; } = "";
    [JsonPropertyName("type")] public AssetKind Kind { get; set; }

    /// <summary>Full name of the data asset type a <see cref="AssetKind.Data"/> asset maps to.</summary>
    [JsonPropertyName("dataType"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DataType { get; set; }

    /// <summary>Whether a load of this asset as <paramref name="type"/> gives one.</summary>
    public bool LoadsAs(Type type) => AssetDecoder.ProducedType(this, type, out _) is not null;
}

/// <summary>
/// The content catalog: every address with its package and kind, every package with its file,
/// size, SHA-256 and dependencies, and the content version. Parsing validates it whole, so a
/// catalog that is read can be trusted not to name files outside its folder or loop.
/// </summary>
public sealed partial class ContentCatalog
{
    public const string FileName = "catalog.json";

    static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    Dictionary<string, CatalogAsset> _byAddress = new(StringComparer.Ordinal);
    Dictionary<string, PackageInfo> _byName = new(StringComparer.Ordinal);
    Dictionary<string, PackageInfo> _byKey = new(StringComparer.Ordinal);

    [JsonPropertyName("contentVersion")] public string ContentVersion { get; set; } = "";

    /// <summary>
    /// The packer's count of the catalogs it has written, one more with each change of content; a client refuses a
    /// catalog whose revision is below the highest it has accepted. A catalog written before there were revisions has 0.
    /// </summary>
    [JsonPropertyName("revision")] public long Revision { get; set; }

    [JsonPropertyName("packages")] public List<PackageInfo> Packages { get; set; } = new();
    [JsonPropertyName("assets")] public List<CatalogAsset> Assets { get; set; } = new();

    public CatalogAsset? FindAsset(string address) => _byAddress.GetValueOrDefault(address);

    public PackageInfo? FindPackage(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The package a key stands for: the package of an address, or the package that lists the key.</summary>
    public PackageInfo? PackageOfKey(string key) =>
        _byAddress.TryGetValue(key, out var asset) ? _byName[asset.Package] : _byKey.GetValueOrDefault(key);

    /// <summary>The package and every package it needs, dependencies first, each once.</summary>
    public IReadOnlyList<PackageInfo> WithDependencies(PackageInfo package) =>
        DependencyGraph.PostOrder(package.Name, name => _byName[name].Dependencies).Select(name => _byName[name]).ToList();

    /// <summary>Reads and validates a catalog; a fault gives <see cref="InvalidDataException"/>.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json)
    {
        ContentCatalog? catalog;
        try { catalog = JsonSerializer.Deserialize<ContentCatalog>(json, s_json); }
        catch (JsonException ex) { throw new InvalidDataException("content catalog is malformed: " + ex.Message); }
        if (catalog is null) throw new InvalidDataException("content catalog is empty");
        catalog.Validate();
        return catalog;
    }

    /// <summary>The catalog as JSON; validates it first, so a written catalog always parses.</summary>
    public byte[] ToJson()
    {
        Validate();
        return JsonSerializer.SerializeToUtf8Bytes(this, s_json);
    }

    void Validate()
    {
        if (ContentVersion is null) throw Fault("it has no content version");
        if (Revision < 0) throw Fault("its revision is negative");
        var byName = new Dictionary<string, PackageInfo>(StringComparer.Ordinal);
        foreach (var p in Packages ?? throw Fault("it has no package list"))
        {
            if (p is null) throw Fault("the package list holds a null");
            if (p.Name is null || !PlainName().IsMatch(p.Name)) throw Fault($"package name \"{p.Name}\" is not a plain name");
            if (p.File is null || !PlainName().IsMatch(p.File)) throw Fault($"package \"{p.Name}\" has the file \"{p.File}\", not a plain file name");
            if (p.Size < 0) throw Fault($"package \"{p.Name}\" has a negative size");
            if (p.Sha256 is null || !PackageManifest.Sha256Hex().IsMatch(p.Sha256)) throw Fault($"package \"{p.Name}\" has no valid SHA-256");
            if (p.Dependencies is null || p.Keys is null) throw Fault($"package \"{p.Name}\" has no dependency or key list");
            if (!byName.TryAdd(p.Name, p)) throw Fault($"package \"{p.Name}\" is listed twice");
        }
        foreach (var p in Packages)
            foreach (var dep in p.Dependencies)
                if (dep is null || !byName.ContainsKey(dep)) throw Fault($"package \"{p.Name}\" depends on the unknown package \"{dep}\"");
        if (DependencyGraph.FindCycle(byName, static p => p.Dependencies) is { } cyclic)
            throw Fault($"the dependencies of package \"{cyclic}\" form a cycle");

        var byAddress = new Dictionary<string, CatalogAsset>(StringComparer.Ordinal);
        foreach (var a in Assets ?? throw Fault("it has no asset list"))
        {
            if (a is null) throw Fault("the asset list holds a null");
            if (string.IsNullOrEmpty(a.Address)) throw Fault("an asset has an empty address");
            if (a.Package is null || !byName.ContainsKey(a.Package)) throw Fault($"\"{a.Address}\" is in the unknown package \"{a.Package}\"");
            if (!Enum.IsDefined(a.Kind)) throw Fault($"\"{a.Address}\" has an unknown type");
            bool isData = a.Kind == AssetKind.Data, hasDataType = !string.IsNullOrEmpty(a.DataType);
            if (isData != hasDataType)
                throw Fault($"\"{a.Address}\": a data type goes with data assets and only with them");
            if (!byAddress.TryAdd(a.Address, a)) throw Fault($"the address \"{a.Address}\" is listed twice");
        }
        var byKey = new Dictionary<string, PackageInfo>(StringComparer.Ordinal);
        foreach (var p in Packages)
            foreach (var key in p.Keys)
            {
                if (string.IsNullOrEmpty(key)) throw Fault($"package \"{p.Name}\" has an empty key");
                if (byAddress.ContainsKey(key) || !byKey.TryAdd(key, p))
                    throw Fault($"the key \"{key}\" of package \"{p.Name}\" is already an address or another package's key");
            }
        _byName = byName;
        _byAddress = byAddress;
        _byKey = byKey;
    }

    static InvalidDataException Fault(string message) => new("content catalog: " + message);

    /// <summary>Lower-case letters, digits, '_', '-' and '.', not starting with '.': no path can hide in it.</summary>
    [GeneratedRegex("^[a-z0-9_-][a-z0-9_.-]*\\z")]
    internal static partial Regex PlainName();
}
