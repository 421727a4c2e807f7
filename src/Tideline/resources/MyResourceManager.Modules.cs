using System.Collections;
using System.Globalization;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Engine.Web;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The module package road: modules installed from the content server's module road, each
/// verified against its signed module manifest before anything of it is extracted, loaded or
/// registered with the script loader; the table of loaded modules with their package manifests,
/// script packages, packages and scene packages; loads with all package dependencies, batch,
/// scene and synchronous loads; and the progress record reported to a native and a Lua listener.
/// Every operation that takes callbacks ends with them: with its result, or with null (the Lua
/// function with no argument) after logging why it failed.
/// </summary>
public partial class MyResourceManager
{
    internal readonly Dictionary<string, MudleAssetBundleInfo> m_dicMudleAssetBundleInfo = new(StringComparer.Ordinal);
    readonly MudleAssetBundleProgress m_progress = new();
    Action<MudleAssetBundleProgress>? m_funcProgress;
    LuaFunction? m_lfuncProgress;
    // Inits and updates under way; a routine that died counts as ended.
    readonly Dictionary<string, Routine> _initialising = new(StringComparer.Ordinal);
    readonly Dictionary<string, Routine> _updating = new(StringComparer.Ordinal);

    static bool UpdateMode => AppConfig.appConfig?.updateMode == true;

    /// <summary>The longest module manifest and version text taken from the content server.</summary>
    const long MaxManifestBytes = 4L << 20, MaxVersionBytes = 1024;

    /// <summary>Seconds a module version, manifest or signature request may take.</summary>
    public int RequestTimeoutSeconds { get; set; } = ContentRequests.SmallFileTimeoutSeconds;

    // ---- Progress ----------------------------------------------------------------------

    /// <summary>The Lua progress listener; the one it replaces is released.</summary>
    public LuaFunction? luaFuncProgress
    {
        set
        {
            if (!ReferenceEquals(m_lfuncProgress, value)) m_lfuncProgress?.Dispose();
            m_lfuncProgress = value;
        }
    }

    public Action<MudleAssetBundleProgress>? csFunctionProgess { set => m_funcProgress = value; }

    public void UpateProgress(eLoadMudleResourceStat stat, int current, int total)
    {
        m_progress.state = stat;
        m_progress.current = current;
        m_progress.total = total;
        EngineLog.Info("UpateProgress: " + stat + " " + current.ToString(CultureInfo.InvariantCulture) + " " + total.ToString(CultureInfo.InvariantCulture));
        m_funcProgress?.Invoke(m_progress);
        m_lfuncProgress?.Call<object>(m_progress);
    }

    public bool IsMudleLoaded(string mudle) => m_dicMudleAssetBundleInfo.ContainsKey(mudle);

    // ---- Versions and installation -----------------------------------------------------------

    /// <summary>The version of the module installed here, or "" when none is: without its signed manifest a module is not installed.</summary>
    public string GetLocalMudleVersion(string mudle)
    {
        var path = MudleUtil.GetLocalMudleVerInfoFilePath(mudle);
        return File.Exists(path) && File.Exists(MudleUtil.GetLocalMudleManifestPath(mudle)) ? File.ReadAllText(path).Trim() : "";
    }

    /// <summary>Reads the module's version on the content server; the callbacks get its text.</summary>
    public void CheckMudleVersion(string mudle, Action<string?>? onDone = null, LuaFunction? lFunc = null) =>
        StartRoutine(CheckMudleVersionRoutine(MudleUtil.GetRemoteMudleVerInfoUrl(mudle), onDone, lFunc));

    IEnumerator CheckMudleVersionRoutine(string url, Action<string?>? onDone, LuaFunction? lFunc)
    {
        using var request = ContentRequests.Buffered(url, MaxVersionBytes, RequestTimeoutSeconds);
        request.Send();
        yield return request;
        var text = ((BufferDownloadHandler)request.DownloadHandler).Text.Trim();
        if (request.Result != WebRequestResult.Success)
            Fail($"CheckMudleVersion {url}: {request.Error}", onDone, lFunc);
        else if (!ModuleManifest.IsVersion(text))
            Fail($"CheckMudleVersion {url}: \"{Clip(text)}\" is no dotted version", onDone, lFunc);
        else Deliver(onDone, lFunc, text);
    }

    /// <summary>
    /// Installs <paramref name="version"/> of the module from the content server: its signed manifest,
    /// which must be of that version and not older than the installed one, then its patch (or with
    /// <paramref name="full"/> its full archive), which must match the manifest before it is
    /// extracted; the module folder is replaced whole once the new one is complete (<see cref="ModuleInstall"/>).
    /// A patch installs only over the version it upgrades. The module must not be loaded meanwhile.
    /// The callbacks get the installed version.
    /// </summary>
    public void UpdateMudle(string mudle, string version, bool full, Action<string?>? onDone = null, LuaFunction? lFunc = null)
    {
        var m = ModuleName.Require(mudle);
        if (m == AppConst.MudleBase)
        {
            Fail($"UpdateMudle {m}: the base module is not installed by the module road", onDone, lFunc);
            return;
        }
        if (!ModuleManifest.IsVersion(version))
        {
            Fail($"UpdateMudle {m}: \"{Clip(version ?? "")}\" is no dotted version", onDone, lFunc);
            return;
        }
        if (m_dicMudleAssetBundleInfo.ContainsKey(m) || Running(_initialising, m))
        {
            Fail($"UpdateMudle {m}: the module is loaded; unload it first", onDone, lFunc);
            return;
        }
        if (Running(_updating, m))
        {
            Fail($"UpdateMudle {m}: an update of the module is running", onDone, lFunc);
            return;
        }
        var routine = StartRoutine(UpdateMudleRoutine(m, version, full, onDone, lFunc));
        if (!routine.IsDone) _updating[m] = routine;
    }

    static bool Running(Dictionary<string, Routine> routines, string mudle) => routines.TryGetValue(mudle, out var r) && !r.IsDone;

    sealed class Outcome
    {
        public string? Result;
        public string? Error;
    }

    IEnumerator UpdateMudleRoutine(string m, string version, bool full, Action<string?>? onDone, LuaFunction? lFunc)
    {
        var outcome = new Outcome();
        yield return Install(m, version, full, outcome);
        // Ended before the callbacks run, so that they may go on with the module at once.
        _updating.Remove(m);
        if (outcome.Error is not null) Fail($"UpdateMudle {m}: {outcome.Error}", onDone, lFunc);
        else Deliver(onDone, lFunc, outcome.Result);
    }

    IEnumerator Install(string m, string version, bool full, Outcome outcome)
    {
        var manifestUrl = MudleUtil.GetRemoteMudleManifestUrl(m);
        using var manifestRequest = ContentRequests.Buffered(manifestUrl, MaxManifestBytes, RequestTimeoutSeconds);
        using var signatureRequest = ContentRequests.Buffered(manifestUrl + CatalogSignature.FileSuffix, CatalogSignature.SignatureBytes, RequestTimeoutSeconds);
        manifestRequest.Send();
        signatureRequest.Send();
        yield return manifestRequest;
        yield return signatureRequest;
        var failed = manifestRequest.Result != WebRequestResult.Success ? manifestRequest
            : signatureRequest.Result != WebRequestResult.Success ? signatureRequest : null;
        if (failed is not null)
        {
            outcome.Error = $"{failed.Url} could not be downloaded: {failed.Error}";
            yield break;
        }
        var json = ((BufferDownloadHandler)manifestRequest.DownloadHandler).Data;
        var signature = ((BufferDownloadHandler)signatureRequest.DownloadHandler).Data;
        var manifest = ReadSignedManifest(m, json, signature, manifestUrl, out outcome.Error);
        if (manifest is null) yield break;

        var archive = full ? manifest.Full : manifest.Patch;
        var installed = GetLocalMudleVersion(m);
        if (manifest.Version != version)
        {
            outcome.Error = $"the signed manifest is of version {manifest.Version}, not of the {version} asked for";
            yield break;
        }
        // Signed but older: never rolled back, whatever the server offers.
        if (ModuleManifest.IsVersion(installed) && ModuleManifest.CompareVersions(manifest.Version, installed) < 0)
        {
            outcome.Error = $"version {manifest.Version} is older than the installed {installed}";
            yield break;
        }
        if (archive is null)
        {
            outcome.Error = $"version {manifest.Version} has no patch; take the full archive";
            yield break;
        }
        if (!full && archive.From is { } from && installed != from)
        {
            outcome.Error = $"the patch of {manifest.Version} upgrades {from}, but {(installed.Length > 0 ? installed : "nothing")} is installed; take the full archive";
            yield break;
        }
        var url = full ? MudleUtil.GetRemoteFullUrl(m) : MudleUtil.GetRemotePatchUrl(m);
        var file = full ? MudleUtil.GetLocalFullPath(m) : MudleUtil.GetLocalPathPath(m);
        if (Path.GetFileName(file) != archive.File)
        {
            outcome.Error = $"the signed manifest names the archive {archive.File}, not {Path.GetFileName(file)}";
            yield break;
        }

        using (var download = new WebRequest(url, "GET", new FileDownloadHandler(file)) { TimeoutSeconds = ContentRequests.TransferTimeoutSeconds(archive.Size) })
        {
            download.Send();
            // The signed size bounds the body: one that says or proves longer is cut off rather than left to fill the disk.
            bool tooLong = false;
            while (!download.IsDone)
            {
                tooLong = download.DownloadedBytes > archive.Size || download.TotalBytes > archive.Size;
                if (tooLong) download.Abort();
                else yield return null;
            }
            if (download.Result != WebRequestResult.Success)
            {
                outcome.Error = $"{url} could not be downloaded: {(tooLong ? $"it is longer than the signed {archive.Size} bytes" : download.Error)}";
                yield break;
            }
        }

        // The archive is checked against the signed manifest before a single entry is extracted.
        var install = Task.Run(() => ModuleInstall.Apply(m, manifest, archive, file, json, signature, full));
        yield return new WaitUntil(() => install.IsCompleted);
        if (install.Exception?.InnerException is { } error)
        {
            outcome.Error = $"{archive.File} {(error is InvalidDataException ? "is refused" : "failed")}: {error.Message}";
            yield break;
        }
        EngineLog.Info($"UpdateMudle {m}: {manifest.Version} installed from {archive.File}");
        outcome.Result = manifest.Version;
    }

    /// <summary>The manifest of the module when its signature verifies with the configured key; otherwise null with the reason.</summary>
    static ModuleManifest? ReadSignedManifest(string m, byte[] json, byte[] signature, string source, out string? error)
    {
        var key = AppConfig.appConfig?.contentSigningPublicKey;
        error = null;
        if (string.IsNullOrEmpty(key))
        {
            error = $"module {m} is refused: no content signing key is configured (contentSigningPublicKey)";
            return null;
        }
        try
        {
            var manifest = ModuleManifest.ReadSigned(json, signature, key);
            if (manifest.Module == m) return manifest;
            error = $"module {m} is refused: {source} is the manifest of the module {manifest.Module}";
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            error = $"module {m} is refused: {source}: {ex.Message}";
        }
        return null;
    }

    // ---- Module initialisation ------------------------------------------------------------------

    /// <summary>
    /// Loads an installed module into the table: verifies its signed manifest, loads its package
    /// manifest and registers its script packages, then reports InitDone; the callbacks get the
    /// module name, or null when any of it fails (the module is then unloaded again). Outside
    /// update mode modules load from the local folders: it only reports InitDone.
    /// </summary>
    public void InitMudle(string mudleName, Action<string?>? onDone = null, LuaFunction? lFunc = null)
    {
        if (!UpdateMode)
        {
            UpateProgress(eLoadMudleResourceStat.InitDone, 0, 0);
            Deliver(onDone, lFunc, mudleName);
            return;
        }
        if (Running(_initialising, mudleName))
        {
            StartRoutine(AfterInit(_initialising[mudleName], mudleName, onDone, lFunc));
            return;
        }
        if (m_dicMudleAssetBundleInfo.ContainsKey(mudleName))
        {
            UpateProgress(eLoadMudleResourceStat.InitDone, 0, 0);
            Deliver(onDone, lFunc, mudleName);
            return;
        }
        if (Running(_updating, mudleName))
        {
            Fail($"InitMudle {mudleName}: the module is being updated", onDone, lFunc);
            return;
        }
        var routine = StartRoutine(InitMudleRoutine(mudleName, onDone, lFunc));
        if (!routine.IsDone) _initialising[mudleName] = routine;
    }

    IEnumerator AfterInit(Routine running, string mudleName, Action<string?>? onDone, LuaFunction? lFunc)
    {
        yield return running;
        Deliver(onDone, lFunc, m_dicMudleAssetBundleInfo.ContainsKey(mudleName) ? mudleName : null);
    }

    IEnumerator InitMudleRoutine(string mudleName, Action<string?>? onDone, LuaFunction? lFunc)
    {
        var info = ReadInstalled(mudleName, out var error);
        if (info is not null)
        {
            m_dicMudleAssetBundleInfo[mudleName] = info;
            yield return LoadMudleManifest(mudleName);
            if (info.Failure is { } failure)
            {
                UnLoadMudle(mudleName);
                error = failure;
            }
        }
        // Ended before the callbacks run, so that they may use the module at once.
        _initialising.Remove(mudleName);
        if (error is not null) Fail($"InitMudle {mudleName}: {error}", onDone, lFunc);
        else Deliver(onDone, lFunc, mudleName);
    }

    /// <summary>The entry of an installed module whose manifest verifies, or null with the reason.</summary>
    static MudleAssetBundleInfo? ReadInstalled(string mudleName, out string? error)
    {
        var path = MudleUtil.GetLocalMudleManifestPath(mudleName);
        if (!File.Exists(path) || !File.Exists(path + CatalogSignature.FileSuffix))
        {
            error = $"the module is not installed ({path} is missing)";
            return null;
        }
        var manifest = ReadSignedManifest(mudleName, File.ReadAllBytes(path), File.ReadAllBytes(path + CatalogSignature.FileSuffix), path, out error);
        return manifest is null ? null : new MudleAssetBundleInfo(mudleName, manifest);
    }

    /// <summary>Loads the module's package manifest, then its script packages; the caller starts the routine.</summary>
    public IEnumerator LoadMudleManifest(string mudleName)
    {
        if (!UpdateMode)
        {
            UpateProgress(eLoadMudleResourceStat.InitDone, 0, 0);
            yield break;
        }
        if (!TryGetMudle(mudleName, out var info)) yield break;
        var file = MudleAssetBundleInfo.PackageFile(mudleName);
        var signed = info.SignedFile(file);
        if (signed is null)
        {
            info.Failure = $"its package manifest {file} is not signed";
            yield break;
        }
        var package = default(AssetPackage);
        using (var request = ReadModuleFile(info.GetManifestPath(), signed))
        {
            request.Send();
            yield return request;
            package = OpenSigned(info, request, signed);
        }
        if (package is null)
        {
            info.Failure = $"its package manifest {file} could not be read";
            yield break;
        }
        var load = package.LoadAssetAsync(PackageManifest.AssetName, typeof(PackageManifest));
        yield return load;
        if (load.Result is not PackageManifest manifest)
        {
            package.Unload(true);
            info.Failure = $"{file} holds no package manifest: {load.Error}";
            yield break;
        }
        info.abManifest = package;
        info.assetBundleManifest = manifest;
        yield return OnLoadMudleLuaBundle(mudleName);
    }

    public void LoadMudleLuaBundle(string mudleName) => StartRoutine(OnLoadMudleLuaBundle(mudleName));

    /// <summary>Registers every script package of the module folder with the script loader; each must be one the manifest signed.</summary>
    public IEnumerator OnLoadMudleLuaBundle(string mudleName)
    {
        if (AppConfig.appConfig is not { updateMode: true, luaBundleMode: true })
        {
            UpateProgress(eLoadMudleResourceStat.InitDone, 0, 0);
            yield break;
        }
        if (!TryGetMudle(mudleName, out var info)) yield break;
        var loader = LuaManager?.Loader;
        if (loader is null)
        {
            info.Failure = "the script loader is not running: Lua starts before module scripts are registered";
            yield break;
        }
        var dir = info.GetLuaBundleDir();
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*" + AppConst.AssetBundleSuffix, SearchOption.TopDirectoryOnly).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        var missing = info.Signed.Files.Select(f => f.Path)
            .Where(p => p.StartsWith(ModuleManifest.LuaFolder + "/", StringComparison.Ordinal) && !files.Contains(p[(ModuleManifest.LuaFolder.Length + 1)..]))
            .ToList();
        if (missing.Count > 0)
        {
            info.Failure = "its script packages " + string.Join(", ", missing) + " are missing";
            yield break;
        }
        for (int i = 0; i < files.Length; i++)
        {
            UpateProgress(eLoadMudleResourceStat.LoadLuaBundle, i, files.Length);
            var relative = ModuleManifest.LuaFolder + "/" + files[i];
            var signed = info.SignedFile(relative);
            if (signed is null)
            {
                info.Failure = $"the script package {relative} is not signed";
                yield break;
            }
            using var request = ReadModuleFile(info.GetRealAssetPath(relative), signed);
            request.Send();
            yield return request;
            if (request.Result != WebRequestResult.Success) EngineLog.Error("OnLoadMudleLuaBundle download.error: " + request.Error);
            var package = OpenSigned(info, request, signed);
            if (package is null)
            {
                info.Failure = $"the script package {relative} could not be read";
                yield break;
            }
            var key = Path.GetFileNameWithoutExtension(files[i]!);
            loader.AddSearchBundle(key, new MudleScriptPackage(package));
            info.luaAssetBundleList.Add(key);
        }
        UpateProgress(eLoadMudleResourceStat.InitDone, 0, 0);
    }

    bool TryGetMudle(string mudle, out MudleAssetBundleInfo info)
    {
        if (m_dicMudleAssetBundleInfo.TryGetValue(mudle, out info!)) return true;
        EngineLog.Error(mudle + " not inited!");
        return false;
    }

    /// <summary>A read of a file of the module folder; a file longer than the signed one fails at once.</summary>
    static WebRequest ReadModuleFile(string url, ModuleFile signed) =>
        ContentRequests.Buffered(url, Math.Max(1, signed.Size), ContentRequests.TransferTimeoutSeconds(signed.Size));

    /// <summary>
    /// The package a finished read of the module folder received, when its bytes are the signed file; otherwise
    /// null with the reason logged, and the file is discarded as damaged (<see cref="ModuleInstall.Discard"/>).
    /// </summary>
    static AssetPackage? OpenSigned(MudleAssetBundleInfo info, WebRequest request, ModuleFile signed)
    {
        if (request.Result != WebRequestResult.Success)
        {
            EngineLog.Error($"Module {info.mudle}: {request.Url} could not be read: {request.Error}");
            ModuleInstall.Discard(info.mudle, signed.Path, request.Error ?? "unreadable");
            return null;
        }
        return OpenSigned(info, ((BufferDownloadHandler)request.DownloadHandler).Data, signed, request.Url);
    }

    static AssetPackage? OpenSigned(MudleAssetBundleInfo info, byte[] bytes, ModuleFile signed, string source)
    {
        try
        {
            signed.Check(bytes);
            return AssetPackage.LoadFromMemory(bytes, source);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"Module {info.mudle}: {signed.Path} is refused: {ex.Message}");
            ModuleInstall.Discard(info.mudle, signed.Path, ex.Message);
            return null;
        }
    }

    // ---- Loads ---------------------------------------------------------------------------

    /// <summary>Every package the package needs, by the module's package manifest, a dependency before what needs it.</summary>
    public List<string> GetAssetDependencies(MudleAssetBundleInfo mabInfo, string assetName) =>
        mabInfo.assetBundleManifest?.GetAllDependencies(MudleAssetBundleInfo.PackageName(assetName)).ToList() ?? new List<string>();

    /// <summary>
    /// The module form of a load: the package with every dependency, then the first asset whose
    /// name contains <paramref name="assetName"/> loaded as T, or with no asset name the package as
    /// an <see cref="AssetBundleFake"/>. An atlas is registered with the atlas registry.
    /// </summary>
    public IEnumerator LoadAssetBundle<T>(MudleAssetBundleInfo mabInfo, string bundleName, string? assetName,
        Action<object?>? onLoadFinish, LuaFunction? lFunc) where T : Asset
    {
        var name = MudleAssetBundleInfo.PackageName(bundleName);
        var loaded = mabInfo.loadedAssetBundles.GetValueOrDefault(name);
        if (loaded is not null)
        {
            EngineLog.Info(string.Format("asset has loaded ==== {0}", name));
            loaded.m_ReferencedCount++;
        }
        else
        {
            var names = GetAssetDependencies(mabInfo, name).Append(name).ToList();
            yield return LoadPackages(mabInfo, names, countLoaded: true);
            loaded = mabInfo.loadedAssetBundles.GetValueOrDefault(name);
            if (loaded is null)
            {
                Fail($"LoadAssetBundle {mabInfo.mudle}: the package \"{name}\" or one it needs did not load", onLoadFinish, lFunc);
                yield break;
            }
        }

        object? result;
        if (!string.IsNullOrEmpty(assetName))
        {
            var package = loaded.m_AssetBundle;
            var found = package.AssetNames.FirstOrDefault(a => a.Contains(assetName, StringComparison.Ordinal)) ?? assetName;
            var handle = package.LoadAssetAsync(found, typeof(T));
            yield return handle;
            if (handle.Result is null)
            {
                Fail($"LoadAssetBundle {mabInfo.mudle}/{name}: {handle.Error}", onLoadFinish, lFunc);
                yield break;
            }
            result = handle.Result;
        }
        else result = new AssetBundleFake(loaded.m_AssetBundle);

        if (result is SpriteAtlasAsset atlas) UIAtlasManager.AddAtlas(atlas);
        Deliver(onLoadFinish, lFunc, result);
    }

    /// <summary>The audio form: in update mode sound loads take this road. The native callback gets only an audio clip.</summary>
    public void LoadAudioAsset(string mudle, string bundleName, string assetName, Action<AudioClipAsset?>? onLoadFinish, LuaFunction? lFunc)
    {
        if (!TryGetMudle(mudle, out var info))
        {
            Deliver(onLoadFinish, lFunc, null);
            return;
        }
        StartRoutine(LoadAssetBundle<AudioClipAsset>(info, bundleName, assetName, result => onLoadFinish?.Invoke(result as AudioClipAsset), lFunc));
    }

    /// <summary>
    /// The synchronous form: the package and its dependencies are read from the module folder now.
    /// Null when the module, a package or the asset is missing, or a file is not the signed one.
    /// </summary>
    public T? LoadAssetObjSync<T>(string mudleName, string abName, string? resName) where T : Asset
    {
        if (!TryGetMudle(mudleName, out var info)) return null;
        var name = MudleAssetBundleInfo.PackageName(abName);
        if (info.loadedAssetBundles.TryGetValue(name, out var loaded)) loaded.m_ReferencedCount++;
        else
        {
            foreach (var dependency in GetAssetDependencies(info, name))
            {
                if (info.loadedAssetBundles.TryGetValue(dependency, out var dep)) dep.m_ReferencedCount++;
                else if (!ReadPackageNow(info, dependency)) return null;
            }
            if (!ReadPackageNow(info, name)) return null;
            loaded = info.loadedAssetBundles[name];
        }
        var package = loaded.m_AssetBundle;
        var wanted = resName ?? abName;
        var found = package.AssetNames.FirstOrDefault(a => a.Contains(wanted, StringComparison.Ordinal));
        return found is null ? null : package.LoadAsset<T>(found);
    }

    static bool ReadPackageNow(MudleAssetBundleInfo info, string name)
    {
        var file = MudleAssetBundleInfo.PackageFile(name);
        var signed = info.SignedFile(file);
        if (signed is null) return false;
        var path = info.GetRealAssetFilePath(file);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Module {info.mudle}: {path} could not be read: {ex.Message}");
            return false;
        }
        var package = OpenSigned(info, bytes, signed, path);
        if (package is null) return false;
        info.loadedAssetBundles[name] = new AssetBundleInfo(package);
        return true;
    }

    /// <summary>Downloads the named packages that are not loaded, each once, and registers those that arrived (count 0).</summary>
    IEnumerator LoadPackages(MudleAssetBundleInfo info, IReadOnlyList<string> names, bool countLoaded)
    {
        var items = new List<AssetLoadItem>();
        for (int i = 0; i < names.Count; i++)
        {
            var name = names[i];
            if (info.loadedAssetBundles.TryGetValue(name, out var loaded))
            {
                if (!countLoaded) continue;
                loaded.m_ReferencedCount++;
                UpateProgress(eLoadMudleResourceStat.Load, i, names.Count);
                continue;
            }
            if (name.Length == 0 || items.Any(item => item.assetKey == name)) continue;
            var file = MudleAssetBundleInfo.PackageFile(name);
            if (info.SignedFile(file) is not { } signed) continue;
            items.Add(new AssetLoadItem { assetKey = name, assetUrl = info.GetRealAssetPath(file), signedFile = signed });
        }
        yield return new BatchAssetsLoader(items);
        foreach (var item in items)
        {
            if (item.assetBundle is not null) info.loadedAssetBundles[item.assetKey!] = new AssetBundleInfo(item.assetBundle);
            else ModuleInstall.Discard(info.mudle, item.signedFile!.Path, "it did not load as the signed file");
        }
    }

    public void BatchLoadAssetbundle(string mudle, AssetBundleLoadItem[] assetbundleList, LuaFunction? lfuncOnFinish) =>
        StartRoutine(BatchLoadAssetbundleAsync(mudle, assetbundleList, lfuncOnFinish));

    /// <summary>Loads every item's package with its dependencies in one batch, then each item's asset in list order; each item's callback gets its asset (null for none), then the finish callback runs.</summary>
    public IEnumerator BatchLoadAssetbundleAsync(string mudle, AssetBundleLoadItem[] assetbundleList, LuaFunction? lfuncOnFinish)
    {
        if (!TryGetMudle(mudle, out var info))
        {
            foreach (var item in assetbundleList) Deliver<object>(null, item.lfunCB, null);
            Deliver<object>(null, lfuncOnFinish, null);
            yield break;
        }
        var names = new List<string>();
        foreach (var item in assetbundleList)
        {
            var name = MudleAssetBundleInfo.PackageName(item.assetPath);
            if (info.loadedAssetBundles.ContainsKey(name)) continue;
            foreach (var dependency in GetAssetDependencies(info, name))
                if (!names.Contains(dependency)) names.Add(dependency);
            if (!names.Contains(name)) names.Add(name);
        }
        yield return LoadPackages(info, names, countLoaded: false);

        foreach (var item in assetbundleList)
        {
            Asset? result = null;
            if (!string.IsNullOrEmpty(item.assetName))
            {
                var name = MudleAssetBundleInfo.PackageName(item.assetPath);
                var package = info.GetAssetBundle(name)?.m_AssetBundle;
                var found = package?.AssetNames.FirstOrDefault(a => a.Contains(item.assetName, StringComparison.Ordinal));
                if (package is null || found is null)
                {
                    EngineLog.Error(package is null
                        ? $"BatchLoadAssetbundle {mudle}: the package \"{name}\" did not load"
                        : $"BatchLoadAssetbundle {mudle}: the package \"{name}\" holds no asset named like \"{item.assetName}\"");
                }
                else
                {
                    var handle = package.LoadAssetAsync(found, typeof(Asset));
                    yield return handle;
                    if (handle.Result is null) EngineLog.Error($"BatchLoadAssetbundle {mudle}/{name}: {handle.Error}");
                    result = handle.Result;
                }
            }
            Deliver(null, item.lfunCB, result);
        }
        Deliver<object>(null, lfuncOnFinish, null);
    }

    /// <summary>
    /// The scene package of a module (the scene name is the module name): the callbacks get the
    /// scene name once it is loaded, at once when nothing needs loading, or null when it fails.
    /// </summary>
    public void LoadSceneResource(string abPathName, string sceneName, Action<string?>? func, LuaFunction? lFunc)
    {
        if (!TryGetMudle(sceneName, out var info))
        {
            Deliver(func, lFunc, null);
            return;
        }
        if (!UpdateMode || AppConst.IsLibMulde(sceneName) || info.abScene is not null)
        {
            Deliver(func, lFunc, sceneName);
            return;
        }
        StartRoutine(LoadAssetBundle<Asset>(info, abPathName, null, fake =>
        {
            info.abScene = info.GetAssetBundle(abPathName)?.m_AssetBundle;
            Deliver(func, lFunc, fake is null ? null : sceneName);
        }, null));
    }

    /// <summary>Downloads a scene package of the module into its scene slot; the caller starts the routine.</summary>
    public IEnumerator LoadSceneAsset(string abUrl, string sceneName, Action<string?>? func, LuaFunction? lFunc)
    {
        if (!TryGetMudle(sceneName, out var info))
        {
            Deliver(func, lFunc, null);
            yield break;
        }
        var relative = info.GetAssetRelativePath(abUrl);
        if (info.SignedFile(relative) is not { } signed)
        {
            Deliver(func, lFunc, null);
            yield break;
        }
        using var request = ReadModuleFile(info.GetRealAssetPath(relative), signed);
        request.Send();
        yield return request;
        var package = OpenSigned(info, request, signed);
        if (package is null)
        {
            Deliver(func, lFunc, null);
            yield break;
        }
        info.abScene?.Unload(true);
        info.abScene = package;
        Deliver(func, lFunc, sceneName);
    }

    // ---- Unloading -------------------------------------------------------------------------

    public void UnLoadMudle(string mudle)
    {
        if (!m_dicMudleAssetBundleInfo.Remove(mudle, out var info)) return;
        UnLoadMudleAssets(info);
        foreach (var name in info.luaAssetBundleList) LuaManager?.RemoveSearchBundle(name);
    }

    public void UnloadMulde(string mudle)
    {
        EngineLog.Info("MyResourceManager UnloadMulde: " + mudle);
        if (m_dicMudleAssetBundleInfo.Remove(mudle, out var info)) UnLoadMudleAssets(info);
    }

    void UnLoadMudleAssets(MudleAssetBundleInfo info)
    {
        foreach (var loaded in info.loadedAssetBundles.Values) loaded.m_AssetBundle.Unload(true);
        info.assetBundleManifest = null;
        info.abManifest?.Unload(true);
        info.abManifest = null;
        info.abScene?.Unload(true);
        info.abScene = null;
        if (!AppConst.IsLibMulde(info.mudle)) LuaManager?.RemoveMudleSearchMudleBundle(info.mudle);
        info.loadedAssetBundles.Clear();
    }

    /// <summary>Unloads every module of the table.</summary>
    public override void Close()
    {
        foreach (var mudle in m_dicMudleAssetBundleInfo.Keys.ToArray()) UnLoadMudle(mudle);
    }

    // ---- Callbacks -------------------------------------------------------------------------

    /// <summary>The native callback first, then the Lua function (with no argument for no result), which is released after its one call.</summary>
    static void Deliver<T>(Action<T?>? native, LuaFunction? lua, T? result) where T : class
    {
        native?.Invoke(result);
        if (lua is null) return;
        using (lua)
        {
            if (result is null) lua.Call();
            else lua.Call<object>(result);
        }
    }

    static void Fail<T>(string error, Action<T?>? native, LuaFunction? lua) where T : class
    {
        EngineLog.Error(error);
        Deliver(native, lua, null);
    }

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
