/*
 * Fires pooled shots in a stepped TestWorld and compares their flight with ballistic formulas
 * worked out here. The constructor sets the clock, layer name, random seed and "shot" pool before
 * each test; Shot() then takes a shot from that pool and removes its randomness, and Init launches
 * it. Tests step the world for a computed or ample number of frames, then look at the shot, the
 * effects in the scene and the pool. Gravity, fixed step and pools are reached through statics, so
 * the class shares the "Engine" collection, whose tests do not run in parallel.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.Tests.Engine;

namespace Tideline.Tests.Battle;

/// <summary>Cannon shots on a stepped clock whose fixed step is the frame: launch, flight, hits, misses and the pools they return to.</summary>
[Collection("Engine")]
public sealed class CanonBulletTests : IDisposable
{
    const float Frame = 0.002f;
    const int W3D = 9;
    readonly TestWorld _world = new();

    public CanonBulletTests()
    {
        GameTime.FixedDeltaTime = Frame;
        _world.Runtime.Layers.SetName(W3D, "W3D");
        _world.Runtime.Random.Seed(1);
        var pool = Pools.CreatGameObjectPool<BaseGameObjectPool>("shot");
        pool.prefab = new Template("shot", new SceneObjectData
        {
            Name = "shot",
            Components = [new ComponentData { Type = nameof(Rigidbody) }, new ComponentData { Type = nameof(CanonBullet) }],
        });
    }

    public void Dispose() => _world.Dispose();

    static GameObjectPoolManager Pools => GameObjectPoolManager.instance;

    /// <summary>A shot from its pool, without scatter, with the apex ratio pinned.</summary>
    static CanonBullet Shot(float ratio = 0.2f)
    {
        var shot = Pools.GetGameObject("shot", Vector3.Zero, 1000)!.GetComponent<CanonBullet>()!;
        shot.randomRadius = 0;
        // Equal bounds leave the random ratio one possible value, so launch speeds can be
        // calculated exactly.
        shot.highMinRatio = shot.highMaxRatio = ratio;
        return shot;
    }

    [Theory]
    // start height, aim (x, y, z): the path passes through the aim point at the arc's time
    [InlineData(0, 30, 0, 40)]
    [InlineData(0, 30, 6, 40)]
    [InlineData(8, 30, 0, 40)]
    [InlineData(3, -12, 1, 5)]
    // Above the apex (2 for this distance): the apex is raised to the target.
    [InlineData(0, 3, 20, 4)]
    // Straight up and straight down.
    [InlineData(0, 0, 5, 0)]
    [InlineData(10, 0, 0, 0)]
    public void The_shot_lands_on_its_aim_point(float startHeight, float x, float y, float z)
    {
        var shot = Shot();
        var start = new Vector3(1, startHeight, -2);
        // The aim's height is absolute while x and z are offsets from the start: start height 8
        // with (30, 0, 40) gives the aim (31, 0, 38).
        var aim = start with { Y = 0 } + new Vector3(x, y, z);
        shot.Init(start, aim, null);
        var body = shot.SceneObject.GetComponent<Rigidbody>()!;
        Assert.True(float.IsFinite(body.Velocity.Length()), $"launched at {body.Velocity}");

        // The arc's time from the launch itself: up at vy, down to the aim's height.
        float g = -Physics.Gravity.Y, vy = body.Velocity.Y, dy = aim.Y - start.Y;
        // The later root of dy = vy·t − g·t²/2, the way down. Max guards the square root against a
        // tiny negative from rounding when the aim sits right at the apex, as in the straight-up
        // case.
        float flight = (vy + MathF.Sqrt(MathF.Max(0, vy * vy - 2 * g * dy))) / g;
        // Rounding misses the landing by half a frame at most; at about 22 units/s that is 0.022,
        // inside the 0.05 tolerance.
        int frames = (int)MathF.Round(flight / Frame);
        _world.Step(frames, Frame);
        WorldConventionTests.AssertNear(aim, shot.Transform.Position, 0.05f);
    }

    [Fact]
    public void The_known_launch_points_its_horizontal_part_along_the_aim()
    {
        var shot = Shot();
        shot.Init(Vector3.Zero, new Vector3(30, 0, 40), null);
        var v = shot.SceneObject.GetComponent<Rigidbody>()!.Velocity;
        // The apex is 11 for a ground distance of 50 at ratio 0.2: 0.2 × 50 + 1.
        float vy = MathF.Sqrt(2 * 9.81f * 11);
        Assert.Equal(vy, v.Y, 3);
        // Start and aim are level, so the flight lasts twice the climb, about 3 s, and 50 units
        // take about 16.7 units/s, split 0.6 to x and 0.8 to z.
        float vh = 50 / (2 * vy / 9.81f);
        WorldConventionTests.AssertNear(new Vector3(0.6f * vh, vy, 0.8f * vh), v, 1e-3f);
        WorldConventionTests.AssertNear(Vector3.Normalize(v), shot.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void The_scatter_stays_within_its_radius()
    {
        for (int i = 0; i < 50; i++)
        {
            var shot = Shot();
            shot.randomRadius = 1.5f;
            shot.Init(Vector3.Zero, new Vector3(30, 0, 40), null);
            Assert.InRange(Vector3.Distance(shot.endPosition, new Vector3(30, 0, 40)), 0, 1.5f + 1e-4f);
            // The scatter moves the aim over the ground only, never up or down.
            Assert.Equal(0, shot.endPosition.Y);
            Pools.TryRemoveGameObject(shot.SceneObject);
        }
    }

    [Theory]
    // gravity y, start, aim: no arc, so the shot goes back to its pool and says so
    [InlineData(0f, 0, 30)]
    [InlineData(3f, 0, 30)]
    [InlineData(-9.81f, 5, 5)]
    public void A_shot_without_an_arc_goes_back_to_its_pool_with_a_log_line(float gravity, float start, float aim)
    {
        Physics.Gravity = new Vector3(0, gravity, 0);
        var shot = Shot();
        // Capturing starts before Init, which logs the failure during the call.
        using var log = EngineLog.Capture();
        shot.Init(new Vector3(start, 0, 0), new Vector3(aim, 0, 0), null);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Contains(log.Messages(), m => m.Contains("no arc"));
        // Getting the same object back shows that it was returned to the pool, not just
        // deactivated.
        Assert.Same(shot.SceneObject, Pools.GetGameObject("shot", Vector3.Zero, 1000));
    }

    static int Count(string name) => SceneObject.FindAllComponents<Transform>().Count(t => t.SceneObject.Name == name);

    [Theory]
    // what happens before the fire delay (0.1 / |v|) is over: the fire effects shown
    [InlineData("none", 1)]
    [InlineData("init again", 1)]
    [InlineData("return to the pool", 0)]
    public void The_pending_fire_effect_shows_once_per_flight(string between, int fires)
    {
        var fire = new Template("fire", new SceneObjectData { Name = "fire" });
        var shot = Shot();
        shot.fireEffect = fire;
        shot.Init(Vector3.Zero, new Vector3(30, 0, 40), null);
        // The launch speed is about 22, so the delay is about 0.0045 s; one frame of 0.002 s ends
        // before it.
        _world.Step(1, Frame);
        if (between == "init again") shot.Init(Vector3.Zero, new Vector3(30, 0, 40), null);
        if (between == "return to the pool") Pools.TryRemoveGameObject(shot.SceneObject);
        // 50 frames are 0.1 s, long past the delay, so a second effect left pending by the first
        // Init would be counted too.
        _world.Step(50, Frame);
        Assert.Equal(fires, Count("fire(Clone)"));
    }

    [Theory]
    // the target's group, its tag: hit (the hit effect, the shot returned) or not (the shot flies on)
    [InlineData("enemy", "ship", true)]
    [InlineData("own", "ship", false)]
    [InlineData("enemy", "Untagged", false)]
    public void A_hit_counts_only_on_another_groups_ship(string group, string tag, bool hits)
    {
        var own = Group("own");
        var enemy = Group("enemy");
        var gun = new SceneObject("gun");
        gun.Transform.SetParent(own.Transform, false);
        var target = new SceneObject("target") { Tag = tag, Layer = W3D };
        target.Transform.SetParent((group == "own" ? own : enemy).Transform, false);
        target.Transform.Position = new Vector3(15, 0, 20);
        // The box stands halfway along the path, where the shot peaks at 11; its top at 15 keeps
        // the arc from passing over it.
        target.AddComponent<BoxCollider>().Size = new Vector3(4, 30, 4);

        var shot = Shot();
        shot.hitEffect = new Template("hit", new SceneObjectData { Name = "hit" });
        shot.Init(Vector3.Zero, new Vector3(30, 0, 40), gun);
        Assert.Same(own, shot.ownerShipGroup);
        // 1000 frames are 2 s: an unhindered shot reaches x = 20, past the box's far side at 17
        // but still short of its landing at about 3 s.
        _world.Step(1000, Frame);

        Assert.Equal(hits ? 1 : 0, Count("hit(Clone)"));
        Assert.Equal(!hits, shot.Transform.Position.X > 17);
        if (hits) Assert.False(shot.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A group is a root with a PUObject; the gun's shot finds its owner group from the gun's
    /// parent.
    /// </summary>
    static SceneObject Group(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<PUObject>();
        return root;
    }

    [Fact]
    public void A_shot_falling_into_the_sea_shows_its_miss_once_and_goes_back_to_its_pool()
    {
        var miss = Pools.CreatGameObjectPool<BaseGameObjectPool>("splash");
        miss.prefab = new Template("splash", new SceneObjectData { Name = "splash" });
        var shot = Shot();
        shot.unHitEffect = new Template("splash", new SceneObjectData { Name = "splash" });
        shot.Init(Vector3.Zero, new Vector3(3, 0, 4), null);
        // The apex of 2 gives a flight of about 1.28 s, so 800 frames (1.6 s) carry the shot below
        // sea level with time left for a repeated splash to show.
        _world.Step(800, Frame);

        Assert.False(shot.SceneObject.ActiveSelf);
        var splashes = SceneObject.FindAllComponents<Transform>().Where(t => t.SceneObject.Name == "splash(Clone)").ToList();
        Assert.Single(splashes);
        Assert.True(splashes[0].Position.Y < 0, "the splash is where the shot met the sea");
    }
}
