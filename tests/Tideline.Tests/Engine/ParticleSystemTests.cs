/*
 * Checks the particle simulation through live counts, read-back data, simulation spaces, manual
 * simulation and sprite sheet frames. NewSystem builds an emitter with round numbers and
 * CountsOver steps the world and notes the count after each frame. With 8 particles a second and
 * frames of 1/8 s, one particle is born per frame and lives for four frames, so the expected
 * counts can be worked out by hand. The world is stepped by an explicit frame time, since the
 * default step would break these sums.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other, which matters
/// for engine state reached through statics such as GameTime.
/// </summary>
[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Frames of 1/8 s, 8 particles a second, half a second of life: every sum is exact in binary.
    const double Frame = 0.125;

    ParticleSystem NewSystem(int max, bool loop)
    {
        // A fixed seed makes the random directions of the particles the same in every run.
        _world.Runtime.Random.Seed(7);
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.Main.MaxParticles = max;
        system.Main.Loop = loop;
        system.Main.Duration = 0.5f;
        system.Main.StartLifetime = 0.5f;
        system.Main.StartSpeed = 2f;
        system.Emission.RateOverTime = 8f;
        return system;
    }

    List<int> CountsOver(ParticleSystem system, int frames)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _world.Step(1, Frame);
            counts.Add(system.ParticleCount);
        }
        return counts;
    }

    [Fact]
    public void Looping_emission_settles_where_births_match_deaths()
    {
        // The first particle dies in frame 5, as the fifth is born.
        Assert.Equal([1, 2, 3, 4, 4, 4, 4], CountsOver(NewSystem(100, loop: true), 7));
    }

    [Fact]
    public void The_maximum_caps_live_particles_and_a_death_makes_room()
    {
        // Three particles fill the system by frame 3. From frame 5 on, a death frees a place that
        // a birth takes in the same frame, so the count stays at 3.
        Assert.Equal([1, 2, 3, 3, 3, 3], CountsOver(NewSystem(3, loop: true), 6));
    }

    [Fact]
    public void A_single_cycle_stops_emitting_and_its_particles_run_out()
    {
        // The cycle of 0.5 s covers four births. From frame 5 one particle dies per frame, so the
        // system is empty in frame 8 and stays empty.
        Assert.Equal([1, 2, 3, 4, 3, 2, 1, 0, 0], CountsOver(NewSystem(100, loop: false), 9));
    }

    [Fact]
    public void Read_back_gives_lifetimes_and_positions_along_the_velocity()
    {
        var system = NewSystem(100, loop: true);
        system.Main.StartColor = new Color(1, 0.5f, 0, 0.5f);
        system.Main.StartSize = 3f;
        CountsOver(system, 3);
        var buffer = new Particle[10];
        Assert.Equal(3, system.GetParticles(buffer));
        // A particle does not age in the frame of its birth: the newest still has its full 0.5 s,
        // and the oldest has lost two frames, 0.25 s. The buffer lists them oldest first.
        Assert.Equal([0.25f, 0.375f, 0.5f], buffer.Take(3).Select(p => p.RemainingLifetime));
        Assert.All(buffer.Take(3), p =>
        {
            Assert.Equal(0.5f, p.StartLifetime);
            Assert.Equal(new Color(1, 0.5f, 0, 0.5f), p.Color);
            Assert.Equal(new Vector3(3f), p.Size3D);
            Assert.Equal(2f, p.Velocity.Length(), 4);
        });
        // The oldest has moved for two frames since its birth.
        Assert.Equal(buffer[0].Velocity * 0.25f, buffer[0].Position);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_scale_with_the_hierarchy()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2f);
        var local = NewSystem(100, loop: true);
        local.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // Without speed a particle stays where it was born, so a change in its world position can
        // only come from the emitter's transform.
        local.Main.StartSpeed = 0;
        local.Main.ScalingMode = ParticleScalingMode.Hierarchy;
        _world.Step(1, Frame);
        parent.Transform.Position = new Vector3(5, 0, 0);
        var buffer = new Particle[4];
        local.GetParticles(buffer);
        // In the default space the particle is carried along when the parent moves.
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(buffer[0]));

        local.Main.SimulationSpace = ParticleSimulationSpace.World;
        // The particle born in local space is removed first, so that buffer[0] holds one born in
        // world space at x = 5. Moving the parent to -3 then leaves it there.
        local.Clear();
        _world.Step(1, Frame);
        parent.Transform.Position = new Vector3(-3, 0, 0);
        local.GetParticles(buffer);
        Assert.Equal(new Vector3(5, 0, 0), local.WorldPosition(buffer[0]));
    }

    [Fact]
    public void Simulate_advances_by_the_given_time_and_pauses_the_system()
    {
        var system = NewSystem(100, loop: true);
        GameTime.FixedDeltaTime = 0.125f;
        // 0.375 s in fixed steps of 0.125 s makes three births. The system is then paused, so the
        // four world steps that follow change nothing until Play.
        system.Simulate(0.375f, withChildren: false, restart: true, fixedTimeStep: true);
        Assert.Equal(3, system.ParticleCount);
        Assert.True(system.IsPaused);
        _world.Step(4, Frame);
        Assert.Equal(3, system.ParticleCount);
        system.Play();
        _world.Step(1, Frame);
        Assert.Equal(4, system.ParticleCount);
    }

    // (tiles x, tiles y, animation, row, cycles, constant or -1 for the default straight curve, normalized age, frame, tile rectangle)
    [Theory]
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 1, -1f, 0.6f, 2, 0f, 0f, 0.5f, 0.5f)] // lower left
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 1, -1f, 0.0f, 0, 0f, 0.5f, 0.5f, 1f)] // upper left at birth
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 1, -1f, 0.3f, 1, 0.5f, 0.5f, 1f, 1f)]
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 2, -1f, 0.6f, 0, 0f, 0.5f, 0.5f, 1f)] // two cycles: 1.2 wraps to 0.2
    [InlineData(4, 2, SheetAnimationType.SingleRow, 1, 1, -1f, 0.5f, 6, 0.5f, 0f, 0.75f, 0.5f)] // third tile of the lower row
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 1, 0.75f, 0.5f, 1, 0.5f, 0.5f, 1f, 1f)] // constant 0.75 less the remaining half
    [InlineData(2, 2, SheetAnimationType.WholeSheet, 0, 1, 0f, 0.5f, 2, 0f, 0f, 0.5f, 0.5f)] // constant 0 falls back to the age
    public void Sheet_frames(int tilesX, int tilesY, SheetAnimationType type, int row, int cycles, float constant, float age,
        int frame, float x0, float y0, float x1, float y1)
    {
        var sheet = new TextureSheetAnimationModule { Enabled = true, TilesX = tilesX, TilesY = tilesY, Animation = type, RowIndex = row, CycleCount = cycles };
        if (constant >= 0)
        {
            // The curve has to be cleared for the constant to count. A case with -1 skips this and
            // keeps the default curve.
            sheet.FrameOverTime.Curve = null;
            sheet.FrameOverTime.Constant = constant;
        }
        // The position in the sheet times the tile count, rounded down, gives the frame: age 0.6
        // of 4 tiles is 2.4, so frame 2. Frames count from the upper left, while the rectangle's y
        // runs upwards, so frame 2 of a 2 by 2 sheet starts at y = 0.
        Assert.Equal(frame, sheet.Frame(remainingLifetime: (1 - age) * 2f, startLifetime: 2f));
        Assert.Equal(new Vector4(x0, y0, x1, y1), sheet.TileRect(frame));
    }
}
