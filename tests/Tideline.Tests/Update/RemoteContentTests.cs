/*
 * Drives the content client, ContentPackages over a RemotePackageProvider, against a real local
 * server, through first start, download, restart, refusal and release. ContentPackages is static,
 * and ServedContent installs the provider it uses. A test calls Initialize first to get a catalog,
 * then asks for sizes, downloads or loads by key, stepping the world until each operation ends.
 * NewProvider followed by Initialize plays a restart over the same cache folder. Update operations
 * count as held until they are released, and several tests check that count at the end.
 */
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Engine.Web;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

public sealed class RemoteContentTests : IDisposable
{
    readonly ServedContent _served = ServedContent.EngineOnly();

    public void Dispose() => _served.Dispose();

    /// <summary>
    /// Read through ServedContent each time, because NewProvider replaces the provider in the
    /// middle of a test.
    /// </summary>
    RemotePackageProvider Provider => _served.Provider;

    ContentOperation Initialize() => _served.Finish(ContentPackages.Initialize());

    /// <summary>Downloads what the key needs and releases the operation.</summary>
    DownloadOperation Download(string key)
    {
        // The operation is released before it is returned, yet its status, error and byte counts
        // can still be read. Success is left for the caller to check, since some tests expect a
        // failure.
        var download = _served.Finish(ContentPackages.DownloadDependencies(key));
        ContentPackages.Release(download);
        return download;
    }

    long SizeOf(string key)
    {
        var size = _served.Finish(ContentPackages.GetDownloadSize(key));
        ContentPackages.Release(size);
        // A failed query ends the test here, so a returned 0 does mean that nothing is left to
        // download.
        Assert.Equal(OperationStatus.Succeeded, size.Status);
        return size.Result;
    }

    /// <summary>
    /// Neither checks the status nor releases the handle; callers look at the status themselves.
    /// </summary>
    AssetHandle<T> LoadAndWait<T>(string address) where T : Asset => _served.Finish(ContentPackages.LoadAsync<T>(address));

    [Fact]
    public void A_first_start_fetches_the_signed_catalog_then_downloads_a_key_with_its_dependencies_into_the_cache()
    {
        Assert.Equal(OperationStatus.Succeeded, Initialize().Status);
        Assert.Equal(_served.ServedCatalog.ContentVersion, ContentPackages.Catalog!.ContentVersion);
        // The paths are sorted before comparing, so the test fixes which two files are fetched but
        // not their order.
        Assert.Equal(["/catalog.json", "/catalog.json.sig"], _served.Server.Requests.Select(r => r.Path).Order());
        Assert.Equal(File.ReadAllBytes(Path.Combine(_served.Content.Build, "catalog.json")), _served.CacheFiles()["catalog.json"]);

        // The icon's package needs the common package: both are counted and fetched, dependency first.
        PackageInfo ui = _served.Served("ui"), common = _served.Served("common");
        // The size covers the package and its dependency, so the icon costs ui plus common
        // although it lies in ui alone.
        Assert.Equal(ui.Size + common.Size, SizeOf(ServedContent.IconAddress));
        var download = Download(ServedContent.IconAddress);
        Assert.Equal(OperationStatus.Succeeded, download.Status);
        Assert.Equal((ui.Size + common.Size, ui.Size + common.Size), (download.DownloadedBytes, download.TotalBytes));
        // Skip(2) drops the two catalog requests. The rest is compared unsorted, because the
        // dependency has to come first.
        Assert.Equal(["/common.pkg", "/ui.pkg"], _served.Server.Requests.Skip(2).Select(r => r.Path));
        Assert.Equal(File.ReadAllBytes(_served.Content.PackageFile("ui")), File.ReadAllBytes(Provider.CachedPackage(ui)));
        // Files ending in ".part" must not outlive a completed download.
        Assert.DoesNotContain(_served.CacheFiles().Keys, f => f.EndsWith(".part", StringComparison.Ordinal));

        Assert.Equal(0, SizeOf(ServedContent.IconAddress));
        Assert.Equal(OperationStatus.Succeeded, LoadAndWait<SpriteAsset>(ServedContent.IconAddress).Status);
        // A package key stands for its package; nothing of the scripts is here yet.
        Assert.Equal(_served.Served("scripts").Size, SizeOf(ServedContent.ScriptsKey));
        // Download and SizeOf release what they start. The load handle above was not released, so
        // handles from LoadAsync don't enter this count.
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
    }

    [Fact]
    public void What_is_not_downloaded_does_not_load_and_a_built_in_copy_of_the_same_package_needs_no_download()
    {
        Initialize();
        // Loading does not fetch a missing package by itself; it fails and names the package.
        var refused = LoadAndWait<TextAsset>(ContentFixture.MainScript);
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains("package \"scripts\" has not been downloaded", refused.Error);

        // The application ships the same scripts package (and an older ui package).
        Directory.CreateDirectory(_served.BuiltIn);
        foreach (var file in new[] { "catalog.json", "scripts.pkg" })
            File.Copy(Path.Combine(_served.Content.Build, file), Path.Combine(_served.BuiltIn, file));
        // The built-in folder was empty at the first start, so a restart is played to take up the
        // files just copied there.
        _served.NewProvider();
        Initialize();
        Assert.Equal(0, SizeOf(ServedContent.ScriptsKey));
        Assert.Equal(ContentFixture.MainSource, LoadAndWait<TextAsset>(ContentFixture.MainScript).Result!.Text);
        // The request list covers both starts, so the script text can only have come from the
        // built-in copy.
        Assert.DoesNotContain(_served.Server.Requests, r => r.Path == "/scripts.pkg");
    }

    [Theory]
    [InlineData("cache")]
    [InlineData("built-in")]
    [InlineData("nothing")]
    [InlineData("tampered cache")]
    public void Without_the_server_the_cached_catalog_serves_else_the_built_in_one(string available)
    {
        // This start runs while the server is still up, and fills the cache with a catalog and its
        // signature.
        Initialize();
        var cached = _served.CacheFiles();
        if (available == "tampered cache")
        {
            var catalog = Path.Combine(RemotePackageProvider.DefaultCacheFolder, "catalog.json");
            File.WriteAllText(catalog, File.ReadAllText(catalog).Replace("\"scripts\"", "\"scriptz\""));
        }
        // In every case but "cache" the cached catalog.json stays behind without its signature.
        // The "nothing" case shows that such a catalog is not used even when there is no other.
        if (available != "cache") File.Delete(Path.Combine(RemotePackageProvider.DefaultCacheFolder, "catalog.json.sig"));
        if (available is "built-in" or "tampered cache")
        {
            Directory.CreateDirectory(_served.BuiltIn);
            // The version "shipped" tells this catalog apart from the served one. It is written
            // without a signature file, so the built-in catalog is accepted without one.
            var builtIn = new ContentCatalog { ContentVersion = "shipped" };
            File.WriteAllBytes(Path.Combine(_served.BuiltIn, "catalog.json"), builtIn.ToJson());
        }
        _served.Server.Dispose();

        using var log = EngineLog.Capture();
        _served.NewProvider();
        var init = Initialize();
        switch (available)
        {
            case "cache":
                Assert.Equal(OperationStatus.Succeeded, init.Status);
                Assert.Equal(_served.ServedCatalog.ContentVersion, ContentPackages.Catalog!.ContentVersion);
                Assert.True(log.Contains("using the catalog cached in", LogLevel.Warning));
                // Starting from the cache adds no files and removes none.
                Assert.Equal(cached.Keys.Order(), _served.CacheFiles().Keys.Order());
                break;
            case "nothing":
                Assert.Equal(OperationStatus.Failed, init.Status);
                Assert.Contains("the content server is unreachable", init.Error);
                break;
            // Covers both "built-in" and "tampered cache": an unusable cached catalog gives way to
            // the built-in one instead of failing the start.
            default:
                Assert.Equal(OperationStatus.Succeeded, init.Status);
                Assert.Equal("shipped", ContentPackages.Catalog!.ContentVersion);
                Assert.True(log.Contains("using the built-in catalog", LogLevel.Warning));
                break;
        }
    }

    /// <summary>
    /// The first two faults lie in what the server sends, the last two in the key the client is
    /// given. All four must end in a refusal, each with a reason that fits.
    /// </summary>
    [Theory]
    [InlineData("other key")]
    [InlineData("changed catalog")]
    [InlineData("no key configured")]
    [InlineData("unusable key")]
    public void A_catalog_whose_signature_does_not_verify_is_refused_and_the_cache_stays_as_it_was(string fault)
    {
        Initialize();
        var cacheBefore = _served.CacheFiles();
        string publicKey = ContentFixture.SigningKeys.PublicKeyPem;
        var served = Path.Combine(_served.Content.Build, "catalog.json");
        switch (fault)
        {
            case "other key":
                // The signature is well made for these exact bytes, but with a key the client does
                // not know.
                File.WriteAllBytes(served + ".sig", CatalogSignature.Sign(File.ReadAllBytes(served), CatalogSignature.CreateKeyPair().PrivateKeyPem));
                break;
            case "changed catalog":
                // The 64 zeros are as long as a SHA-256 in hex, so the catalog keeps its form and
                // the old signature no longer matches its content.
                File.WriteAllText(served, File.ReadAllText(served).Replace(_served.Served("scripts").Sha256, new string('0', 64)));
                break;
            case "no key configured":
                publicKey = "";
                break;
            default:
                publicKey = "-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----";
                break;
        }

        using var log = EngineLog.Capture();
        _served.NewProvider(publicKey);
        var init = Initialize();
        Assert.Equal(OperationStatus.Failed, init.Status);
        // The cache still holds the verified catalog of the first start, but it is not used. Only
        // an unreachable server leads to the fallback; a refused catalog leaves the client with
        // none.
        Assert.Null(ContentPackages.Catalog);
        Assert.Contains("the content server's catalog is refused: ", init.Error);
        Assert.Contains(fault switch
        {
            "no key configured" => "no public key for content catalogs is configured",
            "unusable key" => "the configured public key for content catalogs is unusable",
            _ => "its signature (catalog.json.sig) does not verify with the configured public key",
        }, init.Error);
        Assert.True(log.Contains(init.Error!, LogLevel.Error));

        // The update check fails as well when the served catalog can't be verified, and it must
        // not touch the cache either.
        var check = _served.Finish(ContentPackages.CheckForCatalogUpdates());
        Assert.Equal(OperationStatus.Failed, check.Status);
        ContentPackages.Release(check);
        Assert.Equal(cacheBefore.Keys.Order(), _served.CacheFiles().Keys.Order());
        // Names alone would miss a file overwritten in place, so the bytes are compared too.
        Assert.All(cacheBefore, f => Assert.Equal(f.Value, _served.CacheFiles()[f.Key]));
    }

    [Theory]
    [InlineData("corrupt", "has the SHA-256")]
    [InlineData("cut", "ended prematurely")]
    [InlineData("server error", "HTTP 500")]
    [InlineData("longer", "is longer than the catalog's")]
    public void A_package_that_fails_or_does_not_verify_never_enters_the_cache(string fault, string reason)
    {
        Initialize();
        var cacheBefore = _served.CacheFiles();
        // Each fault is limited to the scripts package and set after Initialize, so the catalog
        // itself arrives intact.
        _served.Server.Faults = fault switch
        {
            "corrupt" => new ServerFaults { CorruptBody = true, OnlyPath = "/scripts.pkg" },
            "cut" => new ServerFaults { CutBody = true, OnlyPath = "/scripts.pkg" },
            "server error" => new ServerFaults { FailFirst = 1, OnlyPath = "/scripts.pkg" },
            _ => ServerFaults.None,
        };
        // The file grows after the catalog recorded its size, so the server sends more bytes than
        // the client expects.
        if (fault == "longer") File.AppendAllText(_served.Content.PackageFile("scripts"), new string('x', 100_000));

        using var log = EngineLog.Capture();
        var download = Download(ServedContent.ScriptsKey);
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.StartsWith("the download of package \"scripts\" failed: ", download.Error);
        Assert.True(download.Error!.Contains(reason, StringComparison.Ordinal), download.Error);
        Assert.True(log.Contains("Content download for \"" + ServedContent.ScriptsKey + "\" failed", LogLevel.Error));
        Assert.Equal(cacheBefore.Keys, _served.CacheFiles().Keys);
        // The full size is still due, so nothing of the failed attempt counts as downloaded.
        Assert.Equal(_served.Served("scripts").Size, SizeOf(ServedContent.ScriptsKey));
        Assert.Equal(OperationStatus.Failed, LoadAndWait<TextAsset>(ContentFixture.MainScript).Status);
    }

    [Fact]
    public void After_a_repack_only_the_changed_package_is_downloaded_and_replaces_its_old_version()
    {
        Initialize();
        Download(ServedContent.ScriptsKey);
        Download(ServedContent.IconAddress);
        // Served reads the catalog as it is on the server now, so the old entry has to be taken
        // before the repack.
        var oldScripts = _served.Served("scripts");

        _served.World.WriteContent("Lua/Main.lua", "Main = { version = 2 }\n");
        _served.Content.Pack();
        _served.NewProvider();
        Initialize();
        var newScripts = _served.Served("scripts");
        Assert.NotEqual(oldScripts.Sha256, newScripts.Sha256);
        // The ui and common packages did not change, so their cached copies remain good under the
        // new catalog.
        Assert.Equal(0, SizeOf(ServedContent.IconAddress));
        Assert.Equal(newScripts.Size, SizeOf(ServedContent.ScriptsKey));

        int before = _served.Server.Requests.Count;
        Assert.Equal(OperationStatus.Succeeded, Download(ServedContent.ScriptsKey).Status);
        Assert.Equal(["/scripts.pkg"], _served.Server.Requests.Skip(before).Select(r => r.Path));
        Assert.True(File.Exists(Provider.CachedPackage(newScripts)));
        // The two versions have different cache paths, which is why the old file needs removing
        // and is not simply overwritten.
        Assert.False(File.Exists(Provider.CachedPackage(oldScripts)));
        Assert.Equal("Main = { version = 2 }\n", LoadAndWait<TextAsset>(ContentFixture.MainScript).Result!.Text);
    }

    [Fact]
    public void The_catalog_check_asks_the_server_and_leaves_the_catalog_in_use()
    {
        Initialize();
        // Kept to show by reference, after a check that finds newer content, that the check does
        // not swap the catalog.
        var inUse = ContentPackages.Catalog;
        using var log = EngineLog.Capture();
        var same = _served.Finish(ContentPackages.CheckForCatalogUpdates());
        Assert.Equal(OperationStatus.Succeeded, same.Status);
        Assert.True(log.Contains("has nothing newer"));

        _served.World.WriteContent("Lua/Main.lua", "Main = { version = 3 }\n");
        _served.Content.Pack();
        var newer = _served.Finish(ContentPackages.CheckForCatalogUpdates());
        Assert.Equal(OperationStatus.Succeeded, newer.Status);
        Assert.True(log.Contains("has newer content"));
        Assert.Same(inUse, ContentPackages.Catalog);

        // The fault touches the catalog request alone; the check reports the HTTP error as its own
        // failure.
        _served.Server.Faults = new ServerFaults { FailFirst = 1, OnlyPath = "/catalog.json" };
        var failed = _served.Finish(ContentPackages.CheckForCatalogUpdates());
        Assert.Equal(OperationStatus.Failed, failed.Status);
        Assert.Contains("HTTP 500", failed.Error);
        // All three are held until now, the failed one included, and the count must drop to zero.
        foreach (var op in new[] { same, newer, failed }) ContentPackages.Release(op);
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
    }

    [Fact]
    public void A_released_download_stops_and_leaves_nothing_and_a_second_release_is_ignored()
    {
        Initialize();
        // Sending 64 bytes at a time with a 20 ms pause keeps the download running long enough to
        // be released midway.
        _served.Server.Faults = new ServerFaults { DripChunkBytes = 64, DripDelay = TimeSpan.FromMilliseconds(20), OnlyPath = "/scripts.pkg" };
        var download = ContentPackages.DownloadDependencies(ServedContent.ScriptsKey);
        _served.StepUntil(() => download.DownloadedBytes > 0, "the first bytes");
        // The request is taken before the release, so that its end can be examined afterwards.
        var request = download.Current!;

        ContentPackages.Release(download);
        // No step lies between the release and this check, so the request is aborted inside
        // Release itself.
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        _served.World.Step(3);
        // A released download ends neither as succeeded nor as failed; further steps leave its
        // status at None.
        Assert.Equal(OperationStatus.None, download.Status);
        Web.ServedFolder.WaitReal(() => _served.Server.Requests.Any(r => r.Path == "/scripts.pkg"), "the server to see the client go");
        // No cached path may start with "packages", so neither a finished nor a partial package
        // file is left.
        Assert.DoesNotContain(_served.CacheFiles().Keys, f => f.StartsWith("packages", StringComparison.Ordinal));

        using var log = EngineLog.Capture();
        ContentPackages.Release(download);
        Assert.True(log.Contains("DownloadOperation was released twice; the second release is ignored", LogLevel.Warning));
        // The ignored second release must not lower the count again.
        Assert.Equal(0, ContentPackages.HeldUpdateOperations);
    }

    [Fact]
    public void Without_a_catalog_or_for_an_unknown_key_a_download_has_failed_from_the_start()
    {
        // There has been no Initialize yet, and the status is read without a single step, so the
        // failure is set when the operation is created.
        var early = ContentPackages.DownloadDependencies(ServedContent.ScriptsKey);
        Assert.Equal((OperationStatus.Failed, "no content catalog has been read"), (early.Status, early.Error));
        Initialize();
        var unknown = ContentPackages.DownloadDependencies("lobby/res/nowhere.bytes");
        Assert.Equal(OperationStatus.Failed, unknown.Status);
        var size = _served.Finish(ContentPackages.GetDownloadSize("lobby/res/nowhere.bytes"));
        Assert.Equal(OperationStatus.Failed, size.Status);
        Assert.Equal("no address or package key is \"lobby/res/nowhere.bytes\"", size.Error);
        // The operations early, unknown and size were not released, which makes 3. Failing at once
        // does not free an operation from being released.
        Assert.Equal(3, ContentPackages.HeldUpdateOperations);
    }
}
