/*
 * Checks the file utilities on real folders below the world's persistent path, and the path
 * helpers on plain strings. Each folder test lays out a small tree with Touch, calls FileManager
 * and then looks at the disk itself. FileManager is a shared instance, while the world and its
 * folder belong to one test and go away with Dispose.
 */
using CoreLocalFile;

namespace Tideline.Tests.Local;

[Collection("Engine")]
public sealed class FileManagerTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly string _root;
    readonly FileManager _files = FileManager.Instance;

    /// <summary>Under the persistent folder: the only place the file utilities may write.</summary>
    public FileManagerTests() => _root = Directory.CreateDirectory(Path.Combine(_world.PersistentPath, "files")).FullName;

    public void Dispose() => _world.Dispose();

    string At(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Creates each file with its own relative path as content. The parent folder is made first
    /// because WriteAllText does not create it.
    /// </summary>
    void Touch(params string[] relatives)
    {
        foreach (var rel in relatives)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(At(rel))!);
            File.WriteAllText(At(rel), rel);
        }
    }

    [Fact]
    public void Removing_empty_folders_goes_depth_first_and_keeps_every_folder_that_holds_a_file()
    {
        Touch("tree/keep/file.txt");
        Directory.CreateDirectory(At("tree/empty/deeper/deepest"));
        Directory.CreateDirectory(At("tree/keep/empty"));

        // The result tells whether the named folder itself was removed. It is false here because
        // keep/file.txt holds the tree in place, although the empty chain and keep/empty are gone.
        Assert.False(_files.RemoveEmptyDirectory(At("tree")));
        Assert.Equal(new[] { At("tree/keep") }, Directory.GetDirectories(At("tree")));
        Assert.Empty(Directory.GetDirectories(At("tree/keep")));

        File.Delete(At("tree/keep/file.txt"));
        Assert.True(_files.RemoveEmptyDirectory(At("tree")));
        Assert.False(Directory.Exists(At("tree")));
        // A folder that no longer exists and an empty path both give false and do not throw.
        Assert.False(_files.RemoveEmptyDirectory(At("tree")));
        Assert.False(_files.RemoveEmptyDirectory(""));
    }

    /// <summary>
    /// The extension works with or without its dot, and an empty one matches every file.
    /// </summary>
    [Theory]
    [InlineData("lua", new[] { "a/x.lua", "a/b/y.LUA" })]
    [InlineData(".lua", new[] { "a/x.lua", "a/b/y.LUA" })]
    [InlineData("", new[] { "a/b/y.LUA", "a/x.lua", "a/z.txt" })]
    public void All_files_below_a_folder_match_the_extension_in_any_case(string extension, string[] expected)
    {
        Touch("a/x.lua", "a/b/y.LUA", "a/z.txt");
        // Paths are made relative with forward slashes so they compare alike on each platform.
        // Both sides are sorted because the order of the search is not part of the test.
        var found = _files.GetAllFiles(At("a"), extension).Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/')).Order();
        Assert.Equal(expected.Order(), found);
    }

    [Fact]
    public void Moving_a_folder_replaces_the_target_and_creates_its_parents()
    {
        Touch("from/one.txt", "to/old/stale.txt");
        _files.MoveFolder(At("from"), At("to/old"));
        // The target is replaced and not merged: stale.txt is gone and only the moved file
        // remains.
        Assert.Equal(new[] { At("to/old/one.txt") }, Directory.GetFiles(At("to/old")));
        Assert.False(Directory.Exists(At("from")));

        Touch("src/two.txt");
        _files.MoveFolder(At("src"), At("new/parent/dest"));
        Assert.True(File.Exists(At("new/parent/dest/two.txt")));
    }

    [Fact]
    public void Saving_creates_the_folder_and_reading_a_missing_file_gives_nothing()
    {
        // The first call creates logs/day and the second appends, so both lines are read back in
        // order.
        _files.SaveLine(At("logs/day/1.txt"), "first");
        _files.SaveLine(At("logs/day/1.txt"), "second");
        Assert.Equal(new[] { "first", "second" }, _files.ReadAllLines(At("logs/day/1.txt")));
        Assert.Null(_files.ReadAllLines(At("logs/none.txt")));
        Assert.Null(_files.ReadFileBytes(At("logs/none.txt")));
        // Missing files differ by method: lines and bytes come back as null, text as an empty
        // string and the size as 0.
        Assert.Equal("", _files.ReadFileText(At("logs/none.txt"), isUTF8: true));
        Assert.Equal(0, _files.GetFileSize(At("logs/none.txt")));
    }

    /// <summary>
    /// GetExName ignores a dot in a folder name, so "a/b.c/d" has no extension and gives null.
    /// RemoveExName cuts at the first dot, turning "name.tar.gz" into "name", but keeps ".hidden"
    /// whole because nothing stands before its dot.
    /// </summary>
    [Theory]
    [InlineData("GetPackName", "res\\ui\\common", "common")]
    [InlineData("GetTableName", "data\\tables\\RegionalUnlock.csv", "RegionalUnlock")]
    [InlineData("GetTableName", "RegionalUnlock.csv", "RegionalUnlock")]
    [InlineData("GetFileName", "a/b\\c.txt", "c.txt")]
    [InlineData("GetFileName", "c.txt", "c.txt")]
    [InlineData("GetExName", "a/b.c/d.txt", "txt")]
    [InlineData("GetExName", "a/b.c/d", null)]
    [InlineData("RemoveExName", "name.tar.gz", "name")]
    [InlineData("RemoveExName", "plain", "plain")]
    [InlineData("RemoveExName", ".hidden", ".hidden")]
    public void Path_pieces_come_from_the_first_match(string operation, string path, string? expected)
    {
        // Attribute arguments must be constants, so the cases name the helper as a string and it
        // is turned into a delegate here. RemoveExName takes the default arm.
        Func<string, string?> op = operation switch
        {
            "GetPackName" => FilePathHelper.GetPackName,
            "GetTableName" => FilePathHelper.GetTableName,
            "GetFileName" => FilePathHelper.GetFileName,
            "GetExName" => FilePathHelper.GetExName,
            _ => FilePathHelper.RemoveExName,
        };
        Assert.Equal(expected, op(path));
    }
}
