/*
 * Checks how pools hand out and take back objects, and what the panel manager does with no package
 * loader registered. xUnit builds the class anew for each test, so the constructor prepares a
 * world, registers two managers with the static AppFacade and loads the Ship template, and Dispose
 * ends that world. Because the facade is shared by the whole process, the class joins the Engine
 * collection, whose tests do not run in parallel with one another.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>Named pools of scene objects, the typed pool, and the panel manager without its package loader.</summary>
[Collection("Engine")]
public sealed class PoolTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly ObjectPoolManager _pools;
    readonly Template _ship;

    public PoolTests()
    {
        // Managers are added as components of the object with this name, so it is created before
        // the AddManager calls.
        _ = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        _pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;
        _world.WriteContent("Resources/Ship.template.json", """{ "name": "Ship", "children": [ { "name": "Mast" } ] }""");
        _ship = BuiltInResources.Load<Template>("Ship")!;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_pool_makes_its_instances_under_the_root_hands_them_out_active_and_never_grows()
    {
        // The 2 is the number of instances made up front; the 99 does not let the pool grow, as
        // the third Get below shows.
        var pool = _pools.CreatePool("ships", 2, 99, _ship);
        Assert.Equal("ObjectPool", _pools.PoolRootObject.Name);
        Assert.Equal(2, _pools.PoolRootObject.ChildCount);
        Assert.Same(pool, _pools.GetPool("ships"));

        using var log = EngineLog.Capture();
        var first = _pools.Get("ships")!;
        var second = _pools.Get("ships")!;
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        // Both instances are out, so the third call gives null and logs two warnings, in the order
        // asserted next.
        Assert.Null(_pools.Get("ships"));
        Assert.Equal(new[] { "No object available & cannot grow pool:ships", "No object available in pool. Consider setting fixedSize to false.:ships" },
            log.Messages(LogLevel.Warning));

        _pools.Release("ships", first);
        Assert.False(first.ActiveSelf);
        Assert.Same(_pools.PoolRootObject, first.Transform.Parent);
        // The second instance is still out, so the one just released is the sole candidate and
        // must come back.
        Assert.Same(first, _pools.Get("ships"));
    }

    /// <summary>
    /// Each row gives the call to make, the pool name to pass, and the level and exact text of the
    /// one message expected.
    /// </summary>
    public static TheoryData<string, string, LogLevel, string> Misuses => new()
    {
        { "get", "wrecks", LogLevel.Error, "Invalid pool name specified:wrecks" },
        { "release", "wrecks", LogLevel.Warning, "No pool available with name:wrecks" },
        // The wrong pool names its own name and keeps the object out.
        { "return", "boats", LogLevel.Error, "Trying to add object to incorrect pool ships" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misused_names_are_logged_and_change_no_pool(string call, string name, LogLevel level, string message)
    {
        var pool = _pools.CreatePool("ships", 1, 0, _ship);
        var stray = new SceneObject("Stray");
        using var log = EngineLog.Capture();
        switch (call)
        {
            case "get": Assert.Null(_pools.Get(name)); break;
            case "release": _pools.Release(name, stray); break;
            // The "return" row calls the pool directly, because the manager would look up "boats"
            // by name and never reach the pool's own name check.
            default: pool.ReturnObjectToPool(name, stray); break;
        }
        Assert.Equal(message, Assert.Single(log.Messages(level)));
        Assert.Equal(1, pool.Count);
        // Release deactivates what a pool accepts, so a stray that is still active was not taken
        // in.
        Assert.True(stray.ActiveSelf);
    }

    [Fact]
    public void The_typed_pool_refuses_an_item_already_in_it_wherever_it_lies_and_counts_every_item_it_has_held()
    {
        var released = new List<string>();
        // The callback writes a line for each accepted release, so a refused one shows up as a
        // missing line. The null shows that the first callback may be left out.
        var pool = new ObjectPool<List<int>>(null, item => released.Add("released " + item.Count));
        var a = new List<int> { 1 };
        var b = new List<int> { 1, 2 };
        using var log = EngineLog.Capture();

        pool.Release(a);
        pool.Release(b);
        pool.Release(a); // not on top: still refused
        pool.Release(b); // on top

        Assert.Equal(new[] { "released 1", "released 2" }, released);
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m == "Internal error. Trying to destroy object that is already released to pool."));
        // The pool made neither list, yet countAll is 2 because both were released into it; active
        // is all minus inactive, 2 - 2 = 0.
        Assert.Equal((2, 2, 0), (pool.countAll, pool.countInactive, pool.countActive));
        // The item released last comes out first.
        Assert.Same(b, pool.Get());
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countInactive, pool.countActive));
        pool.Release(b); // back from use: accepted again
        Assert.Equal(3, released.Count);
        pool.Get();
        pool.Get();
        // Two calls emptied the pool. With no way to make an item, a further Get throws instead of
        // returning null.
        Assert.Throws<InvalidOperationException>(() => pool.Get());
    }

    [Fact]
    public void Without_the_package_loader_CreatePanel_does_nothing_and_ClosePanel_destroys_the_named_panel()
    {
        var panels = AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;
        Assert.Null(panels.Parent);
        panels.CreatePanel("Shop", _ => Assert.Fail("no loader, no panel"));

        var camera = new SceneObject("GuiCamera") { Tag = "GuiCamera" };
        new SceneObject("ShopPanel").Transform.SetParent(camera.Transform, false);
        // Parent was null before the tagged camera existed and is found now, so an early miss must
        // not be remembered.
        Assert.Same(camera.Transform, panels.Parent);
        panels.CreatePanel("Mail", _ => Assert.Fail("no loader, no panel"));
        panels.ClosePanel("Mail");
        // ClosePanel adds "Panel" to the name, so "Shop" finds ShopPanel; "Mail" has no such child
        // and passes quietly.
        panels.ClosePanel("Shop");
        // The children are counted after a full frame, which leaves room for a destroy that takes
        // effect at the frame's end.
        _world.Step();
        Assert.Equal(0, camera.Transform.ChildCount);
    }
}
