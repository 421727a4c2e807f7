/*
 * Checks the object pools reached through the static GameObjectPoolManager.instance and through
 * the PhysicsHelper calls: reuse, lifetimes, the limit on idle objects, destruction and unknown
 * names. ShotPool makes the pool "shots" and gives it a template, Take draws an object from it,
 * and RemoveGameObject puts one back. A test has to call ShotPool before Take, and again after the
 * pools have been destroyed. Since the manager is static, the Engine collection keeps these tests
 * from running beside others of that collection.
 */
using System.Globalization;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

[Collection("Engine")]
public sealed class GameObjectPoolTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly Template _shot = new("shot", new SceneObjectData { Name = "shot" });

    public void Dispose() => _world.Dispose();

    static GameObjectPoolManager Pools => GameObjectPoolManager.instance;

    BaseGameObjectPool ShotPool()
    {
        var pool = Pools.CreatGameObjectPool<BaseGameObjectPool>("shots");
        pool.prefab = _shot;
        return pool;
    }

    /// <summary>
    /// A lifetime of 0 means that no countdown runs and the object stays out until it is returned.
    /// The result is null when the pool does not exist, which the null-forgiving mark hides from
    /// the caller.
    /// </summary>
    SceneObject Take(float lifetime = 0, Vector3 at = default) => Pools.GetGameObject("shots", at, lifetime)!;

    /// <summary>Each row: steps on 0.25 s frames ("take L" with lifetime L, "return" by hand, "wait S" seconds), then where the object is.</summary>
    [Theory]
    [InlineData("take 2; wait 1.75", "active")]
    [InlineData("take 2; wait 2.25", "idle")]                                  // the lifetime returns it
    [InlineData("take 2; wait 1; return; take 0; wait 2", "active")]           // returned early: its countdown ended
    [InlineData("take 2; wait 2.25; take 0; wait 3", "active")]                // a take without lifetime ends the earlier one's
    [InlineData("take 2; wait 1; return; take 3; wait 2.75", "active")]        // a new take counts its own lifetime from its start
    [InlineData("take 2; wait 1; return; take 3; wait 3.25", "idle")]
    [InlineData("take 0; wait 5", "active")]
    public void A_lifetime_returns_the_object_once_counted_from_its_own_take(string steps, string expected)
    {
        ShotPool();
        SceneObject? obj = null;
        foreach (var step in steps.Split("; "))
        {
            var words = step.Split(' ');
            float value = words.Length > 1 ? float.Parse(words[1], CultureInfo.InvariantCulture) : 0;
            switch (words[0])
            {
                case "take":
                    var taken = Take(value);
                    Assert.Same(obj ?? taken, taken);  // one object, reused throughout
                    obj = taken;
                    break;
                case "return": Pools.RemoveGameObject("shots", obj!); break;
                // The cast cuts off a fraction of a frame, so waits should be multiples of 0.25; a
                // wait of 1.1 would run only 4 frames.
                case "wait": _world.Step((int)(value / 0.25f), 0.25); break;
            }
        }
        Assert.Equal(expected, obj!.ActiveSelf ? "active" : "idle");
    }

    [Fact]
    public void Idle_objects_come_back_first_in_first_out_at_the_new_position_and_a_second_return_queues_once()
    {
        ShotPool();
        var (a, b) = (Take(), Take());
        Assert.NotSame(a, b);
        Assert.Equal("shot(Clone)", a.Name);
        Pools.RemoveGameObject("shots", a);
        Pools.RemoveGameObject("shots", b);
        // This object is already idle and at the head of the queue, so the call must neither add
        // it again nor move it behind b.
        Pools.RemoveGameObject("shots", a);
        Assert.False(a.ActiveSelf);
        var again = Take(0, new Vector3(3, 4, 5));
        Assert.Same(a, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(3, 4, 5), again.Transform.Position);
        Assert.Same(b, Take());
        Assert.NotSame(a, Take());  // a was queued once only
    }

    [Fact]
    public void Returns_one_to_fifty_one_are_queued_and_the_fifty_second_is_destroyed()
    {
        ShotPool();
        // ToList makes the 52 takes happen once; the bare query would take further objects on each
        // enumeration.
        var taken = Enumerable.Range(0, 52).Select(_ => Take()).ToList();
        foreach (var obj in taken) Pools.RemoveGameObject("shots", obj);
        // Destruction of the surplus object shows only after a frame, so one is stepped before the
        // check.
        _world.Step();
        Assert.True(taken[51].IsDestroyed);
        Assert.Equal(taken.Take(51), Enumerable.Range(0, 51).Select(_ => Take()));
        Assert.DoesNotContain(Take(), taken);
    }

    [Fact]
    public void Objects_destroyed_while_idle_or_with_the_root_are_never_handed_out()
    {
        var pool = ShotPool();
        var (a, b) = (Take(), Take());
        Pools.RemoveGameObject("shots", a);
        Pools.RemoveGameObject("shots", b);
        // An idle object destroyed from outside is still in the queue; Take has to pass over it
        // and hand out b, the next one.
        EngineObject.DestroyImmediate(a);
        Assert.Same(b, Take());
        Pools.RemoveGameObject("shots", b);

        // This destroys the root with its pools and objects at once, so no frame is stepped before
        // the checks that follow.
        PhysicsHelper.DestroyAllGameObjectPool();
        Assert.Null(Pools.GetGameObject("shots", default, 0));
        Assert.Null(pool.Get(default, 0));  // a pool still held gives nothing once its objects are gone
        Assert.True(b.IsDestroyed);
        Assert.Null(SceneObject.Find("GameObjectPoolManager"));

        var fresh = ShotPool();
        Assert.NotSame(pool, fresh);
        Assert.NotSame(b, Take());
        Assert.NotNull(SceneObject.Find("GameObjectPoolManager/shots"));
    }

    [Fact]
    public void A_scene_change_takes_the_pools_with_it_until_one_is_made_again()
    {
        _world.WriteContent("Scenes/Empty.scene.json", """{ "objects": [] }""");
        _world.UseScenes("Scenes/Empty.scene.json");
        ShotPool();
        var obj = Take();
        _world.Runtime.LoadScene(0);
        // The load takes effect in a frame. The manager instance outlives the scene, but its pools
        // do not, so a lookup by name gives null until ShotPool runs again.
        _world.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Null(Pools.GetGameObject("shots", default, 0));
        Pools.RemoveGameObject("shots", obj);  // nothing to return to: no fault
        ShotPool();
        Assert.NotNull(Take());
    }

    [Fact]
    public void A_pool_is_made_once_per_name_and_one_without_a_template_gives_nothing()
    {
        var first = Pools.CreatGameObjectPool<BaseGameObjectPool>("empty");
        Assert.Same(first, Pools.CreatGameObjectPool<BaseGameObjectPool>("empty"));
        Assert.Single(SceneObject.Find("GameObjectPoolManager")!.Transform.Children);
        Assert.Null(Pools.GetGameObject("empty", default, 2));
        Assert.Null(Pools.GetGameObject("no such pool", default, 0));
        // A name belongs to the pool first made for it, so asking for the same name as another
        // pool type fails on the cast and makes no second pool.
        Assert.Throws<InvalidCastException>(() => Pools.CreatGameObjectPool<OtherPool>("empty"));
    }

    /// <summary>
    /// Exists only to be a pool type that the pool already stored under "empty" is not.
    /// </summary>
    sealed class OtherPool : BaseGameObjectPool;

    [Fact]
    public void Try_remove_returns_a_pooled_object_to_its_pool_and_destroys_any_other()
    {
        ShotPool();
        var pooled = PhysicsHelper.GetGameObjectFromPool("shots", Vector3.One)!;
        // The script call without a lifetime does not pass 0 but a countdown of a million seconds,
        // about eleven and a half days.
        Assert.Equal(1_000_000f, pooled.GetComponent<GameObjectPoolInfo>()!.lifetime);
        Pools.TryRemoveGameObject(pooled);
        Assert.False(pooled.ActiveSelf);
        Assert.Same(pooled, Take());

        // This object was never drawn from a pool, so it is destroyed instead of queued, and that
        // shows only after a frame.
        var stray = new SceneObject("stray");
        Pools.TryRemoveGameObject(stray);
        _world.Step();
        Assert.True(stray.IsDestroyed);
    }

    /// <summary>
    /// The counts are compared before the first pool is made, so a mismatch in either direction
    /// makes no pools and logs a single error line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, 2, "")]
    [InlineData(new[] { "a", "b" }, 1, "CreatGameObjectPool: 2 names for 1 templates, no pool made")]  // no pool for "a" either
    [InlineData(new[] { "a" }, 2, "CreatGameObjectPool: 1 names for 2 templates, no pool made")]
    public void Script_pools_are_made_only_from_names_and_templates_that_pair_up(string[] names, int templates, string error)
    {
        using var log = EngineLog.Capture();
        PhysicsHelper.CreatGameObjectPool(names, Enumerable.Repeat(_shot, templates).ToArray());
        bool made = error.Length == 0;
        Assert.Equal(made, PhysicsHelper.GetGameObjectFromPoolAutoRemove("a", default, 1) is not null);
        Assert.Equal(made, Pools.GetGameObject("b", default, 0) is not null);
        Assert.Equal(made ? Array.Empty<string>() : new[] { error }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_script_raycast_meets_a_collider_only_within_its_length()
    {
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 10);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsHelper.RayFunction(ray, out var hit, 20));
        // The box is one unit wide around z = 10, so its near face is at 9.5: a ray of length 20
        // meets it there, and one of length 9 stops short.
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.Same(wall.Transform, hit.Transform);
        Assert.False(PhysicsHelper.RayFunction(ray, out _, 9));
    }
}
