/*
 * Turns configured packages and scripts into signed, versioned download folders, in two phases.
 * Build gathers each module's files in memory, compares them with the manifest already in the
 * output folder and returns finished bytes without writing; Write then puts them on disk and
 * deletes what is left over. Build must therefore run first, since Write replaces the manifest it
 * compares with. Content errors go into a shared list of problems, and a module that adds one is
 * left out of the result. Write deletes the folders of modules it is not given, so the list passed
 * to it has to be complete.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Tideline.Engine.Packages;

namespace Tideline.ContentPacker;

/// <summary>
/// Packs the modules of the module road into "Mudle/{name}/" of the output folder, where the
/// client's module URLs look: the module's files (the manifest package "{name}.ab" with the asset
/// "AssetBundleManifest", one "{package}.ab" per asset package, one "lua/{key}.ab" per script
/// folder), "{name}_full.zip" with all of them, "{name}_patch.zip" with those changed since the
/// version packed before (all of them on a first pack), "version.txt", and the signed
/// "manifest.json" that lists every file and both archives. A module whose files change must get
/// a higher version, or clients that hold the version would never see the change.
/// </summary>
public static partial class ModulePacker
{
    /// <summary>The folder of the modules under the module-update base URL.</summary>
    public const string ModulesFolder = "Mudle";

    public const string VersionFile = "version.txt";

    /// <summary>
    /// Archive hashes depend on this time: changing it alters the manifest of a module even when
    /// its files and version stay the same.
    /// </summary>
    static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// ManifestJson holds the exact bytes that Signature covers, so they must be written unaltered.
    /// A null Patch means the patch on disk stays, and Manifest.Patch still describes it.
    /// </summary>
    internal sealed record BuiltModule(
        string Name, ModuleManifest Manifest, byte[] ManifestJson, byte[] Signature,
        IReadOnlyList<(string Path, byte[] Bytes)> Files, byte[] Full, byte[]? Patch);

    internal static List<BuiltModule> Build(string contentDir, string outputDir, List<PackerConfig.ModuleSource> modules,
        Func<string>? signingKey, List<string> problems)
    {
        var built = new List<BuiltModule>();
        // Leaves before the key check, so a setup without modules needs no signing key.
        if (modules.Count == 0) return built;
        if (signingKey is null)
        {
            problems.Add("modules are configured, but no signing key was given to sign their manifests");
            return built;
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        string? key = null;
        foreach (var module in modules)
        {
            if (!ModuleName().IsMatch(module.Name) || module.Name == "Base")
            {
                problems.Add($"module \"{module.Name}\": a module name is letters, digits, '_' and '-', and not the base module \"Base\"");
                continue;
            }
            if (!names.Add(module.Name))
            {
                problems.Add($"module \"{module.Name}\" is configured twice");
                continue;
            }
            // Only problems added by this module's files hold it back: with 2 on the list before
            // and 2 after, it is still assembled.
            int before = problems.Count;
            var files = ModuleFiles(contentDir, module, problems);
            if (problems.Count > before) continue;
            // The key is asked for when the first module has readable files, then reused for the
            // rest.
            key ??= signingKey();
            var one = Assemble(module, files, Path.Combine(outputDir, ModulesFolder, module.Name), key, problems);
            if (one is not null) built.Add(one);
        }
        return built;
    }

    /// <summary>Every file of the installed module by its path in the module folder, in ordinal order.</summary>
    static List<(string Path, byte[] Bytes)> ModuleFiles(string contentDir, PackerConfig.ModuleSource module, List<string> problems)
    {
        var owner = $"module \"{module.Name}\"";
        var files = new List<(string, byte[])>();
        var manifestEntries = new List<ManifestPackage>();
        var notes = new List<string>();
        foreach (var pkg in module.Packages)
        {
            // The module's own name is taken by its manifest package: in a module "shop", a
            // package "shop" would also become "shop.ab". The script folder is kept for
            // ScriptPackages.
            if (!PackageManifest.IsPackagePath(pkg.Name) || pkg.Name == module.Name
                || pkg.Name == ModuleManifest.LuaFolder || pkg.Name.StartsWith(ModuleManifest.LuaFolder + "/", StringComparison.Ordinal))
            {
                problems.Add($"{owner}: \"{pkg.Name}\" cannot name a package: it must be a relative path of plain names, " +
                             $"neither the module's name nor inside \"{ModuleManifest.LuaFolder}/\"");
                continue;
            }
            var items = Packer.ReadPackage(contentDir, pkg, problems, notes);
            // Notes count as problems here, so they too hold the module back. The list is shared
            // by the packages and must be emptied, or the next one would report them again.
            foreach (var note in notes) problems.Add($"{owner}: {note}");
            notes.Clear();
            var bytes = PackageFormat.Write(pkg.Name, items.Select(i => new PackageEntry(i.Address, i.Kind, i.Payload, i.DataType)));
            files.Add((pkg.Name + ModuleManifest.PackageSuffix, bytes));
            manifestEntries.Add(new ManifestPackage { Name = pkg.Name, Sha256 = PackageFormat.Sha256Hex(bytes), Dependencies = pkg.Dependencies });
        }
        // Runs after the loop because the manifest package records the hash of each asset
        // package's bytes. Script packages are added later and so appear only in the module
        // manifest.
        try
        {
            var manifest = PackageManifest.Write(manifestEntries);
            files.Add((module.Name + ModuleManifest.PackageSuffix,
                PackageFormat.Write(module.Name, [new PackageEntry(PackageManifest.AssetName, AssetKind.PackageManifest, manifest)])));
        }
        catch (InvalidDataException ex) { problems.Add($"{owner}: {ex.Message}"); }
        if (module.Lua is { } lua) files.AddRange(ScriptPackages(contentDir, lua, module.Name, owner, problems));
        // This order carries over to the manifest's file list and the archives. It also puts equal
        // paths side by side, so the check below need only compare neighbours.
        files.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        for (int i = 1; i < files.Count; i++)
            if (files[i].Item1 == files[i - 1].Item1) problems.Add($"{owner}: two packages are written to \"{files[i].Item1}\"");
        return files;
    }

    /// <summary>
    /// One package per folder of scripts, named by the script loader's key of the folder ("lua$ui$login"
    /// for ui/login). A module's scripts lie in a folder named like the module, so that its keys are
    /// its own and unloading the module removes them all.
    /// </summary>
    static IEnumerable<(string, byte[])> ScriptPackages(string contentDir, string source, string module, string owner, List<string> problems)
    {
        // As an iterator, this body runs only when enumerated; AddRange in ModuleFiles does that
        // at once, so its problems are counted before Build decides on the module.
        var folder = Packer.SourceFolder(contentDir, source, owner, problems);
        if (folder is null) yield break;
        if (!Directory.Exists(folder))
        {
            problems.Add($"{owner}: the script folder {source} is missing");
            yield break;
        }
        var byKey = new SortedDictionary<string, List<PackageEntry>>(StringComparer.Ordinal);
        foreach (var rel in Packer.SourceFiles(folder, source, problems))
        {
            var sourcePath = source.TrimEnd('/') + "/" + rel;
            if (!rel.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{owner}: {sourcePath} is no script; the script folder holds \".lua\" files only");
                continue;
            }
            // For a module "Shop", "shop/ui/main.lua" passes, while "main.lua" and
            // "other/main.lua" are refused.
            if (!rel.StartsWith(module.ToLowerInvariant() + "/", StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{owner}: {sourcePath} lies outside the folder {source.TrimEnd('/')}/{module.ToLowerInvariant()}/ that holds the module's scripts");
                continue;
            }
            int slash = rel.LastIndexOf('/');
            // For "shop/ui/Main.lua" the last slash is at 7, which gives the key "lua$shop$ui" and
            // the item name "Main.lua".
            var key = ModuleManifest.LuaFolder + (slash < 0 ? "" : "$" + rel[..slash].ToLowerInvariant().Replace('/', '$'));
            var item = Packer.ReadItem(Path.Combine(folder, rel), rel[(slash + 1)..], sourcePath, "", problems);
            if (item is null) continue;
            // Keys are lower case, so scripts from folders that differ only in case share one
            // package.
            if (!byKey.TryGetValue(key, out var entries)) byKey[key] = entries = new List<PackageEntry>();
            if (entries.Any(e => e.Address == item.Address))
                problems.Add($"{owner}: {sourcePath} and another script of its folder differ only in case");
            else entries.Add(new PackageEntry(item.Address, item.Kind, item.Payload));
        }
        foreach (var (key, entries) in byKey)
        {
            // Checked once per key after grouping, so a bad folder name is reported once and not
            // for each script in it.
            if (!PackageManifest.IsPackagePath(key))
            {
                problems.Add($"{owner}: the script folder key \"{key}\" holds characters a package name cannot");
                continue;
            }
            yield return (ModuleManifest.LuaFolder + "/" + key + ModuleManifest.PackageSuffix, PackageFormat.Write(key, entries));
        }
    }

    /// <summary>
    /// Chooses the patch by the manifest packed before: same version, different version, or none.
    /// It reads the module's output folder but writes nothing, and returns null after adding a
    /// problem.
    /// </summary>
    static BuiltModule? Assemble(PackerConfig.ModuleSource module, List<(string Path, byte[] Bytes)> files, string folder, string key, List<string> problems)
    {
        var owner = $"module \"{module.Name}\"";
        var manifest = new ModuleManifest
        {
            Module = module.Name,
            Version = module.Version,
            Files = files.Select(f => new ModuleFile { Path = f.Path, Size = f.Bytes.Length, Sha256 = PackageFormat.Sha256Hex(f.Bytes) }).ToList(),
        };
        var full = Zip(files);
        manifest.Full = Archive(module.Name + "_full.zip", full, null);

        var previous = ReadPrevious(folder);
        byte[]? patch;
        if (previous is not null && previous.Version == module.Version)
        {
            // Only the files are compared, not the archives; a changed file under an unchanged
            // version is refused.
            if (!SameFiles(previous, manifest))
            {
                problems.Add($"{owner}: its files changed, but its version {module.Version} did not; raise \"version\" in {PackerConfig.FileName}");
                return null;
            }
            // Unchanged: the patch packed with this version stays, as long as it is still there.
            var kept = previous.Patch is { } p && File.Exists(Path.Combine(folder, p.File))
                       && PackageFormat.Sha256Hex(File.ReadAllBytes(Path.Combine(folder, p.File))) == p.Sha256;
            // If that patch is missing or its hash differs, one with all files replaces it, with
            // no From version, because the earlier version's files cannot be compared any more.
            patch = kept ? null : Zip(files);
            manifest.Patch = kept ? previous.Patch : Archive(module.Name + "_patch.zip", patch!, null);
        }
        else if (previous is not null)
        {
            // Versions that differ as text may still be equal in value: "1.2" after "1.2.0"
            // compares as 0 and is refused.
            if (CompareVersions(module.Version, previous.Version) <= 0)
            {
                problems.Add($"{owner}: version {module.Version} must be higher than {previous.Version}, the version packed before");
                return null;
            }
            // A path the previous manifest lacks yields null, which differs from any hash, so new
            // files are included. With a and b packed before, b changed and c added, the patch
            // holds b and c. Removed files leave no trace in it.
            patch = Zip(files.Where(f => previous.FindFile(f.Path)?.Sha256 != PackageFormat.Sha256Hex(f.Bytes)).ToList());
            manifest.Patch = Archive(module.Name + "_patch.zip", patch, previous.Version);
        }
        else
        {
            patch = Zip(files);
            manifest.Patch = Archive(module.Name + "_patch.zip", patch, null);
        }

        byte[] json;
        try { json = manifest.ToJson(); }
        catch (InvalidDataException ex)
        {
            problems.Add($"{owner}: {ex.Message}");
            return null;
        }
        return new BuiltModule(module.Name, manifest, json, Signature(folder, json, key), files, full, patch);
    }

    static ModuleArchive Archive(string file, byte[] bytes, string? from) =>
        new() { File = file, Size = bytes.Length, Sha256 = PackageFormat.Sha256Hex(bytes), From = from };

    /// <summary>
    /// A missing manifest and one that does not parse both give null, which Assemble treats as a
    /// first pack: no version check, and a patch with all files.
    /// </summary>
    static ModuleManifest? ReadPrevious(string folder)
    {
        var path = Path.Combine(folder, ModuleManifest.FileName);
        if (!File.Exists(path)) return null;
        try { return ModuleManifest.Parse(File.ReadAllBytes(path)); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// Equal counts plus a match for each file of b prove the sets equal only because paths are
    /// unique, which ModuleFiles has checked.
    /// </summary>
    static bool SameFiles(ModuleManifest a, ModuleManifest b) =>
        a.Files.Count == b.Files.Count && b.Files.All(f => a.FindFile(f.Path) is { } o && o.Sha256 == f.Sha256 && o.Size == f.Size);

    /// <summary>Signatures differ at each signing: an unchanged manifest keeps the signature it has, so repacking writes nothing.</summary>
    static byte[] Signature(string folder, byte[] json, string key)
    {
        var manifestPath = Path.Combine(folder, ModuleManifest.FileName);
        var signaturePath = manifestPath + CatalogSignature.FileSuffix;
        if (File.Exists(manifestPath) && File.Exists(signaturePath) && File.ReadAllBytes(manifestPath).AsSpan().SequenceEqual(json))
        {
            var existing = File.ReadAllBytes(signaturePath);
            // The old signature must also verify against the current key, so a new key signs even
            // an unchanged manifest again.
            if (CatalogSignature.Verify(json, existing, CatalogSignature.PublicKeyOf(key))) return existing;
        }
        return CatalogSignature.Sign(json, key);
    }

    /// <summary>A zip of the files under their paths, in the given (ordinal) order and with one fixed time, so the same files give the same bytes.</summary>
    static byte[] Zip(IReadOnlyList<(string Path, byte[] Bytes)> files)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to close
        // before ToArray.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (path, bytes) in files)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                // Must be set before Open; an entry being created refuses a new time once it has
                // been opened.
                entry.LastWriteTime = s_entryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        return buffer.ToArray();
    }

    /// <summary>
    /// Compares part by part as numbers, with missing parts as 0: "1.10" is above "1.9" because 10
    /// exceeds 9, and "1.2" equals "1.2.0".
    /// </summary>
    static int CompareVersions(string a, string b)
    {
        var x = a.Split('.');
        var y = b.Split('.');
        for (int i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            int c = Part(x, i).CompareTo(Part(y, i));
            if (c != 0) return c;
        }
        return 0;

        // Accepts digits only: a sign, a space, an empty part or a number beyond int throws.
        static int Part(string[] parts, int i) => i < parts.Length ? int.Parse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Writes what changed, and removes what no module holds any more (unconfigured modules included).</summary>
    internal static void Write(string outputDir, List<BuiltModule> modules)
    {
        var root = Path.Combine(outputDir, ModulesFolder);
        foreach (var m in modules)
        {
            var folder = Path.Combine(root, m.Name);
            var keep = new HashSet<string>(StringComparer.Ordinal);
            void Put(string rel, byte[] bytes)
            {
                keep.Add(rel);
                Packer.WriteIfChanged(Path.Combine(folder, rel), bytes);
            }
            foreach (var (path, bytes) in m.Files) Put(path, bytes);
            Put(m.Manifest.Full.File, m.Full);
            // The patch kept on disk has no bytes here, but its name must still enter the keep
            // set, or the sweep below would delete it.
            if (m.Patch is not null) Put(m.Manifest.Patch!.File, m.Patch);
            else keep.Add(m.Manifest.Patch!.File);
            Put(VersionFile, Encoding.UTF8.GetBytes(m.Manifest.Version));
            // Written after the files and archives, so a run that breaks off among those leaves
            // the old manifest for ReadPrevious.
            Put(ModuleManifest.FileName, m.ManifestJson);
            Put(ModuleManifest.FileName + CatalogSignature.FileSuffix, m.Signature);
            // The list is completed before deleting, so the enumeration does not run over a
            // changing folder. Separators are turned to '/' to match the manifest paths in the
            // keep set.
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
                if (!keep.Contains(Path.GetRelativePath(folder, file).Replace('\\', '/'))) File.Delete(file);
            // A subfolder's path is longer than its parent's, so longest first removes an empty
            // "lua/x" before "lua" is tested, and both go in one pass.
            foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
                if (!Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
        }
        // Nothing has been packed yet if the root is missing, and GetDirectories would throw on
        // it.
        if (!Directory.Exists(root)) return;
        // Also reached with an empty list, in which case each module folder under the root is
        // deleted.
        var configured = modules.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(root))
            if (!configured.Contains(Path.GetFileName(dir))) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Ends in \z because $ would also accept a name followed by a line break.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]+\\z")]
    private static partial Regex ModuleName();
}
