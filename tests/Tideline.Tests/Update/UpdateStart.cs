using System.Diagnostics;
using System.Text.Json.Nodes;
using CoreBase;
using Tideline.ContentPacker;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

/// <summary>Records what the loading panel shows, after every frame's routines and tweens.</summary>
public sealed class PanelRecorder : Component
{
    public readonly List<(float GameTime, double ClockTime, float Value, string Text)> Shown = new();

    protected override void OnLateFrame()
    {
        var panel = SceneObject.Find("Canvas/PanelLoad(Clone)");
        if (panel is null) return;
        var text = panel.Transform.Find("Label_Tip")!.SceneObject.GetComponent<TextGraphic>()!.Text;
        var value = panel.GetComponent<UILoad>()!.CurrentProgress;
        if (Shown.Count == 0 || Shown[^1].Text != text || Shown[^1].Value != value)
            Shown.Add((GameTime.Time, Runtime.Current.Clock.Now, value, text));
    }

    /// <summary>The texts in the order shown, each run of one text once.</summary>
    public List<string> Texts => Shown.Select(s => s.Text).Where((t, i) => i == 0 || t != Shown[i - 1].Text).ToList();
}

/// <summary>
/// An update-mode start of the demo scene against a real content server on loopback: the test's
/// sources packed and signed into the served folder, the configuration pointing at the server with
/// the fixture's public key. The client ships no packages unless a test copies some into its build folder.
/// </summary>
public sealed class UpdateStart : IDisposable
{
    public const string MainSource = "Main = {}\nfunction Main.Init() print('lua: Init ' .. require('game.tip')) end\n";

    /// <param name="sharedDependency">Both content keys' packages depend on one more package, "common".</param>
    public UpdateStart(bool returningPlayer = true, bool sharedDependency = false)
    {
        foreach (var file in new[] { "Scenes/Main.scene.json", "Resources/appConfig.asset.json", "Resources/Font/FZCYJT.font.json",
                     "Resources/Res/Panel/PanelLoad.template.json" })
            World.CopyRepoContent(file);
        Sources = Path.Combine(World.Root, "sources");
        Served = Path.Combine(World.Root, "served");
        string common = sharedDependency ? ", \"dependencies\": [ \"common\" ]" : "";
        string commonPackage = sharedDependency ? ",\n    { \"name\": \"common\", \"source\": \"Common\", \"address\": \"lobby/res/common/\" }" : "";
        WriteSource(PackerConfig.FileName, $$"""
            {
              "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [
                { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/",
                  "keys": [ "{{ContentUpdate.ScriptsSizeKey}}", "{{ContentUpdate.ScriptsDownloadKey}}" ]{{common}} },
                { "name": "shaders", "source": "Shaders", "address": "lobby/res/_shader/"{{common}} }{{commonPackage}}
              ]
            }
            """);
        if (sharedDependency) WriteSource("Common/names.txt", "Keel\nTide\n");
        WriteSource("Lua/Main.lua", MainSource);
        WriteSource("Lua/game/Tip.lua", "return '潮汐'");
        WriteSource("Shaders/NewShaderVariants.shadervariants.json", """{ "shaders": [ { "shader": "UI/Default", "variants": [ [] ] } ] }""");
        // Noise that does not compress, so each package takes a few frames to arrive when the server drips.
        var noise = new byte[60_000];
        new Random(5).NextBytes(noise);
        WriteSource("Lua/game/noise.bytes", Convert.ToBase64String(noise));
        WriteSource("Shaders/noise.bytes", Convert.ToBase64String(noise[..30_000]));
        Pack();
        Server = new FolderServer(Served);

        var configFile = Path.Combine(World.ContentPath, "Resources", "appConfig.asset.json");
        var config = JsonNode.Parse(File.ReadAllText(configFile))!;
        config["updateMode"] = true;
        config["contentServerUrl"] = Server.BaseUrl;
        config["contentSigningPublicKey"] = ContentFixture.SigningKeys.PublicKeyPem;
        File.WriteAllText(configFile, config.ToJsonString());
        World.UseScenes("Scenes/Main.scene.json");
        if (returningPlayer) SavedPreferences.SetString("callShowPrivace()", "callShowPrivace()");
    }

    public TestWorld World { get; } = new();
    public LogCapture Log { get; } = EngineLog.Capture();
    public string Sources { get; }
    public string Served { get; }
    public FolderServer Server { get; }
    public PanelRecorder Panel { get; private set; } = null!;

    /// <summary>The client's own built-in packages.</summary>
    public string BuiltIn => Path.Combine(World.ContentPath, LocalFolderProvider.BuildFolderName);

    public void WriteSource(string relativePath, string text)
    {
        var path = Path.Combine(Sources, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Pack() => Packer.Pack(Sources, Served, () => ContentFixture.SigningKeys.PrivateKeyPem);

    /// <summary>Ships what the server serves now with the client, as its built-in packages.</summary>
    public void ShipServedContent()
    {
        Directory.CreateDirectory(BuiltIn);
        foreach (var file in Directory.GetFiles(Served)) File.Copy(file, Path.Combine(BuiltIn, Path.GetFileName(file)), overwrite: true);
    }

    public void Start()
    {
        World.Runtime.LoadSceneNow(0);
        Panel = new SceneObject("panel recorder").AddComponent<PanelRecorder>();
    }

    public bool LuaStarted => GameManager.hasInitialized;

    public List<string> LuaCalls => Log.Messages(LogLevel.Info).Where(m => m.StartsWith("lua: ", StringComparison.Ordinal)).ToList();

    public List<string> PackageRequests => Server.Requests.Select(r => r.Path).Where(p => p.EndsWith(PackageFormat.FileExtension, StringComparison.Ordinal)).ToList();

    /// <summary>Steps frames with short real pauses (the transfers run on real sockets) until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, double maxSeconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds)
                Assert.Fail($"Gave up after {maxSeconds} s waiting for {what}; the panel showed: {string.Join(" | ", Panel.Texts)}");
            Thread.Sleep(1);
            World.Step();
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Server.Dispose();
        ContentPackages.UseProvider(null);
        World.Dispose();
    }
}
