using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Tideline.Engine.Web;

namespace Tideline.Engine.Packages;

/// <summary>
/// Content from a content server, kept in a cache in the persistent folder. The catalog is the
/// server's when it can be fetched, else the one cached at an earlier start, else the built-in
/// one; a fetched or cached catalog is used only when its signature verifies with the configured
/// public key (the built-in content ships with the application). A package is read from the cache,
/// or from the built-in folder when that holds the very same package; anything else is downloaded
/// first: into a temporary file, verified against the signed catalog's size and SHA-256, and only
/// then renamed into the cache, so nothing unverified is ever in it. A cached package is checked
/// against its size and SHA-256 once per start before it counts as cached: a file damaged on disk
/// is discarded and downloaded again. A fetched catalog whose revision is below the highest one
/// accepted before (kept beside the cached catalog) is refused, so signed but older content never
/// replaces newer content.
/// </summary>
public sealed class RemotePackageProvider : IPackageProvider
{
    public const string CacheFolderName = "ContentCache";
    const string PackagesFolderName = "packages";
    const string RevisionFileName = "catalog.revision";

    /// <summary>The longest catalog taken from a server.</summary>
    public const long MaxCatalogBytes = 32L << 20;

    readonly string _serverUrl;
    readonly string _publicKeyPem;
    readonly LocalFolderProvider _builtIn;
    volatile ContentCatalog? _builtInCatalog;
    // Cached package files whose size and digest have been checked in this run.
    readonly ConcurrentDictionary<string, bool> _verified = new(StringComparer.Ordinal);

    /// <param name="serverUrl">The base URL the packer's output is served under.</param>
    /// <param name="cacheFolder">Where downloaded catalogs and packages are kept.</param>
    /// <param name="publicKeyPem">The P-256 public key that catalogs must be signed with.</param>
    /// <param name="builtIn">The content shipped with the application; its folder may be missing.</param>
    public RemotePackageProvider(string serverUrl, string cacheFolder, string publicKeyPem, LocalFolderProvider builtIn)
    {
        _serverUrl = serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/";
        CacheFolder = Path.GetFullPath(cacheFolder);
        _publicKeyPem = publicKeyPem;
        _builtIn = builtIn;
    }

    /// <summary>Seconds the catalog and its signature may take; a server that has not sent them by then counts as unreachable.</summary>
    public int CatalogTimeoutSeconds { get; init; } = ContentRequests.SmallFileTimeoutSeconds;

    /// <summary>"ContentCache" in the persistent folder.</summary>
    public static string DefaultCacheFolder => Path.Combine(AppHost.PersistentDataPath, CacheFolderName);

    public string CacheFolder { get; }

    public string Description => "content server " + _serverUrl;

    string CachedCatalog => Path.Combine(CacheFolder, ContentCatalog.FileName);

    string RevisionFile => Path.Combine(CacheFolder, RevisionFileName);

    /// <summary>Where a verified package lives in the cache: by name and digest, so a new version never meets an old one's file.</summary>
    public string CachedPackage(PackageInfo package) =>
        Path.Combine(CacheFolder, PackagesFolderName, package.Name, package.Sha256 + PackageFormat.FileExtension);

    public async Task<byte[]> ReadCatalogAsync(CancellationToken cancel)
    {
        var fetch = FetchSignedCatalogAsync(cancel);
        _builtInCatalog = await ReadBuiltInCatalogAsync(cancel);
        string unreachable;
        try
        {
            var (catalog, signature) = await fetch;
            VerifySignature(catalog, signature, "the content server's catalog");
            // Only a catalog that also reads is worth keeping for the next start.
            var parsed = ContentCatalog.Parse(catalog);
            RefuseRollback(parsed);
            AtomicFile.WriteAllBytes(CachedCatalog + CatalogSignature.FileSuffix, signature);
            AtomicFile.WriteAllBytes(CachedCatalog, catalog);
            // Written after the catalog: a stop in between leaves a revision that the cached catalog still passes.
            if (parsed.Revision > HighestAcceptedRevision())
                AtomicFile.WriteAllText(RevisionFile, parsed.Revision.ToString(CultureInfo.InvariantCulture));
            return catalog;
        }
        catch (ServerUnavailable ex) { unreachable = ex.Message; }
        catch (RolledBack ex)
        {
            EngineLog.Error(ex.Message);
            unreachable = ex.Message;
        }

        if (File.Exists(CachedCatalog) && File.Exists(CachedCatalog + CatalogSignature.FileSuffix))
        {
            var cached = await File.ReadAllBytesAsync(CachedCatalog, cancel);
            var signature = await File.ReadAllBytesAsync(CachedCatalog + CatalogSignature.FileSuffix, cancel);
            try
            {
                VerifySignature(cached, signature, "the cached catalog");
                EngineLog.Warning($"The content server is unreachable ({unreachable}); using the catalog cached in {CacheFolder}");
                return cached;
            }
            catch (InvalidDataException ex) { EngineLog.Error(ex.Message); }
        }
        if (_builtInCatalog is not null)
        {
            EngineLog.Warning($"The content server is unreachable ({unreachable}); using the built-in catalog of {_builtIn.Folder}");
            return await _builtIn.ReadCatalogAsync(cancel);
        }
        throw new InvalidDataException($"no content catalog: the content server is unreachable ({unreachable}), none is cached and none is built in");
    }

    public async Task<bool> CheckForUpdatesAsync(ContentCatalog? current, CancellationToken cancel)
    {
        var (catalog, signature) = await FetchSignedCatalogAsync(cancel);
        VerifySignature(catalog, signature, "the content server's catalog");
        var served = ContentCatalog.Parse(catalog);
        try { RefuseRollback(served); }
        catch (RolledBack ex)
        {
            EngineLog.Error(ex.Message);
            return false;
        }
        return current is null || served.ContentVersion != current.ContentVersion;
    }

    /// <summary>The highest catalog revision this client has accepted; 0 before any (or from a client that kept none).</summary>
    public long HighestAcceptedRevision()
    {
        string text;
        try { text = File.Exists(RevisionFile) ? File.ReadAllText(RevisionFile).Trim() : "0"; }
        catch (IOException ex)
        {
            EngineLog.Warning($"The accepted catalog revision in {RevisionFile} cannot be read ({ex.Message}); counting it as 0");
            return 0;
        }
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long revision)) return revision;
        EngineLog.Warning($"The accepted catalog revision in {RevisionFile} is not a number; counting it as 0");
        return 0;
    }

    void RefuseRollback(ContentCatalog served)
    {
        long highest = HighestAcceptedRevision();
        if (served.Revision < highest)
            throw new RolledBack($"The content server's catalog is refused: its revision {served.Revision} is below the revision {highest} accepted before (signed but older content)");
    }

    public bool NeedsDownload(PackageInfo package) => !IsCached(package) && BuiltInCopy(package) is null;

    public Task<byte[]> ReadPackageAsync(PackageInfo package, CancellationToken cancel)
    {
        if (IsCached(package)) return File.ReadAllBytesAsync(CachedPackage(package), cancel);
        if (BuiltInCopy(package) is { } shipped) return _builtIn.ReadPackageAsync(shipped, cancel);
        throw new InvalidDataException($"package \"{package.Name}\" has not been downloaded");
    }

    public WebRequest StartDownload(PackageInfo package)
    {
        // The catalog admits only plain file names: the URL stays under the server's base.
        var request = new WebRequest(_serverUrl + package.File, "GET", new PackageDownloadHandler(package, CachedPackage(package)))
        {
            TimeoutSeconds = ContentRequests.TransferTimeoutSeconds(package.Size),
        };
        request.Send();
        return request;
    }

    /// <summary>Whether the cache holds the package; a file that is not the catalog's (damaged on disk) is deleted, so it is downloaded again.</summary>
    bool IsCached(PackageInfo package)
    {
        var path = CachedPackage(package);
        if (!File.Exists(path)) return false;
        if (_verified.ContainsKey(path)) return true;
        try
        {
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            {
                PackageFormat.VerifySize(stream.Length, package);
                PackageFormat.VerifyDigest(Convert.ToHexStringLower(SHA256.HashData(stream)), package);
            }
            return _verified[path] = true;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The cached package \"{package.Name}\" is discarded and will be downloaded again: {ex.Message}");
            DeleteQuietly(path);
            return false;
        }
    }

    static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"{path} could not be deleted: {ex.Message}");
        }
    }

    PackageInfo? BuiltInCopy(PackageInfo package) =>
        _builtInCatalog?.FindPackage(package.Name) is { } shipped && shipped.Sha256 == package.Sha256 && shipped.Size == package.Size ? shipped : null;

    async Task<ContentCatalog?> ReadBuiltInCatalogAsync(CancellationToken cancel)
    {
        var file = Path.Combine(_builtIn.Folder, ContentCatalog.FileName);
        if (!File.Exists(file)) return null;
        try { return ContentCatalog.Parse(await File.ReadAllBytesAsync(file, cancel)); }
        // Whatever is wrong with it, the built-in catalog is only one source among three.
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            EngineLog.Error($"The built-in catalog {file} is unusable: {ex.Message}");
            return null;
        }
    }

    void VerifySignature(byte[] catalog, byte[] signature, string what)
    {
        if (string.IsNullOrWhiteSpace(_publicKeyPem))
            throw new InvalidDataException($"{what} is refused: no public key for content catalogs is configured");
        bool valid;
        try { valid = CatalogSignature.Verify(catalog, signature, _publicKeyPem); }
        catch (ArgumentException ex) { throw new InvalidDataException($"{what} is refused: the configured public key for content catalogs is unusable ({ex.Message})"); }
        if (!valid)
            throw new InvalidDataException($"{what} is refused: its signature ({ContentCatalog.FileName}{CatalogSignature.FileSuffix}) does not verify with the configured public key");
    }

    /// <summary>Sends the catalog and signature requests now (main thread) and gives their bodies, or <see cref="ServerUnavailable"/>.</summary>
    async Task<(byte[] Catalog, byte[] Signature)> FetchSignedCatalogAsync(CancellationToken cancel)
    {
        var catalog = ContentRequests.Buffered(_serverUrl + ContentCatalog.FileName, MaxCatalogBytes, CatalogTimeoutSeconds);
        var signature = ContentRequests.Buffered(_serverUrl + ContentCatalog.FileName + CatalogSignature.FileSuffix,
            CatalogSignature.SignatureBytes, CatalogTimeoutSeconds);
        foreach (var request in new[] { catalog, signature }) request.Send();
        await WhenDone(cancel, catalog, signature);
        foreach (var request in new[] { catalog, signature })
            if (request.Result != WebRequestResult.Success) throw new ServerUnavailable($"{request.Url}: {request.Error}");
        return (((BufferDownloadHandler)catalog.DownloadHandler).Data, ((BufferDownloadHandler)signature.DownloadHandler).Data);
    }

    /// <summary>Completes, off the main thread, once the engine update has seen every request done; cancelling aborts them.</summary>
    static Task WhenDone(CancellationToken cancel, params WebRequest[] requests)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var runtime = Runtime.Current;
        CancellationTokenRegistration registration = default;
        void Poll()
        {
            if (!requests.All(r => r.IsDone)) return;
            runtime.EngineUpdate -= Poll;
            registration.Dispose();
            done.TrySetResult();
        }
        runtime.EngineUpdate += Poll;
        // Cancellation comes from the content packages on the main thread, where requests may be aborted.
        registration = cancel.Register(() =>
        {
            runtime.EngineUpdate -= Poll;
            foreach (var r in requests) r.Abort();
            done.TrySetCanceled(cancel);
        });
        return done.Task;
    }

    sealed class ServerUnavailable(string message) : Exception(message);

    sealed class RolledBack(string message) : Exception(message);
}

/// <summary>
/// Writes a package into a temporary file beside its place in the cache, hashing it on the way;
/// at the end its size and SHA-256 must be the catalog's, and only then is it renamed into place
/// (replacing older versions of the package). Anything else leaves no file behind.
/// </summary>
internal sealed class PackageDownloadHandler(PackageInfo package, string target) : DownloadHandler
{
    public const string PartSuffix = ".part";

    FileStream? _file;
    IncrementalHash? _hash;
    string? _temporary;
    long _received;

    // The body of an error response comes here too: the request reports its status, so nothing is judged before the end.
    internal override ValueTask BeginAsync(long? expectedLength, CancellationToken cancel)
    {
        var folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        _temporary = Path.Combine(folder, $".{Guid.NewGuid():N}{PartSuffix}");
        _file = new FileStream(_temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        return ValueTask.CompletedTask;
    }

    internal override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancel)
    {
        _received += bytes.Length;
        // More than the catalog's size can never verify: stop the transfer rather than fill the disk.
        if (_received > package.Size)
            return ValueTask.FromException(new InvalidDataException($"package \"{package.Name}\" ({package.File}) is longer than the catalog's {package.Size} bytes"));
        _hash!.AppendData(bytes.Span);
        return _file!.WriteAsync(bytes, cancel);
    }

    internal override void Complete(bool succeeded)
    {
        if (_file is null) return;
        bool moved = false;
        try
        {
            if (!succeeded) return;
            _file.Flush(flushToDisk: true);
            _file.Dispose();
            PackageFormat.VerifySize(_received, package);
            PackageFormat.VerifyDigest(Convert.ToHexStringLower(_hash!.GetHashAndReset()), package);
            File.Move(_temporary!, target, overwrite: true);
            moved = true;
            foreach (var older in Directory.EnumerateFiles(Path.GetDirectoryName(target)!, "*" + PackageFormat.FileExtension))
                if (older != target) File.Delete(older);
        }
        finally
        {
            _file.Dispose();
            _hash!.Dispose();
            if (!moved) File.Delete(_temporary!);
            _file = null;
        }
    }

    internal override void Publish() { }
}
