using System.Text;
using CoreBase;

namespace CoreLocalFile;

/// <summary>
/// File utilities for scripts; <see cref="CheckFileSavePath"/> prepares the folder of a file about to be written.
/// Every path goes through <see cref="ScriptFileAccess"/>: a refused read answers as a missing file,
/// a refused write or delete fails to the caller.
/// </summary>
public class FileManager
{
    static FileManager? s_instance;

    /// <summary>Main thread only: created on first use without a lock.</summary>
    public static FileManager Instance => s_instance ??= new FileManager();

    static string Writable(string path, string operation) => ScriptFileAccess.WriteOrThrow(path, operation);

    /// <summary>Creates the folder of a file path (the text before the last "/", else "\\"), replacing a plain file of that name.</summary>
    public void CheckFileSavePath(string path)
    {
        int cut = path.LastIndexOf('/');
        if (cut < 0) cut = path.LastIndexOf('\\');
        if (cut < 0) return;
        var folder = Writable(path[..cut], nameof(CheckFileSavePath));
        if (File.Exists(folder)) File.Delete(folder);
        Directory.CreateDirectory(folder);
    }

    public long GetFileSize(string path) =>
        ScriptFileAccess.ForRead(path, nameof(GetFileSize)) is { } file && File.Exists(file) ? new FileInfo(file).Length : 0;

    public void SaveFile(string path, string content, bool needUtf8) =>
        SaveFileByCode(path, content, needUtf8 ? new UTF8Encoding(false) : Encoding.Default);

    public void SaveFileByCode(string path, string content, Encoding code) =>
        File.WriteAllText(PrepareSave(path, nameof(SaveFileByCode)), content, code);

    public void SaveLine(string path, string content) =>
        File.AppendAllLines(PrepareSave(path, nameof(SaveLine)), new[] { content });

    public void SaveAllLines(string path, string[] lines) => File.WriteAllLines(PrepareSave(path, nameof(SaveAllLines)), lines);

    public void SaveBytes(string path, byte[] bytes) => File.WriteAllBytes(PrepareSave(path, nameof(SaveBytes)), bytes);

    /// <summary>The checked target of a save, its folder prepared.</summary>
    string PrepareSave(string path, string operation)
    {
        var target = Writable(path, operation);
        CheckFileSavePath(target);
        return target;
    }

    public void DelFolder(string path)
    {
        var folder = Writable(path, nameof(DelFolder));
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Deletes the folder's files (read-only ones too) and sub-folders, then the folder.</summary>
    public void DelDir(string target_dir) => DeleteTree(Writable(target_dir, nameof(DelDir)));

    /// <summary>A link in the tree is removed itself: neither what it leads to nor its attributes are touched.</summary>
    static void DeleteTree(string folder)
    {
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            bool link = entry.LinkTarget is not null;
            if (entry is DirectoryInfo dir && !link)
            {
                DeleteTree(dir.FullName);
                continue;
            }
            if (!link) entry.Attributes = FileAttributes.Normal;
            entry.Delete();
        }
        Directory.Delete(folder, recursive: false);
    }

    /// <summary>Removes empty sub-folders depth first, then the folder when it is empty; true when the folder was removed; false for an empty name, a missing or a refused folder.</summary>
    public bool RemoveEmptyDirectory(string directoryName) =>
        !string.IsNullOrEmpty(directoryName) && ScriptFileAccess.ForWrite(directoryName, nameof(RemoveEmptyDirectory)) is { } folder
        && RemoveEmptyTree(folder);

    static bool RemoveEmptyTree(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        // A link to a folder is an entry, not a folder of this tree: what it leads to is left alone.
        foreach (var dir in new DirectoryInfo(folder).EnumerateDirectories())
            if (dir.LinkTarget is null) RemoveEmptyTree(dir.FullName);
        if (Directory.EnumerateFileSystemEntries(folder).Any()) return false;
        Directory.Delete(folder);
        return true;
    }

    public void DelFile(string path)
    {
        var file = Writable(path, nameof(DelFile));
        if (File.Exists(file)) File.Delete(file);
    }

    public string[]? ReadAllLines(string path) =>
        ScriptFileAccess.ForRead(path, nameof(ReadAllLines)) is { } file && File.Exists(file) ? File.ReadAllLines(file) : null;

    public byte[]? ReadFileBytes(string path) =>
        ScriptFileAccess.ForRead(path, nameof(ReadFileBytes)) is { } file && File.Exists(file) ? File.ReadAllBytes(file) : null;

    public string ReadFileText(string path, bool isUTF8) =>
        ScriptFileAccess.ForRead(path, nameof(ReadFileText)) is { } file && File.Exists(file)
            ? File.ReadAllText(file, isUTF8 ? Encoding.UTF8 : Encoding.Default)
            : "";

    public void CheckDirection(string path) => Directory.CreateDirectory(Writable(path, nameof(CheckDirection)));

    public bool IsDirectoryExists(string path) =>
        ScriptFileAccess.ForRead(path, nameof(IsDirectoryExists)) is { } folder && Directory.Exists(folder);

    public bool IsFileExists(string path) => ScriptFileAccess.ForRead(path, nameof(IsFileExists)) is { } file && File.Exists(file);

    /// <summary>
    /// Every file below the folder whose extension is <paramref name="exName"/> (any case; all files when empty), with "/" separators.
    /// A file that a link below the folder leads outside the readable folders is left out.
    /// </summary>
    public List<string> GetAllFiles(string path, string exName)
    {
        var files = new List<string>();
        if (ScriptFileAccess.ForRead(path, nameof(GetAllFiles)) is not { } folder) return files;
        var extension = string.IsNullOrEmpty(exName) || exName.StartsWith('.') ? exName : "." + exName;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            if ((string.IsNullOrEmpty(extension) || string.Equals(Path.GetExtension(file), extension, StringComparison.OrdinalIgnoreCase))
                && ScriptFileAccess.ForRead(file, nameof(GetAllFiles)) is not null)
                files.Add(file.Replace('\\', '/'));
        return files;
    }

    public void CopyFile(string path, string tarPath)
    {
        var source = ScriptFileAccess.ReadOrThrow(path, nameof(CopyFile));
        if (!File.Exists(source)) return;
        File.Copy(source, PrepareSave(tarPath, nameof(CopyFile)), overwrite: true);
    }

    /// <summary>Replaces the target folder with the source folder.</summary>
    public void MoveFolder(string orgPath, string tarPath)
    {
        var source = Writable(orgPath, nameof(MoveFolder));
        if (!Directory.Exists(source)) return;
        var target = Writable(tarPath, nameof(MoveFolder));
        // Creating then deleting the target leaves its parents in place for the move.
        Directory.CreateDirectory(target);
        Directory.Delete(target, recursive: true);
        Directory.Move(source, target);
    }

    public void MoveFile(string orgPath, string tarPath)
    {
        var source = Writable(orgPath, nameof(MoveFile));
        if (!File.Exists(source)) return;
        var target = Writable(tarPath, nameof(MoveFile));
        if (File.Exists(target)) File.Delete(target);
        File.Move(source, target);
    }
}

/// <summary>Name pieces of backslash- or slash-separated paths, by regular expression.</summary>
public static class FilePathHelper
{
    /// <summary>The last backslash-separated piece without dots.</summary>
    public static string? GetPackName(string path) => StringTools.GetFirstMatch(path, @"[^\\.]+$");

    /// <summary>The name between the last backslash and the next dot.</summary>
    public static string? GetTableName(string path) => StringTools.GetFirstMatch(path, @"(?<=\\|^)[^\\.]+(?=\.[^\\]*$)");

    /// <summary>The text after the last backslash or slash.</summary>
    public static string? GetFileName(string path) => StringTools.GetFirstMatch(path, @"[^\\/]+$");

    /// <summary>The extension of the last path piece.</summary>
    public static string? GetExName(string path) => StringTools.GetFirstMatch(path, @"(?<=\.)[^.\\/]+$");

    /// <summary>The text before the first dot; the path itself when nothing matches.</summary>
    public static string RemoveExName(string path) => StringTools.GetFirstMatch(path, @"^[^.]+") ?? path;
}
