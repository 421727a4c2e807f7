using System.Text.RegularExpressions;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>
/// Puts a module version into its folder in one step: the archive is extracted into a staging folder
/// beside the module's, completed with the installed files that a patch leaves as they are, checked
/// whole against the signed manifest, and swapped in by renames. Whenever the process stops, the
/// module is the old version or the new one: start-up puts back a module set aside by a swap that
/// did not finish, and removes staging folders and half-written downloads.
/// </summary>
internal static partial class ModuleInstall
{
    // Where a swap keeps the module it replaces until the new one is in place: ".old-{module}".
    const string AsidePrefix = ".old-";

    // Data folders swept in this process: a restart of the facade must not sweep under running downloads.
    static readonly HashSet<string> s_swept = new(StringComparer.Ordinal);

    /// <summary>
    /// Worker: installs the version from the archive file, which is deleted in every case. Fails with
    /// <see cref="InvalidDataException"/> when the archive or the staged module is not the signed one.
    /// </summary>
    public static void Apply(string module, ModuleManifest manifest, ModuleArchive archive, string archiveFile, byte[] json, byte[] signature, bool full)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(MudleUtil.GetLocalRootDir(module)));
        var stage = Path.Combine(Path.GetDirectoryName(root)!, ZIPHelper.StagingPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            archive.CheckFile(archiveFile);
            if (!ZIPHelper.ExtractFile(archiveFile, stage, null)) throw new IOException($"it could not be extracted into {stage} (the log says why)");
            foreach (var file in manifest.Files) StageFile(file, stage, root, full);
            File.WriteAllBytes(Path.Combine(stage, ModuleManifest.FileName), json);
            File.WriteAllBytes(Path.Combine(stage, ModuleManifest.FileName + CatalogSignature.FileSuffix), signature);
            // A library module shares the base module's version file, outside its folder.
            var versionFile = Path.GetFullPath(MudleUtil.GetLocalMudleVerInfoFilePath(module));
            bool versionInside = versionFile.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (versionInside) File.WriteAllText(Path.Combine(stage, Path.GetRelativePath(root, versionFile)), manifest.Version);
            SwapIn(stage, root);
            if (!versionInside) AtomicFile.WriteAllText(versionFile, manifest.Version);
        }
        finally
        {
            File.Delete(archiveFile);
            DeleteQuietly(stage);
        }
    }

    /// <summary>A file the archive did not bring is taken from the installed module (a patch brings only what changed); either way it must be the signed one.</summary>
    static void StageFile(ModuleFile file, string stage, string root, bool full)
    {
        var staged = Path.Combine(stage, file.Path);
        if (!File.Exists(staged))
        {
            var installed = Path.Combine(root, file.Path);
            if (full || !File.Exists(installed))
                throw new InvalidDataException($"{file.Path} is neither in the archive nor installed; take the full archive");
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            File.Copy(installed, staged);
        }
        try { file.CheckFile(staged); }
        catch (InvalidDataException ex) when (!full) { throw new InvalidDataException(ex.Message + "; take the full archive"); }
    }

    static void SwapIn(string stage, string root)
    {
        var aside = Aside(root);
        if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
        bool hadModule = Directory.Exists(root);
        if (hadModule) Directory.Move(root, aside);
        try { Directory.Move(stage, root); }
        catch
        {
            if (hadModule) Directory.Move(aside, root);
            throw;
        }
        DeleteQuietly(aside);
    }

    static string Aside(string root) => Path.Combine(Path.GetDirectoryName(root)!, AsidePrefix + Path.GetFileName(root));

    /// <summary>
    /// A module file found damaged or missing on disk: it is deleted with the module's install record, so the
    /// module reads as not installed and its next update installs it whole again.
    /// </summary>
    public static void Discard(string module, string relativePath, string reason)
    {
        var root = MudleUtil.GetLocalRootDir(module);
        var record = MudleUtil.GetLocalMudleManifestPath(module);
        foreach (var path in new[] { Path.Combine(root, relativePath), record + CatalogSignature.FileSuffix, record })
            if (File.Exists(path)) File.Delete(path);
        EngineLog.Warning($"Module {module}: {relativePath} is discarded ({reason}); the module counts as not installed until it is installed again");
    }

    /// <summary>
    /// Start-up, once per data folder: puts back modules that a stopped swap had set aside, and removes staging
    /// folders and the ".part" files of stopped downloads. Links are not followed.
    /// </summary>
    public static void RemoveLeftovers()
    {
        var data = Path.GetFullPath(Util.DataPath);
        lock (s_swept)
            if (!s_swept.Add(data)) return;
        if (!Directory.Exists(data)) return;
        var modules = Path.GetFullPath(Util.MudleRoot);
        if (Directory.Exists(modules))
            foreach (var aside in Directory.GetDirectories(modules, AsidePrefix + "*"))
                RestoreOrRemove(aside, Path.Combine(modules, Path.GetFileName(aside)[AsidePrefix.Length..]));
        int removed = 0;
        var pending = new Stack<DirectoryInfo>();
        pending.Push(new DirectoryInfo(data));
        while (pending.TryPop(out var dir))
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                if (entry.LinkTarget is not null) continue;
                bool leftover = entry is DirectoryInfo ? StagingName().IsMatch(entry.Name) : PartName().IsMatch(entry.Name);
                if (leftover && DeleteQuietly(entry.FullName)) removed++;
                else if (!leftover && entry is DirectoryInfo sub) pending.Push(sub);
            }
        if (removed > 0) EngineLog.Info($"Start-up removed {removed} leftovers of stopped downloads and installs in {data}");
    }

    static void RestoreOrRemove(string aside, string root)
    {
        if (Directory.Exists(root))
        {
            DeleteQuietly(aside);
            return;
        }
        Directory.Move(aside, root);
        EngineLog.Warning($"An install of the module {Path.GetFileName(root)} stopped while it swapped folders: the version installed before is back");
    }

    /// <summary>Deletes a file or a folder with everything in it; false, with a warning, when it cannot.</summary>
    static bool DeleteQuietly(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} could not be removed: {ex.Message}");
            return false;
        }
    }

    [GeneratedRegex("^\\" + ZIPHelper.StagingPrefix + "[0-9a-f]{32}\\z")]
    private static partial Regex StagingName();

    /// <summary>The temporary files of the download worker ("{file}.{guid}.part") and of the content cache (".{guid}.part").</summary>
    [GeneratedRegex("(^|\\.)[0-9a-f]{32}\\.part\\z")]
    private static partial Regex PartName();
}
