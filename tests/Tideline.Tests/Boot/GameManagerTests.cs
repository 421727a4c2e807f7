/*
 * Boots the game from its first scene and reads the outcome from captured log lines, static state
 * and scene objects. The constructor lays out a content folder with a Main script whose functions
 * print "lua: ..." lines, which LuaCalls filters out of the log in order. A test adjusts content
 * first, then calls LoadSceneNow and steps frames, because start-up reads what is on disk by then.
 * Tests in update mode also call UseUpdateMode and PackScripts, which build signed packages and
 * serve them on loopback; they wait with Settle, as that work takes real time.
 */
using System.Text.Json;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Local;
using Tideline.ContentPacker;
using Tideline.ContentServer;

namespace Tideline.Tests.Boot;

/// <summary>Start-up from the first scene to running scripts, on the demo scene with scripts of the test's own.</summary>
[Collection("Engine")]
public sealed class GameManagerTests : IDisposable
{
    // Records every call from the host as a log line, so tests read the order of events.
    const string RecordingMain = """
        Main = {}
        function Main.Init() print("lua: Init") end
        function Main.OnApplicationFocus() print("lua: Focus") end
        function Main.OnApplicationBack() print("lua: Back") end
        function Main.OnApplicationQuit() print("lua: Quit") end
        """;

    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();
    FolderServer? _server;

    public GameManagerTests()
    {
        foreach (var file in new[] { "Scenes/Main.scene.json", "Resources/appConfig.asset.json", "Resources/Font/FZCYJT.font.json",
                     "Resources/Res/Panel/PanelLoad.template.json", "Resources/versioninfo.json" })
            _world.CopyRepoContent(file);
        // Written before any scene loads; tests that need another Main overwrite this file first.
        _world.WriteContent("Lua/Main.lua", RecordingMain);
        _world.UseScenes("Scenes/Main.scene.json");
        // A first run would show the privacy dialog; these tests start as a returning player.
        SavedPreferences.SetInt("callShowPrivace()", 1);
    }

    /// <summary>
    /// The package provider is static state, so it is reset here; one left set would carry over
    /// into the next test. The server goes first and the world, which owns the content folder being
    /// served, last.
    /// </summary>
    public void Dispose()
    {
        _server?.Dispose();
        _log.Dispose();
        ContentPackages.UseProvider(null);
        _world.Dispose();
    }

    /// <summary>
    /// Changes one key and writes the others back as they were read. PackScripts edits the same
    /// file in the same way, so the two may run in either order, but both must come before the
    /// scene loads.
    /// </summary>
    void UseUpdateMode()
    {
        var config = JsonSerializer.Deserialize<Dictionary<string, object>>(File.ReadAllText(Path.Combine(_world.ContentPath, "Resources/appConfig.asset.json")))!;
        config["updateMode"] = true;
        _world.WriteContent("Resources/appConfig.asset.json", JsonSerializer.Serialize(config));
    }

    /// <summary>
    /// Lua's print arrives in the log at Info level, and the prefix separates the script's lines
    /// from the host's own messages.
    /// </summary>
    List<string> LuaCalls => _log.Messages(LogLevel.Info).Where(m => m.StartsWith("lua: ")).ToList();
    /// <summary>
    /// Null once the panel has been removed; looked up afresh on each use, so it follows the
    /// current scene.
    /// </summary>
    SceneObject? Panel => SceneObject.Find("Canvas/PanelLoad(Clone)");
    GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    // Short real pauses between frames: in update mode the content comes over loopback sockets.
    void Settle(Func<bool> until, double maxSeconds = 20)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before stepping, so one that already holds costs no frame. The
        // limit counts real seconds, not game time.
        while (!until() && watch.Elapsed.TotalSeconds < maxSeconds)
        {
            Thread.Sleep(1);
            _world.Step();
        }
        // Evaluates the condition once more to tell success from timeout, so it should have no
        // side effects.
        Assert.True(until(), "not reached within " + maxSeconds + " s");
    }

    [Fact]
    public void Without_update_mode_Lua_starts_in_the_first_frame_and_the_panel_goes()
    {
        _world.Runtime.LoadSceneNow(0);
        // Loading alone does not start Lua; the first step does.
        Assert.False(GameManager.hasInitialized);
        _world.Step();

        Assert.Equal(new[] { "lua: Init" }, LuaCalls);
        Assert.True(GameManager.hasInitialized);
        var messages = _log.Messages(LogLevel.Info).ToList();
        Assert.True(messages.IndexOf("[资源检查] Initialize") < messages.IndexOf("lua: Init"));
        Assert.DoesNotContain("[加载] 加载全部Lua脚本 开始...", messages);

        // The panel was shown with its first text, then fills up and goes.
        Assert.Equal("初始化资源检查中", Panel!.Transform.Find("Label_Tip")!.SceneObject.GetComponent<TextGraphic>()!.Text);
        // Forty frames are enough for the bar to fill and the panel to go, and the check after it
        // shows that Init was not run a second time meanwhile.
        _world.Step(40);
        Assert.Null(Panel);
        Assert.Equal(new[] { "lua: Init" }, LuaCalls);
        Assert.Equal(AppConst.GameFrameRate, GameTime.TargetFrameRate);
        Assert.True(Game.SceneObject.KeptAcrossLoads);
        Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void Focus_pause_and_quit_reach_Main_only_while_Lua_runs()
    {
        _world.Runtime.LoadSceneNow(0);
        // Sent after the scene has loaded but before its first frame: Lua is not running yet, so
        // these events are dropped rather than kept for later, as the list below starts with Init.
        _world.Runtime.SendFocus(false);
        _world.Runtime.SendPause(true);
        Assert.Empty(LuaCalls);

        _world.Step();
        _world.Runtime.SendFocus(true);
        _world.Runtime.SendFocus(false);
        _world.Runtime.SendPause(true);
        _world.Runtime.SendPause(false);
        _world.Runtime.SendQuit();
        // Gaining focus and resuming both call OnApplicationFocus, losing focus and pausing both
        // call OnApplicationBack. With Init and Quit that makes the six calls counted below.
        Assert.Equal(new[] { "lua: Init", "lua: Focus", "lua: Back", "lua: Back", "lua: Focus", "lua: Quit" }, LuaCalls);

        // Closing ends the script side, so the focus event after it adds no seventh call.
        Game.Close();
        _world.Runtime.SendFocus(true);
        Assert.Equal(6, LuaCalls.Count);
        Assert.False(GameManager.hasInitialized);
    }

    [Fact]
    public void Restart_runs_Init_again_on_a_new_VM_with_a_UI_root()
    {
        // A global that survives only as long as its VM: a new VM counts from one again.
        _world.WriteContent("Lua/Main.lua", RecordingMain + "\nfunction Main.Init() runs = (runs or 0) + 1; print('lua: Init ' .. runs) end\n");
        _world.Runtime.LoadSceneNow(0);
        _world.Step();
        // The restart spreads over two frames: after the first step the old UI root is gone and
        // Lua is down, and the second brings both back.
        Game.Restart();
        _world.Step();
        Assert.False(GameManager.hasInitialized);
        Assert.Null(SceneObject.Find("Canvas"));
        _world.Step();
        Assert.True(GameManager.hasInitialized);
        // The appended Init replaces the recorded one, since the later definition wins. Had the
        // old VM been kept, runs would still be 1 and the second line would read "Init 2".
        Assert.Equal(new[] { "lua: Init 1", "lua: Init 1" }, LuaCalls);
        var root = SceneObject.Find("Canvas")!;
        Assert.NotNull(root.GetComponent<Canvas>());
        Assert.True(root.KeptAcrossLoads);
    }

    /// <summary>
    /// Packs the scripts, and the Lua map in a package of its own so the two can fail apart; the client
    /// ships the packages and a content server on loopback serves the same, so the update finds nothing to download.
    /// </summary>
    void PackScripts(string mainSource = RecordingMain)
    {
        // With two dollar signs, single braces are literal JSON and only double braces insert a
        // value, here the keys that ContentUpdate defines.
        _world.WriteContent("packages.json", $$"""
            {
              "luaMap": { "address": "lobby/res/luabytes/luamap.bytes", "package": "map" },
              "packages": [
                { "name": "scripts", "source": "Lua", "address": "lobby/res/luabytes/corelua/",
                  "keys": [ "{{ContentUpdate.ScriptsSizeKey}}", "{{ContentUpdate.ScriptsDownloadKey}}" ] },
                { "name": "map", "source": "Map", "address": "lobby/res/map/" },
                { "name": "shaders", "source": "Shaders", "address": "lobby/res/_shader/" }
              ]
            }
            """);
        _world.WriteContent("Map/readme.txt", "the Lua map's package");
        _world.WriteContent("Shaders/NewShaderVariants.shadervariants.json", """{ "shaders": [] }""");
        _world.WriteContent("Lua/Main.lua", mainSource);
        // Saved as game/Tip.lua but required as game.tip: script addresses in the packages are
        // lower case, as in corelua/main.lua.bytes.
        _world.WriteContent("Lua/game/Tip.lua", "return '潮汐'");
        var build = Path.Combine(_world.ContentPath, LocalFolderProvider.BuildFolderName);
        // Packing reads the folder as it stands now, so the sources above must be written before
        // this call and may be changed after it.
        Packer.Pack(_world.ContentPath, build, () => Tideline.Tests.Resources.ContentFixture.SigningKeys.PrivateKeyPem);
        _server = new FolderServer(build);
        var configFile = Path.Combine(_world.ContentPath, "Resources/appConfig.asset.json");
        var config = JsonSerializer.Deserialize<Dictionary<string, object>>(File.ReadAllText(configFile))!;
        // The address is known only once the server exists, so the config is written after it. The
        // public key must match the private key used for packing.
        config["contentServerUrl"] = _server.BaseUrl;
        config["contentSigningPublicKey"] = Tideline.Tests.Resources.ContentFixture.SigningKeys.PublicKeyPem;
        _world.WriteContent("Resources/appConfig.asset.json", JsonSerializer.Serialize(config));
        // Update mode must read scripts from the packages only: a folder script would be a fault.
        _world.WriteContent("Lua/Main.lua", "error('a folder script ran')");
    }

    [Fact]
    public void Update_mode_preloads_every_listed_script_from_the_packages_before_Init()
    {
        UseUpdateMode();
        // The greeting comes from a second script, so Init can print it only if that module was
        // packed and can be required; its Chinese text also shows that the encoding survives.
        PackScripts(RecordingMain + "\nfunction Main.Init() print('lua: Init ' .. require('game.tip')) end\n");
        _world.Runtime.LoadSceneNow(0);
        Settle(() => GameManager.hasInitialized);

        var messages = _log.Messages(LogLevel.Info).ToList();
        int preload = messages.IndexOf("[加载] 加载全部Lua脚本 开始...");
        int init = messages.IndexOf("[加载] 加载全部Lua脚本 开始 && 初始化开始");
        // The expected order is resource check, preload, then Init. The whole log is the failure
        // text, so a wrong order can be read from the test output.
        Assert.True(preload > messages.IndexOf("[资源检查] Initialize") && init > preload, string.Join("\n", messages));
        Assert.Equal(new[] { "lua: Init 潮汐" }, LuaCalls);
        Assert.DoesNotContain(_log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_script_that_fails_to_load_is_named_and_shown_and_Lua_does_not_start()
    {
        UseUpdateMode();
        PackScripts();
        // Single demands exactly one file for the scripts package, so the damage cannot hit the
        // wrong one.
        var package = Directory.GetFiles(Path.Combine(_world.ContentPath, LocalFolderProvider.BuildFolderName), "scripts*").Single();
        var bytes = File.ReadAllBytes(package);
        // Flipping all bits is sure to change the byte while the file keeps its length. The server
        // reads from the same folder, so it offers the damaged file too.
        bytes[^10] ^= 0xFF;
        File.WriteAllBytes(package, bytes);

        _world.Runtime.LoadSceneNow(0);
        Settle(() => _log.Contains("[加载] Lua脚本加载失败"));
        // Twenty more frames give Lua a chance to start late, which it must not.
        _world.Step(20);
        Assert.False(GameManager.hasInitialized);
        Assert.Empty(LuaCalls);
        var error = Assert.Single(_log.Messages(LogLevel.Error), m => m.StartsWith("[加载] Lua脚本加载失败"));
        Assert.Contains("lobby/res/luabytes/corelua/main.lua.bytes", error);
        var tip = Panel!.Transform.Find("Label_Tip")!.SceneObject.GetComponent<TextGraphic>()!.Text;
        Assert.StartsWith("脚本加载失败", tip);
    }

    /// <summary>
    /// The text splits into "a", "", "b" and "": the doubled break and the trailing one each leave
    /// an empty entry, and both are dropped.
    /// </summary>
    [Fact]
    public void The_Lua_map_splits_on_line_breaks_dropping_empty_entries() =>
        Assert.Equal(new[] { "a", "b" }, Addressable.LuaAsyncLoader.SplitLuaMap("a\r\n\r\nb\r\n"));

    [Fact]
    public void First_launch_extraction_writes_only_inside_the_data_folder_then_records_the_version()
    {
        UseUpdateMode();
        PackScripts();
        var data = Path.Combine(_world.Root, "app");
        AppHost.DataPath = data;
        var target = _world.PersistentPath + "/";         // Util.DataPath in update mode
        // This folder's path begins with the whole text of the data folder's path, so a prefix
        // comparison without the trailing separator would take it for the inside.
        var sibling = Path.TrimEndingDirectorySeparator(target) + "-sibling";
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets"));
        // DataPath and the StreamingAssets folder must be set up before this, as the archive is
        // written where the start-up code will look for it.
        File.WriteAllBytes(MudleUtil.GetFirstPath(), RawZip.Build(
            ("version.txt", "1.0.0"),
            ("lua/main.lua", "-- shipped"),
            ("lua/", ""),
            ("../x", "climbs out"),
            ("a/../../x2", "climbs out"),
            ("..\\x3", "climbs out"),
            ("/rooted", "rooted"),
            ("../" + Path.GetFileName(sibling) + "/y", "sibling with the same prefix"),
            ("res/ok.txt", "in place")));

        _world.Runtime.LoadSceneNow(0);
        Settle(() => GameManager.hasInitialized);
        Assert.Equal(target, Util.DataPath);
        // Extraction is started by hand once the normal boot is over, so its effects can be told
        // apart from those of the boot.
        Game.CheckExtractResource();
        _world.Step(10);

        Assert.Equal("-- shipped", File.ReadAllText(Path.Combine(target, "lua/main.lua")));
        Assert.Equal("in place", File.ReadAllText(Path.Combine(target, "res/ok.txt")));
        // Both "../x" and "a/../../x2" end up one level above the data folder, so that is where
        // they would appear.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!, "x")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(target))!, "x2")));
        Assert.False(Directory.Exists(sibling));
        Assert.False(File.Exists("/rooted"));
        // The shipped version file is recorded as the installed one once everything is in place.
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(target, "version_.txt")));
        // The first Init belongs to the boot, the second follows the completed extraction.
        Assert.Equal(new[] { "lua: Init", "lua: Init" }, LuaCalls);
    }

    [Fact]
    public void A_broken_first_launch_archive_records_no_version()
    {
        UseUpdateMode();
        PackScripts();
        AppHost.DataPath = Path.Combine(_world.Root, "app");
        Directory.CreateDirectory(Path.Combine(AppHost.DataPath, "StreamingAssets"));
        var archive = RawZip.Build(("version.txt", "1.0.0"), ("lua/a.lua", new string('a', 4000)), ("lua/b.lua", "b"));
        // Keeps the first third of the bytes. A zip's directory sits at its end, so the cut
        // removes it and the archive cannot be read as a whole.
        File.WriteAllBytes(MudleUtil.GetFirstPath(), archive[..(archive.Length / 3)]);

        _world.Runtime.LoadSceneNow(0);
        Settle(() => GameManager.hasInitialized);
        Game.CheckExtractResource();
        _world.Step(10);

        Assert.False(File.Exists(Path.Combine(_world.PersistentPath, "version_.txt")));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.StartsWith("first launch extraction failed"));
        // The single Init is the one from the boot; a failed extraction does not start Lua again.
        Assert.Single(LuaCalls);
    }
}
