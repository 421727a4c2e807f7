/*
 * Times two separate loads on the content layer, each with its own global setup bound by target
 * name. One setup registers a catalog whose package read never completes, starts a load per asset
 * and leaves the benchmark to step single frames. The other writes Lua files to a temporary folder
 * and packs them once; its benchmark then resets the runtime and runs the whole preload from that
 * build on every call. Both go through Settle, which lets background reads finish before it steps
 * the frame that follows them.
 */
using System.Text;
using Addressable;
using BenchmarkDotNet.Attributes;
using Tideline.ContentPacker;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Bench;

/// <summary>The content layer's frame step under load, and the script preload from built packages.</summary>
[MemoryDiagnoser]
public class ContentLayerBenchmarks
{
    /// <summary>
    /// Used by both setups. The preload check looks up script 700, so the count has to stay above
    /// 700.
    /// </summary>
    const int Count = 2000;

    Runtime _runtime = null!;
    string _root = null!;
    string _build = null!;

    /// <summary>Serves a catalog at once and package bytes never, so every load stays in flight.</summary>
    sealed class StalledProvider(byte[] catalog) : IPackageProvider
    {
        /// <summary>
        /// No code completes this source, so the task handed out for a package stays pending and
        /// the cancel token has no effect on it.
        /// </summary>
        readonly TaskCompletionSource<byte[]> _never = new();
        public string Description => "stalled";
        public Task<byte[]> ReadCatalogAsync(CancellationToken cancel) => Task.FromResult(catalog);
        public Task<byte[]> ReadPackageAsync(PackageInfo package, CancellationToken cancel) => _never.Task;
    }

    [GlobalSetup(Target = nameof(FrameStepWith2000LoadsInFlight))]
    public void SetUpLoadsInFlight()
    {
        _runtime = Runtime.Reset(new SteppedClock());
        var catalog = new ContentCatalog { ContentVersion = "bench" };
        catalog.Packages.Add(new PackageInfo { Name = "scripts", File = "scripts.pkg", Sha256 = new string('0', 64) });
        for (int i = 0; i < Count; i++)
            catalog.Assets.Add(new CatalogAsset { Address = Address(i), Package = "scripts", Kind = AssetKind.Text });
        ContentPackages.UseProvider(new StalledProvider(catalog.ToJson()));
        ContentPackages.Initialize();
        // The catalog task is already complete, so Settle can wait here. Once the loads below are
        // started a package read is outstanding for good, which is why the later frame is stepped
        // directly.
        Settle();
        var manager = AddressablesManager.Instance;
        for (int i = 0; i < Count; i++) manager.LoadAssetAsync(Address(i), typeof(TextAsset));
        FrameLoop.Step(_runtime, 1);
        // Without this guard, loads that had failed or ended early would leave the benchmark
        // timing idle frames.
        if (!manager.IsProsessRunning) throw new InvalidOperationException("the loads are not in flight");
    }

    /// <summary>One frame: the engine update and the manager polling 2,000 pending loaders.</summary>
    [Benchmark]
    public void FrameStepWith2000LoadsInFlight() => FrameLoop.Step(_runtime, 1);

    [GlobalSetup(Target = nameof(PreloadOf2000ScriptsFromPackages))]
    public void SetUpScripts()
    {
        _root = Directory.CreateTempSubdirectory("tideline-bench-").FullName;
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Lua"));
        File.WriteAllText(Path.Combine(content, PackerConfig.FileName), """
            { "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "scripts" },
              "packages": [ { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/" } ] }
            """);
        for (int i = 0; i < Count; i++)
        {
            // Integer division puts 100 scripts in a folder: Script700 goes to module7 and
            // Script1999 to module19.
            var file = Path.Combine(content, "Lua", $"module{i / 100}", $"Script{i}.lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, Script(i));
        }
        _build = Path.Combine(_root, "build");
        Packer.Pack(content, _build);
    }

    [GlobalCleanup(Target = nameof(PreloadOf2000ScriptsFromPackages))]
    public void CleanUpScripts() => Directory.Delete(_root, recursive: true);

    /// <summary>From a fresh runtime: read the catalog, load the Lua map, preload every script it lists, until done.</summary>
    [Benchmark]
    public int PreloadOf2000ScriptsFromPackages()
    {
        _runtime = Runtime.Reset(new SteppedClock());
        ContentPackages.UseProvider(new LocalFolderProvider(_build));
        var manager = AddressablesManager.Instance;
        ContentPackages.Initialize();
        // The map has to be loaded first, because its text supplies the list of addresses that the
        // preload works through.
        var map = ContentPackages.LoadAsync<TextAsset>(AddressableConfig.AssetsPathLuaMapFileName);
        while (!map.IsDone) Settle();
        var preload = manager.LoadLuaAsync(LuaAsyncLoader.SplitLuaMap(map.Result!.Text));
        int frames = 0;
        while (!preload.isDone) { Settle(); frames++; }
        // An empty failure list alone would also fit a map that listed nothing, so one known
        // script is looked up too. Its key is relative to corelua, in lower case and with .bytes
        // added.
        if (preload.FailedAddresses.Count > 0 || manager.GetLuaCache("module7/script700.lua.bytes") is null)
            throw new InvalidOperationException("the preload is incomplete");
        return frames;
    }

    /// <summary>
    /// Throws when the reads take over 30 seconds, so a stuck read ends the run instead of looping
    /// forever in the callers.
    /// </summary>
    void Settle()
    {
        if (!ContentPackages.WaitForBackgroundWork(TimeSpan.FromSeconds(30))) throw new TimeoutException("content reads did not finish");
        FrameLoop.Step(_runtime, 1);
    }

    /// <summary>
    /// Index 1234 gives lobby/res/luabytes/corelua/module12/script1234.lua.bytes.
    /// </summary>
    static string Address(int i) => $"lobby/res/luabytes/corelua/module{i / 100}/script{i}.lua.bytes";

    /// <summary>A script of about 1.5 KB, different for each index.</summary>
    static string Script(int i)
    {
        // The factor i % 97 + f repeats every 97 scripts, so it is the index in the names that
        // keeps the texts distinct. Script 100 multiplies by 3 in Handler0 and by 14 in Handler11.
        var sb = new StringBuilder();
        sb.Append("local Script").Append(i).AppendLine(" = {}");
        for (int f = 0; f < 12; f++)
            sb.Append("function Script").Append(i).Append(".Handler").Append(f).Append("(self, value)\n")
              .Append("    self.total = (self.total or 0) + value * ").Append(i % 97 + f).Append('\n')
              .Append("    return self.total\nend\n");
        sb.Append("return Script").Append(i).Append('\n');
        return sb.ToString();
    }
}
