using System.Reflection;
using System.Text.Json;
using Tideline.Engine;

namespace Tideline.Tests;

/// <summary>
/// A fresh engine (its services with it) on a stepped clock with its own content and persistent
/// folders, and the process-wide system state (facade, configuration) forgotten.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld() : this(engineOnly: false) { }

    TestWorld(bool engineOnly)
    {
        Root = Directory.CreateTempSubdirectory("tideline-test-").FullName;
        ContentPath = Path.Combine(Root, "content");
        PersistentPath = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(ContentPath);
        Clock = new SteppedClock();
        Runtime = engineOnly ? Runtime.ResetForContext(Clock) : Runtime.Reset(Clock);
        Runtime.Host.ContentPath = ContentPath;
        Runtime.Host.PersistentDataPath = PersistentPath;
        if (!engineOnly) Runtime.ComponentTypes.RegisterAssembly(typeof(CoreGameMain.Main).Assembly);
        Runtime.ComponentTypes.RegisterAssembly(Assembly.GetExecutingAssembly());
        if (!engineOnly) ForgetSystemState();
    }

    static void ForgetSystemState()
    {
        CoreBase.Facade.ResetProcessState();
        CoreBase.GameManager.ResetProcessState();
        CoreBase.AppConfig.appConfig = null;
        CoreBase.Util.cacheFonts.Clear();
    }

    /// <summary>
    /// A world for tests of the engine alone: its runtime is current only in the test's own flow (and the threads it
    /// starts), and the system's state is left alone, so such tests run beside others.
    /// </summary>
    public static TestWorld EngineOnly() => new(engineOnly: true);

    public string Root { get; }
    public string ContentPath { get; }
    public string PersistentPath { get; }
    public SteppedClock Clock { get; }
    public Runtime Runtime { get; }

    /// <summary>The repository's content folder (the demo content).</summary>
    public static string RepoContent => Path.Combine(Desktop.ClientProcess.RepoRoot, "content");

    public void WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Copies a file of the demo content into this world's content.</summary>
    public void CopyRepoContent(string relativePath)
    {
        var target = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepoContent, relativePath), target, overwrite: true);
    }

    /// <summary>
    /// The demo's start as the client loads it: its two scenes (as the scene list), configuration, font,
    /// loading panel, message schema and every script.
    /// </summary>
    public void CopyDemoStart()
    {
        foreach (var file in new[] { "Scenes/Main.scene.json", "Scenes/Harbour.scene.json", "Resources/appConfig.asset.json", "Resources/Font/FZCYJT.font.json",
                     "Resources/Res/Panel/PanelLoad.template.json", "Resources/Proto/demo.bytes" })
            CopyRepoContent(file);
        foreach (var script in Directory.GetFiles(Path.Combine(RepoContent, "Lua"), "*.lua", SearchOption.AllDirectories))
            CopyRepoContent(Path.GetRelativePath(RepoContent, script));
        UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json");
    }

    /// <summary>Copies the whole demo content, its build folder left out, into this world's content.</summary>
    public void CopyRepoContentTree()
    {
        foreach (var file in Directory.GetFiles(RepoContent, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(RepoContent, file);
            if (relative.StartsWith(Tideline.Engine.Packages.LocalFolderProvider.BuildFolderName + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var target = Path.Combine(ContentPath, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The whole demo content, packed and signed (with a key of its own) as the run command packs it.</summary>
    public void PackRepoContent()
    {
        CopyRepoContentTree();
        var keys = Tideline.Engine.Packages.CatalogSignature.CreateKeyPair();
        Tideline.ContentPacker.Packer.Pack(ContentPath, Path.Combine(ContentPath, Tideline.Engine.Packages.LocalFolderProvider.BuildFolderName), () => keys.PrivateKeyPem);
    }

    /// <summary>Uses the given scene files (relative to the content folder) as the scene list.</summary>
    public void UseScenes(params string[] sceneFiles)
    {
        WriteContent("Scenes/scenes.json", JsonSerializer.Serialize(sceneFiles));
        Runtime.SceneFiles = sceneFiles;
    }

    public void Step(int frames = 1, double secondsPerFrame = 1.0 / 60.0) => FrameLoop.Step(Runtime, frames, secondsPerFrame);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
