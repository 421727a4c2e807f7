/*
 * Calls the file operations open to scripts with permitted and forbidden paths and checks both the
 * answer and the disk. The constructor lays out the same files and links for each test, and the
 * tables name paths with placeholders that PathOf fills in. Permitted cases check the content read
 * or written; refused ones check the form of the refusal, which is an exception for some
 * operations and an empty answer or failed state for others. Tests of changing operations compare
 * Snapshot results from before and after, so the first has to be taken once the test's own setup
 * is done.
 */
using CoreBase;
using CoreLocalFile;
using ICSharpCode.SharpZipLib.Zip;
using Tideline.Engine;

namespace Tideline.Tests.Local;

/// <summary>
/// What scripts may do with files: read the data and persistent folders, write and delete in the
/// persistent folder, with every link followed before the check. Real files and real links in a
/// temporary world: the content folder is the data folder, "outside" is the rest of the machine.
/// </summary>
[Collection("Engine")]
public sealed class ScriptFileAccessTests : IDisposable
{
    readonly TestWorld _world = new();
    /// <summary>
    /// Lies under the world's root but in neither folder that scripts may read.
    /// </summary>
    readonly string _outside;

    public ScriptFileAccessTests()
    {
        _outside = Path.Combine(_world.Root, "outside");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        _world.WriteContent("shipped.txt", "shipped");
        File.WriteAllText(Persistent("own.txt"), "own");
        // A path through this link starts with the persistent folder's name, so only following the
        // link shows that it ends outside.
        Directory.CreateSymbolicLink(Persistent("escape"), _outside);
        File.CreateSymbolicLink(Persistent("secret-link"), Path.Combine(_outside, "secret.txt"));
        // new.txt is not created, so the link has to be followed even though nothing stands at its
        // end.
        File.CreateSymbolicLink(Persistent("dangling"), Path.Combine(_outside, "new.txt"));
        // A relative link that climbs: resolved against the link's own folder.
        File.CreateSymbolicLink(Persistent("climbing"), "../outside/secret.txt");
        // Readable, because the content folder is, but not writable, because writing is allowed in
        // the persistent folder alone.
        Directory.CreateSymbolicLink(Persistent("data-link"), _world.ContentPath);
        // The two links lead to each other, so following them never arrives at a real folder; the
        // check has to give up and refuse. A link may be made before its target exists, which lets
        // the first name the second.
        Directory.CreateSymbolicLink(Persistent("loop-a"), Persistent("loop-b"));
        Directory.CreateSymbolicLink(Persistent("loop-b"), Persistent("loop-a"));
    }

    public void Dispose() => _world.Dispose();

    string Persistent(string relative) => Path.Combine(_world.PersistentPath, relative);

    /// <summary>Turns the table's placeholders into this world's folders.</summary>
    string PathOf(string tablePath) => tablePath
        .Replace("{persistent}", _world.PersistentPath)
        .Replace("{data}", _world.ContentPath)
        .Replace("{outside}", _outside);

    /// <summary>
    /// A null expectation means the path is refused; otherwise it is the text each reader has to
    /// return.
    /// </summary>
    [Theory]
    [InlineData("{persistent}/own.txt", "own")]
    [InlineData("own.txt", "own")] // a relative path is taken under the persistent folder
    [InlineData("{data}/shipped.txt", "shipped")]
    [InlineData("{persistent}/data-link/shipped.txt", "shipped")] // a link between the two readable folders
    [InlineData("{outside}/secret.txt", null)]
    [InlineData("{persistent}/../outside/secret.txt", null)]
    [InlineData("{persistent}/escape/secret.txt", null)]
    [InlineData("{persistent}/secret-link", null)]
    [InlineData("{persistent}/climbing", null)]
    [InlineData("{persistent}/loop-a/own.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("/proc/self/environ", null)]
    public void Reads_stay_in_the_data_and_persistent_folders(string tablePath, string? expected)
    {
        var path = PathOf(tablePath);
        // Started before the first read, so that the permitted branch can also prove that no error
        // was logged.
        using var log = EngineLog.Capture();
        if (expected is not null)
        {
            Assert.Equal(expected, Util.GetFileText(path));
            Assert.Equal(Util.md5(expected), Util.md5file(path));
            Assert.Equal(expected, FileManager.Instance.ReadFileText(path, isUTF8: true));
            Assert.Empty(log.Messages(LogLevel.Error));
            return;
        }
        // The readers refuse in different ways: GetFileText throws, md5file throws an IOException
        // with its own text, and the others return an empty, null or false value. Callers rely on
        // these forms, so a change to the shared check must keep each of them.
        Assert.Throws<UnauthorizedAccessException>(() => Util.GetFileText(path));
        Assert.StartsWith("md5file() fail, error:md5file refused", Assert.Throws<IOException>(() => Util.md5file(path)).Message);
        Assert.Equal("", FileManager.Instance.ReadFileText(path, isUTF8: true));
        Assert.Null(FileManager.Instance.ReadFileBytes(path));
        // False even for secret.txt, which does exist, so a script cannot learn what lies outside.
        Assert.False(FileManager.Instance.IsFileExists(path));
        Assert.Equal("", AccountInfoHelper.ReadUserJsonFile(path));
        // The message quotes the path as the caller gave it, before links or relative parts are
        // resolved.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("GetFileText refused \"" + path + "\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{persistent}/saves/a.bin", true)]
    [InlineData("saves/b.bin", true)]
    [InlineData("{data}/a.bin", false)] // the data folder is read-only for scripts
    [InlineData("{persistent}/data-link/a.bin", false)]
    [InlineData("{outside}/a.bin", false)]
    [InlineData("{persistent}/escape/a.bin", false)]
    [InlineData("{persistent}/dangling", false)] // would create the link's target outside
    [InlineData("{persistent}/secret-link", false)]
    public void Writes_stay_in_the_persistent_folder(string tablePath, bool allowed)
    {
        var path = PathOf(tablePath);
        // Taken before the branch, but only the refused cases compare against it.
        var before = Snapshot();
        if (allowed)
        {
            // The constructor makes no "saves" folder, so the write has to create it. The second
            // write then has to replace the three bytes, not add to them.
            FileManager.Instance.SaveBytes(path, new byte[] { 1, 2, 3 });
            Common.WriteStringToFile(path, "written");
            // An absolute path is kept and a relative one is placed under the persistent folder,
            // so the test does not depend on the process's current directory.
            Assert.Equal("written", File.ReadAllText(Path.GetFullPath(path, _world.PersistentPath)));
            FileManager.Instance.DelFile(path);
            Assert.False(File.Exists(Path.GetFullPath(path, _world.PersistentPath)));
            return;
        }
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.SaveBytes(path, new byte[] { 1 }));
        Assert.Throws<UnauthorizedAccessException>(() => Common.WriteFile(path, new byte[] { 1 }));
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.DelFile(path));
        // The source is a file the script may read, so the refusal has to come from the
        // destination.
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.CopyFile(Persistent("own.txt"), path));
        Assert.Throws<UnauthorizedAccessException>(() => AccountInfoHelper.SaveUserJsonFile(path, "{}"));
        // The arrays are compared element by element, so a file added, removed or changed would
        // show.
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Deleting_and_listing_cannot_reach_through_links_or_take_the_folders_themselves()
    {
        var before = Snapshot();
        // The folder itself is refused although what it contains may be deleted.
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.DelFolder(_world.PersistentPath));
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.DelDir(Persistent("escape")));
        Assert.Throws<UnauthorizedAccessException>(() => Common.ClearDirectory(Persistent("escape"), removeDir: false));
        // The source is what matters here: moving the link's target would bring an outside file
        // within reach.
        Assert.Throws<UnauthorizedAccessException>(() => FileManager.Instance.MoveFile(Persistent("secret-link"), Persistent("taken.txt")));
        // This operation answers false where the ones above throw.
        Assert.False(FileManager.Instance.RemoveEmptyDirectory(_world.ContentPath));
        // Outside update mode a module's version file is shipped content.
        AppConfig.appConfig = new AppConfig { updateMode = false };
        // The version file is itself part of the content folder, so the snapshot is taken again
        // after it is written; an older one would differ for that reason alone.
        _world.WriteContent("StreamingAssets/Mudle/Arena/version.txt", "1.0.0");
        before = Snapshot();
        // Moving the version file aside would be a write in the content folder, which scripts may
        // only read.
        Assert.Throws<UnauthorizedAccessException>(() => MudleUtil.CreateMudleVersionInfo("Arena"));
        Assert.Equal(before, Snapshot());

        var listed = FileManager.Instance.GetAllFiles(_world.PersistentPath, "txt").Select(f => Path.GetRelativePath(_world.PersistentPath, f));
        Assert.DoesNotContain(listed, f => f.Contains("secret", StringComparison.Ordinal));
        // Guards the check before it, which an empty list would also pass.
        Assert.Contains("own.txt", listed);
        Assert.Empty(FileManager.Instance.GetAllFiles(_outside, ""));
    }

    [Fact]
    public void A_download_cannot_write_through_a_link_in_the_persistent_folder()
    {
        using var log = EngineLog.Capture();
        var download = new HttpDownLoad();
        // The check comes before anything is sent, so no server is needed.
        download.Download("http://127.0.0.1:9/file.bin", Persistent("escape") + "/", "file.bin");
        // The state is read straight after the call, so the refusal has to happen in the call and
        // not later on another thread.
        Assert.Equal((int)downLoadState.downloadEvent_failed, download.state);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Download refused", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(_outside, "file.bin")));
        // A partial file under the temporary suffix would be a write outside just as much as the
        // finished one.
        Assert.False(File.Exists(Path.Combine(_outside, "file.bin" + HttpDownLoad.TmpSuffix)));
    }

    [Fact]
    public void Extraction_refuses_an_outside_target_and_a_link_inside_the_target()
    {
        var archive = Persistent("pack.zip");
        // Disposing the stream writes the zip's directory, so the block has to end before the
        // archive is extracted.
        using (var zip = new ZipOutputStream(File.Create(archive)))
        {
            zip.PutNextEntry(new ZipEntry("sub/evil.txt"));
            zip.Write("evil"u8);
        }
        var target = Persistent("unpacked");
        Directory.CreateDirectory(target);
        // The entry name sub/evil.txt has nothing unusual in it; it would land outside only
        // because "sub" is a link in the target.
        Directory.CreateSymbolicLink(Path.Combine(target, "sub"), _outside);
        var before = Snapshot();

        Assert.False(ZIPHelper.UnZip(archive, Persistent("escape")));
        Assert.False(ZIPHelper.UnZip(archive, target));
        Assert.False(ZIPHelper.UnZip(Path.Combine(_outside, "secret.txt"), Persistent("other")));
        // Packing reads its source, so an outside folder is refused here too, by an exception and
        // not by false.
        Assert.Throws<UnauthorizedAccessException>(() => ZIPHelper.ZipFile(_outside, Persistent("stolen.zip")));
        Assert.Equal(before, Snapshot());
        // Snapshot does not cover the persistent folder, so this file needs its own check.
        Assert.False(File.Exists(Persistent("stolen.zip")));
    }

    /// <summary>Every file outside the persistent folder with its text: what a refused operation must leave alone.</summary>
    [Fact]
    public void Tree_removals_take_a_link_in_the_tree_away_not_what_it_leads_to()
    {
        // An empty folder is what RemoveEmptyDirectory looks for, so it would vanish if the walk
        // went through the link.
        Directory.CreateDirectory(Path.Combine(_outside, "empty"));
        // A removal that clears attributes through a link would take this flag off the target.
        File.SetAttributes(Path.Combine(_outside, "secret.txt"), FileAttributes.ReadOnly);
        var before = Snapshot();
        var tree = Persistent("tree");
        Directory.CreateDirectory(Path.Combine(tree, "inner"));
        Directory.CreateSymbolicLink(Path.Combine(tree, "inner", "escape"), _outside);
        File.CreateSymbolicLink(Path.Combine(tree, "secret-link"), Path.Combine(_outside, "secret.txt"));

        Assert.False(FileManager.Instance.RemoveEmptyDirectory(tree));
        Assert.True(Directory.Exists(Path.Combine(_outside, "empty")));
        // DelDir refuses a path that is itself a link leading outside, but a link met inside a
        // permitted tree is removed as a link.
        FileManager.Instance.DelDir(tree);
        Assert.False(Directory.Exists(tree));
        // Snapshot records neither empty folders nor attributes, so both are checked by hand.
        Assert.True(Directory.Exists(Path.Combine(_outside, "empty")));
        Assert.True(File.GetAttributes(Path.Combine(_outside, "secret.txt")).HasFlag(FileAttributes.ReadOnly));
        Assert.Equal(before, Snapshot());
        // Windows does not delete read-only files, so the flag is cleared before the world is
        // disposed.
        File.SetAttributes(Path.Combine(_outside, "secret.txt"), FileAttributes.Normal);
    }

    /// <summary>
    /// Lists the outside and content files as "path=text", sorted because the order of enumeration
    /// is not guaranteed. It leaves out the persistent folder, which scripts may change.
    /// </summary>
    string[] Snapshot() =>
        Directory.EnumerateFiles(_outside, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(_world.ContentPath, "*", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .Select(f => f + "=" + File.ReadAllText(f))
            .ToArray();
}
