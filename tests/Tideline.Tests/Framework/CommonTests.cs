/*
 * Exercises the static helpers of Common against real files, a small transform tree and an
 * in-memory XML document. xunit builds a new instance per test case, so each case gets its own
 * TestWorld, and Dispose tears it down afterwards. File tests take their paths from Temp, which
 * roots them in that world's persistent folder, while the path test grows its tree through Under.
 */
using System.Xml;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>File and transform helpers; transforms need the engine.</summary>
[Collection("Engine")]
public sealed class CommonTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Under the persistent folder: the only place these operations may write.</summary>
    string Temp(params string[] parts) => Path.Combine(new[] { _world.PersistentPath }.Concat(parts).ToArray());

    [Fact]
    public void CopyFile_creates_the_destination_folder_and_overwrites()
    {
        var src = Temp("src.txt");
        File.WriteAllText(src, "new");
        // Neither "deep" nor "er" exists yet, so the copy succeeds only if both levels are created
        // first.
        var dst = Temp("deep", "er", "dst.txt");

        Common.CopyFile(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));

        File.WriteAllText(src, "newer");
        Common.CopyFile(src, dst);
        Assert.Equal("newer", File.ReadAllText(dst));
    }

    [Fact]
    public void CopyFile_of_a_missing_source_fails()
    {
        Assert.Throws<FileNotFoundException>(() => Common.CopyFile(Temp("missing.txt"), Temp("x.txt")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClearDirectory_empties_or_removes_the_folder(bool removeDir)
    {
        var dir = Temp("cache");
        // Files and folders sit at several depths because a delete that is not recursive fails on
        // a folder that still has content.
        Directory.CreateDirectory(Path.Combine(dir, "sub", "subsub"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        File.WriteAllText(Path.Combine(dir, "sub", "b.txt"), "b");

        Common.ClearDirectory(dir, removeDir);

        // With removeDir true the folder itself must be gone; with false it must remain, but
        // empty.
        Assert.Equal(!removeDir, Directory.Exists(dir));
        if (!removeDir) Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
        Common.ClearDirectory(Temp("never-made"), removeDir); // a missing folder is not an error
    }

    [Fact]
    public void WriteStringToFile_writes_utf8_without_a_byte_order_mark_and_truncates()
    {
        var file = Temp("text.txt");
        // The old text is longer than the new one, so a write that did not truncate would leave
        // its tail behind. A byte order mark would show as three extra bytes before the three of
        // the character.
        File.WriteAllText(file, "a much longer earlier content");
        Common.WriteStringToFile(file, "海");
        Assert.Equal(new byte[] { 0xE6, 0xB5, 0xB7 }, File.ReadAllBytes(file));
    }

    [Fact]
    public void Relative_paths_and_back()
    {
        var root = new SceneObject("Root").Transform;
        var panel = Under(root, "Panel");
        var light = Under(Under(panel, "Fill Area"), "light");

        // A transform has no names between itself and itself, so the token "_root" stands for that
        // path and resolves back to the same transform.
        Assert.Equal("_root", Common.GetRelativePath(root, root));
        Assert.Same(root, Common.GetTransfromByPath(root, "_root"));
        Assert.Equal("Panel/Fill Area/light", Common.GetRelativePath(root, light));
        Assert.Same(light, Common.GetTransfromByPath(root, "Panel/Fill Area/light"));
        Assert.Equal("Fill Area/light", Common.GetRelativePath(panel, light));
        Assert.Null(Common.GetTransfromByPath(root, "Panel/None"));

        // A root that is not above the transform: the path from the top of its hierarchy.
        var elsewhere = new SceneObject("Elsewhere").Transform;
        Assert.Equal("Root/Panel/Fill Area/light", Common.GetRelativePath(elsewhere, light));
    }

    [Fact]
    public void Xml_attributes_read_as_text_or_integer()
    {
        var doc = new XmlDocument();
        doc.LoadXml("""<item id="42" name="ship" size="big" />""");
        var node = doc.DocumentElement!;

        Assert.Equal("ship", Common.GetAttributeValueStr(node, "name"));
        Assert.Null(Common.GetAttributeValueStr(node, "missing"));
        Assert.Equal(42, Common.GetAttributeValueInt(node, "id"));
        // Text that is no integer ("big") and a missing attribute both read as 0, so a caller
        // cannot tell either from a stored 0.
        Assert.Equal(0, Common.GetAttributeValueInt(node, "size"));
        Assert.Equal(0, Common.GetAttributeValueInt(node, "missing"));
    }

    [Theory]
    [InlineData("Hello", "hello")]
    [InlineData("h", "h")]
    [InlineData("", "")]
    public void LowerFirstChar_lowers_only_the_first(string text, string expected)
    {
        Assert.Equal(expected, Common.LowerFirstChar(text));
    }

    static Transform Under(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }
}
