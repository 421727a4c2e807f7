/*
 * Checks battle scene points and march lines on a TestWorld: attaching a point component
 * deactivates the first of two children, and a march line scrolls its renderer's own material
 * while the shared one stays put.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Battle;

[Collection("Engine")]
public sealed class BattleMarkerTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Battle_scene_points_hide_their_editor_marker_and_nothing_else()
    {
        var point = new SceneObject("point");
        var marker = new SceneObject("marker");
        marker.Transform.SetParent(point.Transform, false);
        var second = new SceneObject("second");
        second.Transform.SetParent(point.Transform, false);
        // Both children are attached beforehand, because the hiding has already happened when
        // AddComponent returns; no step runs before the asserts.
        point.AddComponent<CheckPoint>();
        Assert.False(marker.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // Without children there is nothing to hide.
        var bare = new SceneObject("bare").AddComponent<BirthPoint>();
        Assert.Equal(-1, bare.WarningRange);
    }

    [Fact]
    public void A_march_line_scrolls_its_own_material_without_wrapping()
    {
        var line = new SceneObject("route");
        var renderer = line.AddComponent<LineRenderer>();
        var shared = new Material("Unlit/Texture");
        renderer.SharedMaterial = shared;
        line.AddComponent<MarchingLine>();
        // Ten steps of 0.25 s make 2.5 s and an offset of 2.5; a wrapped offset would read 0.5.
        _world.Step(10, 0.25);
        Assert.Equal(2.5f, renderer.Material.MainTextureOffset.X, 3);
        Assert.Equal(0, shared.MainTextureOffset.X);
    }
}
