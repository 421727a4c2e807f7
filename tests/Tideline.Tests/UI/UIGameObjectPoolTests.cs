/*
 * Exercises UIGameObjectPool through its single Instance, with a fresh world and a fresh template
 * for each test. Copies are counted as children of a holder named after the pool, found under the
 * UIGameObjectPool object. A name must be registered before it can be spawned, and the holder's
 * child count shows when a refill took place.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>The UI pool: copies by name, first in first out, refills of five, returns and their faults.</summary>
[Collection("Engine")]
public sealed class UIGameObjectPoolTests : IDisposable
{
    readonly UIFixture _ui = new();
    readonly Template _coin = new("coin", new SceneObjectData { Name = "coin" });

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looks the holder up anew on each call; it can be used only after a spawn has created it.
    /// </summary>
    static Transform Holder(string name) => SceneObject.Find("UIGameObjectPool")!.Transform.Find(name)!;

    [Fact]
    public void Spawns_refill_by_five_and_hand_out_returns_after_what_was_queued_before()
    {
        var pool = UIGameObjectPool.Instance;
        pool.RegisturePrefab("fly", _coin);
        // A second registration under the same name does not replace the first: the spawned copy
        // below is still called coin(Clone). Registering alone creates no pool either.
        pool.RegisturePrefab("fly", new Template("other", new SceneObjectData { Name = "other" }));
        Assert.False(pool.ContainsPool("fly"));

        var first = pool.SpawnAObject("fly")!;
        Assert.Equal("coin(Clone)", first.Name);
        Assert.Equal(5, Holder("fly").ChildCount);
        // These four empty the first batch. Spawned copies stay under the holder, so the count
        // remains 5 until the sixth spawn finds the queue empty and adds five more.
        for (int i = 0; i < 4; i++) pool.SpawnAObject("fly");
        Assert.Equal(5, Holder("fly").ChildCount);
        var sixth = pool.SpawnAObject("fly")!;
        Assert.Equal(10, Holder("fly").ChildCount);

        // Moves the copy to another parent and position, so that the return has both to undo.
        first.Transform.SetParent(_ui.CanvasObject.Transform);
        first.Transform.LocalPosition = new Vector3(5, 5, 0);
        pool.RecycleAObject("fly", first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Same(Holder("fly"), first.Transform.Parent);
        // The second batch still has four copies waiting, so the returned one comes fifth.
        var handedOut = Enumerable.Range(0, 5).Select(_ => pool.SpawnAObject("fly")).ToList();
        Assert.DoesNotContain(first, handedOut.Take(4));
        Assert.Same(first, handedOut[4]);
        Assert.NotSame(sixth, first);
    }

    [Fact]
    public void A_second_return_of_a_queued_copy_is_ignored_with_a_warning()
    {
        var pool = UIGameObjectPool.Instance;
        pool.RegisturePrefab("fly", _coin);
        var copy = pool.SpawnAObject("fly")!;
        using var log = EngineLog.Capture();
        pool.RecycleAObject("fly", copy);
        pool.RecycleAObject("fly", copy);
        Assert.True(log.Contains("already back in the pool", LogLevel.Warning));
        // Four copies were left and one came back, so six spawns use up the queue and force a
        // refill. Had the second return been queued, the same copy would appear twice among the
        // six.
        var seen = Enumerable.Range(0, 6).Select(_ => pool.SpawnAObject("fly")).ToList();
        Assert.Single(seen, c => c == copy);
    }

    [Fact]
    public void Unregistered_names_and_destroyed_templates_give_nothing()
    {
        var pool = UIGameObjectPool.Instance;
        using var log = EngineLog.Capture();
        Assert.Null(pool.SpawnAObject("ghost"));
        Assert.True(log.Contains("当前对象池ghost,未进行注册，请先预加载ab包并注册预制件", LogLevel.Error));

        var loose = new SceneObject("Loose");
        pool.RecycleAObject("ghost", loose);
        Assert.True(loose.ActiveSelf);
        Assert.Null(loose.Transform.Parent);

        pool.RegisturePrefab("gone", _coin);
        // The template belongs to this test instance, so destroying it does not affect the other
        // tests.
        EngineObject.DestroyImmediate(_coin);
        Assert.Null(pool.SpawnAObject("gone"));
        Assert.True(log.Contains("UIGameObjectPool gone: its template was destroyed", LogLevel.Error));
    }
}
