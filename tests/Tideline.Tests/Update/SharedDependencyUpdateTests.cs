using Tideline.Engine;

namespace Tideline.Tests.Update;

/// <summary>The two content keys' packages share a dependency that the client does not have yet.</summary>
[Collection("Engine")]
public sealed class SharedDependencyUpdateTests : IDisposable
{
    readonly UpdateStart _start = new(sharedDependency: true);

    public void Dispose() => _start.Dispose();

    [Fact]
    public void A_shared_dependency_is_counted_and_downloaded_once_and_the_update_succeeds()
    {
        _start.Start();
        _start.RunUntil(() => _start.LuaStarted, "Main.Init");

        // Each package once: the shared one comes with the first key's download.
        Assert.Equal(["/common.pkg", "/scripts.pkg", "/shaders.pkg"], _start.PackageRequests.Order());
        Assert.Contains("检查更新完成", _start.Panel.Texts);
        Assert.DoesNotContain("检查更新失败", _start.Panel.Texts);
        Assert.Equal(["lua: Init 潮汐"], _start.LuaCalls);
        Assert.DoesNotContain(_start.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
