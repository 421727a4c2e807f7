/*
 * Checks which state belongs to a runtime and where that runtime counts as the current one. One
 * test moves many services away from their defaults, resets, and expects each to be back at its
 * starting value. The others use a helper that starts threads with or without the caller's
 * execution context, since the current runtime follows that context. Code outside the context
 * falls back to a runtime of the whole process, which a reset made inside a test must leave alone.
 */
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Tideline.Tests.Engine;

/// <summary>The engine's services live in the runtime: a reset is the one thing that starts them all afresh.</summary>
public sealed class RuntimeServicesTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    public void Dispose() => _world.Dispose();

    /// <summary>Answers a catalog read never, and shows whether its reader gave up.</summary>
    sealed class StalledProvider : IPackageProvider
    {
        public CancellationToken CatalogRead { get; private set; }
        public string Description => "stalled";
        public Task<byte[]> ReadCatalogAsync(CancellationToken cancel)
        {
            CatalogRead = cancel;
            // Nothing completes this source, so the read is still pending when the reset comes and
            // only the stored token can tell that it was given up.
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
        // The name has to resolve before the reset, or the null expected afterwards would prove
        // nothing.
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

        // The new host points at the default content folder, so it needs the test's folder before
        // anything can be loaded from it.
        fresh.Host.ContentPath = _world.ContentPath;
        _world.WriteContent("Resources/Notes/hello.txt", "second");
        // The asset loaded earlier keeps its text, while the same path read through the new
        // runtime gives the changed file: no cached copy is carried across the reset.
        Assert.Equal("first", first!.Text);
        Assert.Equal("second", BuiltInResources.Load<TextAsset>("Notes/hello")!.Text);
    }

    /// <summary>Runs <paramref name="read"/> on a new thread, in this test's flow or outside every test's.</summary>
    static T OnThread<T>(bool inThisFlow, Func<T> read)
    {
        // Join makes the thread's write to this variable visible here, so no lock is needed. The
        // delegate must not throw, as nothing on the new thread catches it.
        T result = default!;
        var thread = new Thread(() => result = read());
        if (inThisFlow) thread.Start();
        else
            using (ExecutionContext.SuppressFlow()) thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the thread ends");
        return result;
    }

    [Fact]
    public void A_tests_own_runtime_is_current_in_its_flow_and_the_threads_it_starts_and_a_reset_there_keeps_to_it()
    {
        Assert.Same(_world.Runtime, Runtime.Current);
        Assert.True(Runtime.IsMainThread);
        // The runtime flows to the new thread, but being the main thread does not.
        Assert.Equal((true, false), OnThread(inThisFlow: true, () => (Runtime.Current == _world.Runtime, Runtime.IsMainThread)));
        var process = OnThread(inThisFlow: false, () => Runtime.Current);
        Assert.NotSame(_world.Runtime, process);

        var fresh = Runtime.Reset(new SteppedClock());

        Assert.Same(fresh, Runtime.Current);
        Assert.Same(fresh, OnThread(inThisFlow: true, () => Runtime.Current));
        // The process's runtime is the same object as before, so the reset replaced only the one
        // in this flow.
        Assert.Same(process, OnThread(inThisFlow: false, () => Runtime.Current));
    }

    [Fact]
    public void A_log_capture_sees_the_entries_written_where_its_runtime_is_current()
    {
        using var log = EngineLog.Capture();

        EngineLog.Info("on the test's thread");
        OnThread(inThisFlow: true, () => { EngineLog.Info("on a thread the test started"); return 0; });
        OnThread(inThisFlow: false, () => { EngineLog.Info("under the process's runtime"); return 0; });
        OnThread(inThisFlow: false, () =>
        {
            // Gives this thread a runtime of its own, so the entry below belongs to neither the
            // test nor the process.
            Runtime.ResetForContext(new SteppedClock());
            EngineLog.Info("under another test's runtime");
            return 0;
        });

        // Each thread is joined before the next entry is written, so the order is fixed and can be
        // compared exactly.
        Assert.Equal(["on the test's thread", "on a thread the test started"], log.Messages());
    }
}
