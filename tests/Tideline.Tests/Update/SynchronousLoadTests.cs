/*
 * Checks the blocking ContentPackages.Load against the engine's own packages, built by a
 * ContentFixture for each test. The tests load scripts and templates both at once and by handle,
 * and count releases to see who still holds the shared asset. The catalog and loaded assets are
 * static state behind ContentPackages, so Dispose of the fixture has to close each test.
 */
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Resources;

namespace Tideline.Tests.Update;

public sealed class SynchronousLoadTests : IDisposable
{
    readonly ContentFixture _content = ContentFixture.EngineOnly();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_synchronous_load_reads_the_catalog_itself_and_shares_the_counted_asset_with_loads_by_handle()
    {
        // No Initialize has run yet, so the load below must read the catalog on its own.
        Assert.Null(ContentPackages.Catalog);
        var script = ContentPackages.Load<TextAsset>(ContentFixture.MainScript);
        Assert.Equal(ContentFixture.MainSource, script.Text);
        Assert.NotNull(ContentPackages.Catalog);

        Assert.Same(script, _content.Load<TextAsset>(ContentFixture.MainScript));
        Assert.Same(script, ContentPackages.Load<Asset>(ContentFixture.MainScript));
        // Three loads returned one asset and left three counts on it. Two releases must keep it
        // alive, and the third, below, destroys it.
        for (int i = 0; i < 2; i++)
        {
            ContentPackages.Release(script);
            Assert.False(script.IsDestroyed);
        }
        ContentPackages.Release(script);
        Assert.True(script.IsDestroyed);
    }

    [Fact]
    public void A_synchronous_load_delivers_the_loads_already_on_their_way_at_the_next_engine_update()
    {
        ContentPackages.Initialize();
        _content.Settle();
        var handles = new[] { ContentPackages.LoadAsync<Template>("lobby/res/ui/paneltip.template"), ContentPackages.LoadAsync<Template>("lobby/res/ui/paneltip.template") };
        var template = ContentPackages.Load<Template>("lobby/res/ui/paneltip.template");
        // The blocking load finishes without completing the handles; they change only at an engine
        // update, which Settle provides.
        Assert.All(handles, h => Assert.False(h.IsDone));

        _content.Settle();
        Assert.All(handles, h => Assert.Same(template, h.Result));
        // The background read that lost the race released what it held: three releases destroy the asset.
        _content.Settle();
        // Three holders remain: the blocking load and the two handles.
        for (int i = 0; i < 3; i++) ContentPackages.Release(template);
        Assert.True(template.IsDestroyed);
        var again = ContentPackages.Load<Template>("lobby/res/ui/paneltip.template");
        Assert.NotSame(template, again);
    }

    [Theory]
    [InlineData("lobby/res/ui/missing.png", "no asset has the address \"lobby/res/ui/missing.png\"")]
    [InlineData(ContentFixture.MainScript, "holds a TextAsset, not a Template")]
    public void A_synchronous_load_that_cannot_be_had_fails_with_the_reason(string address, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => ContentPackages.Load<Template>(address));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_synchronous_load_of_a_package_that_does_not_verify_fails_and_holds_nothing()
    {
        var file = _content.PackageFile("scripts");
        var bytes = File.ReadAllBytes(file);
        // Flipping one byte in the middle keeps the file's length, so only the digest can tell.
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => ContentPackages.Load<TextAsset>(ContentFixture.MainScript));
        Assert.Contains("has the SHA-256", ex.Message);
        // A second script fails as well, so the first failure left no half-loaded package for it
        // to use.
        Assert.Throws<InvalidDataException>(() => ContentPackages.Load<TextAsset>(ContentFixture.LoginScript));
    }
}
