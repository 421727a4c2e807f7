using System.Text;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Packs a folder into a zip archive and extracts an archive, with an optional password, into a folder.</summary>
public static class ZIPHelper
{
    const int BufferSize = 128 * 1024;
    const int CompressionLevel = 6;
    /// <summary>The name of a staging folder is this prefix and 32 hexadecimal digits; start-up removes any that a stopped process left.</summary>
    internal const string StagingPrefix = ".unzip-";

    // Entry names are UTF-8 both ways, whatever the archive's flag says.
    /// <summary>Entry names are UTF-8 both ways in every archive the system reads or writes.</summary>
    internal static readonly StringCodec Utf8Names = StringCodec.FromEncoding(new UTF8Encoding(false));

    /// <summary>Packs every file below <paramref name="strFile"/> into a new archive; failures go to the caller.</summary>
    public static void ZipFile(string strFile, string strZip)
    {
        strFile = ScriptFileAccess.ReadOrThrow(strFile, nameof(ZipFile));
        strZip = ScriptFileAccess.WriteOrThrow(strZip, nameof(ZipFile));
        if (!strFile.EndsWith(Path.DirectorySeparatorChar)) strFile += Path.DirectorySeparatorChar;
        using (var s = new ZipOutputStream(File.Create(strZip), Utf8Names))
        {
            s.SetLevel(CompressionLevel);
            zip(strFile, s, strFile);
            s.Finish();
        }
        Console.Out.WriteLine("压缩成功！");
    }

    /// <summary>
    /// Adds every file below <paramref name="strFile"/> to the archive, named relative to <paramref name="staticFile"/>;
    /// a file that a link leads outside the folders scripts may read is left out.
    /// </summary>
    public static void zip(string strFile, ZipOutputStream s, string staticFile)
    {
        if (!strFile.EndsWith(Path.DirectorySeparatorChar)) strFile += Path.DirectorySeparatorChar;
        var crc = new Crc32();
        foreach (var path in Directory.GetFileSystemEntries(strFile))
        {
            if (Directory.Exists(path))
            {
                zip(path, s, staticFile);
                continue;
            }
            if (ScriptFileAccess.ForRead(path, nameof(zip)) is null) continue;
            var bytes = File.ReadAllBytes(path);
            crc.Reset();
            crc.Update(bytes);
            var entry = new ZipEntry(Path.GetRelativePath(staticFile, path).Replace('\\', '/'))
            {
                DateTime = DateTime.Now,
                Size = bytes.Length,
                Crc = crc.Value,
                IsUnicodeText = true,
            };
            s.PutNextEntry(entry);
            s.Write(bytes, 0, bytes.Length);
        }
    }

    public static bool UnZip(string fileToUnZip, string zipedFolder) => UnZip(fileToUnZip, zipedFolder, null);

    /// <summary>Extracts an archive that scripts may read into a folder they may write; a refusal is logged and answers false.</summary>
    public static bool UnZip(string fileToUnZip, string zipedFolder, string? password) =>
        ScriptFileAccess.ForRead(fileToUnZip, nameof(UnZip)) is { } archive
        && ScriptFileAccess.ForWrite(zipedFolder, nameof(UnZip)) is { } target
        && ExtractFile(archive, target, password);

    /// <summary>The extraction of <see cref="UnZip(string, string, string?)"/> for the system's own archives and folders.</summary>
    internal static bool ExtractFile(string fileToUnZip, string zipedFolder, string? password)
    {
        FileStream archive;
        try
        {
            archive = new FileStream(fileToUnZip, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Info(ex.Message);
            return false;
        }
        return ExtractStream(archive, zipedFolder, password);
    }

    public static bool UnZipStream(Stream stream, string zipedFolder) => UnZipStream(stream, zipedFolder, null);

    /// <summary>Extracts into a folder scripts may write; the stream is closed in every case.</summary>
    public static bool UnZipStream(Stream stream, string zipedFolder, string? password)
    {
        if (ScriptFileAccess.ForWrite(zipedFolder, nameof(UnZipStream)) is { } target) return ExtractStream(stream, target, password);
        stream.Dispose();
        return false;
    }

    /// <summary>
    /// Extracts the archive into a staging folder inside the target and moves it into place once
    /// every entry has been written, so a failure leaves the target as it was. Entries whose names
    /// would land outside the target (climbing, rooted, NUL) are skipped. The stream is closed in
    /// every case. Never throws: a failure is logged and answers false.
    /// </summary>
    static bool ExtractStream(Stream stream, string zipedFolder, string? password)
    {
        string? target = null, staging = null;
        bool createdTarget = false, done = false;
        try
        {
            using var zipStream = new ZipInputStream(stream, Utf8Names);
            if (!string.IsNullOrEmpty(password)) zipStream.Password = password;
            target = ContainedPath.NormalRoot(zipedFolder);
            createdTarget = !Directory.Exists(target);
            staging = ContainedPath.NormalRoot(Path.Combine(target, StagingPrefix + Guid.NewGuid().ToString("N")));
            Directory.CreateDirectory(staging);

            var buffer = new byte[BufferSize];
            while (zipStream.GetNextEntry() is { } entry)
                if (!ExtractEntry(zipStream, entry, staging, buffer))
                    EngineLog.Info($"UnZip skips \"{entry.Name}\": it would land outside {zipedFolder}");
            MoveInto(staging, target);
            done = true;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Info(ex.Message);
            return false;
        }
        finally
        {
            stream.Dispose();
            if (staging is not null) DeleteQuietly(staging, recursive: true);
            if (!done && createdTarget && target is not null) DeleteQuietly(target, recursive: false);
        }
    }

    /// <summary>
    /// Writes one entry under <paramref name="normalRoot"/> (from <see cref="ContainedPath.NormalRoot"/>): a name ending
    /// in a separator makes a folder, any other a file. False, writing nothing, when the name would land outside.
    /// </summary>
    internal static bool ExtractEntry(ZipInputStream zip, ZipEntry entry, string normalRoot, byte[] buffer)
    {
        if (entry.Name.Length == 0) return true;
        var path = ContainedPath.Resolve(normalRoot, entry.Name);
        if (path is null) return false;
        if (entry.Name.EndsWith('/') || entry.Name.EndsWith('\\'))
        {
            Directory.CreateDirectory(path);
            return true;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        int n;
        while ((n = zip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
        return true;
    }

    /// <summary>
    /// Merges the staged tree into the target: whole folders move in one step when the target has none of that name.
    /// A link where a folder is merged would carry the entries elsewhere, so it fails the extraction; a file
    /// moved over a link replaces the link itself.
    /// </summary>
    static void MoveInto(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from))
        {
            var dest = Path.Combine(to, Path.GetFileName(dir));
            if (new DirectoryInfo(dest).LinkTarget is not null) throw new IOException($"{dest} is a link; nothing is extracted through it");
            if (Directory.Exists(dest)) MoveInto(dir, dest);
            else Directory.Move(dir, dest);
        }
        foreach (var file in Directory.GetFiles(from))
            File.Move(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Removes a folder left by a failed or finished extraction; a non-recursive delete keeps a folder that holds anything.</summary>
    static void DeleteQuietly(string folder, bool recursive)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
