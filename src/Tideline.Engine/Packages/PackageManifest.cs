using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tideline.Engine.Packages;

/// <summary>One package of a manifest: its name, the SHA-256 of its file and the packages it needs directly.</summary>
public sealed class ManifestPackage
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
}

/// <summary>
/// The manifest of a set of asset packages, kept as the asset "AssetBundleManifest" of a package of
/// its own: every package, the packages each depends on and the digest of each package's file.
/// Parsing validates it whole: names are relative paths that cannot climb, dependencies are known
/// and form no cycle.
/// </summary>
public sealed partial class PackageManifest : Asset
{
    /// <summary>The address of the manifest inside its package.</summary>
    public const string AssetName = "AssetBundleManifest";

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    readonly Dictionary<string, ManifestPackage> _byName;
    readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    PackageManifest(string name, List<ManifestPackage> packages)
    {
        Name = name;
        _byName = packages.ToDictionary(p => p.Name, StringComparer.Ordinal);
        AllPackages = packages.Select(p => p.Name).ToArray();
    }

    /// <summary>Every package name, in ordinal order.</summary>
    public IReadOnlyList<string> AllPackages { get; }

    public bool Contains(string package) => _byName.ContainsKey(package);

    /// <summary>The packages this one names itself; empty for an unknown package.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string package) =>
        _byName.TryGetValue(package, out var p) ? p.Dependencies : Array.Empty<string>();

    /// <summary>Every package this one needs, directly or through others, each once, a dependency before what needs it; empty for an unknown package.</summary>
    public IReadOnlyList<string> GetAllDependencies(string package)
    {
        if (!_byName.ContainsKey(package)) return Array.Empty<string>();
        // Found on first ask and kept: a manifest asset may be read from any thread.
        lock (_all)
        {
            if (_all.TryGetValue(package, out var known)) return known;
            var order = DependencyGraph.PostOrder(package, name => _byName[name].Dependencies);
            return _all[package] = order.Take(order.Count - 1).ToArray();
        }
    }

    /// <summary>Lower-case hex SHA-256 of the package's file; empty for an unknown package.</summary>
    public string GetHash(string package) => _byName.TryGetValue(package, out var p) ? p.Sha256 : "";

    /// <summary>The manifest's JSON, packages in ordinal order; validates first, so what is written always parses.</summary>
    public static byte[] Write(IEnumerable<ManifestPackage> packages)
    {
        var sorted = packages.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        Validate(sorted);
        return JsonSerializer.SerializeToUtf8Bytes(new ManifestJson { Packages = sorted }, s_json);
    }

    internal static PackageManifest Parse(string name, byte[] json)
    {
        ManifestJson? read;
        try { read = JsonSerializer.Deserialize<ManifestJson>(json, s_json); }
        catch (JsonException ex) { throw new InvalidDataException("package manifest is malformed: " + ex.Message); }
        var packages = read?.Packages ?? throw new InvalidDataException("package manifest is empty");
        Validate(packages);
        return new PackageManifest(name, packages.OrderBy(p => p.Name, StringComparer.Ordinal).ToList());
    }

    static void Validate(List<ManifestPackage> packages)
    {
        var byName = new Dictionary<string, ManifestPackage>(StringComparer.Ordinal);
        foreach (var p in packages)
        {
            if (p is null) throw Fault("a package entry is empty");
            if (!IsPackagePath(p.Name)) throw Fault($"\"{p.Name}\" is not a relative package name");
            if (!Sha256Hex().IsMatch(p.Sha256 ?? "")) throw Fault($"package \"{p.Name}\" has no valid SHA-256");
            if (p.Dependencies is null) throw Fault($"package \"{p.Name}\" has no dependency list");
            if (!byName.TryAdd(p.Name, p)) throw Fault($"package \"{p.Name}\" is listed twice");
        }
        foreach (var p in packages)
            foreach (var dep in p.Dependencies)
                if (dep is null || !byName.ContainsKey(dep)) throw Fault($"package \"{p.Name}\" depends on the unknown package \"{dep}\"");
        if (DependencyGraph.FindCycle(byName, static p => p.Dependencies) is { } cyclic)
            throw Fault($"the dependencies of package \"{cyclic}\" form a cycle");
    }

    static InvalidDataException Fault(string message) => new("package manifest: " + message);

    /// <summary>
    /// A relative path of plain segments ('/' between them): letters, digits, '_', '-', '$' and '.',
    /// no segment starting with '.'. Such a name joined under a folder stays inside it.
    /// </summary>
    public static bool IsPackagePath(string? name) => name is not null && RelativePath().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9_$-][A-Za-z0-9_.$-]*(/[A-Za-z0-9_$-][A-Za-z0-9_.$-]*)*\z")]
    private static partial Regex RelativePath();

    [GeneratedRegex("^[0-9a-f]{64}\\z")]
    internal static partial Regex Sha256Hex();

    sealed class ManifestJson
    {
        [JsonPropertyName("packages")] public List<ManifestPackage>? Packages { get; set; }
    }
}
