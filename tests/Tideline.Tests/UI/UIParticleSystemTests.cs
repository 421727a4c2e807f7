/*
 * Tests UIParticleSystem, which draws a particle system's particles as quads in a canvas mesh.
 * NewSparks builds the system and its renderer first and adds the graphic last, because the
 * graphic takes over both when it is added. The tests then step frames of fixed length and compare
 * particle counts, vertices and texture coordinates. Emission of 8 per second and frames of 1/8 s
 * give one new particle per frame, which the expected counts rest on.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class UIParticleSystemTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so lifetimes add up without rounding and can be
    /// compared exactly.
    /// </summary>
    const double Frame = 0.125;

    readonly UIFixture _ui = new();

    public UIParticleSystemTests()
    {
        // A fixed seed makes the random draws the same on each run.
        _ui.Runtime.Random.Seed(3);
        GameTime.FixedDeltaTime = 0.125f;
    }

    public void Dispose() => _ui.Dispose();

    (ParticleSystem System, UIParticleSystem Graphic, ParticleSystemRenderer Renderer) NewSparks(Action<ParticleSystem>? setUp = null)
    {
        var box = _ui.Box("sparks", 200, 200, 100, 100, image: false);
        var system = box.AddComponent<ParticleSystem>();
        // Set well above the graphic's limit, so that a test can see it cut to 15.
        system.Main.MaxParticles = 1000;
        system.Main.StartLifetime = 1f;
        // Without speed the particles stay where they are born, which keeps the expected corners
        // simple.
        system.Main.StartSpeed = 0f;
        system.Main.StartSize = 10f;
        system.Emission.RateOverTime = 8f;
        var renderer = box.AddComponent<ParticleSystemRenderer>();
        renderer.Material = new Material("Particles");
        // Runs after the defaults, so it can override them, and before the graphic is added, so
        // the graphic meets the final settings.
        setUp?.Invoke(system);
        return (system, box.AddComponent<UIParticleSystem>(), renderer);
    }

    [Fact]
    public void Without_a_particle_system_the_graphic_disables_itself()
    {
        var graphic = _ui.Box("empty", 0, 0, 10, 10, image: false).AddComponent<UIParticleSystem>();
        Assert.False(graphic.Enabled);
        Assert.False(graphic.RaycastTarget);
    }

    [Fact]
    public void The_graphic_caps_the_system_switches_its_renderer_off_and_advances_it_by_unscaled_time()
    {
        var (system, graphic, renderer) = NewSparks();
        Assert.Equal(15, system.Main.MaxParticles);
        Assert.Equal(ParticleScalingMode.Hierarchy, system.Main.ScalingMode);
        Assert.False(renderer.Enabled);
        Assert.Null(renderer.Material);
        // Scaled time now stands still, so particles can appear only if the graphic advances the
        // system by unscaled time.
        GameTime.TimeScale = 0f;
        FrameLoop.Step(_ui.Runtime, 3, Frame);
        Assert.Equal(3, system.ParticleCount);
        // One quad of two triangles per live particle.
        Assert.Equal(12, graphic.Mesh.VertexCount);
        Assert.Equal(18, graphic.Mesh.IndexCount);
        FrameLoop.Step(_ui.Runtime, 30, Frame);
        // Particles live 1 s and 8 are born each second, so the count settles at 8, below the cap
        // of 15.
        Assert.Equal(8, system.ParticleCount);
    }

    [Fact]
    public void Quads_stand_around_each_particle_turned_by_its_rotation()
    {
        // Size 10 puts the corners 5 from the centre. Unturned they run lower left, upper left,
        // upper right, lower right; the turn takes (x, y) to (y, -x), so the first goes from (-5,
        // -5) to (-5, 5).
        var (_, graphic, _) = NewSparks(s => s.Main.StartRotation = 90f);
        FrameLoop.Step(_ui.Runtime, 1, Frame);
        var mesh = graphic.Mesh;
        // A quarter turn clockwise: right becomes down, up becomes right.
        AssertNear(new Vector2(-5, 5), mesh.GetVertex(0).Position);
        AssertNear(new Vector2(5, 5), mesh.GetVertex(1).Position);
        AssertNear(new Vector2(5, -5), mesh.GetVertex(2).Position);
        AssertNear(new Vector2(-5, -5), mesh.GetVertex(3).Position);
    }

    [Fact]
    public void A_two_by_two_sheet_shows_the_lower_left_tile_past_half_the_life()
    {
        var (system, graphic, _) = NewSparks(s =>
        {
            s.TextureSheetAnimation.Enabled = true;
            s.TextureSheetAnimation.TilesX = 2;
            s.TextureSheetAnimation.TilesY = 2;
        });
        // The first particle is born in the first frame: after six it has 3/8 s of its 1 s left, 0.625 through.
        FrameLoop.Step(_ui.Runtime, 6, Frame);
        var buffer = new Particle[15];
        system.GetParticles(buffer);
        Assert.Equal(0.375f, buffer[0].RemainingLifetime);
        // Being 0.625 through a sheet of four tiles gives 2.5, so tile 2. Tiles count from the
        // upper left along each row, which makes it the lower-left one.
        var mesh = graphic.Mesh;
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0)],
            Enumerable.Range(0, 4).Select(i => mesh.GetVertex(i).UV));
        // The newest, just born, shows the upper-left tile.
        int newest = 4 * (system.ParticleCount - 1);
        Assert.Equal([new Vector2(0, 0.5f), new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f)],
            Enumerable.Range(newest, 4).Select(i => mesh.GetVertex(i).UV));
    }

    /// <summary>
    /// The corners come out of a rotation in floating point, so they are compared by distance
    /// instead of exactly.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
