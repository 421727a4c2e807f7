using System.Collections.Concurrent;
using Tideline.Engine.Web;

namespace Tideline.Engine.Packages;

/// <summary>A package load; <see cref="Package"/> is set once it has succeeded.</summary>
public sealed class AssetPackageRequest : ContentOperation
{
    internal AssetPackageRequest() { }

    public AssetPackage? Package { get; private set; }

    internal void Succeed(AssetPackage package)
    {
        Package = package;
        Succeed();
    }
}

/// <summary>
/// An asset package opened on its own, from a file or from bytes, outside the content catalog.
/// Whoever opens one vouches for its bytes (a signed manifest, a digest). Its assets load by
/// address, at once or in the background; a loaded asset is shared by every load of its address
/// and type until the package is unloaded. Background work takes effect in the engine update, as
/// the content packages' does. Main thread only.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>The folder under the persistent folder where downloaded packages are kept by digest.</summary>
    public const string CacheFolderName = "PackageCache";

    readonly PackageReader _reader;
    readonly Dictionary<(string, Type), Asset> _loaded = new();

    AssetPackage(PackageReader reader, string source)
    {
        _reader = reader;
        Source = source;
        AssetNames = reader.Addresses.ToArray();
    }

    /// <summary>The package name its index gives.</summary>
    public string Name => _reader.Name;

    /// <summary>Where it was opened from (a file, or the description given with the bytes), for log lines.</summary>
    public string Source { get; }

    /// <summary>Every address in the package, in ordinal order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Opens package bytes; a damaged package gives <see cref="InvalidDataException"/>.</summary>
    public static AssetPackage LoadFromMemory(byte[] bytes, string source = "package bytes") => new(PackageReader.Open(bytes, source), source);

    /// <summary>Opens a package file; a missing file gives the file system's failure.</summary>
    public static AssetPackage LoadFromFile(string path) => LoadFromMemory(File.ReadAllBytes(path), path);

    public static AssetPackageRequest LoadFromMemoryAsync(byte[] bytes, string source = "package bytes")
    {
        var request = new AssetPackageRequest();
        PackageWork.RunInBackground(() => LoadFromMemory(bytes, source), request.Succeed, request.Fail);
        return request;
    }

    public static AssetPackageRequest LoadFromFileAsync(string path)
    {
        var request = new AssetPackageRequest();
        PackageWork.RunInBackground(() => LoadFromFile(path), request.Succeed, request.Fail);
        return request;
    }

    /// <summary>
    /// The package whose file has the SHA-256 <paramref name="sha256"/>: from the package cache when it
    /// holds that file, else downloaded from the URL, checked against the digest and kept in the cache.
    /// Bytes of another digest are refused.
    /// </summary>
    public static AssetPackageRequest LoadFromCacheOrDownload(string url, string sha256)
    {
        var request = new AssetPackageRequest();
        if (!PackageManifest.Sha256Hex().IsMatch(sha256))
        {
            PackageWork.Later(() => request.Fail($"\"{sha256}\" is no SHA-256: {url} cannot be cached by it"));
            return request;
        }
        var cached = Path.Combine(AppHost.PersistentDataPath, CacheFolderName, sha256 + PackageFormat.FileExtension);
        PackageWork.RunInBackground(() => File.Exists(cached) ? ReadChecked(File.ReadAllBytes(cached), sha256, cached) : null,
            package =>
            {
                if (package is not null) request.Succeed(package);
                else Download(url, sha256, cached, request);
            },
            request.Fail);
        return request;
    }

    /// <summary>The package of bytes that have the digest, or null when they do not.</summary>
    static AssetPackage? ReadChecked(byte[] bytes, string sha256, string source) =>
        PackageFormat.Sha256Hex(bytes) == sha256 ? LoadFromMemory(bytes, source) : null;

    static void Download(string url, string sha256, string cached, AssetPackageRequest request)
    {
        WebRequest web;
        try
        {
            web = WebRequest.Get(url);
            web.Send();
        }
        catch (ArgumentException ex)
        {
            request.Fail(ex.Message);
            return;
        }
        PackageWork.Poll(() =>
        {
            if (!web.IsDone) return false;
            if (web.Result != WebRequestResult.Success)
            {
                request.Fail($"{url} could not be downloaded: {web.Error}");
                return true;
            }
            var bytes = ((BufferDownloadHandler)web.DownloadHandler).Data;
            PackageWork.RunInBackground(() =>
            {
                var package = ReadChecked(bytes, sha256, url)
                              ?? throw new InvalidDataException($"{url} has the SHA-256 {PackageFormat.Sha256Hex(bytes)}, not {sha256}");
                AtomicFile.WriteAllBytes(cached, bytes);
                return package;
            }, request.Succeed, request.Fail);
            return true;
        });
    }

    public bool Contains(string assetName) => _reader.KindOf(assetName) is not null;

    /// <summary>
    /// The asset at the address, loaded as the type (or an asset it can be loaded as, such as a
    /// sprite from an image); null when the package does not hold it or holds it as something else.
    /// Damaged content gives <see cref="InvalidDataException"/>.
    /// </summary>
    public Asset? LoadAsset(string assetName, Type type)
    {
        var (produced, _) = Prepare(assetName, type);
        if (produced is null) return null;
        if (_loaded.TryGetValue((assetName, produced), out var loaded)) return loaded;
        return Keep(assetName, produced, AssetDecoder.Decode(_reader, _reader.Describe(assetName)!, produced));
    }

    public T? LoadAsset<T>(string assetName) where T : Asset => (T?)LoadAsset(assetName, typeof(T));

    /// <summary>Loads in the background; the handle fails with the reason when the package cannot give the asset.</summary>
    public AssetHandle LoadAssetAsync(string assetName, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an asset type", nameof(type));
        var handle = new AssetHandle(assetName, type);
        var (produced, error) = Prepare(assetName, type);
        if (produced is null)
        {
            PackageWork.Later(() => handle.Fail(error!));
            return handle;
        }
        if (_loaded.TryGetValue((assetName, produced), out var loaded))
        {
            PackageWork.Later(() => handle.Succeed(loaded));
            return handle;
        }
        var entry = _reader.Describe(assetName)!;
        PackageWork.RunInBackground(() => AssetDecoder.Decode(_reader, entry, produced), asset =>
        {
            if (IsUnloaded) handle.Fail($"the package \"{Name}\" was unloaded before \"{assetName}\" loaded");
            else handle.Succeed(_loaded.GetValueOrDefault((assetName, produced)) ?? Keep(assetName, produced, asset));
        }, handle.Fail);
        return handle;
    }

    (Type? Produced, string? Error) Prepare(string assetName, Type type)
    {
        if (IsUnloaded) throw new InvalidOperationException($"The package \"{Name}\" ({Source}) has been unloaded");
        var entry = _reader.Describe(assetName);
        if (entry is null) return (null, $"the package \"{Name}\" holds no \"{assetName}\"");
        var produced = AssetDecoder.ProducedType(entry, type, out var error);
        return (produced, error);
    }

    Asset Keep(string assetName, Type produced, Asset asset)
    {
        _loaded[(assetName, produced)] = asset;
        return asset;
    }

    /// <summary>Closes the package; with <paramref name="unloadAllLoadedObjects"/> every asset loaded from it reads as unset too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values) PackageSystem.MarkDestroyed(asset);
        _loaded.Clear();
        _reader.Dispose();
    }
}

/// <summary>
/// Work of standalone packages: background tasks whose results are applied, and polls that are
/// run, in the engine update of the runtime that started them.
/// </summary>
internal static class PackageWork
{
    static readonly ConcurrentQueue<(Runtime Runtime, Action Apply)> s_finished = new();
    static readonly List<(Runtime Runtime, Func<bool> Step)> s_polls = new();
    static Runtime? s_attached;

    static Runtime Attach()
    {
        var rt = Runtime.Current;
        if (s_attached == rt) return rt;
        if (s_attached is not null) s_attached.EngineUpdate -= Apply;
        s_polls.Clear();
        s_attached = rt;
        rt.EngineUpdate += Apply;
        return rt;
    }

    /// <summary>Runs work on the thread pool; its result, or the reason it failed, is handed over in a later engine update.</summary>
    public static void RunInBackground<T>(Func<T> work, Action<T> done, Action<string> failed)
    {
        var rt = Attach();
        Task.Run(() =>
        {
            Action apply;
            try
            {
                var result = work();
                apply = () => done(result);
            }
            catch (Exception ex) { apply = () => failed(PackageSystem.Describe(ex)); }
            s_finished.Enqueue((rt, apply));
        });
    }

    /// <summary>Runs the action in the next engine update, so that an operation never completes inside the call that started it.</summary>
    public static void Later(Action apply) => s_finished.Enqueue((Attach(), apply));

    /// <summary>Runs the step in every engine update until it returns true.</summary>
    public static void Poll(Func<bool> step) => s_polls.Add((Attach(), step));

    static void Apply()
    {
        var rt = Runtime.Current;
        int count = s_finished.Count;
        for (int i = 0; i < count && s_finished.TryDequeue(out var item); i++)
            if (item.Runtime == rt) Guarded(item.Apply);
        for (int i = s_polls.Count - 1; i >= 0; i--)
        {
            var (owner, step) = s_polls[i];
            bool ended = true;
            if (owner == rt) Guarded(() => ended = step());
            if (ended) s_polls.RemoveAt(i);
        }
    }

    /// <summary>A failing completion is logged; the others of the pass still run.</summary>
    static void Guarded(Action action)
    {
        try { action(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}
