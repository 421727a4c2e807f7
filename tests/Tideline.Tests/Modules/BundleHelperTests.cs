/*
 * Checks two helpers: BatchAssetsLoader, which a routine yields on while a list of items
 * downloads, and AssetBundleFake, which answers asset loads from a package or from a Hashtable.
 * The constructor writes the same package bytes under two names into a folder and serves it, so
 * the batch makes real web requests. In the batch tests a Waiter component yields on the loader
 * and notes the frame in which it goes on, which is how a test learns that the batch has ended.
 * The package and table tests call the fake directly and need no frames.
 */
using System.Collections;
using CoreBase;
using Tideline.ContentServer;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;
using Tideline.Tests.Web;

namespace Tideline.Tests.Modules;

/// <summary>The batch loader and the package stand-in.</summary>
[Collection("Engine")]
public sealed class BundleHelperTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly string _served;
    readonly FolderServer _server;

    /// <summary>
    /// Two textures share a file name apart from case but differ in size, so the size of a loaded
    /// sprite tells which entry was chosen: 4 by 4 for icons, 2 by 2 for other.
    /// </summary>
    static readonly byte[] Icons = PackageFormat.Write("res/ui",
    [
        new PackageEntry("res/ui/icons/gold.png", AssetKind.Texture, ContentFixture.Png(4, 4)),
        new PackageEntry("res/ui/other/Gold.png", AssetKind.Texture, ContentFixture.Png(2, 2)),
        new PackageEntry("res/ui/names.txt", AssetKind.Text, "Keel"u8.ToArray()),
    ]);

    public BundleHelperTests()
    {
        _served = Path.Combine(_world.Root, "served");
        Directory.CreateDirectory(_served);
        File.WriteAllBytes(Path.Combine(_served, "ui.ab"), Icons);
        // The second name lets a server fault strike copy.ab alone while ui.ab, with the same
        // bytes, arrives intact.
        File.WriteAllBytes(Path.Combine(_served, "copy.ab"), Icons);
        _server = new FolderServer(_served);
    }

    public void Dispose()
    {
        // The server stops first because the folder it serves lies under the world's root.
        _server.Dispose();
        _world.Dispose();
    }

    sealed class Waiter : Component
    {
        /// <summary>
        /// Stays -1 until the routine resumes; a frame count is not negative, so a value of 0 or
        /// more means the batch let it go.
        /// </summary>
        public int ResumedInFrame = -1;

        public IEnumerator Wait(BatchAssetsLoader loader)
        {
            yield return loader;
            ResumedInFrame = GameTime.FrameCount;
        }
    }

    [Fact]
    public void A_batch_of_nothing_does_not_wait()
    {
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var routine = waiter.StartRoutine(waiter.Wait(new BatchAssetsLoader(new List<AssetLoadItem>())));
        // No frame has been stepped yet, so the routine must have run to its end inside
        // StartRoutine.
        Assert.True(routine.IsDone);
        Assert.False(new BatchAssetsLoader(null).KeepWaiting);
    }

    [Fact]
    public void Every_download_ends_as_a_package_or_as_nothing_and_the_batch_still_completes()
    {
        // Size and hash describe the intact bytes, so only the damage done by the server can make
        // this item fail its check.
        var signed = new ModuleFile { Path = "copy.ab", Size = Icons.Length, Sha256 = PackageFormat.Sha256Hex(Icons) };
        // One item for each way to end: a good file, a file the server lacks, a body that does not
        // match its signed hash, and an address that cannot be requested.
        var items = new List<AssetLoadItem>
        {
            new() { assetKey = "ui", assetUrl = _server.BaseUrl + "ui.ab" },
            new() { assetKey = "missing", assetUrl = _server.BaseUrl + "missing.ab" },
            new() { assetKey = "copy", assetUrl = _server.BaseUrl + "copy.ab", signedFile = signed },
            new() { assetKey = "bad", assetUrl = "not a url" },
        };
        _server.Faults = new ServerFaults { CorruptBody = true, OnlyPath = "/copy.ab" };
        using var log = EngineLog.Capture();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var loader = new BatchAssetsLoader(items);
        waiter.StartRoutine(waiter.Wait(loader));

        ServedFolder.StepUntil(_world, () => waiter.ResumedInFrame >= 0, "the batch");

        Assert.Equal("res/ui", items[0].assetBundle!.Name);
        Assert.Null(items[1].assetBundle);
        Assert.Null(items[2].assetBundle);
        Assert.Null(items[3].assetBundle);
        // The request is cleared on failed items as well as on the good one.
        Assert.All(items, i => Assert.Null(i.request));
        Assert.True(log.Contains("load asset failed! " + _server.BaseUrl + "missing.ab", LogLevel.Info));
        Assert.True(log.Contains($"load asset refused! {_server.BaseUrl}copy.ab: copy.ab has the SHA-256", LogLevel.Error));
        Assert.True(log.Contains("load asset failed! not a url", LogLevel.Error));
    }

    [Fact]
    public void The_package_form_finds_an_asset_by_its_file_name_loads_a_sprite_by_default_and_answers_again_from_its_cache()
    {
        var package = AssetPackage.LoadFromMemory(Icons);
        var fake = new AssetBundleFake(package);

        // The folders are written in another case than in the package, and the null type asks for
        // the default kind, a sprite.
        var gold = Assert.IsType<SpriteAsset>(fake.LoadAsset("UI/Icons/Gold.png", null));
        // The first of the assets named gold wins.
        Assert.Equal(new RectF(0, 0, 4, 4), gold.Rect);
        Assert.IsType<TextAsset>(fake.LoadAsset("names", typeof(TextAsset)));
        using (var log = EngineLog.Capture())
        {
            Assert.Null(fake.LoadAsset("silver.png", null));
            Assert.True(log.Contains("sprite asset not found silver.png", LogLevel.Info));
        }

        package.Unload(false);
        // The package is already unloaded here, so the same object can only come from what the
        // fake kept.
        Assert.Same(gold, fake.LoadAsset("UI/Icons/Gold.png", null));
        fake.Dispose();
        Assert.Throws<InvalidOperationException>(() => fake.LoadAsset("UI/Icons/Gold.png", null));
    }

    [Fact]
    public void The_table_form_gives_what_it_holds_and_fails_for_a_name_it_lacks()
    {
        var clip = new AudioClipAsset("click", [1], ".wav");
        var fake = new AssetBundleFake(new Hashtable { ["click"] = clip });
        Assert.Same(clip, fake.LoadAsset("click", null));
        // Unlike the package form, which logs a missing asset and returns null, the table form
        // throws.
        var ex = Assert.Throws<KeyNotFoundException>(() => fake.LoadAsset("boom", null));
        Assert.Equal("asset not found in AssetBundleFake boom", ex.Message);
        // The cast picks the Hashtable constructor, since a bare null would fit the package one
        // too; without a table a load gives null and does not throw.
        Assert.Null(new AssetBundleFake((Hashtable?)null).LoadAsset("click", null));
    }
}
