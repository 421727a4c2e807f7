using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.ContentPacker;

/// <summary>The packer's configuration, "packages.json" in the content folder.</summary>
public sealed class PackerConfig
{
    public const string FileName = "packages.json";

    [JsonPropertyName("luaMap")] public LuaMapConfig LuaMap { get; set; } = new();
    [JsonPropertyName("packages")] public List<PackageSource> Packages { get; set; } = new();
    [JsonPropertyName("modules")] public List<ModuleSource> Modules { get; set; } = new();

    public sealed class LuaMapConfig
    {
        [JsonPropertyName("address")] public string Address { get; set; } = "";
        [JsonPropertyName("package")] public string Package { get; set; } = "";
    }

    /// <summary>One package: the source folder (relative to the content folder) and the address prefix of its files.</summary>
    public sealed class PackageSource
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("source")] public string Source { get; set; } = "";
        [JsonPropertyName("address")] public string Address { get; set; } = "";
        [JsonPropertyName("dependencies")] public List<string> Dependencies { get; set; } = new();
        /// <summary>Names that stand for the whole package in size queries and downloads.</summary>
        [JsonPropertyName("keys")] public List<string> Keys { get; set; } = new();
    }

    /// <summary>
    /// One module of the module road: its name and version, its asset packages (names are paths in
    /// the module folder, without the package suffix) and the folder of its scripts.
    /// </summary>
    public sealed class ModuleSource
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("version")] public string Version { get; set; } = "";
        [JsonPropertyName("lua")] public string? Lua { get; set; }
        [JsonPropertyName("packages")] public List<PackageSource> Packages { get; set; } = new();
    }
}

/// <summary>The catalog written, the packages written and left alone, the module manifests, and remarks worth showing.</summary>
public sealed record PackResult(ContentCatalog Catalog, IReadOnlyList<string> Written, IReadOnlyList<string> Unchanged,
    IReadOnlyList<ModuleManifest> Modules, IReadOnlyList<string> Notes);

/// <summary>
/// Builds the catalog and one package per configured source folder. A file's address is the
/// address prefix + its path in the folder, lower-cased; its suffix says what it is:
/// ".lua" a script (address + ".bytes", and listed in the Lua map), ".txt" ".bytes" ".json"
/// ".csv" ".xml" text, ".png" a texture (also loadable as a sprite), ".atlas.json" named sprites
/// of a texture, ".template.json" a template, ".asset.json" a data asset whose "$type" names its
/// type, ".shadervariants.json" a shader-variant record, ".wav" ".ogg" audio (checked to be playable),
/// ".tone.json" a sound rendered to WAV beside it before packing (<see cref="ToneRenderer"/>); the typed
/// JSON files lose ".json" in their address. Output is deterministic and only changed files are
/// written, so repacking leaves unchanged packages byte-identical. The catalog is signed beside
/// itself ("catalog.json.sig"). Modules are packed beside (<see cref="ModulePacker"/>) and signed too.
/// </summary>
public static class Packer
{
    static readonly (string Suffix, AssetKind Kind)[] s_typedJson =
    [
        (".atlas.json", AssetKind.Atlas),
        (".template.json", AssetKind.Template),
        // A template whose address keeps ".prefab", as map-cell loads name them.
        (".prefab.json", AssetKind.Template),
        (".asset.json", AssetKind.Data),
        (".shadervariants.json", AssetKind.ShaderVariants),
    ];

    static readonly string[] s_textSuffixes = [".txt", ".bytes", ".json", ".csv", ".xml"];
    static readonly string[] s_audioSuffixes = [".wav", ".ogg"];

    internal sealed record Item(string Address, AssetKind Kind, byte[] Payload, string Source, string? DataType = null, bool Script = false);

    /// <summary>
    /// Packs the content; <paramref name="signingKey"/> gives the private key PEM (see <see cref="CatalogSigningKey"/>)
    /// that signs the catalog and the module manifests. Without it nothing is signed, and modules cannot be packed.
    /// </summary>
    public static PackResult Pack(string contentDir, string outputDir, Func<string>? signingKey = null)
    {
        contentDir = Path.GetFullPath(contentDir);
        var config = ReadConfig(contentDir);
        var problems = new List<string>();
        var notes = new List<string>();
        var items = new Dictionary<string, List<Item>>(StringComparer.Ordinal);
        var sourceOf = new Dictionary<string, string>(StringComparer.Ordinal);
        ToneRenderer.RenderAll(contentDir, problems);
        WorldAssets.GenerateAll(contentDir, problems);

        foreach (var pkg in config.Packages) items[pkg.Name] = ReadPackage(contentDir, pkg, problems, notes);

        if (!items.TryGetValue(config.LuaMap.Package, out var mapPackage))
            problems.Add($"the Lua map goes into the package \"{config.LuaMap.Package}\", which is not configured");
        else
        {
            var scripts = items.Values.SelectMany(l => l).Where(i => i.Script).Select(i => i.Address).Order(StringComparer.Ordinal);
            mapPackage.Add(new Item(config.LuaMap.Address, AssetKind.Text, Encoding.UTF8.GetBytes(string.Join("\r\n", scripts)), "(the Lua map)"));
        }

        foreach (var (name, list) in items)
            foreach (var item in list)
                if (!sourceOf.TryAdd(item.Address, item.Source))
                    problems.Add($"{sourceOf[item.Address]} and {item.Source} both give the address \"{item.Address}\"");
        // Read once: making a development key pair on first use must happen once.
        var key = signingKey is null ? null : new Lazy<string>(signingKey);
        var modules = ModulePacker.Build(contentDir, outputDir, config.Modules, key is null ? null : () => key.Value, problems);
        if (problems.Count > 0) throw new InvalidDataException(string.Join(Environment.NewLine, problems));

        // Everything is built and the catalog validated before anything is written: a failed pack writes nothing.
        var catalog = new ContentCatalog();
        var files = new List<(string Package, string File, byte[] Bytes)>();
        foreach (var pkg in config.Packages)
        {
            var list = items[pkg.Name];
            var bytes = PackageFormat.Write(pkg.Name, list.Select(i => new PackageEntry(i.Address, i.Kind, i.Payload, i.DataType)));
            var info = new PackageInfo
            {
                Name = pkg.Name,
                File = pkg.Name + PackageFormat.FileExtension,
                Size = bytes.Length,
                Sha256 = PackageFormat.Sha256Hex(bytes),
                Dependencies = pkg.Dependencies,
                Keys = pkg.Keys,
            };
            files.Add((pkg.Name, info.File, bytes));
            catalog.Packages.Add(info);
            catalog.Assets.AddRange(list.Select(i => new CatalogAsset { Address = i.Address, Package = pkg.Name, Kind = i.Kind, DataType = i.DataType }));
        }
        catalog.Assets.Sort((a, b) => string.CompareOrdinal(a.Address, b.Address));
        catalog.ContentVersion = PackageFormat.Sha256Hex(Encoding.UTF8.GetBytes(
            string.Concat(catalog.Packages.Select(p => p.Name + ":" + p.Sha256 + "\n"))))[..16];
        byte[] catalogBytes;
        try { catalogBytes = Numbered(catalog, Path.Combine(outputDir, ContentCatalog.FileName)); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{PackerConfig.FileName}: {ex.Message}"); }
        var signaturePath = Path.Combine(outputDir, ContentCatalog.FileName + CatalogSignature.FileSuffix);
        byte[]? signature = key is null ? null : CatalogSignatureFor(catalogBytes, signaturePath, key.Value);

        Directory.CreateDirectory(outputDir);
        var written = new List<string>();
        var unchanged = new List<string>();
        foreach (var (package, file, bytes) in files)
            (WriteIfChanged(Path.Combine(outputDir, file), bytes) ? written : unchanged).Add(package);
        WriteIfChanged(Path.Combine(outputDir, ContentCatalog.FileName), catalogBytes);
        if (signature is not null) AtomicFile.WriteAllBytes(signaturePath, signature);

        // Packages that are no longer configured would otherwise linger beside the catalog.
        var current = catalog.Packages.Select(p => p.File).ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(outputDir, "*" + PackageFormat.FileExtension))
            if (!current.Contains(Path.GetFileName(stale))) File.Delete(stale);
        ModulePacker.Write(outputDir, modules);

        return new PackResult(catalog, written, unchanged, modules.Select(m => m.Manifest).ToList(), notes);
    }

    /// <summary>
    /// The catalog's bytes with its revision: the one of the catalog already packed there when nothing changed,
    /// else one more, so clients can tell newer content from older content that is signed just as well.
    /// </summary>
    static byte[] Numbered(ContentCatalog catalog, string previousPath)
    {
        if (!File.Exists(previousPath))
        {
            catalog.Revision = 1;
            return catalog.ToJson();
        }
        var previousBytes = File.ReadAllBytes(previousPath);
        ContentCatalog previous;
        try { previous = ContentCatalog.Parse(previousBytes); }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"the packed catalog {previousPath} cannot be read ({ex.Message}); the next revision is counted from it, so mend or remove it");
        }
        catalog.Revision = previous.Revision;
        var bytes = catalog.ToJson();
        if (bytes.AsSpan().SequenceEqual(previousBytes)) return bytes;
        catalog.Revision = checked(previous.Revision + 1);
        return catalog.ToJson();
    }

    /// <summary>A new signature, or null when the one already written still verifies: signatures differ from one signing to the next, so an unchanged pack changes nothing.</summary>
    static byte[]? CatalogSignatureFor(byte[] catalog, string signaturePath, string privateKeyPem)
    {
        var publicKey = CatalogSignature.PublicKeyOf(privateKeyPem);
        return File.Exists(signaturePath) && CatalogSignature.Verify(catalog, File.ReadAllBytes(signaturePath), publicKey)
            ? null
            : CatalogSignature.Sign(catalog, privateKeyPem);
    }

    /// <summary>The items of one package's source folder, atlases resolved; a missing folder gives an empty package and a note.</summary>
    internal static List<Item> ReadPackage(string contentDir, PackerConfig.PackageSource pkg, List<string> problems, List<string> notes)
    {
        var list = new List<Item>();
        string? folder = SourceFolder(contentDir, pkg.Source, $"package \"{pkg.Name}\"", problems);
        if (folder is null) return list;
        if (!Directory.Exists(folder))
        {
            notes.Add($"the source folder {pkg.Source} is missing; the package \"{pkg.Name}\" is empty");
            return list;
        }
        foreach (var rel in SourceFiles(folder, pkg.Source, problems))
        {
            var item = ReadItem(Path.Combine(folder, rel), rel, pkg.Source.TrimEnd('/') + "/" + rel, Prefix(pkg.Address), problems);
            if (item is not null) list.Add(item);
        }
        ResolveAtlases(list, problems);
        return list;
    }

    static PackerConfig ReadConfig(string contentDir)
    {
        var path = Path.Combine(contentDir, PackerConfig.FileName);
        if (!File.Exists(path)) throw new InvalidDataException($"{path} is missing");
        try
        {
            return JsonSerializer.Deserialize<PackerConfig>(File.ReadAllBytes(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
                   ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException ex) { throw new InvalidDataException($"{path} is malformed: {ex.Message}"); }
    }

    /// <summary>
    /// The full path of a configured source folder; <paramref name="owner"/> names what it belongs to in the problem.
    /// A folder reached through a symbolic link is refused: it could lie anywhere.
    /// </summary>
    internal static string? SourceFolder(string contentDir, string source, string owner, List<string> problems)
    {
        var folder = Path.GetFullPath(Path.Combine(contentDir, source));
        if (source.Length == 0 || Path.IsPathRooted(source) || !folder.StartsWith(contentDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problems.Add($"{owner}: the source \"{source}\" is not a folder inside the content folder");
            return null;
        }
        for (var step = folder; step.Length > contentDir.Length; step = Path.GetDirectoryName(step)!)
            if (IsLink(new DirectoryInfo(step)))
            {
                problems.Add($"{owner}: the source \"{source}\" passes through the symbolic link {Path.GetRelativePath(contentDir, step).Replace('\\', '/')}; the packer takes no links");
                return null;
            }
        return folder;
    }

    /// <summary>
    /// Files under the folder as "/"-separated relative paths, in ordinal order; dot-files are not content. A symbolic
    /// link is refused and not followed: it could bring in files from outside the content folder, or loop.
    /// </summary>
    internal static List<string> SourceFiles(string folder, string source, List<string> problems)
    {
        var files = new List<string>();
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.TryPop(out var dir))
            foreach (var entry in new DirectoryInfo(dir).EnumerateFileSystemInfos())
            {
                if (entry.Name.StartsWith('.')) continue;
                var rel = Path.GetRelativePath(folder, entry.FullName).Replace('\\', '/');
                if (IsLink(entry)) problems.Add($"{source.TrimEnd('/')}/{rel} is a symbolic link; the packer takes no links");
                else if (entry is DirectoryInfo) pending.Push(entry.FullName);
                else files.Add(rel);
            }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    // A link is one whether or not its target exists; the attributes of a missing path say nothing.
    static bool IsLink(FileSystemInfo entry) => entry.LinkTarget is not null || (entry.Exists && entry.Attributes.HasFlag(FileAttributes.ReparsePoint));

    internal static string Prefix(string address)
    {
        address = address.ToLowerInvariant();
        return address.Length == 0 || address.EndsWith('/') ? address : address + "/";
    }

    /// <summary>Reads one file; <paramref name="rel"/> is its path in the source folder, <paramref name="source"/> its path in the content folder.</summary>
    internal static Item? ReadItem(string path, string rel, string source, string prefix, List<string> problems)
    {
        string lower = rel.ToLowerInvariant();
        // Its rendered WAV beside it is what gets packed.
        if (lower.EndsWith(ToneRenderer.Suffix, StringComparison.Ordinal)) return null;
        // So is the world folder written from it.
        if (lower.EndsWith(WorldAssets.Suffix, StringComparison.Ordinal)) return null;
        byte[] bytes = File.ReadAllBytes(path);
        foreach (var (suffix, kind) in s_typedJson)
        {
            if (!lower.EndsWith(suffix, StringComparison.Ordinal)) continue;
            string address = prefix + lower[..^".json".Length];
            JsonNode? node;
            try { node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException ex)
            {
                problems.Add($"{source} is malformed JSON: {ex.Message}");
                return null;
            }
            if (kind != AssetKind.Data) return new Item(address, kind, bytes, source);
            // The type name goes to the catalog; the fields stay in the package.
            if (node is not JsonObject obj || obj["$type"] is not JsonValue typeValue || !typeValue.TryGetValue(out string? dataType) || dataType.Length == 0)
            {
                problems.Add($"{source} needs a \"$type\" naming its data asset type");
                return null;
            }
            obj.Remove("$type");
            return new Item(address, kind, Encoding.UTF8.GetBytes(obj.ToJsonString()), source, dataType);
        }
        if (lower.EndsWith(".lua", StringComparison.Ordinal)) return new Item(prefix + lower + ".bytes", AssetKind.Text, bytes, source, Script: true);
        string ext = Path.GetExtension(lower);
        if (s_textSuffixes.Contains(ext)) return new Item(prefix + lower, AssetKind.Text, bytes, source);
        if (s_audioSuffixes.Contains(ext))
        {
            if (AudioFormat.LengthOf(bytes, ext, out var error) is not null) return new Item(prefix + lower, AssetKind.Audio, bytes, source);
            problems.Add($"{source} is {error}");
            return null;
        }
        if (ext == ".png")
        {
            if (PngImage.TryReadSize(bytes, out _, out _)) return new Item(prefix + lower, AssetKind.Texture, bytes, source);
            problems.Add($"{source} is not a PNG image");
            return null;
        }
        problems.Add($"{source}: no kind of content has the suffix \"{ext}\"");
        return null;
    }

    /// <summary>An atlas names its texture relative to itself; the package holds it by its address and the rectangles must lie inside it.</summary>
    internal static void ResolveAtlases(List<Item> items, List<string> problems)
    {
        var textures = items.Where(i => i.Kind == AssetKind.Texture).ToDictionary(i => i.Source.ToLowerInvariant(), StringComparer.Ordinal);
        for (int n = 0; n < items.Count; n++)
        {
            var atlas = items[n];
            if (atlas.Kind != AssetKind.Atlas) continue;
            SpriteAtlasData? data;
            try { data = JsonSerializer.Deserialize<SpriteAtlasData>(atlas.Payload, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException ex)
            {
                problems.Add($"{atlas.Source}: {ex.Message}");
                continue;
            }
            string dir = Path.GetDirectoryName(atlas.Source)?.Replace('\\', '/') ?? "";
            string texturePath = (dir.Length > 0 ? dir + "/" : "") + (data?.Texture ?? "");
            if (data is null || !textures.TryGetValue(texturePath.ToLowerInvariant(), out var texture))
            {
                problems.Add($"{atlas.Source}: its \"texture\" must name a PNG image beside it or below it");
                continue;
            }
            PngImage.TryReadSize(texture.Payload, out int w, out int h);
            foreach (var (name, r) in data.Sprites)
                if (r.Length != 4 || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > w || r[1] + r[3] > h)
                    problems.Add($"{atlas.Source}: the sprite \"{name}\" is not [x, y, width, height] inside the {w}x{h} texture");
            data.Texture = texture.Address;
            items[n] = atlas with { Payload = JsonSerializer.SerializeToUtf8Bytes(data) };
        }
    }

    /// <summary>
    /// Runs <paramref name="make"/> on every file of the content folder (not of its build folder) whose
    /// name ends with the suffix, in name order; a file it cannot use becomes a problem naming it.
    /// </summary>
    internal static void FromDescriptions(string contentDir, string suffix, List<string> problems, Action<string> make)
    {
        var build = Path.Combine(contentDir, LocalFolderProvider.BuildFolderName) + Path.DirectorySeparatorChar;
        foreach (var file in Directory.EnumerateFiles(contentDir, "*" + suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.StartsWith(build, StringComparison.Ordinal)) continue;
            try { make(file); }
            catch (Exception ex) when (ex is JsonException or InvalidDataException)
            {
                problems.Add($"{Path.GetRelativePath(contentDir, file).Replace('\\', '/')}: {ex.Message}");
            }
        }
    }

    internal static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return false;
        AtomicFile.WriteAllBytes(path, bytes);
        return true;
    }
}
