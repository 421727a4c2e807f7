/*
 * Tests the package loading of ContentPackages against old catalogs, odd revision records, a body
 * without end and damaged files. A test prepares the server's folder or the client's cache, calls
 * NewProvider to stand for a restarted client on the same cache, and then initializes again. The
 * helpers run an operation to its end through the fixture and release it where needed. What must
 * survive is the last good content: a refusal or failure shows in the log, while the cached or
 * served catalog goes on working.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

/// <summary>The content road against content that is signed but old, a server that sends without end, and a damaged disk.</summary>
public sealed class HostileContentTests : IDisposable
{
    readonly ServedContent _served = ServedContent.EngineOnly();

    public void Dispose() => _served.Dispose();

    string Build => _served.Content.Build;

    /// <summary>
    /// Holds the highest revision accepted so far as plain decimal text. It lies in the cache
    /// folder, so it outlives a change of provider.
    /// </summary>
    string RevisionFile => Path.Combine(RemotePackageProvider.DefaultCacheFolder, "catalog.revision");

    ContentOperation Initialize() => _served.Finish(ContentPackages.Initialize());

    long SizeOf(string key)
    {
        var size = _served.Finish(ContentPackages.GetDownloadSize(key));
        // Released before the status is checked, so a failing assertion leaves no operation held.
        // Status and result are still read afterwards, here and in Download's callers.
        ContentPackages.Release(size);
        Assert.Equal(OperationStatus.Succeeded, size.Status);
        return size.Result;
    }

    DownloadOperation Download(string key)
    {
        var download = _served.Finish(ContentPackages.DownloadDependencies(key));
        ContentPackages.Release(download);
        return download;
    }

    /// <summary>Serves the catalog as given, signed with the fixture's key, as a server replaying old content would.</summary>
    void Serve(byte[] catalog)
    {
        File.WriteAllBytes(Path.Combine(Build, ContentCatalog.FileName), catalog);
        // Signing again after each change keeps the signature valid, so that only the catalog's
        // content can be the reason for a refusal.
        File.WriteAllBytes(Path.Combine(Build, ContentCatalog.FileName + ".sig"), CatalogSignature.Sign(catalog, ContentFixture.SigningKeys.PrivateKeyPem));
    }

    [Fact]
    public void A_validly_signed_but_older_catalog_is_refused_on_both_roads_and_the_newer_content_stays()
    {
        // Both files are read now because packing again writes the newer catalog and signature
        // over them.
        var old = File.ReadAllBytes(Path.Combine(Build, ContentCatalog.FileName));
        var oldSignature = File.ReadAllBytes(Path.Combine(Build, ContentCatalog.FileName + ".sig"));
        _served.World.WriteContent("Lua/Main.lua", "Main = { version = 2 }\n");
        var newer = _served.Content.Pack().Catalog;
        long oldRevision = ContentCatalog.Parse(old).Revision;
        // Packing changed content raises the revision by one, which makes the first catalog the
        // older of the two.
        Assert.Equal(oldRevision + 1, newer.Revision);
        Initialize();
        Assert.Equal(OperationStatus.Succeeded, Download(ServedContent.ScriptsKey).Status);
        // The record is written once the newer catalog is accepted; the refusals below are
        // measured against it.
        Assert.Equal(newer.Revision.ToString(), File.ReadAllText(RevisionFile));

        // The server goes back to the first pack, signature and all.
        File.WriteAllBytes(Path.Combine(Build, ContentCatalog.FileName), old);
        File.WriteAllBytes(Path.Combine(Build, ContentCatalog.FileName + ".sig"), oldSignature);
        using var log = EngineLog.Capture();
        // The first road: a running client asks for updates, and the older catalog counts as
        // nothing newer.
        var check = _served.Finish(ContentPackages.CheckForCatalogUpdates());
        ContentPackages.Release(check);
        Assert.True(log.Contains("has nothing newer"));

        // The second road: a new provider has no catalog in memory and knows the accepted revision
        // only from the disk.
        _served.NewProvider();
        Assert.Equal(OperationStatus.Succeeded, Initialize().Status);
        var refusal = $"The content server's catalog is refused: its revision {oldRevision} is below the revision {newer.Revision} accepted before";
        // One error from the update check and one from the initialization, both in the same words.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith(refusal, StringComparison.Ordinal)));
        Assert.Equal(newer.ContentVersion, ContentPackages.Catalog!.ContentVersion);
        // Nothing is left to download, because the newer package is still in the cache and still
        // matches the catalog in use.
        Assert.Equal(0, SizeOf(ServedContent.ScriptsKey));
        Assert.Equal("Main = { version = 2 }\n", _served.Finish(ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript)).Result!.Text);
    }

    [Theory]
    // A client that kept no revision (written before there were any) has accepted 0: a catalog without one passes.
    [InlineData(null, null, true)]
    [InlineData("3", null, false)]
    [InlineData("3", 2L, false)]
    [InlineData("3", 3L, true)]
    [InlineData("3", 4L, true)]
    // An unreadable record counts as 0 rather than stopping the start.
    [InlineData("three", 1L, true)]
    public void The_highest_accepted_revision_decides_and_old_records_and_catalogs_count_as_0(string? kept, long? served, bool accepted)
    {
        // No client has run on this cache yet, so the folder has to be made before a record can be
        // put in it.
        Directory.CreateDirectory(RemotePackageProvider.DefaultCacheFolder);
        if (kept is not null) File.WriteAllText(RevisionFile, kept);
        var catalog = JsonNode.Parse(File.ReadAllBytes(Path.Combine(Build, ContentCatalog.FileName)))!.AsObject();
        // A null case takes the field out altogether, as in a catalog from before revisions, and
        // does not write a JSON null.
        if (served is null) catalog.Remove("revision");
        else catalog["revision"] = served;
        Serve(Encoding.UTF8.GetBytes(catalog.ToJsonString()));

        _served.NewProvider();
        var init = Initialize();

        Assert.Equal(accepted, init.Status == OperationStatus.Succeeded);
        // A refused catalog must not reach the cache, where a later start could pick it up. With
        // nothing cached and none built in, the initialization has to fail.
        Assert.Equal(accepted, _served.CacheFiles().ContainsKey(ContentCatalog.FileName));
        // An equal revision passes, so 3 against a kept 3 is accepted, and a catalog without the
        // field reads as 0.
        if (accepted) Assert.Equal(served ?? 0, ContentPackages.Catalog!.Revision);
        else Assert.Contains("is below the revision 3 accepted before", init.Error);
    }

    [Fact]
    public void A_built_in_catalog_with_null_fields_is_reported_and_the_server_s_catalog_still_serves()
    {
        Directory.CreateDirectory(_served.BuiltIn);
        // The JSON itself is sound and only the field is null, so the fault is found by the
        // catalog's own checks. The message shows the null as an empty name.
        File.WriteAllText(Path.Combine(_served.BuiltIn, ContentCatalog.FileName), """{ "packages": [ { "name": "a", "file": null } ] }""");
        using var log = EngineLog.Capture();

        _served.NewProvider();
        Assert.Equal(OperationStatus.Succeeded, Initialize().Status);

        Assert.True(log.Contains("is unusable: content catalog: package \"a\" has the file \"\", not a plain file name", LogLevel.Error));
        Assert.Equal(_served.ServedCatalog.ContentVersion, ContentPackages.Catalog!.ContentVersion);
    }

    [Fact]
    public void An_endless_catalog_body_ends_at_the_limit_and_the_cached_catalog_serves()
    {
        // This first start uses the fixture's own server and fills the cache that the second one
        // has to fall back on.
        Initialize();
        using var hostile = new HostileContentServer(Build);
        hostile.Make("/catalog.json", Hostility.EndlessBody);
        using var log = EngineLog.Capture();

        _served.NewProvider(serverUrl: hostile.BaseUrl);
        Assert.Equal(OperationStatus.Succeeded, Initialize().Status);

        Assert.True(log.Contains($"over the limit of {RemotePackageProvider.MaxCatalogBytes} bytes", LogLevel.Warning));
        Assert.True(log.Contains("using the catalog cached in", LogLevel.Warning));
        // Waits in real time, since the server notices the closed connection on a thread of its
        // own, possibly after the initialization has ended.
        Web.ServedFolder.WaitReal(() => hostile.Abandoned == 1, "the client to drop the endless body");
    }

    [Fact]
    public void A_cached_package_damaged_on_disk_is_discarded_and_downloaded_again()
    {
        Initialize();
        Download(ServedContent.ScriptsKey);
        var scripts = _served.Served("scripts");
        var cached = _served.Provider.CachedPackage(scripts);
        var bytes = File.ReadAllBytes(cached);
        // Inverting one byte in the middle leaves the length as it was, so a check of the size
        // alone would accept the file.
        bytes[bytes.Length / 2] ^= 0xFF;   // same length, other digest
        File.WriteAllBytes(cached, bytes);

        _served.NewProvider();
        Initialize();
        // The capture begins after the initialization, so the message found below comes from the
        // size query: that is where the damaged file is noticed and dropped.
        using var log = EngineLog.Capture();
        // The full size is asked for again, as if the package had never been downloaded.
        Assert.Equal(scripts.Size, SizeOf(ServedContent.ScriptsKey));
        Assert.True(log.Contains("The cached package \"scripts\" is discarded and will be downloaded again", LogLevel.Warning));

        Assert.Equal(OperationStatus.Succeeded, Download(ServedContent.ScriptsKey).Status);
        Assert.Equal(ContentFixture.MainSource, _served.Finish(ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript)).Result!.Text);
    }
}
