/*
 * Checks how module names and asset paths become remote URLs and local file paths, and that names
 * or paths which would leave their folder are refused. Each test runs in a fresh TestWorld with
 * its own persistent and content folders, and under AppConfig.appConfig, a static setting the
 * constructor replaces before the test body runs. The tables write expected paths with
 * placeholders, which Expand fills in from the world and the mode of the moment. So the mode has
 * to be set before a path is expanded or built.
 */
using Addressable;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Local;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which the tests need because UseMode
/// replaces a static setting.
/// </summary>
[Collection("Engine")]
public sealed class ModulePathTests : IDisposable
{
    /// <summary>
    /// The trailing slash belongs to the value, so table patterns put the next name straight after
    /// {web}.
    /// </summary>
    const string Web = "http://127.0.0.1:6688/res/";
    readonly TestWorld _world = new();

    public ModulePathTests() => UseMode(updateMode: false);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Installs a whole new configuration, so a setting not named here falls back to its default.
    /// </summary>
    static void UseMode(bool updateMode) => AppConfig.appConfig = new AppConfig { webUrl = Web, updateMode = updateMode };

    /// <summary>
    /// Util.DataPath is read at each call and ends with a slash, while the two world folders have
    /// none. For Arena's root, {data} gives the shipped StreamingAssets folder outside update mode
    /// and the persistent folder in it.
    /// </summary>
    string Expand(string pattern) => pattern
        .Replace("{web}", Web)
        .Replace("{data}", Util.DataPath)
        .Replace("{persistent}", _world.PersistentPath)
        .Replace("{content}", _world.ContentPath);

    /// <summary>
    /// Attributes can hold only constants, so the tables name an operation by its key here. The
    /// bad-name test walks the values, so a builder added to this table is checked there as well.
    /// </summary>
    static readonly Dictionary<string, Func<string, string>> Operations = new()
    {
        ["RemoteVer"] = MudleUtil.GetRemoteMudleVerInfoUrl,
        ["LocalVer"] = MudleUtil.GetLocalMudleVerInfoFilePath,
        ["RemotePatch"] = MudleUtil.GetRemotePatchUrl,
        ["LocalPatch"] = MudleUtil.GetLocalPathPath,
        ["RemoteFull"] = MudleUtil.GetRemoteFullUrl,
        ["LocalFull"] = MudleUtil.GetLocalFullPath,
        ["Root"] = MudleUtil.GetLocalRootDir,
        ["Scene"] = MudleUtil.GetMudleScenePath,
    };

    [Theory]
    [InlineData("RemoteVer", "Base", "{web}version.txt")]
    [InlineData("RemoteVer", "Lobby", "{web}Mudle/Lobby/version.txt")] // library modules have their own remote file
    [InlineData("RemoteVer", "Arena", "{web}Mudle/Arena/version.txt")]
    [InlineData("LocalVer", "Base", "{data}version.txt")]
    [InlineData("LocalVer", "Lobby", "{data}version.txt")]             // ... but share the base module's local one
    [InlineData("LocalVer", "Arena", "{data}Mudle/Arena/version.txt")]
    [InlineData("RemotePatch", "Base", "{web}Base_patch.zip")]
    [InlineData("RemotePatch", "Arena", "{web}Mudle/Arena/Arena_patch.zip")]
    [InlineData("LocalPatch", "Base", "{data}Base_patch.zip")]
    [InlineData("LocalPatch", "Arena", "{data}Mudle/Arena/Arena_patch.zip")]
    [InlineData("RemoteFull", "Base", "{web}Base_full.zip")]
    [InlineData("RemoteFull", "Lobby", "{web}Mudle/Lobby/Lobby_full.zip")]
    [InlineData("LocalFull", "Base", "{data}Base_full.zip")]
    [InlineData("LocalFull", "Arena", "{persistent}/Mudle/Arena/Arena_full.zip")] // the persistent folder in either mode
    [InlineData("Root", "Base", "{data}")]
    [InlineData("Root", "Arena", "{data}Mudle/Arena/")]
    [InlineData("Scene", "Arena", "{data}Mudle/Arena/Res/Arena.scene.ab")]
    [InlineData("Scene", "Base", "{data}Mudle/Base/Res/Base.scene.ab")]
    public void Module_paths_follow_the_base_and_module_layouts_in_both_modes(string operation, string module, string expected)
    {
        // One expected pattern has to hold in both modes; only the meaning of {data} moves between
        // the two passes.
        foreach (var updateMode in new[] { false, true })
        {
            // Comes before Expand and the operation, since both depend on the mode.
            UseMode(updateMode);
            Assert.Equal(Expand(expected), Operations[operation](module));
        }
    }

    [Fact]
    public void The_data_root_is_shipped_content_outside_update_mode_and_the_persistent_folder_in_it()
    {
        // The constructor has turned update mode off, so these paths lie in the shipped content
        // until UseMode is called below.
        Assert.Equal(_world.ContentPath + "/StreamingAssets/Mudle/Arena/", MudleUtil.GetLocalRootDir("Arena"));
        Assert.Equal(_world.ContentPath + "/StreamingAssets/BaseFull.zip", MudleUtil.GetFirstPath());
        Assert.Equal(Web + "games_version.xml", MudleUtil.GetRemoteGameListVerInfoUrl());
        UseMode(updateMode: true);
        Assert.Equal(_world.PersistentPath + "/Mudle/Arena/", MudleUtil.GetLocalRootDir("Arena"));
    }

    [Theory]
    [InlineData("../Base")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/etc")]
    [InlineData("C:")]
    [InlineData("x\0")]
    public void A_module_name_that_is_not_a_plain_name_builds_no_path(string module)
    {
        // Assert.Throws accepts the exact type only, so a subclass such as ArgumentNullException
        // would fail the test.
        foreach (var build in Operations.Values)
            Assert.Throws<ArgumentException>(() => build(module));
        // Called apart from the table because it moves a file instead of returning a path.
        Assert.Throws<ArgumentException>(() => MudleUtil.CreateMudleVersionInfo(module));
    }

    [Fact]
    public void Creating_the_version_info_moves_the_version_file_aside_replacing_an_older_copy()
    {
        // In update mode the module files are in the persistent folder, where scripts may move them.
        UseMode(updateMode: true);
        var dir = Path.Combine(_world.PersistentPath, "Mudle", "Arena");
        Directory.CreateDirectory(dir);
        // Both files exist with different texts, so the move has to overwrite, and the text found
        // afterwards tells which one survived.
        File.WriteAllText(Path.Combine(dir, "version.txt"), "1.2.0");
        File.WriteAllText(Path.Combine(dir, "version_.txt"), "1.1.0");

        MudleUtil.CreateMudleVersionInfo("Arena");

        Assert.False(File.Exists(Path.Combine(dir, "version.txt")));
        Assert.Equal("1.2.0", File.ReadAllText(Path.Combine(dir, "version_.txt")));
        // The first call used up version.txt, so a second one finds no source and throws.
        Assert.Throws<FileNotFoundException>(() => MudleUtil.CreateMudleVersionInfo("Arena"));
    }

    /// <summary>
    /// The first row loses its Assets/AssetsPackage/ prefix and its space, is lowered, and has its
    /// dot turned into an underscore before the suffix is added. The second lies under Assets but
    /// not in the package folder: it keeps its whole path and logs the error. The third is not
    /// under Assets and passes without one.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/UI/Main Icon.png", "ui/mainicon_png.assetbundle", false)]
    [InlineData("Assets/Other/x.png", "assets/other/x_png.assetbundle", true)]
    [InlineData("Lua/Game.Main.bytes", "lua/game_main_bytes.assetbundle", false)]
    [InlineData("", "", false)]
    public void Package_names_come_from_asset_paths(string assetPath, string expected, bool logsNotPackage)
    {
        using var log = EngineLog.Capture();
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath));
        Assert.Equal(logsNotPackage, log.Contains("Asset path is not a package path!", LogLevel.Error));
    }

    [Fact]
    public void A_downloaded_package_is_preferred_to_the_shipped_one()
    {
        // The test writes no shipped package, so this path is the answer whether or not the file
        // is there.
        var shipped = _world.ContentPath + "/StreamingAssets/AssetBundles/ui/icons.ab";
        Assert.Equal(shipped, AssetBundleUtility.GetAssetBundleFileUrl("ui/icons.ab"));
        Assert.Equal(_world.ContentPath + "/StreamingAssets/AssetBundles", AssetBundleUtility.GetStreamingAssetsDataPath(null));

        var downloaded = Path.Combine(_world.PersistentPath, "AssetBundles", "ui", "icons.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllText(downloaded, "package");
        Assert.True(AssetBundleUtility.CheckPersistentFileExsits("ui/icons.ab"));
        Assert.Equal("file://" + downloaded, AssetBundleUtility.GetAssetBundleFileUrl("ui/icons.ab"));
    }

    /// <summary>
    /// The last row resolves to a sibling folder whose name begins with AssetBundles. Comparing the
    /// start of the string without a closing separator would let it pass.
    /// </summary>
    [Theory]
    [InlineData("../secrets.txt")]
    [InlineData("ui/../../x")]
    [InlineData("..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("../AssetBundlesX/x")]
    public void An_asset_path_that_leaves_the_package_folder_is_refused(string assetPath)
    {
        Assert.Throws<ArgumentException>(() => AssetBundleUtility.GetPersistentDataPath(assetPath));
        Assert.Throws<ArgumentException>(() => AssetBundleUtility.GetStreamingAssetsFilePath(assetPath));
        Assert.Throws<ArgumentException>(() => AssetBundleUtility.GetAssetBundleFileUrl(assetPath));
    }
}
