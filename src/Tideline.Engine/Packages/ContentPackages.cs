using System.Collections.Concurrent;

namespace Tideline.Engine.Packages;

/// <summary>
/// The content packages: the catalog, loads by address and releases by asset, and the content
/// update's steps (catalog check, download size and download of what a key needs). Catalogs and
/// packages are read, verified and decoded off the main thread; handles change state only in
/// the engine update of a frame. A loaded asset is shared by every load of its address and type
/// and counted: each delivered load adds one, each release takes one, and at none the asset is
/// destroyed and its package closed once nothing of it is held. Main thread only.
/// </summary>
public static class ContentPackages
{
    /// <summary>Serves content from the provider from now on, dropping everything loaded; null serves the built content folder.</summary>
    public static void UseProvider(IPackageProvider? provider) => Runtime.Current.Packages.UseProvider(provider);

    /// <summary>The provider set by <see cref="UseProvider"/>; null while the built content folder serves.</summary>
    public static IPackageProvider? Provider => Runtime.Current.Packages.Provider;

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

    /// <summary>
    /// Loads at once, blocking on the package read; shares and counts the asset with the loads by
    /// handle. The catalog is read first when it has not been, which a folder answers at once.
    /// Fails with <see cref="InvalidDataException"/> when the asset cannot be had.
    /// </summary>
    public static T Load<T>(string address) where T : Asset => (T)System.LoadNow(address, typeof(T));

    /// <summary>The catalog, read at once when it has not been (see <see cref="Load{T}"/>).</summary>
    public static ContentCatalog ReadCatalogNow() => System.CatalogNow();

    /// <summary>Gives back one delivered load of the asset.</summary>
    public static void Release(Asset asset) => System.Release(asset);

    /// <summary>Asks the provider whether newer content can be had; the catalog in use stays as it is.</summary>
    public static UpdateOperation CheckForCatalogUpdates() => System.CheckForUpdates();

    /// <summary>
    /// The bytes still to download for a key (an address or a package key) and its dependencies, leaving out the
    /// packages that <paramref name="countedKeys"/> bring in (counted with those); the catalog is read first if it has not been.
    /// </summary>
    public static DownloadSizeOperation GetDownloadSize(string key, params string[] countedKeys) => System.GetDownloadSize(key, countedKeys);

    /// <summary>Downloads what a key and its dependencies still need; without a catalog read or for an unknown key it has failed from the start.</summary>
    public static DownloadOperation DownloadDependencies(string key) => System.DownloadDependencies(key);

    /// <summary>Gives back an update operation; a running download stops. A second release is ignored.</summary>
    public static void Release(UpdateOperation operation) => System.Release(operation);

    /// <summary>Update operations handed out and not released yet.</summary>
    internal static int HeldUpdateOperations => System.HeldUpdateOperations;

    /// <summary>
    /// Blocks until the reads started so far have been handed to the engine update, or the time is up; for tests and
    /// benchmarks. Work that needs frames to end, such as a catalog on its way from a content server, cannot end meanwhile.
    /// </summary>
    public static bool WaitForBackgroundWork(TimeSpan timeout) => System.WaitForBackgroundWork(timeout);

    static PackageSystem System
    {
        get
        {
            if (!Runtime.IsMainThread) throw new InvalidOperationException("Content packages are used from the main thread only");
            return Runtime.Current.Packages.System;
        }
    }
}

/// <summary>One runtime's content packages: its provider and the package system serving from it, made at first use.</summary>
internal sealed class ContentPackageState(Runtime runtime)
{
    PackageSystem? _system;

    public IPackageProvider? Provider { get; private set; }

    public PackageSystem System => _system ??= new PackageSystem(runtime, Provider ?? new LocalFolderProvider(LocalFolderProvider.DefaultFolder));

    public void UseProvider(IPackageProvider? provider)
    {
        Shutdown();
        Provider = provider;
    }

    public void Shutdown()
    {
        _system?.Shutdown();
        _system = null;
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
        public int Users;
    }

    readonly IPackageProvider _provider;
    readonly CancellationTokenSource _cancel = new();
    readonly ConcurrentQueue<Action> _finished = new();
    readonly List<(Action Ready, Action<string> Failed)> _waitingForCatalog = new();
    readonly List<DownloadOperation> _downloads = new();
    readonly HashSet<UpdateOperation> _held = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, Type), LoadedAsset> _loaded = new();
    readonly Dictionary<Asset, LoadedAsset> _byAsset = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(string, Type), List<AssetHandle>> _inflight = new();
    readonly Dictionary<string, OpenPackage> _packages = new(StringComparer.Ordinal);
    readonly object _workLock = new();
    int _runningWork;
    ContentOperation? _init;
    Task<ContentCatalog>? _catalogRead;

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
        foreach (var download in _downloads) download.Abort();
        _downloads.Clear();
        _cancel.Cancel();
    }

    /// <summary>The engine update: what finished off the main thread takes effect here, and downloads move on.</summary>
    void ApplyFinished()
    {
        while (_finished.TryDequeue(out var apply)) apply();
        for (int i = _downloads.Count - 1; i >= 0; i--)
        {
            var download = _downloads[i];
            bool running;
            try { running = download.Advance(_provider); }
            catch (Exception ex)
            {
                download.Fail(Describe(ex));
                running = false;
            }
            if (running) continue;
            _downloads.RemoveAt(i);
            if (download.Status == OperationStatus.Failed) EngineLog.Error($"Content download for \"{download.Key}\" failed: {download.Error}");
        }
    }

    public ContentOperation Initialize()
    {
        if (_init is { Status: not OperationStatus.Failed }) return _init;
        var op = _init = new ContentOperation();
        // Started here on the main thread: a provider may send web requests for it.
        Task<byte[]> bytes;
        try { bytes = _provider.ReadCatalogAsync(_cancel.Token); }
        catch (Exception ex) { bytes = Task.FromException<byte[]>(ex); }
        var read = _catalogRead = ParseAsync(bytes);
        RunInBackground(async () =>
        {
            var catalog = await read;
            return () => CatalogRead(op, catalog);
        }, error => () => CatalogFailed(op, error));
        return op;
    }

    static async Task<ContentCatalog> ParseAsync(Task<byte[]> bytes) => ContentCatalog.Parse(await bytes.ConfigureAwait(false));

    void CatalogRead(ContentOperation op, ContentCatalog catalog)
    {
        // A synchronous load may have taken the catalog over already.
        if (op.IsDone) return;
        Catalog = catalog;
        op.Succeed();
        EngineLog.Info($"Content catalog {catalog.ContentVersion} from {_provider.Description}: {catalog.Packages.Count} packages, {catalog.Assets.Count} addresses");
        foreach (var (ready, _) in _waitingForCatalog) ready();
        _waitingForCatalog.Clear();
    }

    void CatalogFailed(ContentOperation op, string error)
    {
        op.Fail(error);
        EngineLog.Error($"Content catalog from {_provider.Description} could not be read: {error}");
        foreach (var (_, failed) in _waitingForCatalog) failed(error);
        _waitingForCatalog.Clear();
    }

    /// <summary>Runs <paramref name="ready"/> at an engine update once the catalog is read, reading it first if need be.</summary>
    void WhenCatalog(Action ready, Action<string> failed)
    {
        if (Catalog is not null)
        {
            _finished.Enqueue(ready);
            return;
        }
        Initialize();
        _waitingForCatalog.Add((ready, failed));
    }

    public AssetHandle Load(AssetHandle handle)
    {
        if (Catalog is null)
        {
            Initialize();
            _waitingForCatalog.Add((() => Start(handle), reason => Fail(handle, "no content catalog: " + reason)));
        }
        else Start(handle);
        return handle;
    }

    /// <summary>The catalog entry of an address and the type a load of it as <paramref name="requested"/> produces, or the reason there is none.</summary>
    (CatalogAsset? Entry, Type? Produced, string? Error) Resolve(string address, Type requested)
    {
        var entry = Catalog!.FindAsset(address);
        if (entry is null) return (null, null, $"no asset has the address \"{address}\"");
        var produced = AssetDecoder.ProducedType(entry, requested, out var error);
        return (entry, produced, error);
    }

    void Start(AssetHandle handle)
    {
        var (entry, produced, error) = Resolve(handle.Address, handle.RequestedType);
        if (produced is null)
        {
            FailLater(handle, error!);
            return;
        }
        var key = (entry!.Address, produced);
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
        if (!_inflight.Remove(key, out var waiters))
        {
            // A synchronous load delivered it first and holds the package for it.
            ReleasePackage(package);
            return;
        }
        var loaded = new LoadedAsset(asset, key, package) { Count = waiters.Count };
        _loaded[key] = loaded;
        _byAsset[asset] = loaded;
        foreach (var handle in waiters) handle.Succeed(asset);
    }

    void Undelivered((string, Type) key, string package, string reason)
    {
        ReleasePackage(package);
        if (!_inflight.Remove(key, out var waiters)) return;
        foreach (var handle in waiters) Fail(handle, reason);
    }

    // A local folder answers a catalog read at once; a catalog that has to come over the network needs frames, so never wait on it for long.
    static readonly TimeSpan s_synchronousCatalogWait = TimeSpan.FromSeconds(10);

    public Asset LoadNow(string address, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an asset type", nameof(type));
        if (Catalog is null) ReadCatalogNow();
        var (entry, produced, error) = Resolve(address, type);
        if (produced is null) throw new InvalidDataException($"Content load of \"{address}\" failed: {error}");
        var key = (entry!.Address, produced);
        if (_loaded.TryGetValue(key, out var loaded))
        {
            loaded.Count++;
            return loaded.Asset;
        }
        var package = Acquire(entry.Package);
        Asset asset;
        try { asset = AssetDecoder.Decode(package.GetAwaiter().GetResult(), entry, produced); }
        catch (Exception ex)
        {
            ReleasePackage(entry.Package);
            throw new InvalidDataException($"Content load of \"{address}\" failed: {Describe(ex)}");
        }
        loaded = new LoadedAsset(asset, key, entry.Package) { Count = 1 };
        // Loads of the same asset that are on their way share this one, and are delivered at the next engine update.
        if (_inflight.Remove(key, out var waiters))
        {
            loaded.Count += waiters.Count;
            foreach (var handle in waiters) _finished.Enqueue(() => handle.Succeed(asset));
        }
        _loaded[key] = loaded;
        _byAsset[asset] = loaded;
        return asset;
    }

    public ContentCatalog CatalogNow()
    {
        if (Catalog is null) ReadCatalogNow();
        return Catalog!;
    }

    void ReadCatalogNow()
    {
        var op = Initialize();
        var read = _catalogRead!;
        try
        {
            if (!read.Wait(s_synchronousCatalogWait))
                throw new InvalidDataException($"the content catalog from {_provider.Description} is still being read");
        }
        catch (AggregateException ex) { throw new InvalidDataException("no content catalog: " + Describe(ex.InnerException!)); }
        CatalogRead(op, read.Result);
    }

    // ---- Content update -------------------------------------------------------------------------------
    public int HeldUpdateOperations => _held.Count;

    T Hold<T>(T op) where T : UpdateOperation
    {
        _held.Add(op);
        return op;
    }

    public UpdateOperation CheckForUpdates()
    {
        var op = Hold(new UpdateOperation());
        Task<bool> check;
        try { check = _provider.CheckForUpdatesAsync(Catalog, _cancel.Token); }
        catch (Exception ex) { check = Task.FromException<bool>(ex); }
        RunInBackground(async () =>
        {
            bool newer = await check;
            return () =>
            {
                EngineLog.Info(newer ? $"Content catalog check: {_provider.Description} has newer content" : $"Content catalog check: {_provider.Description} has nothing newer");
                op.Succeed();
            };
        }, error => () =>
        {
            EngineLog.Error($"Content catalog check with {_provider.Description} failed: {error}");
            op.Fail(error);
        });
        return op;
    }

    public DownloadSizeOperation GetDownloadSize(string key, IReadOnlyCollection<string> countedKeys)
    {
        var op = Hold(new DownloadSizeOperation());
        WhenCatalog(() =>
        {
            if (Catalog!.PackageOfKey(key) is not { } package)
            {
                EngineLog.Error($"Download size of \"{key}\": no address or package key is \"{key}\"");
                op.Fail($"no address or package key is \"{key}\"");
                return;
            }
            // Packages the counted keys bring in are downloaded with them, so they are not counted again.
            var counted = countedKeys.Select(Catalog.PackageOfKey).OfType<PackageInfo>()
                .SelectMany(Catalog.WithDependencies).Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
            op.Succeed(Catalog.WithDependencies(package).Where(p => !counted.Contains(p.Name) && _provider.NeedsDownload(p)).Sum(p => p.Size));
        }, reason => op.Fail("no content catalog: " + reason));
        return op;
    }

    public DownloadOperation DownloadDependencies(string key)
    {
        var package = Catalog?.PackageOfKey(key);
        if (package is null)
        {
            var refused = new DownloadOperation(key, []);
            refused.Fail(Catalog is null ? "no content catalog has been read" : $"no address or package key is \"{key}\"");
            EngineLog.Error($"Content download for \"{key}\" cannot start: {refused.Error}");
            return Hold(refused);
        }
        // The first package is sent at the next engine update, where the downloads move on.
        var op = new DownloadOperation(key, Catalog!.WithDependencies(package).Where(_provider.NeedsDownload).ToList());
        _downloads.Add(op);
        return Hold(op);
    }

    public void Release(UpdateOperation op)
    {
        if (op.IsReleased)
        {
            EngineLog.Warning($"A content {op.GetType().Name} was released twice; the second release is ignored");
            return;
        }
        op.IsReleased = true;
        _held.Remove(op);
        if (op is DownloadOperation download && _downloads.Remove(download)) download.Abort();
    }

    void FailLater(AssetHandle handle, string reason) => _finished.Enqueue(() => Fail(handle, reason));

    static void Fail(AssetHandle handle, string reason)
    {
        EngineLog.Error($"Content load of \"{handle.Address}\" failed: {reason}");
        handle.Fail(reason);
    }

    /// <summary>
    /// Opens the package and the dependencies that are not open yet, or counts one more user of it. Each open package
    /// holds one user of each package it names; the walk keeps its own stack, so a chain of any depth opens.
    /// </summary>
    Task<PackageReader> Acquire(string name)
    {
        if (!_packages.ContainsKey(name))
        {
            var catalog = Catalog!;
            var opening = DependencyGraph.PostOrder(name, n => _packages.ContainsKey(n) ? [] : catalog.FindPackage(n)!.Dependencies);
            foreach (var package in opening)
                if (!_packages.ContainsKey(package)) Open(catalog.FindPackage(package)!);
        }
        var open = _packages[name];
        open.Users++;
        return open.Reader;
    }

    /// <summary>Starts reading a package whose dependencies are open, taking one user of each.</summary>
    void Open(PackageInfo info)
    {
        var dependencies = info.Dependencies.Select(dep =>
        {
            var open = _packages[dep];
            open.Users++;
            return (dep, open.Reader);
        }).ToArray();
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
        _packages[info.Name] = new OpenPackage(info, reader);
    }

    void ReleasePackage(string name)
    {
        var releasing = new Stack<string>();
        releasing.Push(name);
        while (releasing.TryPop(out var next))
        {
            var open = _packages[next];
            if (--open.Users > 0) continue;
            _packages.Remove(next);
            if (open.Reader.IsCompletedSuccessfully) open.Reader.Result.Dispose();
            foreach (var dep in open.Info.Dependencies) releasing.Push(dep);
        }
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
    internal static void MarkDestroyed(Asset asset)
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

    internal static string Describe(Exception ex) => ex switch
    {
        AggregateException { InnerException: { } inner } => Describe(inner),
        InvalidDataException => ex.Message,
        FileNotFoundException fnf => $"the file {Path.GetFileName(fnf.FileName)} is missing",
        OperationCanceledException => "cancelled",
        _ => $"{ex.GetType().Name}: {ex.Message}",
    };
}
