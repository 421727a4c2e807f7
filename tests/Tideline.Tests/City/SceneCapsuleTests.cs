/*
 * Exercises SceneCapsule components inside a complete CityScene: how a plot is built from its
 * table row, and how its position, effects, level and materials change afterwards. Most tests
 * obtain a plot from CityScene.Place with a model number and a grid position, call one of its
 * methods, then look at its fields or count scene objects by name. Effects end on timers, so those
 * tests advance the scene with Step before counting. The scene is new for each test, which keeps
 * the name counts from mixing.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

[Collection("Engine")]
public sealed class SceneCapsuleTests : IDisposable
{
    readonly CityScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_plot_builds_its_markers_model_and_centre_area_from_its_row()
    {
        var plot = _scene.Place(501, 4, 6);
        Assert.Equal(9, plot.m_capsuleUnitTable!.Count);
        // Cells are stored column by column, so in a 3 × 3 plot the middle one is index 1 × 3 + 1
        // = 4.
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false }, plot.m_capsuleUnitScripts!.Select(u => u.m_isCenter));
        Assert.Equal("house33(Clone)", plot.m_capsule!.Name);
        Assert.Equal(CityScene.Layer3D, plot.m_capsule.Layer);
        Assert.Equal("Player", plot.m_capsule.Tag);
        Assert.Equal(new Vector3(4, 0, 6), CityScene.Cells(plot));
        // Index 1 is the second cell of the first column: local (0.5, 1.5) added to the plot's (4,
        // 6).
        Assert.Equal(new Vector3(4.5f, 0, 7.5f), plot.m_capsuleUnitTable[1].Transform.Position);
        Assert.Equal(1, plot.m_capsuleLevel);
        Assert.NotNull(plot.m_capsuleFXTag);
    }

    [Theory]
    [InlineData(701, "the size is not")]      // "x;1"
    [InlineData(702, "the level is not")]     // "one"
    [InlineData(703, "no template \"nosuchmodel\"")]
    [InlineData(999, "")]                      // no row at all: the size is empty
    public void A_bad_row_builds_nothing_and_says_why(int model, string why)
    {
        // Compared with a count taken beforehand, so a half-built plot left behind by the refused
        // call would show up.
        int before = SceneObject.FindAllComponents<SceneCapsule>().Count;
        Assert.False(_scene.Plots.SetCreatScenCapsule(model, 0, 1, 1, Vector3.Zero));
        _scene.Step();
        Assert.Equal(before, SceneObject.FindAllComponents<SceneCapsule>().Count);
        Assert.Equal(0, CityScene.CountNamed("house11(Clone)"));
        Assert.True(_scene.Log.Contains($"model {model}", LogLevel.Error));
        Assert.True(_scene.Log.Contains(why, LogLevel.Error));
    }

    [Fact]
    public void A_plot_that_is_not_combinable_has_no_outline_and_a_plain_plot_no_shore()
    {
        var tower = _scene.Place(301, 0, 0);
        Assert.Null(tower.m_capsuleFXTag);
        // Without an outline the call must do nothing: it may not fail, and it may not switch
        // dragging on.
        tower.TrickSetCapsuleFxTag(true);
        Assert.False(tower.m_openDrag);
        Assert.Empty(tower.m_capsuleBeachsOutSideObjTable);
        // The shore positions are computed for a plain plot as well; it is the shore objects that
        // are left out.
        Assert.Equal(4, tower.m_capsuleInfo!.m_capsuleOutsideBeachPosOriginTable.Count);
        var isle = _scene.Place(401, 10, 10);
        // The counts fit a 2 × 2 footprint: 2 × 2 + 2 × 2 + 4 = 12 pieces around it, and 4 cells
        // inside.
        Assert.Equal(12, isle.m_capsuleBeachsOutSideObjTable.Sum(side => side.Count));
        Assert.Equal(4, isle.m_capsuleBeachsInSideObjTable.Count);
    }

    [Fact]
    public void The_model_read_rounds_the_unit_root_to_whole_cells()
    {
        var plot = _scene.Place(101, 0, 0);
        // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4; the height 0.4
        // becomes 0.
        plot.m_unitRoot!.Transform.LocalPosition = new Vector3(2.5f, 0.4f, 3.5f);
        plot.UpdateCapsuleOriginInfo();
        Assert.Equal(new Vector3(2, 0, 4), CityScene.Cells(plot));
        Assert.Equal(new Vector3(2, 0, 4), CityScene.Model(plot));
    }

    [Fact]
    public void Each_drop_effect_is_removed_by_its_own_timer_and_stopping_key_0_keeps_them()
    {
        var a = _scene.Place(101, 0, 0);
        var b = _scene.Place(101, 5, 5);
        a.UpdateCapsuleDownFx();
        _scene.Step(25);
        b.UpdateCapsuleDownFx();
        // If the drop effects shared timer key 0, this call would cancel their removal and both
        // would still be there at the end.
        CoreBase.Timer.Instance.StopAction(0);
        static int Splashes() => CityScene.CountNamed("build_waterflower(Clone)");
        Assert.Equal(2, Splashes());
        _scene.Step(30);   // a's second has passed, b's has not
        Assert.Equal(1, Splashes());
        _scene.Step(30);
        Assert.Equal(0, Splashes());
    }

    [Fact]
    public void A_second_drop_effect_replaces_the_first_and_the_first_timer_leaves_the_second()
    {
        var plot = _scene.Place(101, 0, 0);
        plot.UpdateCapsuleDownFx();
        _scene.Step(25);
        plot.UpdateCapsuleDownFx();
        // The first effect's timer is now 55 steps old and due, while the second effect is 30
        // steps old. A timer that removed whatever effect the plot currently holds would leave
        // none.
        _scene.Step(30);
        Assert.Equal(1, CityScene.CountNamed("build_waterflower(Clone)"));
    }

    [Fact]
    public void A_level_up_plays_the_effect_and_rebuilds_the_preview_for_the_new_level()
    {
        var plot = _scene.Place(201, 0, 0);
        // The preview shows the model of the next level and hides the current one until it is
        // switched off again.
        plot.LevelUpUnderPreChanged(true);
        Assert.Equal("house22b(Clone)", plot.UnderUpgradePreview!.Name);
        Assert.False(plot.m_capsule!.ActiveSelf);
        plot.LevelUpUnderPreChanged(false);
        Assert.True(plot.LevelUp());
        Assert.Equal("202", plot.m_capsuleId);
        Assert.Equal("house22b(Clone)", plot.m_capsule!.Name);
        // The plot is now at 202, which has no next level to preview.
        Assert.Null(plot.UnderUpgradePreview);
        Assert.Equal(1, CityScene.CountNamed("levelup(Clone)"));
        // 202 is the top level: no preview, no level-up, nothing changed.
        plot.LevelUpUnderPreChanged(true);
        Assert.Null(plot.UnderUpgradePreview);
        Assert.False(plot.LevelUp());
        Assert.Equal("202", plot.m_capsuleId);
    }

    /// <summary>
    /// The three numbers are source blend, depth write and destination blend as the shader
    /// properties store them. The rows pair One with 1, Zero with 0, SourceAlpha with 5 and
    /// OneMinusSourceAlpha with 10, so the material's own properties and the shader values must
    /// agree.
    /// </summary>
    [Theory]
    [InlineData(RenderingMode.Opaque, BlendFactor.One, BlendFactor.Zero, 1f, 1f, 0f, "", 2000)]
    [InlineData(RenderingMode.Cutout, BlendFactor.One, BlendFactor.Zero, 1f, 1f, 0f, "_ALPHATEST_ON", 2450)]
    [InlineData(RenderingMode.Fade, BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, 5f, 0f, 10f, "_ALPHABLEND_ON", 3000)]
    [InlineData(RenderingMode.Transparent, BlendFactor.One, BlendFactor.OneMinusSourceAlpha, 1f, 0f, 10f, "_ALPHAPREMULTIPLY_ON", 3000)]
    public void Rendering_modes_switch_blend_depth_write_keywords_and_queue(RenderingMode mode, BlendFactor src, BlendFactor dst, float srcCode, float zWrite, float dstCode, string keyword, int queue)
    {
        var plot = _scene.Place(101, 0, 0);
        var material = new Material("Lit");
        // Start from another mode so that every switch shows.
        plot.SetMaterialRenderingMode(material, mode == RenderingMode.Fade ? RenderingMode.Cutout : RenderingMode.Fade);
        plot.SetMaterialRenderingMode(material, mode);
        Assert.Equal((src, dst, zWrite == 1f, queue), (material.SourceBlend, material.DestinationBlend, material.DepthWrite, material.RenderQueue));
        Assert.Equal((srcCode, dstCode, zWrite), (material.GetFloat("_SrcBlend"), material.GetFloat("_DstBlend"), material.GetFloat("_ZWrite")));
        // At most one keyword may stay on, so switching mode has to disable the previous one;
        // Opaque leaves all three off.
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
            Assert.Equal(k == keyword, material.IsKeywordEnabled(k));
        // 7 is none of the four modes tested above, and the queue must stay as the last mode set
        // it.
        plot.SetMaterialRenderingMode(material, (RenderingMode)7);
        Assert.Equal(queue, material.RenderQueue);
    }
}
