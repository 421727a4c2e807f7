using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.ContentPacker;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Bench;

/// <summary>
/// Start-up from the first frame of the first scene to <c>Main.Init</c> on the demo content, in the
/// folder road (scripts read from content/Lua) and the update road (the content update against a
/// content server on loopback, which finds the cache up to date, then every script preloaded from packages).
/// </summary>
[MemoryDiagnoser]
public class StartUpBench
{
    string _root = null!;
    string _content = null!;
    string _build = null!;
    FolderServer _server = null!;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;

    [Params(false, true)]
    public bool UpdateMode;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("tideline-startup-").FullName;
        _content = Path.Combine(_root, "content");
        CopyTree(RepoContent.Path, _content);
        _build = Path.Combine(_root, "build");
        var keys = CatalogSignature.CreateKeyPair();
        Packer.Pack(_content, _build, () => keys.PrivateKeyPem);
        _server = new FolderServer(_build);
        var configFile = Path.Combine(_content, "Resources", "appConfig.asset.json");
        var config = JsonNode.Parse(File.ReadAllText(configFile))!;
        config["contentServerUrl"] = _server.BaseUrl;
        config["contentSigningPublicKey"] = keys.PublicKeyPem;
        File.WriteAllText(configFile, config.ToJsonString());
        // A returning player: the privacy dialog does not hold start-up.
        Directory.CreateDirectory(Path.Combine(_root, "persistent"));
        File.WriteAllText(Path.Combine(_root, "persistent", "preferences.json"), """{ "callShowPrivace()": "callShowPrivace()" }""");
    }

    [IterationSetup]
    public void Fresh()
    {
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        AppHost.ContentPath = _content;
        AppHost.PersistentDataPath = Path.Combine(_root, "persistent");
        BuiltInResources.UnloadAll();
        ComponentTypes.RegisterAssembly(typeof(CoreGameMain.Main).Assembly);
        Facade.ResetProcessState();
        GameManager.ResetProcessState();
        AppConfig.updateModeOverride = UpdateMode;
        ContentPackages.UseProvider(new LocalFolderProvider(_build));
        _runtime.SceneFiles = new[] { "Scenes/Main.scene.json" };
        _runtime.LoadSceneNow(0);
    }

    [Benchmark]
    public int FirstFrameToMainInit()
    {
        int frames = 0;
        while (!GameManager.hasInitialized)
        {
            if (++frames > 5000) throw new InvalidOperationException("Main.Init was not reached");
            // Bounded: a catalog on its way from the server needs frames to arrive.
            ContentPackages.WaitForBackgroundWork(TimeSpan.FromMilliseconds(UpdateMode ? 2 : 10_000));
            _clock.Advance(1.0 / 60.0);
            _runtime.RunFrame();
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppConfig.updateModeOverride = null;
        ContentPackages.UseProvider(null);
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            if (!dir.Contains("/build")) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!file.Contains("/build/")) File.Copy(file, file.Replace(from, to));
    }

}
