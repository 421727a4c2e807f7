/*
 * Drives the addressables manager's loaders against packed fixture content, from request through
 * caching, release and cleanup to pooling. A load is requested at once, but its result arrives
 * only as the fixture settles, which waits for background reads and then runs a frame. The tests
 * therefore request, settle until a condition holds, and then inspect the loader and the manager's
 * cache. The loader pool is static and outlives a single test, so tests that depend on its
 * contents drain it first.
 */
using System.Collections;
using Addressable;
using Tideline.Engine;

namespace Tideline.Tests.Resources;

/// <summary>Runs a content-layer routine and records the frame in which it ended.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// Stays -1 until the inner routine has ended, so a test can wait for a value of 0 or more.
    /// </summary>
    public int EndedInFrame = -1;

    public IEnumerator Run(IEnumerator inner)
    {
        // Yielding the inner enumerator holds this routine here until that one finishes, so the
        // frame is recorded only afterwards.
        yield return inner;
        EndedInFrame = GameTime.FrameCount;
    }
}

[Collection("Engine")]
public sealed class AddressablesManagerTests : IDisposable
{
    readonly ContentFixture _content = new();
    /// <summary>
    /// Field initialisers run in written order, so the fixture's world and content provider exist
    /// before the manager is fetched.
    /// </summary>
    readonly AddressablesManager _manager = AddressablesManager.Instance;

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Two_loads_of_one_address_cache_the_asset_twice_and_each_release_removes_one()
    {
        var first = _manager.LoadAssetAsync(ContentFixture.MainScript, typeof(TextAsset));
        var second = _manager.LoadAssetAsync(ContentFixture.MainScript, typeof(TextAsset));
        Assert.NotSame(first, second);
        Assert.True(_manager.IsProsessRunning);

        _content.SettleUntil(() => first.isDone && second.isDone);
        Assert.False(_manager.IsProsessRunning);
        var script = Assert.IsType<TextAsset>(first.asset);
        Assert.Same(script, second.asset);
        Assert.Equal(1f, first.progress);
        // The cache holds one entry per load, not per asset, and so works as a reference count:
        // two entries, then one with the script still alive, then none and the script destroyed.
        Assert.Equal([script, script], _manager.AssetsCaching);

        _manager.ReleaseAsset(script);
        Assert.Equal([script], _manager.AssetsCaching);
        Assert.False(script.IsDestroyed);
        _manager.ReleaseAsset(script);
        Assert.Empty(_manager.AssetsCaching);
        Assert.True(script.IsDestroyed);
    }

    /// <summary>
    /// Each row gives an address, the requested type and the delivered type, with null for a load
    /// that must fail. Asking for a SceneObject delivers the Template itself, not an instance of
    /// it.
    /// </summary>
    [Theory]
    [InlineData("lobby/res/ui/icon.png", typeof(SpriteAsset), typeof(SpriteAsset))]
    [InlineData(ContentFixture.MainScript, typeof(TextAsset), typeof(TextAsset))]
    [InlineData("lobby/res/ui/paneltip.template", typeof(Template), typeof(Template))]
    [InlineData("lobby/res/ui/paneltip.template", typeof(SceneObject), typeof(Template))]
    // Every type but sprite and text asset loads a template, so other kinds fail here.
    [InlineData("lobby/res/ui/icon.png", typeof(TextureAsset), null)]
    [InlineData("lobby/res/ui/loading.asset", typeof(LoadingTips), null)]
    [InlineData("lobby/res/ui/missing.template", typeof(Template), null)]
    public void The_asset_type_chooses_a_sprite_text_or_template_load(string address, Type assetType, Type? delivered)
    {
        using var log = EngineLog.Capture();
        var loader = _manager.LoadAssetAsync(address, assetType);
        _content.SettleUntil(() => loader.isDone);

        if (delivered is not null)
        {
            Assert.IsType(delivered, loader.asset);
            Assert.Single(_manager.AssetsCaching);
        }
        else
        {
            // A failed load still reaches isDone, so waiting code goes on; it must check for a
            // null asset.
            Assert.Null(loader.asset);
            Assert.Empty(_manager.AssetsCaching);
            Assert.True(log.Contains($"Load asset:{address} error: Failed", LogLevel.Error));
        }
    }

    [Fact]
    public void A_loader_is_updated_first_in_the_frame_after_it_starts_and_a_waiting_routine_resumes_when_it_is_done()
    {
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        var loader = _manager.LoadAssetAsync(ContentFixture.MainScript, typeof(TextAsset));
        host.StartRoutine(host.Run(loader));
        Assert.Equal(0f, loader.progress);

        _content.SettleUntil(() => loader.isDone);

        // Settling stops at the first frame in which the loader is done, so equal numbers show
        // that the routine resumed in that same frame and not one later.
        Assert.Equal(GameTime.FrameCount, host.EndedInFrame);
    }

    [Fact]
    public void Cleanup_waits_for_running_loads_then_releases_every_cached_asset()
    {
        var done = _manager.LoadAssetAsync("lobby/res/ui/icon.png", typeof(SpriteAsset));
        _content.SettleUntil(() => done.isDone);
        var sprite = done.asset!;
        // Left unsettled on purpose: cleanup then starts with one asset cached and one load still
        // in flight.
        var running = _manager.LoadAssetAsync(ContentFixture.MainScript, typeof(TextAsset));
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        host.StartRoutine(host.Run(_manager.Cleanup()));

        Assert.Equal(-1, host.EndedInFrame);
        Assert.False(sprite.IsDestroyed);
        _content.SettleUntil(() => host.EndedInFrame >= 0);

        Assert.True(running.isDone);
        Assert.Empty(_manager.AssetsCaching);
        Assert.True(sprite.IsDestroyed);
        // The asset that arrived while cleanup was waiting is released as well, not just the one
        // cached beforehand.
        Assert.True(running.asset!.IsDestroyed);
    }

    [Fact]
    public void A_disposed_loader_comes_back_from_the_pool_with_its_sequence()
    {
        // With the pool empty, the load below has to create a loader, which gives it the newest
        // sequence number; the check at the end counts on from it.
        DrainPool();
        var loader = _manager.LoadAssetAsync(ContentFixture.MainScript, typeof(TextAsset));
        _content.SettleUntil(() => loader.isDone);
        int sequence = ((AddressablesAsyncLoader)loader).Sequence;
        loader.Dispose();

        var reused = (AddressablesAsyncLoader)_manager.LoadAssetAsync("lobby/res/ui/icon.png", typeof(SpriteAsset));
        Assert.Same(loader, reused);
        Assert.Equal(sequence, reused.Sequence);
        // A reused loader must show nothing of its former load: not done, no asset and the new
        // address.
        Assert.False(reused.isDone);
        Assert.Null(reused.asset);
        Assert.Equal("lobby/res/ui/icon.png", reused.AddressPath);
        _content.SettleUntil(() => reused.isDone);
        Assert.IsType<SpriteAsset>(reused.asset);

        // The reused loader is still out, so the pool is empty and Get creates one. Its number is
        // just one higher because reuse consumed none.
        var fresh = AddressablesAsyncLoader.Get();
        Assert.Equal(sequence + 1, fresh.Sequence);
    }

    [Fact]
    public void A_loader_recycled_twice_is_pooled_once_and_the_second_recycle_is_logged()
    {
        DrainPool();
        var loader = AddressablesAsyncLoader.Get();
        using var log = EngineLog.Capture();

        // Dispose already returns the loader to the pool, which makes the explicit Recycle the
        // second one.
        loader.Dispose();
        AddressablesAsyncLoader.Recycle(loader);

        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith($"AddressablesAsyncLoader {loader.Sequence} ") && m.EndsWith("is recycled twice; the second recycle is ignored"));
        Assert.Equal(1, AddressablesAsyncLoader.PooledCount);
        Assert.Same(loader, AddressablesAsyncLoader.Get());
        // Were the loader pooled twice, this call would hand the same object to a second owner.
        Assert.NotSame(loader, AddressablesAsyncLoader.Get());
    }

    /// <summary>
    /// Each Get takes one loader out of the pool, and dropping it without Dispose keeps it out, so
    /// the count falls to zero.
    /// </summary>
    static void DrainPool()
    {
        while (AddressablesAsyncLoader.PooledCount > 0) AddressablesAsyncLoader.Get();
    }
}
