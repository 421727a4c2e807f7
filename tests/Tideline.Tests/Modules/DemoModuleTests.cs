/*
 * Runs the repository's demo content end to end: the constructor copies it, packs and signs it,
 * serves the build and points the demo's configuration at that server. A test then loads scene 0
 * and steps frames while the demo's own script installs and starts the module. Results are read
 * from the ModuleStatus text, the cloned dock object, the log, the server's requests and the
 * module folder. The update mode override and the content provider are static state, so Dispose
 * has to reset them for the tests that follow.
 */
using System.Text.Json.Nodes;
using CoreBase;
using Tideline.ContentPacker;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Web;

namespace Tideline.Tests.Modules;

/// <summary>The repository's demo content in update mode: its script installs, verifies and runs the demo module.</summary>
[Collection("Engine")]
public sealed class DemoModuleTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly FolderServer _server;

    public DemoModuleTests()
    {
        _world.CopyRepoContentTree();
        // Both halves must come from this one pair: the private key signs the pack and the public
        // key goes into the configuration, or the manifest's signature would not verify.
        var keys = CatalogSignature.CreateKeyPair();
        var build = Path.Combine(_world.ContentPath, LocalFolderProvider.BuildFolderName);
        Packer.Pack(_world.ContentPath, build, () => keys.PrivateKeyPem);
        _server = new FolderServer(build);
        // The demo's configuration, pointed at this server and this signing key.
        var configPath = Path.Combine(_world.ContentPath, "Resources/appConfig.asset.json");
        // The server's address is known only once it runs, so the configuration is rewritten after
        // the server starts and before a scene loads.
        var config = JsonNode.Parse(File.ReadAllText(configPath))!;
        config["webUrl"] = _server.BaseUrl;
        config["contentServerUrl"] = _server.BaseUrl;
        config["contentSigningPublicKey"] = keys.PublicKeyPem;
        File.WriteAllText(configPath, config.ToJsonString());
        AppConfig.updateModeOverride = true;
        // Makes Main the scene with index 0, the one the tests load.
        _world.UseScenes("Scenes/Main.scene.json");
        // The parentheses are part of the key's text; nothing is called here.
        SavedPreferences.SetInt("callShowPrivace()", 1);
    }

    public void Dispose()
    {
        // Null removes the override, which would otherwise stay set for later tests in the same
        // process.
        AppConfig.updateModeOverride = null;
        ContentPackages.UseProvider(null);
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Works only while the scene is loaded: with no ModuleStatus object in it, the lookup gives
    /// null and this throws.
    /// </summary>
    string Status() => SceneObject.Find("Canvas/ModuleStatus")!.GetComponent<TextGraphic>()!.Text;

    [Fact]
    public void The_demo_script_installs_the_module_by_its_patch_then_runs_its_script_and_shows_its_template()
    {
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);

        // The clone appears last, after the module is installed, initialised and its template
        // loaded, so waiting for it covers the whole chain.
        ServedFolder.StepUntil(_world, () => SceneObject.Find("Canvas/dock(Clone)") is not null, "the module's template in the window", 20);

        Assert.Equal("模块 module Shipyard · 船坞模块 Shipyard 1.0.0 · 脚本运行中 its script runs", Status());
        var label = SceneObject.Find("Canvas/dock(Clone)/Label")!.GetComponent<TextGraphic>()!;
        Assert.StartsWith("船坞 Shipyard", label.Text);
        Assert.Contains("UpdateMudle Shipyard: 1.0.0 installed from Shipyard_patch.zip", log.Messages(LogLevel.Info));
        // The signature is fetched as a file of its own beside the manifest.
        Assert.Contains(_server.Requests, r => r.Path == "/Mudle/Shipyard/manifest.json.sig");
        // The notice demo's web endpoints are not served here; nothing else may fail.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception && !e.Message.Contains("127.0.0.1:7701", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_restart_a_module_file_damaged_on_disk_is_discarded_and_the_demo_installs_the_module_again()
    {
        _world.Runtime.LoadSceneNow(0);
        ServedFolder.StepUntil(_world, () => SceneObject.Find("Canvas/dock(Clone)") is not null, "the first run's template", 20);
        var script = Path.Combine(MudleUtil.GetLocalRootDir("Shipyard"), "lua/lua$shipyard.ab");
        var bytes = File.ReadAllBytes(script);
        // Inverting the middle byte always changes the content but keeps the length, so a size
        // check alone would not notice it.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(script, bytes);
        // Capturing starts after the first run, so the messages awaited below can only come from
        // the second.
        using var log = EngineLog.Capture();

        // The demo starts over from here without another scene load by the test.
        AppFacade.Instance.ShutDown();
        ServedFolder.StepUntil(_world, () => log.Contains("installed from Shipyard_full.zip", LogLevel.Info), "the module installed again", 20);
        ServedFolder.StepUntil(_world, () => Status().Contains("脚本运行中", StringComparison.Ordinal), "the module's script running again", 20);

        Assert.True(log.Contains("Module Shipyard: lua/lua$shipyard.ab is discarded", LogLevel.Warning));
        Assert.Equal("模块 module Shipyard · 船坞模块 Shipyard 1.0.0 · 脚本运行中 its script runs", Status());
    }

    [Fact]
    public void A_tampered_module_on_the_server_is_refused_and_the_demo_says_so()
    {
        _server.Faults = new ServerFaults { CorruptBody = true, OnlyPath = "/Mudle/Shipyard/Shipyard_patch.zip" };
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);

        // The refused patch sends the demo to the full archive, which the server also damages now.
        ServedFolder.StepUntil(_world, () => log.Contains("Shipyard_patch.zip is refused", LogLevel.Error), "the refusal", 20);
        // This replaces the fault on the patch, since OnlyPath names a single path, and must be in
        // place before the full archive is sent.
        _server.Faults = new ServerFaults { CorruptBody = true, OnlyPath = "/Mudle/Shipyard/Shipyard_full.zip" };
        ServedFolder.StepUntil(_world, () => Status().Contains("failed", StringComparison.Ordinal), "the demo's report", 20);

        Assert.Equal("模块 module Shipyard · installing 1.0.0 failed; see the log", Status());
        Assert.Null(SceneObject.Find("Canvas/dock(Clone)"));
        // The refused archives must not leave the script package in the module's folder.
        Assert.False(File.Exists(Path.Combine(MudleUtil.GetLocalRootDir("Shipyard"), "lua/lua$shipyard.ab")));
    }
}
