using System.Text;
using System.Text.RegularExpressions;
using CoreBase;
using Tideline.ContentPacker;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;
using Tideline.Tests.Resources;
using Tideline.Tests.Web;

namespace Tideline.Tests.Modules;

/// <summary>
/// A world in update mode with the module "Shipyard" packed from sources by the packer, signed
/// with a key of its own and served by the content server on a loopback port at the module-update
/// base URL; the host object carries the Lua and resource managers, the Lua VM is created.
/// </summary>
public sealed class ModuleFixture : IDisposable
{
    public const string Module = "Shipyard";
    public const string DockScript = "return { name = 'dock', version = 1 }\n";

    /// <param name="beforeStart">Runs once the configuration is set and before the managers are created, as on a disk a stopped process left.</param>
    public ModuleFixture(bool luaBundleMode = true, Action<ModuleFixture>? beforeStart = null)
    {
        World = new TestWorld();
        Served = Path.Combine(World.Root, "served");
        Keys = CatalogSignature.CreateKeyPair();
        WriteSources(World.ContentPath);
        Pack();
        Server = new FolderServer(Served);
        AppConfig.appConfig = new AppConfig
        {
            updateMode = true,
            luaBundleMode = luaBundleMode,
            webUrl = Server.BaseUrl,
            contentSigningPublicKey = Keys.PublicKeyPem,
        };
        beforeStart?.Invoke(this);
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        AppFacade.Instance.AddManager<MyResourceManager>(ManagerName.MyResource);
        Lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Resources = AppFacade.Instance.GetManager<MyResourceManager>(ManagerName.MyResource)!;
        Lua.CreateLuaVM();
        World.Step();
    }

    public TestWorld World { get; }
    public string Served { get; }
    public (string PrivateKeyPem, string PublicKeyPem) Keys { get; }
    public FolderServer Server { get; }
    public LuaManager Lua { get; }
    public MyResourceManager Resources { get; }

    /// <summary>The installed module's folder.</summary>
    public string ModuleFolder => MudleUtil.GetLocalRootDir(Module);

    public string ServedFile(string relative) => Path.Combine(Served, ModulePacker.ModulesFolder, Module, relative);

    public ModuleManifest ServedManifest => ModuleManifest.Parse(File.ReadAllBytes(ServedFile(ModuleManifest.FileName)));

    public PackResult Pack() => Packer.Pack(World.ContentPath, Served, () => Keys.PrivateKeyPem);

    public void Write(string relative, string text) => World.WriteContent(relative, text);

    public static void Write(string content, string relative, string text) => WriteBytes(content, relative, Encoding.UTF8.GetBytes(text));

    public static void WriteBytes(string content, string relative, byte[] bytes)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Sets the module's version in the packer's configuration.</summary>
    public void SetVersion(string version) => SetVersion(World.ContentPath, version);

    public static void SetVersion(string content, string version)
    {
        var path = Path.Combine(content, PackerConfig.FileName);
        File.WriteAllText(path, Regex.Replace(File.ReadAllText(path), "\"version\": \"[0-9.]+\"", $"\"version\": \"{version}\""));
    }

    /// <summary>The packer's configuration and the sources of the module (three asset packages, two script folders) and of one content package.</summary>
    public static void WriteSources(string content)
    {
        void Write(string relative, string text) => ModuleFixture.Write(content, relative, text);
        void WriteBytes(string relative, byte[] bytes) => ModuleFixture.WriteBytes(content, relative, bytes);
        Write("packages.json", """
            {
              "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [ { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/" } ],
              "modules": [
                {
                  "name": "Shipyard", "version": "1.0.0", "lua": "Mudle/Shipyard/Lua",
                  "packages": [
                    { "name": "res/ui", "source": "Mudle/Shipyard/UI", "address": "res/ui/", "dependencies": [ "res/common" ] },
                    { "name": "res/hud", "source": "Mudle/Shipyard/Hud", "address": "res/hud/", "dependencies": [ "res/common" ] },
                    { "name": "res/common", "source": "Mudle/Shipyard/Common", "address": "res/common/" }
                  ]
                }
              ]
            }
            """);
        Write("Lua/Main.lua", "Main = {}\n");
        Write("Mudle/Shipyard/UI/Dock.template.json", """{ "name": "Dock", "children": [ { "name": "Crane" } ] }""");
        Write("Mudle/Shipyard/UI/Crates.atlas.json", """{ "texture": "sheet.png", "sprites": { "crate": [0, 0, 8, 8] } }""");
        WriteBytes("Mudle/Shipyard/UI/sheet.png", ContentFixture.Png(16, 8));
        WriteBytes("Mudle/Shipyard/UI/icons/Gold.png", ContentFixture.Png(4, 4));
        WriteBytes("Mudle/Shipyard/UI/other/gold.png", ContentFixture.Png(2, 2));
        Write("Mudle/Shipyard/Hud/Gauge.template.json", """{ "name": "Gauge" }""");
        Write("Mudle/Shipyard/Common/names.txt", "Keel\nTide\n");
        Write("Mudle/Shipyard/Lua/shipyard/dock.lua", DockScript);
        Write("Mudle/Shipyard/Lua/shipyard/ui/Panel.lua", "return 'panel'\n");
    }

    /// <summary>Steps frames with short real pauses until the condition holds: downloads and extraction run on real threads.</summary>
    public void StepUntil(Func<bool> condition, string what) => ServedFolder.StepUntil(World, condition, what);

    /// <summary>Runs a module-road operation that reports through a native callback, and returns what it reported.</summary>
    public T? Await<T>(Action<Action<T?>> start, string what) where T : class
    {
        bool done = false;
        T? result = null;
        start(r =>
        {
            Assert.False(done, what + " reported twice");
            done = true;
            result = r;
        });
        StepUntil(() => done, what);
        return result;
    }

    /// <summary>Installs the version asked for, by default the one the server's manifest gives.</summary>
    public string? Update(bool full, string? version = null) =>
        Await<string>(cb => Resources.UpdateMudle(Module, version ?? ServedManifest.Version, full, cb), "UpdateMudle");

    public string? Init() => Await<string>(cb => Resources.InitMudle(Module, cb), "InitMudle");

    /// <summary>Installs the module from its full archive and loads it.</summary>
    public void InstallAndInit()
    {
        Assert.Equal("1.0.0", Update(full: true));
        Assert.Equal(Module, Init());
    }

    /// <summary>Starts the scripts with the module's registered packages as the only script source beside a Main.</summary>
    public void StartLua()
    {
        Lua.Loader!.AddSearchBundle("lua", new ScriptTexts(("Main.lua", "Main = {}")));
        Lua.InitStart();
    }

    public object?[] Eval(string chunk) => Lua.Env!.DoString(chunk);

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }

    /// <summary>A script package of named texts.</summary>
    public sealed class ScriptTexts(params (string Name, string Text)[] scripts) : IScriptPackage
    {
        public byte[]? ReadTextAsset(string assetName) =>
            scripts.Where(s => s.Name == assetName).Select(s => Encoding.UTF8.GetBytes(s.Text)).FirstOrDefault();

        public void Unload() { }
    }
}
