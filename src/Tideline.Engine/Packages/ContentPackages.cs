using System.Collections.Concurrent;

namespace Tideline.Engine.Packages;

/// <summary>
/// The content packages: the catalog, loads by address and releases by asset. Catalogs and
/// packages are read, verified and decoded off the main thread; handles change state only in
/// the engine update of a frame. A loaded asset is shared by every load of its address and type
/// and counted: each delivered load adds one, each release takes one, and at none the asset is
/// destroyed and its package closed once nothing of it is held. Main thread only.
/// </summary>
public static class ContentPackages
{
    static IPackageProvider? s_provider;
    static PackageSystem? s_system;

    /// <summary>Serves content from the provider from now on, dropping everything loaded; null serves the built content folder.</summary>
    public static void UseProvider(IPackageProvider? provider)
    {
        s_system?.Shutdown();
        s_system = null;
        s_provider = provider;
    }

    /// <summary>The catalog once initialised, else null.</summary>
    public static ContentCatalog? Catalog => System.Catalog;

    /// <summary>Reads the catalog; a call after success returns the same operation, one after a failure tries again.</summary>
    public static ContentOperation Initialize() => System.Initialize();

    /// <summary>Starts a load; the catalog is read first if it has not been.</summary>
    public static AssetHandle<T> LoadAsync<T>(string address) where T : Asset => (AssetHandle<T>)System.Load(new AssetHandle<T>(address));

    public static AssetHandle LoadAsync(string address, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an asset type", nameof(type));
        return System.Load(new AssetHandle(address, type));
    }

    /// <summary>Gives back one delivered load of the asset.</summary>
    public static void Release(Asset asset) => System.Release(asset);

    /// <summary>Blocks until the reads started so far have been handed to the engine update, or the time is up; for tests and benchmarks.</summary>
    public static bool WaitForBackgroundWork(TimeSpan timeout) => System.WaitForBackgroundWork(timeout);

    /// <summary>One system per runtime: a fresh runtime starts with nothing loaded.</summary>
    static PackageSystem System
    {
        get
        {
            if (!Runtime.IsMainThread) throw new InvalidOperationException("Content packages are used from the main thread only");
            var rt = Runtime.Current;
            if (s_system is null || s_system.Runtime != rt)
            {
                s_system?.Shutdown();
                s_system = new PackageSystem(rt, s_provider ?? new LocalFolderProvider(LocalFolderProvider.DefaultFolder));
            }
            return s_system;
        }
    }
}

internal sealed class PackageSystem
{
    sealed class LoadedAsset(Asset asset, (string, Type) key, string package)
    {
        public readonly Asset Asset = asset;
        public readonly (string Address, Type Type) Key = key;
        public readonly string Package = package;
        public int Count;
    }

    sealed class OpenPackage(PackageInfo info, Task<PackageReader> reader)
    {
        public readonly PackageInfo Info = info;
        public readonly Task<PackageReader> Reader = reader;
        public int Users = 1;
    }

    readonly IPackageProvider _provider;
    readonly CancellationTokenSource _cancel = new();
    readonly ConcurrentQueue<Action> _finished = new();
    readonly List<AssetHandle> _waitingForCatalog = new();
    readonly Dictionary<(string, Type), LoadedAsset> _loaded = new();
    readonly Dictionary<Asset, LoadedAsset> _byAsset = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, Type), List<AssetHandle>> _inflight = new();
    readonly Dictionary<string, OpenPackage> _packages = new(StringComparer.Ordinal);
    readonly object _workLock = new();
    int _runningWork;
    ContentOperation? _init;

    public PackageSystem(Runtime runtime, IPackageProvider provider)
    {
        Runtime = runtime;
        _provider = provider;
        runtime.EngineUpdate += ApplyFinished;
    }

    public Runtime Runtime { get; }
    public ContentCatalog? Catalog { get; private set; }

    public void Shutdown()
    {
        Runtime.EngineUpdate -= ApplyFinished;
        _cancel.Cancel();
    }

    /// <summary>The engine update: what finished off the main thread takes effect here.</summary>
    void ApplyFinished()
    {
        while (_finished.TryDequeue(out var apply)) apply();
    }

    public ContentOperation Initialize()
    {
        if (_init is { Status: not OperationStatus.Failed }) return _init;
        var op = _init = new ContentOperation();
        var token = _cancel.Token;
        RunInBackground(async () =>
        {
            var catalog = ContentCatalog.Parse(await _provider.ReadCatalogAsync(token));
            return () => CatalogRead(op, catalog);
        }, error => () => CatalogFailed(op, error));
        return op;
    }

    void CatalogRead(ContentOperation op, ContentCatalog catalog)
    {
        Catalog = catalog;
        op.Succeed();
        EngineLog.Info($"Content catalog {catalog.ContentVersion} from {_provider.Description}: {catalog.Packages.Count} packages, {catalog.Assets.Count} addresses");
        foreach (var handle in _waitingForCatalog) Start(handle);
        _waitingForCatalog.Clear();
    }

    void CatalogFailed(ContentOperation op, string error)
    {
        op.Fail(error);
        EngineLog.Error($"Content catalog from {_provider.Description} could not be read: {error}");
        foreach (var handle in _waitingForCatalog) Fail(handle, "no content catalog: " + error);
        _waitingForCatalog.Clear();
    }

    public AssetHandle Load(AssetHandle handle)
    {
        if (Catalog is null)
        {
            Initialize();
            _waitingForCatalog.Add(handle);
        }
        else Start(handle);
        return handle;
    }

    void Start(AssetHandle handle)
    {
        var entry = Catalog!.FindAsset(handle.Address);
        if (entry is null)
        {
            FailLater(handle, $"no asset has the address \"{handle.Address}\"");
            return;
        }
        var produced = AssetDecoder.ProducedType(entry, handle.RequestedType, out var error);
        if (produced is null)
        {
            FailLater(handle, error!);
            return;
        }
        var key = (entry.Address, produced);
        if (_loaded.TryGetValue(key, out var loaded))
        {
            // Counted now, so a release before the next engine update cannot destroy it under this load.
            loaded.Count++;
            _finished.Enqueue(() => handle.Succeed(loaded.Asset));
            return;
        }
        if (_inflight.TryGetValue(key, out var waiters))
        {
            waiters.Add(handle);
            return;
        }
        waiters = new List<AssetHandle> { handle };
        _inflight[key] = waiters;
        var package = Acquire(entry.Package);
        RunInBackground(async () =>
        {
            var asset = AssetDecoder.Decode(await package, entry, produced);
            return () => Delivered(key, entry.Package, asset);
        }, reason => () => Undelivered(key, entry.Package, reason));
    }

    void Delivered((string, Type) key, string package, Asset asset)
    {
        var waiters = _inflight[key];
        _inflight.Remove(key);
        var loaded = new LoadedAsset(asset, key, package) { Count = waiters.Count };
        _loaded[key] = loaded;
        _byAsset[asset] = loaded;
        foreach (var handle in waiters) handle.Succeed(asset);
    }

    void Undelivered((string, Type) key, string package, string reason)
    {
        var waiters = _inflight[key];
        _inflight.Remove(key);
        ReleasePackage(package);
        foreach (var handle in waiters) Fail(handle, reason);
    }

    void FailLater(AssetHandle handle, string reason) => _finished.Enqueue(() => Fail(handle, reason));

    static void Fail(AssetHandle handle, string reason)
    {
        EngineLog.Error($"Content load of \"{handle.Address}\" failed: {reason}");
        handle.Fail(reason);
    }

    /// <summary>Opens the package and its dependencies, or counts one more user of them.</summary>
    Task<PackageReader> Acquire(string name)
    {
        if (_packages.TryGetValue(name, out var open))
        {
            open.Users++;
            return open.Reader;
        }
        var info = Catalog!.FindPackage(name)!;
        var dependencies = info.Dependencies.Select(dep => (dep, Acquire(dep))).ToArray();
        var token = _cancel.Token;
        var reader = Task.Run(async () =>
        {
            foreach (var (dep, task) in dependencies)
            {
                try { await task; }
                catch (Exception ex) { throw new InvalidDataException($"its dependency \"{dep}\" failed: {Describe(ex)}"); }
            }
            return PackageReader.Open(await _provider.ReadPackageAsync(info, token), info);
        }, token);
        _packages[name] = new OpenPackage(info, reader);
        return reader;
    }

    void ReleasePackage(string name)
    {
        var open = _packages[name];
        if (--open.Users > 0) return;
        _packages.Remove(name);
        if (open.Reader.IsCompletedSuccessfully) open.Reader.Result.Dispose();
        foreach (var dep in open.Info.Dependencies) ReleasePackage(dep);
    }

    public void Release(Asset asset)
    {
        if (!_byAsset.TryGetValue(asset, out var loaded))
        {
            EngineLog.Warning($"Release of \"{asset.Name}\" ({asset.GetType().Name}): the content packages hold no such asset");
            return;
        }
        if (--loaded.Count > 0) return;
        _byAsset.Remove(asset);
        _loaded.Remove(loaded.Key);
        MarkDestroyed(asset);
        ReleasePackage(loaded.Package);
    }

    /// <summary>A released asset reads as unset, and so do the texture and sprites it owns.</summary>
    static void MarkDestroyed(Asset asset)
    {
        asset.IsDestroyed = true;
        switch (asset)
        {
            case SpriteAsset sprite:
                sprite.Texture.IsDestroyed = true;
                break;
            case SpriteAtlasAsset atlas:
                atlas.Texture.IsDestroyed = true;
                foreach (var s in atlas.Sprites) s.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Runs work on the thread pool; its result, or its failure, is applied in a later engine update.</summary>
    void RunInBackground(Func<Task<Action>> work, Func<string, Action> onFailure)
    {
        lock (_workLock) _runningWork++;
        Task.Run(async () =>
        {
            Action apply;
            try { apply = await work(); }
            catch (Exception ex) { apply = onFailure(Describe(ex)); }
            _finished.Enqueue(apply);
            lock (_workLock)
            {
                _runningWork--;
                Monitor.PulseAll(_workLock);
            }
        });
    }

    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_workLock)
        {
            while (_runningWork > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_workLock, left);
            }
            return true;
        }
    }

    static string Describe(Exception ex) => ex switch
    {
        InvalidDataException => ex.Message,
        FileNotFoundException fnf => $"the file {Path.GetFileName(fnf.FileName)} is missing",
        OperationCanceledException => "cancelled",
        _ => $"{ex.GetType().Name}: {ex.Message}",
    };
}
