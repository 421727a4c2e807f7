/*
 * Takes the game from its first frame to running Lua scripts and closes them again. After the
 * content layer is initialised, start-up either goes straight to the final step or, in update
 * mode, runs the content update, whose LoadLuaMap call leads to a script preload that OnFrame
 * watches until it is done. Both ways meet in RunFinalInitialisation, which starts Lua and then
 * releases the loading panel. Restart closes Lua and the UI root and starts Lua again with a new
 * root, without repeating the content steps. Scripts can also start the extraction of the
 * first-launch archive, which ends in the same start of Lua.
 */
using System.Collections;
using System.Text.Json;
using Addressable;
using ICSharpCode.SharpZipLib.Zip;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>
/// Carries the system from the facade's start-up to running scripts: the loading panel, the content
/// layer, the Lua map and the script preload, then Lua. Forwards application focus, pause and quit
/// to the scripts, and closes or restarts the Lua VM on request.
/// </summary>
public class GameManager : Manager
{
    public const string LuaMapAddress = AddressableConfig.AssetsPathLuaMapFileName;
    const string LoadPanelPath = "Res/Panel/PanelLoad";
    const string FirstLaunchText = "Launching first time, initializing...";
    const int ExtractBufferSize = 131072;

    /// <summary>
    /// Static, so it can be read without an instance: true once Main.Init has returned, false again
    /// after Close.
    /// </summary>
    static bool initialize;

    /// <summary>
    /// Null when the panel could not be shown and after its release, which is why each use tests
    /// for null.
    /// </summary>
    public UILoad? uiLoad;
    public SceneObject? goUIRoot;
    /// <summary>
    /// Stays null until the Lua map has loaded, which keeps OnFrame idle; when the map fails it is
    /// not set at all.
    /// </summary>
    LuaAsyncLoader? luaLoader;
    /// <summary>
    /// Set when the preload has failed or the final step has begun; from then on OnFrame does
    /// nothing.
    /// </summary>
    bool initFlg;

    public static bool hasInitialized => initialize;

    /// <summary>Forgets that Lua ran, as a fresh process would; for tests.</summary>
    internal static void ResetProcessState() => initialize = false;

    // ---- Start-up -----------------------------------------------------------------

    protected override void OnCreated()
    {
        // The root is kept across scene loads because the loading panel is placed under it next.
        goUIRoot = SceneObject.Find("Canvas");
        if (goUIRoot is not null) SceneObject.KeepAcrossLoads(goUIRoot);
        uiLoad = ShowLoadPanel();
        uiLoad?.UpdateProgress(0f, "初始化资源检查中");
    }

    UILoad? ShowLoadPanel()
    {
        var template = BuiltInResources.Load<Template>(LoadPanelPath);
        // Needs both the template and the UI root. When either is missing, start-up continues
        // without a panel.
        if (template is null || goUIRoot is null)
        {
            EngineLog.Error($"Loading panel \"{LoadPanelPath}\" or the UI root \"Canvas\" is missing");
            return null;
        }
        return template.Instantiate(goUIRoot.Transform).AddComponent<UILoad>();
    }

    protected override void OnStarted() => StartRoutine(StartUpRoutine());

    IEnumerator StartUpRoutine()
    {
        EngineLog.Info("[资源检查] Initialize");
        // The content layer must be ready before either branch, since both go on to use content.
        yield return AddressablesManager.Instance.Initialize();
        // In update mode the content comes from the content server and the scripts from its packages;
        // the update ends by loading the Lua map, which lists what to preload, or stops start-up.
        if (AppConfig.appConfig!.updateMode) yield return ContentUpdate.Run(this);
        else RunFinalInitialisation();
    }

    /// <summary>Loads the Lua map and starts the preload of every script it lists.</summary>
    internal void LoadLuaMap()
    {
        // Returns at once: the routine waits for the map, and OnFrame later notices the end of the
        // preload.
        var handle = ContentPackages.LoadAsync<TextAsset>(LuaMapAddress);
        StartRoutine(OnLuaMapLoaded(handle));
    }

    IEnumerator OnLuaMapLoaded(AssetHandle<TextAsset> handle)
    {
        yield return handle;
        // On failure the bar keeps its position and shows the reason. No loader is created, so Lua
        // is not started from here.
        if (handle.Status != OperationStatus.Succeeded || handle.Result is null)
        {
            EngineLog.Error($"[加载] Lua map \"{LuaMapAddress}\" failed: {handle.Error}");
            uiLoad?.UpdateProgress(uiLoad.CurrentProgress, "加载脚本列表失败");
            yield break;
        }
        var addresses = LuaAsyncLoader.SplitLuaMap(handle.Result.Text);
        EngineLog.Info("[加载] 加载全部Lua脚本 开始...");
        luaLoader = AddressablesManager.Instance.LoadLuaAsync(addresses);
    }

    protected override void OnFrame()
    {
        // Waits for the whole preload and acts on its outcome once. Without the initFlg test, the
        // failure would be logged again, or Lua started again, on each later frame.
        if (luaLoader is null || !luaLoader.isDone || initFlg) return;
        if (luaLoader.FailedAddresses.Count > 0)
        {
            // Start-up cannot go on without every script: say which ones and keep the panel up with the reason.
            initFlg = true;
            EngineLog.Error("[加载] Lua脚本加载失败: " + string.Join(", ", luaLoader.FailedAddresses));
            uiLoad?.UpdateProgress(uiLoad.CurrentProgress, $"脚本加载失败 ({luaLoader.FailedAddresses.Count})");
            return;
        }
        RunFinalInitialisation();
    }

    void RunFinalInitialisation()
    {
        // Set before Lua starts: if a script error leaves this method by an exception, OnFrame
        // does not try the start again on the next frame.
        initFlg = true;
        EngineLog.Info("[加载] 加载全部Lua脚本 开始 && 初始化开始");
        SceneObject.KeepAcrossLoads(SceneObject);
        ScreenInfo.NeverSleep = true;
        GameTime.TargetFrameRate = AppConst.GameFrameRate;
        // Archive entry names are UTF-8: every archive is opened with ZIPHelper.Utf8Names.
        OnResourceInited();
    }

    /// <summary>Starts Lua, calls <c>Main.Init</c> and releases the loading panel.</summary>
    public void OnResourceInited()
    {
        // Lua comes first, so the panel covers the screen until Main.Init has returned. Clearing
        // the field lets this method run again without releasing the panel twice.
        StartLua();
        uiLoad?.OnRelease();
        uiLoad = null;
    }

    void StartLua()
    {
        // The VM must be started before Main.Init can be called in it, and the flag is set only
        // after both calls have returned.
        LuaManager!.InitStart();
        Util.CallMethod("Main", "Init");
        initialize = true;
    }

    // ---- Application events -------------------------------------------------------

    bool LuaRunning => LuaManager is { Inited: true };

    void CallMain(string function)
    {
        // Events that arrive before Lua is initialised, or while there is no Lua manager, are
        // dropped and not repeated later.
        if (LuaRunning) Util.CallMethod("Main", function);
    }

    protected override void OnAppQuit() => CallMain("OnApplicationQuit");

    /// <summary>
    /// Pause and focus loss call the same Lua function, as do resuming and gaining focus, so
    /// scripts can receive the same call twice in a row.
    /// </summary>
    protected override void OnAppPause(bool paused) => CallMain(paused ? "OnApplicationBack" : "OnApplicationFocus");

    protected override void OnAppFocus(bool hasFocus) => CallMain(hasFocus ? "OnApplicationFocus" : "OnApplicationBack");

    // ---- Close and restart ----------------------------------------------------------

    public override void Close()
    {
        // Lua closes while the UI root still exists; only then is the root destroyed. OnDestroying
        // takes this path too, so it can run again after an earlier Close.
        LuaManager?.Close();
        initialize = false;
        EngineObject.DestroyImmediate(goUIRoot);
        EngineLog.Info("~GameManager Close");
    }

    public void Restart()
    {
        EngineLog.Info("Restart");
        // Only schedules the restart. A script that calls this can finish its own call before the
        // VM under it is closed.
        StartRoutine(CloseLuaVM());
    }

    public IEnumerator CloseLuaVM()
    {
        // Closing waits for the end of this frame, and rebuilding waits for another end of frame
        // after it.
        yield return WaitEndOfFrame.Instance;
        Close();
        yield return WaitEndOfFrame.Instance;
        // Close took the UI root with it; the restarted scripts get a fresh one.
        goUIRoot = CreateUIRoot();
        StartLua();
    }

    static SceneObject CreateUIRoot()
    {
        // Has the name that OnCreated searches for, so lookups by "Canvas" find the new root as
        // well.
        var root = new SceneObject("Canvas", rect: true) { Layer = 5 };
        root.AddComponent<Canvas>();
        SceneObject.KeepAcrossLoads(root);
        return root;
    }

    protected override void OnDestroying()
    {
        Close();
        EngineLog.Info("~GameManager was destroyed");
    }

    // ---- First-launch extraction (scripts may call it) ---------------------------------

    public void CheckExtractResource()
    {
        // Without update mode nothing is unpacked and Lua starts directly.
        if (!AppConfig.appConfig!.updateMode)
        {
            OnResourceInited();
            return;
        }
        var versionFile = MudleUtil.GetLocalMudleVerInfoFilePath(AppConst.MudleBase).Replace("version.txt", "version_.txt");
        bool extract;
        // A missing lua folder or version file means that no complete installation is recorded, so
        // extraction runs without comparing versions.
        if (!Directory.Exists(Util.DataPath + "lua/") || !File.Exists(versionFile))
            extract = true;
        else
        {
            var installed = File.ReadAllText(versionFile).Trim();
            var shipped = ShippedBaseVersion();
            // Only a positive result, the shipped version being the newer one, extracts again;
            // with zero or less the installed files are used as they are.
            extract = Util.CompareVersion(shipped, installed) > 0;
            EngineLog.Info("baseAppVer:" + shipped + " curAppVer:" + installed + " newApp: " + (extract ? "True" : "False"));
        }
        if (extract) StartRoutine(ExtractFirstLaunch());
        else OnResourceInited();
    }

    static string ShippedBaseVersion()
    {
        var info = BuiltInResources.Load<TextAsset>("versioninfo")
                   ?? throw new InvalidOperationException("GetCurrentVersion failed: built-in \"versioninfo\" is missing");
        using var doc = JsonDocument.Parse(info.Text);
        // Names the branch to read: with "test" here, the version comes from mudleList, then the
        // base module, versions, "test" and the platform key. A missing base module gets its own
        // message; other missing keys raise the JSON library's error.
        var env = doc.RootElement.GetProperty("env").GetString()!;
        if (!doc.RootElement.GetProperty("mudleList").TryGetProperty(AppConst.MudleBase, out var mudle))
            throw new InvalidOperationException(string.Format("GetCurrentVersion failed mudle config not found! {0}", AppConst.MudleBase));
        return mudle.GetProperty("versions").GetProperty(env).GetProperty(Util.GetPlatformKey()).GetString()!;
    }

    IEnumerator ExtractFirstLaunch()
    {
        yield return null;
        uiLoad = ShowLoadPanel();
        uiLoad?.UpdateProgress(0f, FirstLaunchText);
        yield return WaitEndOfFrame.Instance;
        var archive = MudleUtil.GetFirstPath();
        // Without the archive the routine ends here: the panel stays up and Lua is not started.
        if (!File.Exists(archive))
        {
            EngineLog.Error("first tmp error: " + archive + " not found");
            yield break;
        }
        // Stepped by hand rather than yielded as a nested routine, because its last value is the
        // result. After the loop Current still holds that value, so ExtractArchive must yield
        // nothing after it.
        var extraction = ExtractArchive(archive, Util.DataPath);
        while (extraction.MoveNext()) yield return extraction.Current;
        if (!(bool)extraction.Current!)
            yield break;
        // Reached only after an extraction without a fault, so a broken one is not recorded as
        // installed.
        MudleUtil.CreateMudleVersionInfo(AppConst.MudleBase);
        uiLoad?.OnRelease();
        uiLoad = null;
        OnResourceInited();
    }

    /// <summary>Unzips into the target, showing progress every 5 entries; its last step yields true when every entry was written.</summary>
    IEnumerator ExtractArchive(string archive, string target)
    {
        int total = 0, done = 0;
        bool ok = true;
        // A first pass only counts the entries, to give progress a total. The stream reads forward
        // only, so the archive is opened again for the extraction.
        try
        {
            using var counting = new ZipInputStream(File.OpenRead(archive), ZIPHelper.Utf8Names);
            while (counting.GetNextEntry() is not null) total++;
        }
        catch (Exception ex) when (IsArchiveFault(ex))
        {
            EngineLog.Error("first launch extraction failed: " + ex.Message);
            ok = false;
        }
        var root = ContainedPath.NormalRoot(target);
        var buffer = new byte[ExtractBufferSize];
        // Null after a failed count: the loop is then skipped and the routine yields false.
        using (var zip = ok ? new ZipInputStream(File.OpenRead(archive), ZIPHelper.Utf8Names) : null)
        {
            while (zip is not null)
            {
                // The yield stands after this block because C# allows no yield return inside a try
                // that has a catch.
                try
                {
                    if (zip.GetNextEntry() is not { } entry) break;
                    // A refused entry is skipped with a warning; it still counts as done and does
                    // not make the result false.
                    if (!ZIPHelper.ExtractEntry(zip, entry, root, buffer))
                        EngineLog.Warning($"Skipping archive entry \"{entry.Name}\": it leaves the target folder");
                }
                catch (Exception ex) when (IsArchiveFault(ex))
                {
                    EngineLog.Error("first launch extraction failed: " + ex.Message);
                    ok = false;
                    break;
                }
                done++;
                // With 12 entries the bar moves at 5, 10 and 12, to about 0.42, 0.83 and 1. The
                // wait after each update lets a frame be drawn, which unpacking in one go would
                // prevent.
                if (done % 5 == 0 || done == total)
                {
                    uiLoad?.UpdateProgress(total == 0 ? 1f : (float)done / total, FirstLaunchText);
                    yield return WaitEndOfFrame.Instance;
                }
            }
        }
        yield return ok;
    }

    /// <summary>
    /// Faults of the file or the archive become a logged failure; other exceptions leave the
    /// routine.
    /// </summary>
    static bool IsArchiveFault(Exception ex) => ex is IOException or ZipException or UnauthorizedAccessException;

    // Chat entry points kept for scripts; chat itself lives in the chat bridge.
    public void ChatLogin() { }
    public void ChatGetSelfProfile() { }
    public void ChatModifySelfProfile() { }
    public void ChatGetGroupsInfo() { }
    public void ChatGetC2CHistoryMessageList() { }
    public void ChatGetConversationList() { }
    public void ChatGetGroupHistoryMessageList() { }
    public void ChatApplyJoinGroup() { }
    public void ChatApplyJoinGroupServer() { }
    public void ChatCreateGroup() { }
    public void Chat_CreateGroup() { }
    public void ChatCreateGroupServer() { }
    public void ChatSendGroupMessage() { }
    public void ChatDeleteMemberServer() { }
    public void ChatDeleteGroupServer() { }
    public void ChatSendMessage() { }
    public void ChatAdminSendMessage() { }
    public void ChatAddToBlackList() { }
    public void ChatDeleteFromBlackList() { }
    public void ChatGetBlackList() { }
    public void ChatClientQuitGroup() { }
    public void ChatDeleteConversation() { }
    public void ChatGetTotalUnreadMessageCount() { }
    public void ChatMarkC2CMessageAsRead() { }
    public void ChatMarkGroupMessageAsRead() { }
}
