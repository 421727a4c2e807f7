/*
 * Checks how the resource manager loads packages, counts references to them and unloads them,
 * using four small packages with a chain of dependencies. The constructor writes the packages and
 * then their manifest to the data folder, adds the manager and steps the world until the manifest
 * is read, so each test starts with no package of its own loaded. Loading is asynchronous: a
 * request finishes only while the world is stepped, which Load and StepUntil do. Count exposes the
 * reference counts the tests follow. AppConfig and AppFacade are static, so the class shares the
 * Engine collection.
 */
using System.Text;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;
using Tideline.Tests.Web;

namespace Tideline.Tests.Modules;

/// <summary>The package loader over a manifest: shared loads, dependencies and reference counts.</summary>
[Collection("Engine")]
public sealed class ResourceManagerTests : IDisposable
{
    // ui/panel and ui/hud both need common/shared, which needs common/base.
    static readonly (string Name, string[] Dependencies)[] Packages =
    [
        ("ui/panel.package", ["common/shared.package"]),
        ("ui/hud.package", ["common/shared.package"]),
        ("common/shared.package", ["common/base.package"]),
        ("common/base.package", []),
    ];

    readonly TestWorld _world = new();
    readonly ResourceManager _manager;

    public ResourceManagerTests()
    {
        // A fresh config replaces whatever an earlier test in the collection left in the static
        // field.
        AppConfig.appConfig = new AppConfig();
        var manifest = new List<ManifestPackage>();
        foreach (var (name, dependencies) in Packages)
        {
            // The file name without folder and extension, so ui/panel.package gives panel, with an
            // asset called panel.template inside.
            var short_ = Path.GetFileNameWithoutExtension(name);
            var bytes = PackageFormat.Write(name,
            [
                new PackageEntry(short_ + ".template", AssetKind.Template, Encoding.UTF8.GetBytes($$"""{ "name": "{{short_}}" }""")),
                new PackageEntry("notes.txt", AssetKind.Text, Encoding.UTF8.GetBytes(name)),
            ]);
            WriteData(name, bytes);
            // The digest is taken from the very bytes written above; the loader compares it with
            // the file when it loads the package.
            manifest.Add(new ManifestPackage { Name = name, Sha256 = PackageFormat.Sha256Hex(bytes), Dependencies = dependencies.ToList() });
        }
        // Written after the loop because it needs the digest of every package.
        WriteData("StreamingAssets", PackageFormat.Write("StreamingAssets",
            [new PackageEntry(PackageManifest.AssetName, AssetKind.PackageManifest, PackageManifest.Write(manifest))]));
        // The scene object is created before the manager is added, and one step passes before
        // Initialize is called. Keep this order.
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _manager = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        _world.Step();
        bool inited = false;
        _manager.Initialize("StreamingAssets", () => inited = true);
        ServedFolder.StepUntil(_world, () => inited, "the manifest");
    }

    public void Dispose() => _world.Dispose();

    static void WriteData(string name, byte[] bytes)
    {
        var path = Path.Combine(Util.DataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Gives -1 when the manager returns no package, which keeps "not available" apart from a count
    /// of zero. That includes a package that is still in memory but has lost a dependency.
    /// </summary>
    int Count(string name) => _manager.GetLoadedAssetBundle(name)?.m_ReferencedCount ?? -1;

    /// <summary>
    /// Works only for loads that succeed: a refused package never calls back, so waiting here would
    /// not end with a result. Each call adds one reference to the package.
    /// </summary>
    Asset?[] Load(string abName, params string[] assets)
    {
        Asset?[]? results = null;
        _manager.LoadPrefab(abName, assets, r => results = r);
        ServedFolder.StepUntil(_world, () => results is not null, abName);
        return results!;
    }

    [Theory]
    [InlineData("StreamingAssets", "StreamingAssets")]
    [InlineData("ui/panel", "ui/panel.package")]
    [InlineData("panel", "ui/panel.package")]
    [InlineData("shared.package", "common/shared.package")]
    [InlineData("nothing", null)]
    public void A_package_name_gets_its_extension_and_a_short_name_its_folder_from_the_manifest(string name, string? expected)
    {
        using var log = EngineLog.Capture();
        Assert.Equal(expected, _manager.GetRealAssetPath(name));
        // Checks both directions: the error is logged for the unknown name and is absent for the
        // names that resolve.
        Assert.Equal(expected is null, log.Contains("GetRealAssetPath Error:>>nothing.package", LogLevel.Error));
    }

    [Fact]
    public void Two_requests_before_the_package_has_loaded_share_one_load_and_are_served_in_call_order()
    {
        var order = new List<string>();
        Asset?[]? first = null, second = null;
        // The short and the full name must lead to the same pending load. The second request is
        // made before any step, so the package cannot have loaded in between.
        _manager.LoadPrefab("panel", "panel.template", r => { order.Add("first"); first = r; });
        _manager.LoadPrefab("ui/panel", ["panel.template", "missing.template"], r => { order.Add("second"); second = r; });
        ServedFolder.StepUntil(_world, () => second is not null, "both requests");

        Assert.Equal(["first", "second"], order);
        // One package served both: they got the very same template.
        Assert.Same(first![0], second![0]);
        Assert.Equal("panel", first[0]!.Name);
        // A missing asset leaves a null in its own place; the array keeps the order of the names
        // asked for.
        Assert.Null(second[1]);
        // One load, but one reference for each of the two requests.
        Assert.Equal(2, Count("ui/panel.package"));
    }

    [Fact]
    public void Every_package_that_needs_a_shared_dependency_holds_it_so_unloading_one_leaves_it_to_the_other()
    {
        var panel = Load("panel", "panel.template")[0]!;
        Assert.Equal(1, Count("common/shared.package"));
        // Base is held twice: once by shared, which needs it directly, and once by panel, which
        // needs it through shared.
        Assert.Equal(2, Count("common/base.package"));

        var hud = Load("hud", "hud.template")[0]!;
        Assert.Equal(2, Count("common/shared.package"));
        // Hud adds its own hold on base, giving 3. Shared was already loaded, so its hold on base
        // is not counted again.
        Assert.Equal(3, Count("common/base.package"));

        using var log = EngineLog.Capture();
        // Unloading panel takes back its two holds, so shared goes from 2 to 1 and base from 3 to
        // 2. The thorough unload also destroys the assets already handed out.
        _manager.UnloadAssetBundle("panel", isThorough: true);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(-1, Count("ui/panel.package"));
        Assert.Equal(1, Count("common/shared.package"));
        Assert.Equal(2, Count("common/base.package"));
        Assert.False(hud.IsDestroyed);

        _manager.UnloadAssetBundle("hud", isThorough: true);
        Assert.True(hud.IsDestroyed);
        // A package goes before the ones it needs: hud's release brings shared to 0, and only the
        // unloading of shared releases the last hold on base.
        Assert.Equal(["ui/panel.package", "ui/hud.package", "common/shared.package", "common/base.package"],
            log.Messages(LogLevel.Info).Where(m => m.EndsWith(" has been unloaded successfully", StringComparison.Ordinal))
                .Select(m => m[..m.IndexOf(' ')]));
        // The four packages make four of the five, and one is left after all of them are gone. The
        // only other package the constructor writes is StreamingAssets.
        Assert.True(log.Contains("5 assetbundle(s) in memory before unloading ui/panel.package", LogLevel.Info));
        Assert.True(log.Contains("1 assetbundle(s) in memory after unloading ui/hud.package", LogLevel.Info));
    }

    [Fact]
    public void A_package_loads_again_while_its_dependency_record_exists_and_only_its_lost_dependency_comes_back()
    {
        var panel = Load("panel", "panel.template")[0]!;
        // Unloading a dependency on its own takes it from under the package that holds it.
        _manager.UnloadAssetBundle("shared", isThorough: false);
        // Panel itself was not unloaded, but it is reported as missing while a dependency is. Base
        // drops to 1 here, because shared gave up its hold.
        Assert.Null(_manager.GetLoadedAssetBundle("ui/panel.package"));
        using var log = EngineLog.Capture();

        var again = Load("panel", "panel.template")[0];

        // The same template shows that panel stayed in memory and was not read a second time.
        Assert.Same(panel, again);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal(2, Count("ui/panel.package"));
        Assert.Equal(1, Count("common/shared.package"));
        // Loading shared again restores its hold on base, from 1 back to 2. Panel's dependencies
        // were recorded the first time, so its own hold is not added again; otherwise this would
        // be 3.
        Assert.Equal(2, Count("common/base.package"));
    }

    [Fact]
    public void A_package_whose_file_is_not_the_one_the_manifest_hashed_is_refused_and_lets_go_of_its_dependencies()
    {
        var file = Path.Combine(Util.DataPath, "ui/hud.package");
        var bytes = File.ReadAllBytes(file);
        // The digest must be taken before the change below, since it stands for the one in the
        // manifest.
        var hashed = PackageFormat.Sha256Hex(bytes);
        // Flips a single bit in the middle, so the length stays the same and only the digest can
        // tell the files apart.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(file, bytes);
        using var log = EngineLog.Capture();
        bool called = false;

        _manager.LoadPrefab("hud", "hud.template", _ => called = true);
        // Waits for the log line instead of the callback, because a refused package does not call
        // back.
        ServedFolder.StepUntil(_world, () => log.Contains("OnLoadAsset--->>>ui/hud.package", LogLevel.Error), "the refusal");

        Assert.False(called);
        Assert.True(log.Contains($"has the SHA-256 {PackageFormat.Sha256Hex(bytes)}, not {hashed}", LogLevel.Error));
        // The dependencies were loaded for hud alone, so with its refusal their counts fall away
        // and they are unloaded.
        Assert.Equal(-1, Count("common/shared.package"));
        Assert.Equal(-1, Count("common/base.package"));
    }

    [Fact]
    public void A_script_request_gets_the_array_as_its_one_argument()
    {
        using var lua = new LuaEnv();
        lua.ExportClass(typeof(Asset));
        // The function stores the array's length and the first asset's name in the global got. One
        // asset named panel gives "1 panel", whereas assets passed as separate arguments would
        // not.
        var callback = (LuaFunction)lua.DoString("return function(results) got = #results .. ' ' .. results[1].Name end")[0]!;

        _manager.LoadPrefab("panel", ["panel.template"], callback);
        ServedFolder.StepUntil(_world, () => lua.DoString("return got")[0] is not null, "the script's callback");

        Assert.Equal(["1 panel"], lua.DoString("return got"));
        // The manager disposes the script function after calling it, so a caller must not use the
        // same function object again.
        Assert.True(callback.IsDisposed);
    }

    /// <summary>
    /// Stands in for a screen: it draws nothing and only keeps the path it is asked for. It needs
    /// both interfaces, one to be set as the presenter and one to receive the screenshot request.
    /// </summary>
    sealed class ScreenRecorder : IFramePresenter, IScreenCapture
    {
        public string? Requested;
        public void Present(Runtime runtime) { }
        public void RequestScreenshot(string path) => Requested = path;
    }

    [Fact]
    public void A_screenshot_goes_to_the_persistent_folder_when_there_is_a_screen()
    {
        using var log = EngineLog.Capture();
        // No presenter has been set yet, so this covers the headless case, which must log an error
        // and not throw.
        _manager.StartScreenShot();
        _world.Step();
        Assert.True(log.Contains("ScreenShot: there is no screen to read (headless)", LogLevel.Error));

        var screen = new ScreenRecorder();
        _world.Runtime.Presenter = screen;
        _manager.StartScreenShot();
        // The screenshot is carried out during a step, so the request can be checked only after
        // it.
        _world.Step();
        var path = AppHost.PersistentDataPath + "/ScreenShot.png";
        Assert.Equal(path, screen.Requested);
        Assert.True(log.Contains("开始分享" + path, LogLevel.Info));
    }
}
