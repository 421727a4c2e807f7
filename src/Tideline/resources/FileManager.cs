using System.Text;

namespace CoreLocalFile;

/// <summary>File utilities; <see cref="CheckFileSavePath"/> prepares the folder of a file about to be written.</summary>
public class FileManager
{
    static FileManager? s_instance;

    /// <summary>Main thread only: created on first use without a lock.</summary>
    public static FileManager Instance => s_instance ??= new FileManager();

    /// <summary>Creates the folder of a file path (the text before the last "/", else "\\"), replacing a plain file of that name.</summary>
    public void CheckFileSavePath(string path)
    {
        int cut = path.LastIndexOf('/');
        if (cut < 0) cut = path.LastIndexOf('\\');
        if (cut < 0) return;
        var folder = path[..cut];
        if (File.Exists(folder)) File.Delete(folder);
        Directory.CreateDirectory(folder);
    }

    public long GetFileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    public void SaveFile(string path, string content, bool needUtf8) =>
        SaveFileByCode(path, content, needUtf8 ? new UTF8Encoding(false) : Encoding.Default);

    public void SaveFileByCode(string path, string content, Encoding code)
    {
        CheckFileSavePath(path);
        File.WriteAllText(path, content, code);
    }

    public void SaveLine(string path, string content)
    {
        CheckFileSavePath(path);
        File.AppendAllLines(path, new[] { content });
    }

    public void SaveAllLines(string path, string[] lines)
    {
        CheckFileSavePath(path);
        File.WriteAllLines(path, lines);
    }

    public void SaveBytes(string path, byte[] bytes)
    {
        CheckFileSavePath(path);
        File.WriteAllBytes(path, bytes);
    }

    public void DelFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    /// <summary>Deletes the folder's files (read-only ones too) and sub-folders, then the folder.</summary>
    public void DelDir(string target_dir)
    {
        foreach (var file in Directory.GetFiles(target_dir))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(target_dir)) DelDir(dir);
        Directory.Delete(target_dir, recursive: false);
    }

    /// <summary>Removes empty sub-folders depth first, then the folder when it is empty; true when the folder was removed; false for an empty name or a missing folder.</summary>
    public bool RemoveEmptyDirectory(string directoryName)
    {
        if (string.IsNullOrEmpty(directoryName) || !Directory.Exists(directoryName)) return false;
        foreach (var dir in Directory.GetDirectories(directoryName)) RemoveEmptyDirectory(dir);
        if (Directory.EnumerateFileSystemEntries(directoryName).Any()) return false;
        Directory.Delete(directoryName);
        return true;
    }

    public void DelFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    public string[]? ReadAllLines(string path) => File.Exists(path) ? File.ReadAllLines(path) : null;

    public byte[]? ReadFileBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    public string ReadFileText(string path, bool isUTF8) =>
        File.Exists(path) ? File.ReadAllText(path, isUTF8 ? Encoding.UTF8 : Encoding.Default) : "";

    public void CheckDirection(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public bool IsDirectoryExists(string path) => Directory.Exists(path);

    public bool IsFileExists(string path) => File.Exists(path);

    /// <summary>Every file below the folder whose extension is <paramref name="exName"/> (any case; all files when empty), with "/" separators.</summary>
    public List<string> GetAllFiles(string path, string exName)
    {
        var extension = string.IsNullOrEmpty(exName) || exName.StartsWith('.') ? exName : "." + exName;
        var files = new List<string>();
        foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
            if (string.IsNullOrEmpty(extension) || string.Equals(Path.GetExtension(file), extension, StringComparison.OrdinalIgnoreCase))
                files.Add(file.Replace('\\', '/'));
        return files;
    }

    public void CopyFile(string path, string tarPath)
    {
        if (!File.Exists(path)) return;
        CheckFileSavePath(tarPath);
        File.Copy(path, tarPath, overwrite: true);
    }

    /// <summary>Replaces the target folder with the source folder.</summary>
    public void MoveFolder(string orgPath, string tarPath)
    {
        if (!Directory.Exists(orgPath)) return;
        // Creating then deleting the target leaves its parents in place for the move.
        Directory.CreateDirectory(tarPath);
        Directory.Delete(tarPath, recursive: true);
        Directory.Move(orgPath, tarPath);
    }

    public void MoveFile(string orgPath, string tarPath)
    {
        if (!File.Exists(orgPath)) return;
        if (File.Exists(tarPath)) File.Delete(tarPath);
        File.Move(orgPath, tarPath);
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
