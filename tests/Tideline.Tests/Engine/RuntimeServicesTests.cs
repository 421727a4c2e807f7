using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Engine;

/// <summary>The engine's services live in the runtime: a reset is the one thing that starts them all afresh.</summary>
[Collection("Engine")]
public sealed class RuntimeServicesTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Answers a catalog read never, and shows whether its reader gave up.</summary>
    sealed class StalledProvider : IPackageProvider
    {
        public CancellationToken CatalogRead { get; private set; }
        public string Description => "stalled";
        public Task<byte[]> ReadCatalogAsync(CancellationToken cancel)
        {
            CatalogRead = cancel;
            return new TaskCompletionSource<byte[]>().Task;
        }
        public Task<byte[]> ReadPackageAsync(PackageInfo package, CancellationToken cancel) => throw new NotSupportedException();
    }

    [Fact]
    public void A_reset_forgets_the_host_screen_resources_content_provider_and_component_types()
    {
        _world.WriteContent("Resources/Notes/hello.txt", "first");
        var first = BuiltInResources.Load<TextAsset>("Notes/hello");
        AppHost.Quit(3);
        AppHost.Reachability = NetworkReachability.NotReachable;
        ScreenInfo.Width = 640;
        var provider = new StalledProvider();
        ContentPackages.UseProvider(provider);
        ContentPackages.Initialize();
        string fields = typeof(Fields).FullName!;
        Assert.Equal(typeof(Fields), ComponentTypes.Resolve(fields));

        var fresh = Runtime.Reset(new SteppedClock());

        Assert.True(provider.CatalogRead.IsCancellationRequested, "the old runtime's catalog read goes on");
        Assert.Null(ContentPackages.Provider);
        Assert.False(AppHost.QuitRequested);
        Assert.Equal(0, AppHost.ExitCode);
        Assert.Equal(NetworkReachability.ViaLocalAreaNetwork, AppHost.Reachability);
        Assert.Equal(1280, ScreenInfo.Width);
        Assert.Equal(Path.GetFullPath("content"), AppHost.ContentPath);
        Assert.Null(ComponentTypes.Resolve(fields));

        fresh.Host.ContentPath = _world.ContentPath;
        _world.WriteContent("Resources/Notes/hello.txt", "second");
        Assert.Equal("first", first!.Text);
        Assert.Equal("second", BuiltInResources.Load<TextAsset>("Notes/hello")!.Text);
    }
}
