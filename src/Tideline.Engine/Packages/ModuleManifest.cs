using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tideline.Engine.Packages;

/// <summary>One file of an installed module: its path in the module folder, its size and SHA-256.</summary>
public sealed class ModuleFile
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    /// <summary>Fails with <see cref="InvalidDataException"/> unless the bytes are this file.</summary>
    public void Check(ReadOnlySpan<byte> bytes) => ModuleManifest.Check(Path, bytes.Length, PackageFormat.Sha256Hex(bytes), Size, Sha256);

    /// <summary>Fails with <see cref="InvalidDataException"/> unless the file on disk is this file.</summary>
    public void CheckFile(string path) => ModuleManifest.CheckFile(Path, path, Size, Sha256);
}

/// <summary>One archive of a module beside its manifest; a patch names the version it upgrades (none: it carries every file).</summary>
public sealed class ModuleArchive
{
    [JsonPropertyName("file")] public string File { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    [JsonPropertyName("from"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? From { get; set; }

    /// <summary>Fails with <see cref="InvalidDataException"/> unless the file on disk is this archive.</summary>
    public void CheckFile(string path) => ModuleManifest.CheckFile(File, path, Size, Sha256);
}

/// <summary>
/// What a module is at one version, signed like the content catalog (<see cref="CatalogSignature"/>,
/// the signature in the manifest's file name + ".sig"): every file of the installed module, and
/// the full and patch archives that install it. Nothing of a module is extracted or loaded unless
/// it matches a manifest whose signature verified.
/// </summary>
public sealed partial class ModuleManifest
{
    public const string FileName = "manifest.json";

    /// <summary>A package's file in the module folder is its name + this suffix.</summary>
    public const string PackageSuffix = ".ab";

    /// <summary>The folder of the module's script packages, each named by its script loader key.</summary>
    public const string LuaFolder = "lua";

    static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    Dictionary<string, ModuleFile> _byPath = new(StringComparer.Ordinal);

    [JsonPropertyName("module")] public string Module { get; set; } = "";
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("files")] public List<ModuleFile> Files { get; set; } = new();
    [JsonPropertyName("full")] public ModuleArchive Full { get; set; } = new();

    [JsonPropertyName("patch"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ModuleArchive? Patch { get; set; }

    /// <summary>Whether the text is a dotted version of numbers small enough to compare as integers ("1.10.2").</summary>
    public static bool IsVersion(string? text) => text is not null && VersionPattern().IsMatch(text);

    /// <summary>Compares two dotted versions (<see cref="IsVersion"/>) part by part as numbers; a missing part counts as 0.</summary>
    public static int CompareVersions(string a, string b)
    {
        if (!IsVersion(a) || !IsVersion(b)) throw new ArgumentException($"\"{a}\" and \"{b}\" must both be dotted versions");
        var left = a.Split('.');
        var right = b.Split('.');
        for (int i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            int x = i < left.Length ? int.Parse(left[i], CultureInfo.InvariantCulture) : 0;
            int y = i < right.Length ? int.Parse(right[i], CultureInfo.InvariantCulture) : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>The file of that path in the module folder, or null when the module has none.</summary>
    public ModuleFile? FindFile(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Reads and validates a manifest; a fault gives <see cref="InvalidDataException"/>.</summary>
    public static ModuleManifest Parse(ReadOnlySpan<byte> json)
    {
        ModuleManifest? manifest;
        try { manifest = JsonSerializer.Deserialize<ModuleManifest>(json, s_json); }
        catch (JsonException ex) { throw new InvalidDataException("module manifest is malformed: " + ex.Message); }
        if (manifest is null) throw new InvalidDataException("module manifest is empty");
        manifest.Validate();
        return manifest;
    }

    /// <summary>
    /// The manifest, once its signature has verified with the public key; otherwise
    /// <see cref="InvalidDataException"/>. A key that is not a P-256 public key gives <see cref="ArgumentException"/>.
    /// </summary>
    public static ModuleManifest ReadSigned(ReadOnlySpan<byte> json, ReadOnlySpan<byte> signature, string publicKeyPem)
    {
        if (!CatalogSignature.Verify(json, signature, publicKeyPem))
            throw new InvalidDataException("the module manifest's signature does not verify with the content signing key");
        return Parse(json);
    }

    /// <summary>The manifest as JSON; validates first, so a written manifest always parses.</summary>
    public byte[] ToJson()
    {
        Validate();
        return JsonSerializer.SerializeToUtf8Bytes(this, s_json);
    }

    void Validate()
    {
        if (!ModuleNamePattern().IsMatch(Module ?? "")) throw Fault($"\"{Module}\" is not a plain module name");
        if (!IsVersion(Version)) throw Fault($"module {Module}: \"{Version}\" is not a dotted version");
        if (Files is null) throw Fault($"module {Module} has no file list");
        var byPath = new Dictionary<string, ModuleFile>(StringComparer.Ordinal);
        foreach (var f in Files)
        {
            if (f is null || !PackageManifest.IsPackagePath(f.Path)) throw Fault($"module {Module}: \"{f?.Path}\" is not a relative file path");
            CheckDigest(f.Path, f.Size, f.Sha256);
            if (!byPath.TryAdd(f.Path, f)) throw Fault($"module {Module}: \"{f.Path}\" is listed twice");
        }
        CheckArchive(Full ?? throw Fault($"module {Module} has no full archive"));
        if (Full.From is not null) throw Fault($"module {Module}: the full archive upgrades no version");
        if (Patch is not null)
        {
            CheckArchive(Patch);
            if (Patch.From is not null && !IsVersion(Patch.From))
                throw Fault($"module {Module}: the patch upgrades \"{Patch.From}\", which is not a dotted version");
        }
        _byPath = byPath;
    }

    void CheckArchive(ModuleArchive a)
    {
        if (!ArchiveNamePattern().IsMatch(a.File ?? "")) throw Fault($"module {Module}: \"{a.File}\" is not a plain archive file name");
        CheckDigest(a.File!, a.Size, a.Sha256);
    }

    void CheckDigest(string what, long size, string? sha256)
    {
        if (size < 0) throw Fault($"module {Module}: \"{what}\" has a negative size");
        if (!PackageManifest.Sha256Hex().IsMatch(sha256 ?? "")) throw Fault($"module {Module}: \"{what}\" has no valid SHA-256");
    }

    internal static void Check(string what, long size, string sha256, long expectedSize, string expectedSha256)
    {
        if (size != expectedSize)
            throw new InvalidDataException($"{what} has {size} bytes; the signed module manifest says {expectedSize}");
        if (sha256 != expectedSha256)
            throw new InvalidDataException($"{what} has the SHA-256 {sha256}; the signed module manifest says {expectedSha256}");
    }

    internal static void CheckFile(string what, string path, long expectedSize, string expectedSha256)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Check(what, stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)), expectedSize, expectedSha256);
    }

    static InvalidDataException Fault(string message) => new("module manifest: " + message);

    [GeneratedRegex("^[A-Za-z0-9_-]+\\z")]
    private static partial Regex ModuleNamePattern();

    [GeneratedRegex("^[A-Za-z0-9_-]+\\.zip\\z")]
    private static partial Regex ArchiveNamePattern();

    [GeneratedRegex("^[0-9]{1,9}(\\.[0-9]{1,9})*\\z")]
    private static partial Regex VersionPattern();
}
