/*
 * Checks how asset packages open from memory, from a file and through the download cache, how
 * their assets load and unload, and which manifests are refused. One static array of package bytes
 * serves all the package tests, so it must not be modified. Background operations follow one
 * pattern: start the request, run ServedFolder.StepUntil until IsDone, then read Status, Error or
 * the result. The manifest tests need no world, since they write a manifest into a package in
 * memory and load it straight back.
 */
using System.Text;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;
using Tideline.Tests.Web;

namespace Tideline.Tests.Modules;

/// <summary>Asset packages opened on their own, from files and bytes, at once and in the background.</summary>
[Collection("Engine")]
public sealed class AssetPackageTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The entries are deliberately not in name order, because AssetNames is expected to be sorted.
    /// The data entry also carries a full type name, and loading it yields a LoadingTips object.
    /// </summary>
    static readonly byte[] Package = PackageFormat.Write("res/ui",
    [
        new PackageEntry("res/ui/names.txt", AssetKind.Text, Encoding.UTF8.GetBytes("Keel")),
        new PackageEntry("res/ui/gold.png", AssetKind.Texture, ContentFixture.Png(4, 2)),
        new PackageEntry("res/ui/tips.asset", AssetKind.Data, """{ "tips": [ "潮" ], "seconds": 1.5 }"""u8.ToArray(), typeof(LoadingTips).FullName),
    ]);

    string WritePackage()
    {
        var path = Path.Combine(_world.Root, "ui.ab");
        File.WriteAllBytes(path, Package);
        return path;
    }

    /// <summary>
    /// The two direct forms return from the switch. Other values reach the background part, where
    /// anything but "bytes async" opens the file. The request must not be done at once, so a form
    /// that finished within the call would fail here.
    /// </summary>
    AssetPackage Open(string how)
    {
        switch (how)
        {
            case "bytes": return AssetPackage.LoadFromMemory(Package);
            case "file": return AssetPackage.LoadFromFile(WritePackage());
        }
        var request = how == "bytes async" ? AssetPackage.LoadFromMemoryAsync(Package) : AssetPackage.LoadFromFileAsync(WritePackage());
        Assert.False(request.IsDone);
        ServedFolder.StepUntil(_world, () => request.IsDone, "the package");
        Assert.Equal(OperationStatus.Succeeded, request.Status);
        return request.Package!;
    }

    /// <summary>
    /// Insists that the handle is unfinished at first, then steps the world until it is done.
    /// </summary>
    Asset? LoadAsync(AssetPackage package, string name, Type type)
    {
        var handle = package.LoadAssetAsync(name, type);
        Assert.False(handle.IsDone);
        ServedFolder.StepUntil(_world, () => handle.IsDone, name);
        return handle.Result;
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("file")]
    [InlineData("bytes async")]
    [InlineData("file async")]
    public void A_package_opens_from_bytes_or_a_file_and_serves_its_assets_once_per_address_and_type(string how)
    {
        var package = Open(how);

        Assert.Equal("res/ui", package.Name);
        Assert.Equal(["res/ui/gold.png", "res/ui/names.txt", "res/ui/tips.asset"], package.AssetNames);
        Assert.Equal("Keel", package.LoadAsset<TextAsset>("res/ui/names.txt")!.Text);
        // Asked for by the base type Asset, the entry still comes back as the type it was written
        // with.
        var tips = Assert.IsType<LoadingTips>(package.LoadAsset("res/ui/tips.asset", typeof(Asset)));
        Assert.Equal(["潮"], tips.tips);
        var sprite = Assert.IsType<SpriteAsset>(LoadAsync(package, "res/ui/gold.png", typeof(SpriteAsset)));
        Assert.Equal(new RectF(0, 0, 4, 2), sprite.Rect);
        // The direct load must return the very object the background load made. The same address
        // asked for as TextureAsset, on the next line, gives a texture, so the type is part of
        // what identifies a loaded asset.
        Assert.Same(sprite, package.LoadAsset<SpriteAsset>("res/ui/gold.png"));
        Assert.IsType<TextureAsset>(package.LoadAsset<TextureAsset>("res/ui/gold.png"));
    }

    /// <summary>
    /// The direct call gives no reason, just null; the background handle carries the exact message
    /// for the same request.
    /// </summary>
    [Theory]
    [InlineData("res/ui/missing.txt", typeof(TextAsset), "the package \"res/ui\" holds no \"res/ui/missing.txt\"")]
    [InlineData("res/ui/names.txt", typeof(Template), "\"res/ui/names.txt\" holds a TextAsset, not a Template")]
    public void An_asset_the_package_lacks_or_holds_as_another_type_is_null_at_once_and_a_failure_in_the_background(string name, Type type, string error)
    {
        var package = AssetPackage.LoadFromMemory(Package);
        Assert.Null(package.LoadAsset(name, type));
        var handle = package.LoadAssetAsync(name, type);
        ServedFolder.StepUntil(_world, () => handle.IsDone, name);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Equal(error, handle.Error);
    }

    [Fact]
    public void Bytes_that_are_no_package_are_refused_with_the_reason()
    {
        // The second argument is the label that opens the error message. The direct form throws,
        // while the background form below ends as Failed with the reason in Error.
        var ex = Assert.Throws<InvalidDataException>(() => AssetPackage.LoadFromMemory("not a zip"u8.ToArray(), "x.ab"));
        Assert.StartsWith("x.ab is no package", ex.Message);

        // This one is a valid zip but has no index.json, so it gets past the archive check and
        // fails on the index. The inner using must end before ToArray, because disposing the
        // archive writes its directory; leaveOpen keeps the memory stream usable.
        using var zip = new MemoryStream();
        using (var archive = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            archive.CreateEntry("res/ui/names.txt");
        var request = AssetPackage.LoadFromMemoryAsync(zip.ToArray(), "y.ab");
        ServedFolder.StepUntil(_world, () => request.IsDone, "the package without index");
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Equal("y.ab is no package: it has no index.json", request.Error);
    }

    [Fact]
    public void Unloading_with_its_objects_destroys_what_was_loaded_and_without_keeps_it()
    {
        var first = AssetPackage.LoadFromMemory(Package);
        var kept = first.LoadAsset<TextAsset>("res/ui/names.txt")!;
        // Unload(false) spares the objects already loaded but still ends the package, so a later
        // load throws.
        first.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => first.LoadAsset<TextAsset>("res/ui/names.txt"));

        var second = AssetPackage.LoadFromMemory(Package);
        var sprite = second.LoadAsset<SpriteAsset>("res/ui/gold.png")!;
        // Started but not finished when the package goes away. It has to end as Failed, or whoever
        // waits for it would wait forever.
        var pending = second.LoadAssetAsync("res/ui/names.txt", typeof(TextAsset));
        second.Unload(true);
        Assert.True(sprite.IsDestroyed);
        // The texture was never asked for by itself; it came with the sprite and must go with it.
        Assert.True(sprite.Texture.IsDestroyed);
        ServedFolder.StepUntil(_world, () => pending.IsDone, "the pending load");
        Assert.Equal(OperationStatus.Failed, pending.Status);
    }

    [Fact]
    public void The_cache_keeps_a_downloaded_package_by_its_digest_and_refuses_bytes_of_another()
    {
        var root = Path.Combine(_world.Root, "served");
        Directory.CreateDirectory(root);
        File.WriteAllBytes(Path.Combine(root, "ui.ab"), Package);
        using var server = new FolderServer(root);
        var digest = PackageFormat.Sha256Hex(Package);
        // Each call makes a new request, so the server's request count tells whether the cache or
        // the network answered.
        AssetPackageRequest Fetch(string sha)
        {
            var request = AssetPackage.LoadFromCacheOrDownload(server.BaseUrl + "ui.ab", sha);
            ServedFolder.StepUntil(_world, () => request.IsDone, "the cached package");
            return request;
        }

        Assert.Equal("res/ui", Fetch(digest).Package!.Name);
        var cached = Path.Combine(AppHost.PersistentDataPath, AssetPackage.CacheFolderName, digest + PackageFormat.FileExtension);
        Assert.Equal(Package, File.ReadAllBytes(cached));
        Assert.Equal("res/ui", Fetch(digest).Package!.Name);
        // Two fetches but one request: the second was answered from the cache file.
        Assert.Single(server.Requests);

        // A damaged cache file is fetched again; a server that sends other bytes is refused.
        File.WriteAllBytes(cached, [1, 2, 3]);
        Assert.Equal(OperationStatus.Succeeded, Fetch(digest).Status);
        // One request for the first download and one for the damaged file, whose three bytes do
        // not match the digest.
        Assert.Equal(2, server.Requests.Count);
        server.Faults = new ServerFaults { CorruptBody = true };
        // With a good cache file in place the server would not be asked, and its corrupt answer
        // would go untested.
        File.Delete(cached);
        var refused = Fetch(digest);
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains($"not {digest}", refused.Error);
        // Refused bytes must not stay behind under the digest's name.
        Assert.False(File.Exists(cached));
        // The digest becomes part of the cache file's name, so text that is no SHA-256 must be
        // refused for its form.
        Assert.Contains("is no SHA-256", Fetch("../../etc").Error);
    }
}

/// <summary>The package manifest: dependencies, digests and what a manifest may not hold.</summary>
public sealed class PackageManifestTests
{
    /// <summary>
    /// 64 characters is the length of a SHA-256 in hex, so a hex digit gives a digest of valid
    /// form.
    /// </summary>
    static string Sha(char c) => new(c, 64);

    static ManifestPackage P(string name, params string[] deps) => new() { Name = name, Sha256 = Sha('a'), Dependencies = deps.ToList() };

    /// <summary>
    /// Goes through the real write and load path, so the manifest under test has passed the checks
    /// of PackageManifest.Write.
    /// </summary>
    static PackageManifest Read(params ManifestPackage[] packages)
    {
        var bytes = PackageFormat.Write("m", [new PackageEntry(PackageManifest.AssetName, AssetKind.PackageManifest, PackageManifest.Write(packages))]);
        return AssetPackage.LoadFromMemory(bytes).LoadAsset<PackageManifest>(PackageManifest.AssetName)!;
    }

    [Fact]
    public void Every_dependency_comes_once_and_before_what_needs_it()
    {
        // top needs left and right, both need base; left also needs mid, which needs base.
        var manifest = Read(P("top", "left", "right"), P("left", "mid", "base"), P("mid", "base"), P("right", "base"), P("base"));

        Assert.Equal(["base", "left", "mid", "right", "top"], manifest.AllPackages);
        // Following "top" leads to left, then mid, then base. Base needs nothing and comes first,
        // then mid, then left; right follows last, since its base is already listed. The package
        // itself is not included.
        Assert.Equal(["base", "mid", "left", "right"], manifest.GetAllDependencies("top"));
        Assert.Equal(["left", "right"], manifest.GetDirectDependencies("top"));
        Assert.Empty(manifest.GetAllDependencies("base"));
        // Unknown names give an empty list or, for the hash, an empty string, and do not throw.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(Sha('a'), manifest.GetHash("mid"));
        Assert.Equal("", manifest.GetHash("unknown"));
        Assert.Equal(PackageManifest.AssetName, manifest.Name);
    }

    [Theory]
    [InlineData("../up", "is not a relative package name")]
    [InlineData("/root", "is not a relative package name")]
    [InlineData("a//b", "is not a relative package name")]
    [InlineData("a/.hidden", "is not a relative package name")]
    [InlineData("a\\b", "is not a relative package name")]
    [InlineData("cycle", "form a cycle")]
    [InlineData("unknown", "depends on the unknown package \"nowhere\"")]
    [InlineData("twice", "is listed twice")]
    [InlineData("digest", "has no valid SHA-256")]
    public void A_manifest_that_could_name_outside_files_loop_or_lie_is_refused(string fault, string error)
    {
        // Four words select a prepared fault. Any other text is itself used as the package name,
        // which is how the bad paths are tested.
        ManifestPackage[] packages = fault switch
        {
            "cycle" => [P("a", "b"), P("b", "a")],
            "unknown" => [P("a", "nowhere")],
            "twice" => [P("a"), P("a")],
            "digest" => [new ManifestPackage { Name = "a", Sha256 = "ABC" }],
            _ => [P(fault)],
        };
        // The refusal comes while writing, before any package bytes exist.
        var ex = Assert.Throws<InvalidDataException>(() => PackageManifest.Write(packages));
        Assert.Contains(error, ex.Message);
    }
}
