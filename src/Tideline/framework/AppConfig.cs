using System.Reflection;
using System.Text.Json.Serialization;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>The configuration asset "appConfig" of the built-in resources.</summary>
public class AppConfig : DataAsset
{
    public enum LoginType
    {
        Test = 0,
        AABTest = 1,
        OnlineTest = 2,
        Online = 3,
    }

    static AppConfig? s_appConfig;

    /// <summary>Set from the command line: replaces the asset's <see cref="updateMode"/> when the entry component loads it.</summary>
    public static bool? updateModeOverride;

    /// <summary>The loaded asset; set by the entry component before anything reads it. Scripts read it and cannot replace it.</summary>
    public static AppConfig? appConfig
    {
        get => s_appConfig;
        internal set => s_appConfig = value;
    }

    // The settings that decide where content comes from, what is trusted and how much a script's request
    // may keep are read from the asset at start and keep that value: their setters are not public, so
    // scripts can read them and not change them.

    public bool isPlugin;
    [JsonInclude] public bool luaBundleMode { get; internal set; }
    [JsonInclude] public bool updateMode { get; internal set; }
    /// <summary>Base URL of the module road.</summary>
    [JsonInclude] public string webUrl { get; internal set; } = "http://127.0.0.1/";
    public List<string> preloadDllLibraries = new();
    public string[] cacheFonts = { "FZCYJT" };
    [JsonConverter(typeof(JsonStringEnumConverter<LoginType>))]
    public LoginType loginMode = LoginType.Test;
    public bool gmOpen;
    public bool openFps;
    public bool isOutLink;
    public bool isQuickSDK;
    public bool isLogout;
    /// <summary>Key of the local user-info file: six ASCII letters. Files are readable only with the key that wrote them.</summary>
    public string userInfoKey = "";
    /// <summary>Base URL of the content server that update mode takes the content catalog and packages from; it must be given.</summary>
    [JsonInclude] public string contentServerUrl { get; internal set; } = "";
    /// <summary>PEM of the P-256 public key that content catalogs must be signed with; downloaded content is refused without it.</summary>
    [JsonInclude] public string contentSigningPublicKey { get; internal set; } = "";
    /// <summary>The longest response body a script's HTTP request keeps; a request whose body passes it fails.</summary>
    [JsonInclude] public long httpMaxBodyBytes { get; internal set; } = HttpHandlerItem.DefaultMaxBodyBytes;
    /// <summary>The most memory the Lua VM may take; an allocation past it fails with Lua's "not enough memory".</summary>
    [JsonInclude] public long luaMemoryLimitBytes { get; internal set; } = LuaEnv.DefaultMemoryLimitBytes;
    /// <summary>The permissions the desktop activity reports as held; the rest are requested.</summary>
    public List<string> grantedPermissions = new();

    /// <summary>What makes the loaded configuration unusable, or null: a setting given as null, or no content server address.</summary>
    public string? Fault()
    {
        var settings = typeof(AppConfig).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => (f.Name, Value: f.GetValue(this)))
            .Concat(typeof(AppConfig).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Select(p => (p.Name, Value: p.GetValue(this))));
        foreach (var (name, value) in settings)
            if (value is null || (value is System.Collections.IEnumerable items and not string && items.Cast<object?>().Contains(null)))
                return $"\"{name}\" is null or holds a null";
        if (!Uri.TryCreate(contentServerUrl, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
            return $"\"contentServerUrl\" must be the http or https address of the content server, not \"{contentServerUrl}\"";
        return null;
    }
}

public static class AppConst
{
    public const bool DebugMode = false;
    public const bool ExampleMode = true;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = false;
    public const bool LuaBundleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 1000;
    public const string AppName = "Keelwork";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    /// <summary>Suffix of legacy package names.</summary>
    public const string ExtName = ".package";
    public const string AssetDir = "StreamingAssets";
    public const string WebUrl = "http://127.0.0.1:6688/";

    public static string UserId = "";
    public static int SocketPort;
    public static string SocketAddress = "";
    public static string[] LibMudles = { "Lobby" };
    public static string MudleBase = "Base";
    public static char LuaAssetBundlePathChr = '$';
    /// <summary>The file suffix of a module's packages (names on the module road carry none, see <see cref="MudleAssetBundleInfo.PackageFile"/>).</summary>
    public static string AssetBundleSuffix = Tideline.Engine.Packages.ModuleManifest.PackageSuffix;
    /// <summary>File suffix of a module's scene package.</summary>
    public const string ScenePackageSuffix = ".scene.ab";

    public static string FrameworkRoot => AppHost.DataPath;

    public static bool IsLibMulde(string mudle) => Array.IndexOf(LibMudles, mudle) >= 0;
}

public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string MyResource = "MyResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string LuaFuncManager = "LuaFuncManager";
    public const string CoroutineManager = "CoroutineManager";
    public const string AppMessageLooper = "AppMessageLooper";
    public const string SceneWorkManager = "SceneWorkManager";
    public const string PhysicsMgr = "PhysicsMgr";
    public const string CameraMgr = "CameraMgr";
    public const string DoTweenCompineAnimMgr = "DoTweenCompineAnimMgr";
    public const string SceneWorldUnitMgr = "SceneWorldUnitMgr";
    public const string MapDataMgr = "MapDataManager";
    public const string LocalisationMgr = "LocalisationManager";
    public const string QuickSDKHandle = "EventHandle";
    public const string UIEffectManager = "UIEffectManager";
}

public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>A download that did not complete; the parameter is its target file.</summary>
    public const string UPDATE_FAILED = "UpdateFailed";
    public const string UPDATE_DONE = "UpdateDone";
    public const string SHUT_DOWN = "ShutDown";
}

public class ProgressInfo
{
    public string msg = "";
    public float progress;
}
