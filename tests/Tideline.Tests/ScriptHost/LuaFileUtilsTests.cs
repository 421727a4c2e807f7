/*
 * Checks how LuaLoader turns a module path into script bytes. ReadFile derives a package key from
 * the folder part of the path; a package registered under that key is the sole source, otherwise
 * the search paths are tried in order, as FindFile does. Each test has its own loader and
 * temporary folder, which Write fills with real files, while ScriptPackage serves scripts from
 * memory and remembers being unloaded.
 */
using System.Text;
using CoreBase;

namespace Tideline.Tests.ScriptHost;

/// <summary>The script reader: search paths, package keys and registered script packages.</summary>
public sealed class LuaFileUtilsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tideline-lua-files-").FullName;
    readonly LuaLoader _loader = new();

    /// <summary>
    /// One test disposes the loader itself, so a second Dispose has to be harmless.
    /// </summary>
    public void Dispose()
    {
        _loader.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The returned path is compared as a string with the one FindFile builds from a search path,
    /// so relative is written with forward slashes.
    /// </summary>
    string Write(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A package of named scripts that records being unloaded.</summary>
    sealed class ScriptPackage(params (string Name, string Text)[] scripts) : IScriptPackage
    {
        public bool Unloaded { get; private set; }

        /// <summary>
        /// The name must match exactly, case included. An unknown name gives null, and of two
        /// scripts with the same name the first wins.
        /// </summary>
        public byte[]? ReadTextAsset(string assetName) =>
            scripts.Where(s => s.Name == assetName).Select(s => Encoding.UTF8.GetBytes(s.Text)).FirstOrDefault();

        public void Unload() => Unloaded = true;
    }

    [Fact]
    public void Each_search_path_is_tried_in_order_with_the_module_path_for_the_question_mark()
    {
        _loader.AddSearchPath(_root + "/first/?");
        _loader.AddSearchPath(_root + "/second/?");
        var second = Write("second/a/b.lua", "");
        // Only the second folder has the file at this point. Once the first has one too, it wins,
        // so an earlier result must not be remembered.
        Assert.Equal(second, _loader.FindFile("a.b"));
        var first = Write("first/a/b.lua", "");
        Assert.Equal(first, _loader.FindFile("a/b"));
        Assert.Equal(first, _loader.FindFile("a/b.lua"));
        Assert.Null(_loader.FindFile("a.c"));
        Assert.Null(_loader.FindFile(""));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("/outside")]
    [InlineData("a\\outside")]
    public void Paths_that_leave_the_search_folders_find_nothing(string name)
    {
        // Real files wait at the places these names point to, such as outside.lua one level above
        // the search folder, so null means the name was refused and not that the file was absent.
        Write("outside.lua", "");
        Write("inside/a/outside.lua", "");
        _loader.AddSearchPath(_root + "/inside/?");
        Assert.Null(_loader.FindFile(name));
    }

    [Fact]
    public void A_search_path_is_listed_once_and_can_go_first()
    {
        Assert.True(_loader.AddSearchPath("b/?"));
        Assert.True(_loader.AddSearchPath("a/?", front: true));
        // Adding a listed path again returns false and does not move it, even with front set, so
        // the order stays a, b.
        Assert.False(_loader.AddSearchPath("b/?", front: true));
        Assert.Equal(new[] { "a/?", "b/?" }, _loader.SearchPaths);
        Assert.True(_loader.RemoveSearchPath("a/?"));
        Assert.False(_loader.RemoveSearchPath("a/?"));
    }

    /// <summary>
    /// The key is "lua" plus the lowercased folders joined by "$"; the asset is the last segment
    /// with its case kept and ".lua" added if absent. A lone leading slash counts as no folder and
    /// stays in the asset name.
    /// </summary>
    [Theory]
    [InlineData("ui/login/panel", "lua$ui$login", "panel.lua")]
    [InlineData("UI/Login/Panel.lua", "lua$ui$login", "Panel.lua")]
    [InlineData("main", "lua", "main.lua")]
    [InlineData("/main", "lua", "/main.lua")]
    public void Package_keys_and_asset_names_come_from_the_module_path(string path, string key, string asset)
    {
        Assert.Equal(key, LuaLoader.GetLuaBundleName(path));
        Assert.Equal(asset, LuaLoader.GetLuaBunldeAssetName(path));
    }

    [Fact]
    public void A_registered_package_is_read_before_the_folders_and_hides_them()
    {
        _loader.AddSearchPath(_root + "/?");
        Write("ui/login.lua", "return 'folder'");
        Write("ui/shop.lua", "return 'folder'");
        _loader.AddSearchBundle("lua$ui", new ScriptPackage(("login.lua", "return 'package'")));
        Assert.Equal("return 'package'", Encoding.UTF8.GetString(_loader.ReadFile("ui/login")!));
        // shop.lua exists in the folder, yet the package for "lua$ui" lacks it and the answer is
        // null: a registered package does not fall back to the folders.
        Assert.Null(_loader.ReadFile("ui/shop"));
        Write("other/shop.lua", "return 'folder'");
        Assert.Equal("return 'folder'", Encoding.UTF8.GetString(_loader.ReadFile("other/shop")!));
    }

    [Fact]
    public void Removing_a_module_unloads_its_packages_and_no_other_module_s()
    {
        var packages = new Dictionary<string, ScriptPackage>
        {
            ["lua$hero"] = new(), ["lua$hero$ui"] = new(), ["lua$heroes"] = new(), ["lua$heroes$ui"] = new(), ["lua"] = new(),
        };
        foreach (var (key, package) in packages) _loader.AddSearchBundle(key, package);
        // "Hero" matches the key "lua$hero" and keys that begin with "lua$hero$". The separator
        // matters, since "lua$heroes" begins with the same letters but must stay loaded.
        _loader.RemoveMudleSearchBundle("Hero");
        Assert.Equal(new[] { "lua$hero", "lua$hero$ui" }, packages.Where(p => p.Value.Unloaded).Select(p => p.Key));

        // Removal by key ignores case but takes the exact key only, so "lua$heroes$ui" stays
        // loaded.
        _loader.RemoveSearchBundle("LUA$HEROES");
        Assert.True(packages["lua$heroes"].Unloaded);
        Assert.False(packages["lua$heroes$ui"].Unloaded);

        _loader.Dispose();
        Assert.All(packages.Values, p => Assert.True(p.Unloaded));
        Assert.Empty(_loader.SearchPaths);
    }
}
