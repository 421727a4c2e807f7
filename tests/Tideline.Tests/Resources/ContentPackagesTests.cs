using System.Collections;
using System.Text;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Resources;

/// <summary>Records the status of a handle as the frame hooks see it.</summary>
public sealed class HandleWatcher : Component
{
    public AssetHandle? Handle;
    public readonly List<OperationStatus> Seen = new();
    public int ResumedInFrame = -1;

    protected override void OnFrame()
    {
        if (Handle is not null) Seen.Add(Handle.Status);
    }

    public IEnumerator WaitFor(AssetHandle handle)
    {
        yield return handle;
        ResumedInFrame = GameTime.FrameCount;
    }
}

public sealed class ContentPackagesTests : IDisposable
{
    readonly ContentFixture _content = ContentFixture.EngineOnly();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Each_kind_of_asset_loads_by_address_with_its_content()
    {
        var script = _content.Load<TextAsset>(ContentFixture.MainScript);
        Assert.Equal(ContentFixture.MainSource, script.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(ContentFixture.MainSource), script.Bytes);

        var texture = _content.Load<TextureAsset>("lobby/res/ui/icon.png");
        Assert.Equal(ContentFixture.Png(8, 4), texture.EncodedImage);
        Assert.Equal(".png", texture.Format);

        var sprite = _content.Load<SpriteAsset>("lobby/res/ui/icon.png");
        Assert.Equal(new RectF(0, 0, 8, 4), sprite.Rect);
        Assert.Equal(ContentFixture.Png(8, 4), sprite.Texture.EncodedImage);

        var atlas = _content.Load<SpriteAtlasAsset>("lobby/res/ui/buttons.atlas");
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new RectF(16, 0, 16, 16), atlas.GetSprite("cancel")!.Rect);
        Assert.Same(atlas.Texture, atlas.GetSprite("ok")!.Texture);
        Assert.Equal(ContentFixture.Png(32, 16), atlas.Texture.EncodedImage);
        Assert.Null(atlas.GetSprite("missing"));

        var template = _content.Load<Template>("lobby/res/ui/paneltip.template");
        var copy = template.Instantiate();
        Assert.Equal("paneltip(Clone)", copy.Name);
        Assert.Equal(["Label_Tip", "Progress"], copy.Transform.Children.Select(c => c.SceneObject.Name));

        var clip = _content.Load<AudioClipAsset>("lobby/res/common/click.wav");
        Assert.Equal(ContentFixture.Wav(), clip.Bytes);
        Assert.Equal(".wav", clip.Format);

        var tips = _content.Load<LoadingTips>("lobby/res/ui/loading.asset");
        Assert.Equal(["潮", "汐"], tips.tips);
        Assert.Equal(2.5f, tips.seconds);
        Assert.Equal("loading", tips.Name);

        var variants = _content.Load<ShaderVariantAsset>("lobby/res/_shader/newshadervariants.shadervariants");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.World.ContentPath, "Art/Shaders/NewShaderVariants.shadervariants.json")), variants.Bytes);
    }

    [Theory]
    [InlineData("lobby/res/ui/icon.png", typeof(Asset), typeof(TextureAsset), null)]
    [InlineData("lobby/res/ui/icon.png", typeof(SpriteAsset), typeof(SpriteAsset), null)]
    [InlineData("lobby/res/ui/loading.asset", typeof(DataAsset), typeof(LoadingTips), null)]
    [InlineData("lobby/res/ui/loading.asset", typeof(Asset), typeof(LoadingTips), null)]
    [InlineData("lobby/res/ui/icon.png", typeof(Template), null, "\"lobby/res/ui/icon.png\" holds a TextureAsset, not a Template")]
    [InlineData("lobby/res/ui/buttons.atlas", typeof(SpriteAsset), null, "holds a SpriteAtlasAsset, not a SpriteAsset")]
    [InlineData("lobby/res/ui/nothing.png", typeof(TextureAsset), null, "no asset has the address \"lobby/res/ui/nothing.png\"")]
    [InlineData("LOBBY/res/ui/icon.png", typeof(TextureAsset), null, "no asset has the address")]
    public void The_requested_type_decides_what_an_address_gives(string address, Type requested, Type? produced, string? error)
    {
        using var log = EngineLog.Capture();
        var handle = ContentPackages.LoadAsync(address, requested);
        _content.SettleUntil(() => handle.IsDone);

        if (produced is not null)
        {
            Assert.Equal(OperationStatus.Succeeded, handle.Status);
            Assert.IsType(produced, handle.Result);
            Assert.Null(handle.Error);
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Null(handle.Result);
            Assert.Contains(error!, handle.Error);
            Assert.True(log.Contains($"Content load of \"{address}\" failed", LogLevel.Error));
        }
    }

    [Fact]
    public void A_handle_changes_state_only_in_the_engine_update_before_the_frame_hooks()
    {
        var watcher = new SceneObject("watcher").AddComponent<HandleWatcher>();
        _content.World.Step();
        var handle = ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript);
        watcher.Handle = handle;
        watcher.StartRoutine(watcher.WaitFor(handle));

        // The package has been read and decoded off the main thread, but nothing shows it yet.
        Assert.True(ContentPackages.WaitForBackgroundWork(TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.None, handle.Status);
        Assert.False(handle.IsDone);
        Assert.Null(handle.Result);

        _content.World.Step();
        // Catalog first, then the package: settle until delivered, watching every frame.
        _content.SettleUntil(() => handle.IsDone);

        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.Equal(OperationStatus.Succeeded, watcher.Seen[^1]);
        Assert.All(watcher.Seen.SkipLast(1), s => Assert.Equal(OperationStatus.None, s));
        Assert.Equal(GameTime.FrameCount, watcher.ResumedInFrame);
    }

    [Fact]
    public void Loads_of_one_address_share_one_asset_and_each_release_gives_back_one()
    {
        var first = ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript);
        var second = ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript);
        _content.SettleUntil(() => first.IsDone && second.IsDone);
        var script = first.Result!;
        Assert.Same(script, second.Result);
        Assert.Same(script, _content.Load<TextAsset>(ContentFixture.MainScript));

        ContentPackages.Release(script);
        ContentPackages.Release(script);
        Assert.False(script.IsDestroyed);
        ContentPackages.Release(script);
        Assert.True(EngineObject.IsUnset(script));

        using var log = EngineLog.Capture();
        ContentPackages.Release(script);
        Assert.True(log.Contains("the content packages hold no such asset", LogLevel.Warning));

        // Released to none, the package was closed: the next load reads it again and gives a new asset.
        var again = _content.Load<TextAsset>(ContentFixture.MainScript);
        Assert.NotSame(script, again);
        Assert.Equal(ContentFixture.MainSource, again.Text);
    }

    [Fact]
    public void Releasing_an_atlas_or_sprite_unsets_what_it_owns()
    {
        var atlas = _content.Load<SpriteAtlasAsset>("lobby/res/ui/buttons.atlas");
        var sprite = _content.Load<SpriteAsset>("lobby/res/ui/icon.png");

        ContentPackages.Release(atlas);
        ContentPackages.Release(sprite);

        Assert.True(EngineObject.IsUnset(atlas.Texture));
        Assert.All(atlas.Sprites, s => Assert.True(EngineObject.IsUnset(s)));
        Assert.True(EngineObject.IsUnset(sprite.Texture));
    }

    public enum Damage { FlipByte, Truncate, Delete }

    [Theory]
    [InlineData("scripts", Damage.FlipByte, ContentFixture.MainScript, "has the SHA-256")]
    [InlineData("scripts", Damage.Truncate, ContentFixture.MainScript, "bytes, the catalog says")]
    [InlineData("scripts", Damage.Delete, ContentFixture.MainScript, "the file scripts.pkg is missing")]
    [InlineData("common", Damage.FlipByte, "lobby/res/ui/icon.png", "its dependency \"common\" failed: package \"common\" (common.pkg) has the SHA-256")]
    public void A_damaged_package_fails_its_loads_with_the_reason_and_spares_the_others(string package, Damage damage, string address, string error)
    {
        var file = _content.PackageFile(package);
        var original = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.FlipByte:
                var flipped = original.ToArray();
                flipped[flipped.Length / 2] ^= 0x5A;
                File.WriteAllBytes(file, flipped);
                break;
            case Damage.Truncate:
                File.WriteAllBytes(file, original[..^10]);
                break;
            case Damage.Delete:
                File.Delete(file);
                break;
        }

        var damaged = ContentPackages.LoadAsync<Asset>(address);
        var spared = ContentPackages.LoadAsync<ShaderVariantAsset>("lobby/res/_shader/newshadervariants.shadervariants");
        _content.SettleUntil(() => damaged.IsDone && spared.IsDone);

        Assert.Equal(OperationStatus.Failed, damaged.Status);
        Assert.Contains(error, damaged.Error);
        Assert.Null(damaged.Result);
        Assert.Equal(OperationStatus.Succeeded, spared.Status);

        // Nothing of the failed package is kept: once repaired, it is read again.
        File.WriteAllBytes(file, original);
        Assert.NotNull(_content.Load<Asset>(address));
    }

    [Fact]
    public void Without_a_catalog_initialise_and_waiting_loads_fail_and_a_later_initialise_tries_again()
    {
        File.Delete(Path.Combine(_content.Build, ContentCatalog.FileName));

        var init = ContentPackages.Initialize();
        var load = ContentPackages.LoadAsync<TextAsset>(ContentFixture.MainScript);
        _content.SettleUntil(() => init.IsDone && load.IsDone);
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("catalog.json is missing", init.Error);
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.StartsWith("no content catalog: ", load.Error);
        Assert.Null(ContentPackages.Catalog);

        _content.Pack();
        var retry = ContentPackages.Initialize();
        Assert.NotSame(init, retry);
        _content.SettleUntil(() => retry.IsDone);
        Assert.Equal(OperationStatus.Succeeded, retry.Status);
        Assert.Same(retry, ContentPackages.Initialize());
        Assert.NotNull(ContentPackages.Catalog!.FindAsset(ContentFixture.MainScript));
    }

    [Theory]
    [InlineData("""{ "packages": [ { "name": "../up", "file": "up.pkg", "size": 1, "sha256": "00" } ] }""", "package name \"../up\" is not a plain name")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "/etc/passwd", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain file name")]
    [InlineData("""{ "packages": [], "assets": [ { "address": "x", "package": "nope", "type": "Text" } ] }""", "\"x\" is in the unknown package \"nope\"")]
    [InlineData("""{ "packages": [ ], "assets": [ { "address": "x", "package": "a", "type": "Movie" } ] }""", "content catalog is malformed")]
    [InlineData("""{ "contentVersion": 1 """, "content catalog is malformed")]
    // Nulls where a catalog has lists, names and digests give a reason, never a null-reference text.
    [InlineData("""{ "packages": null }""", "it has no package list")]
    [InlineData("""{ "packages": [ null ] }""", "the package list holds a null")]
    [InlineData("""{ "packages": [ { "name": null } ] }""", "package name \"\" is not a plain name")]
    [InlineData("""{ "packages": [ { "name": "a", "file": null } ] }""", "package \"a\" has the file \"\", not a plain file name")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": null } ] }""", "package \"a\" has no valid SHA-256")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000", "dependencies": null } ] }""", "package \"a\" has no dependency or key list")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000", "keys": null } ] }""", "package \"a\" has no dependency or key list")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000", "dependencies": [ null ] } ] }""", "package \"a\" depends on the unknown package \"\"")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000", "keys": [ null ] } ] }""", "package \"a\" has an empty key")]
    [InlineData("""{ "packages": [], "assets": null }""", "it has no asset list")]
    [InlineData("""{ "packages": [], "assets": [ null ] }""", "the asset list holds a null")]
    [InlineData("""{ "packages": [], "assets": [ { "address": null } ] }""", "an asset has an empty address")]
    [InlineData("""{ "contentVersion": null }""", "it has no content version")]
    // A trailing newline is not the end of a name or a digest.
    [InlineData("""{ "packages": [ { "name": "a\n", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "is not a plain name")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg\n", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000" } ] }""", "not a plain file name")]
    [InlineData("""{ "packages": [ { "name": "a", "file": "a.pkg", "size": 1, "sha256": "0000000000000000000000000000000000000000000000000000000000000000\n" } ] }""", "has no valid SHA-256")]
    public void A_catalog_that_could_reach_outside_its_folder_or_is_inconsistent_is_refused(string json, string error)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ContentCatalog.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(error, ex.Message);
    }
}
