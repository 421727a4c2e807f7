using System.Collections;
using System.Globalization;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Engine.Web;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The older package loader: reads the package manifest of the data folder, loads packages with
/// every dependency from URLs under it (kept in the package cache by the manifest's digest),
/// serves several asset requests for one package from a single load, and unloads by reference
/// count. A package's count is one per served request plus one per loaded package that depends
/// on it, so unloading one package never unloads a dependency another still uses. Start-up does
/// not register it.
/// </summary>
public class ResourceManager : Manager
{
    sealed class LoadAssetRequest(Type assetType, string[] assetNames, LuaFunction? luaFunc, Action<Asset?[]>? sharpFunc)
    {
        public readonly Type assetType = assetType;
        public readonly string[] assetNames = assetNames;
        public LuaFunction? luaFunc = luaFunc;
        public Action<Asset?[]>? sharpFunc = sharpFunc;
    }

    const string ManifestPackage = "StreamingAssets";

    string m_BaseDownloadingURL = "";
    string[] m_AllManifest = Array.Empty<string>();
    PackageManifest? m_AssetBundleManifest;
    readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    // Package loads under way, so that two packages that share a dependency load it once.
    readonly Dictionary<string, Routine> _loading = new(StringComparer.Ordinal);

    /// <summary>Loads the manifest from the package <paramref name="manifestName"/>, then calls <paramref name="initOK"/> (also when it holds none).</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = Util.GetRelativePath();
        LoadAsset<PackageManifest>(manifestName, new[] { PackageManifest.AssetName }, results =>
        {
            if (results.Length > 0 && results[0] is PackageManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = manifest.AllPackages.ToArray();
            }
            initOK?.Invoke();
        }, null);
    }

    public void LoadPrefab(string abName, string assetName, Action<Asset?[]>? func) => LoadAsset<Template>(abName, new[] { assetName }, func, null);

    public void LoadPrefab(string abName, string[] assetNames, Action<Asset?[]>? func) => LoadAsset<Template>(abName, assetNames, func, null);

    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func) => LoadAsset<Template>(abName, assetNames, null, func);

    /// <summary>Queues a request for assets of the package and starts the package's load unless one is pending.</summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<Asset?[]>? action, LuaFunction? func) where T : Asset
    {
        var name = GetRealAssetPath(abName);
        if (name is null) return;
        var request = new LoadAssetRequest(typeof(T), assetNames, func, action);
        if (m_LoadRequests.TryGetValue(name, out var waiting))
        {
            waiting.Add(request);
            return;
        }
        m_LoadRequests[name] = new List<LoadAssetRequest> { request };
        StartRoutine(OnLoadAsset<T>(name));
    }

    /// <summary>The package's full name: with the package extension, and with its folder from the manifest for a short name.</summary>
    public string? GetRealAssetPath(string abName)
    {
        if (abName == ManifestPackage) return abName;
        if (!abName.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) abName += AppConst.ExtName;
        if (abName.Contains('/')) return abName;
        foreach (var name in m_AllManifest)
            if (name[(name.LastIndexOf('/') + 1)..] == abName) return name;
        EngineLog.Error("GetRealAssetPath Error:>>" + abName);
        return null;
    }

    /// <summary>The loaded package, or null when it or one of its recorded dependencies is not loaded.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies))
            foreach (var dependency in dependencies)
                if (!m_LoadedAssetBundles.ContainsKey(dependency)) return null;
        return info;
    }

    IEnumerator OnLoadAsset<T>(string abName) where T : Asset
    {
        if (GetLoadedAssetBundle(abName) is null)
        {
            yield return LoadBundle(abName, typeof(T));
            if (GetLoadedAssetBundle(abName) is null)
            {
                m_LoadRequests.Remove(abName);
                EngineLog.Error("OnLoadAsset--->>>" + abName);
                yield break;
            }
        }
        var bundle = m_LoadedAssetBundles[abName];
        var requests = m_LoadRequests[abName];
        // Requests appended while earlier ones load are served too.
        for (int i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var results = new Asset?[request.assetNames.Length];
            for (int j = 0; j < results.Length; j++)
            {
                if (!bundle.m_AssetBundle.Contains(request.assetNames[j])) continue;
                var handle = bundle.m_AssetBundle.LoadAssetAsync(request.assetNames[j], request.assetType);
                yield return handle;
                results[j] = handle.Result;
            }
            request.sharpFunc?.Invoke(results);
            request.sharpFunc = null;
            if (request.luaFunc is { } lua)
            {
                request.luaFunc = null;
                using (lua) lua.Call<object>(results);
            }
            bundle.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>The running load of the package, or a new one.</summary>
    Routine LoadBundle(string abName, Type type)
    {
        if (_loading.TryGetValue(abName, out var running)) return running;
        var routine = StartRoutine(OnLoadAssetBundle(abName, type));
        if (!routine.IsDone) _loading[abName] = routine;
        return routine;
    }

    IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        try
        {
            var url = m_BaseDownloadingURL + abName;
            if (type == typeof(PackageManifest))
            {
                using var plain = WebRequest.Get(url);
                plain.Send();
                yield return plain;
                if (plain.Result != WebRequestResult.Success) EngineLog.Error($"OnLoadAssetBundle {url}: {plain.Error}");
                else if (Open(((BufferDownloadHandler)plain.DownloadHandler).Data, url) is { } package)
                    m_LoadedAssetBundles[abName] = new AssetBundleInfo(package);
                yield break;
            }

            // A package that is still loaded, with a dependency gone, only needs that dependency back.
            bool reloading = m_LoadedAssetBundles.ContainsKey(abName);
            var dependencies = m_AssetBundleManifest?.GetAllDependencies(abName).ToArray() ?? Array.Empty<string>();
            if (dependencies.Length > 0) m_Dependencies[abName] = dependencies;
            var needed = dependencies.Where(d => !m_LoadedAssetBundles.ContainsKey(d)).ToList();
            foreach (var dependency in needed)
                if (!m_LoadedAssetBundles.ContainsKey(dependency)) yield return LoadBundle(dependency, type);

            // This package holds one count on each dependency it took.
            var held = (reloading ? needed : dependencies.ToList()).Where(m_LoadedAssetBundles.ContainsKey).ToList();
            foreach (var dependency in held) m_LoadedAssetBundles[dependency].m_ReferencedCount++;
            var missing = dependencies.FirstOrDefault(d => !m_LoadedAssetBundles.ContainsKey(d));
            if (missing is not null)
            {
                EngineLog.Error($"OnLoadAssetBundle {abName}: its dependency {missing} did not load");
                Release(held, isThorough: false);
                if (!reloading) m_Dependencies.Remove(abName);
                yield break;
            }
            if (reloading) yield break;

            var cached = AssetPackage.LoadFromCacheOrDownload(url, m_AssetBundleManifest?.GetHash(abName) ?? "");
            yield return cached;
            if (cached.Package is { } loaded)
            {
                m_LoadedAssetBundles[abName] = new AssetBundleInfo(loaded);
                yield break;
            }
            EngineLog.Error($"OnLoadAssetBundle {abName}: {cached.Error}");
            Release(held, isThorough: false);
            m_Dependencies.Remove(abName);
        }
        finally
        {
            _loading.Remove(abName);
        }
    }

    static AssetPackage? Open(byte[] bytes, string source)
    {
        try { return AssetPackage.LoadFromMemory(bytes, source); }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"OnLoadAssetBundle {source}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Takes one count off the package; at none it is unloaded and lets go of its dependencies.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        if (name is null) return;
        EngineLog.Info(m_LoadedAssetBundles.Count.ToString(CultureInfo.InvariantCulture) + " assetbundle(s) in memory before unloading " + name);
        UnloadOne(name, isThorough);
        EngineLog.Info(m_LoadedAssetBundles.Count.ToString(CultureInfo.InvariantCulture) + " assetbundle(s) in memory after unloading " + name);
    }

    void UnloadOne(string name, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info)) return;
        if (--info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(name)) return;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        EngineLog.Info(name + " has been unloaded successfully");
        if (m_Dependencies.Remove(name, out var dependencies)) Release(dependencies, isThorough);
    }

    void Release(IEnumerable<string> dependencies, bool isThorough)
    {
        foreach (var dependency in dependencies) UnloadOne(dependency, isThorough);
    }

    /// <summary>Saves the screen to "ScreenShot.png" in the persistent folder, when there is a screen.</summary>
    public void StartScreenShot() => StartRoutine(ScreenShot());

    IEnumerator ScreenShot()
    {
        EngineLog.Info("ScreenShotStart");
        yield return WaitEndOfFrame.Instance;
        var path = AppHost.PersistentDataPath + "/" + "ScreenShot.png";
        if (Runtime.Current.Presenter is not IScreenCapture screen)
        {
            EngineLog.Error("ScreenShot: there is no screen to read (headless)");
            yield break;
        }
        screen.RequestScreenshot(path);
        EngineLog.Info("开始分享" + path);
    }

    public void StartGPS() { }

    public void GetGPS(LuaTable luaTable) { }
}
