using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.City;

/// <summary>Drags driven by a scripted pointer on a stepped clock, the camera straight above the ground.</summary>
[Collection("Engine")]
public sealed class DragTests : IDisposable
{
    readonly CityScene _scene = new();

    public void Dispose() => _scene.Dispose();

    SceneControlerEventMgr Controller => _scene.Controller;

    /// <summary>Press on a ground point and move the pointer to others, without releasing.</summary>
    void Hold(Vector2 press, params Vector2[] moves)
    {
        var lines = new List<string> { _scene.At(1, press.X, press.Y), "2 press" };
        for (int i = 0; i < moves.Length; i++) lines.Add(_scene.At(3 + i, moves[i].X, moves[i].Y));
        _scene.Play(lines.ToArray());
    }

    void Release() => _scene.Play("1 release");

    [Fact]
    public void A_pointer_that_moves_half_a_unit_of_screen_or_less_never_starts_a_drag()
    {
        var plot = _scene.Place(101, 0, 0);
        var press = _scene.Screen(0.5f, 0.5f);
        _scene.Play(FormattableString.Invariant($"1 pointer {press.X} {press.Y}"), "2 press", FormattableString.Invariant($"3 pointer {press.X + 0.3f} {press.Y + 0.3f}"));
        Assert.True(Controller.m_capsuleDrag);
        Assert.False(Controller.m_Opendrag);
        Assert.True(plot.m_active);
        Release();
        Assert.False(Controller.m_lock);
        Assert.Equal(Vector3.Zero, CityScene.Cells(plot));
    }

    [Theory]
    [InlineData(-1.7f, -1f)]   // toward zero: one cell, not two
    [InlineData(0.99f, 0f)]
    [InlineData(2.3f, 2f)]
    [InlineData(-0.4f, 0f)]
    public void The_footprint_moves_by_whole_cells_toward_zero_and_the_model_follows_the_pointer(float dx, float cellX)
    {
        var plot = _scene.Place(101, 10, 10);
        // The last move stays in the cell of the one before, so the model shows the pointer, not the snapped cell.
        float last = dx - 0.05f * MathF.Sign(dx);
        Hold(new Vector2(10.5f, 10.5f), new Vector2(10.5f + dx, 10.5f), new Vector2(10.5f + last, 10.5f));
        Assert.True(Controller.m_Opendrag);
        Assert.Equal(10 + cellX, CityScene.Cells(plot).X, 3);
        Assert.Equal(10 + last, CityScene.Model(plot).X, 2);
    }

    [Fact]
    public void A_press_whose_ray_misses_the_ground_leaves_the_plot_where_it_is()
    {
        // Ground only within 15 of the origin; the plot stands beyond its edge.
        EngineObject.DestroyImmediate(SceneObject.Find("Ground"));
        var ground = new SceneObject("Ground") { Layer = CityScene.LayerPlane, Tag = "Plane" };
        var box = ground.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, -0.5f, 0);
        box.Size = new Vector3(30, 1, 30);
        var plot = _scene.Place(101, 20, 0);
        Hold(new Vector2(20.5f, 0.5f), new Vector2(12.5f, 0.5f), new Vector2(10.5f, 0.5f));
        Assert.True(Controller.m_Opendrag);
        Assert.Equal(new Vector3(20, 0, 0), CityScene.Cells(plot));
        Assert.Equal(new Vector3(20, 0, 0), CityScene.Model(plot));
    }

    [Fact]
    public void Cells_over_another_plot_turn_red_the_rest_green()
    {
        var dragged = _scene.Place(201, 0, 0);
        var other = _scene.Place(501, 4, 0);
        // 2 × 2 at (3, 0): its right column lies on the 3 × 3's left column (no centre cell).
        Hold(new Vector2(1, 1), new Vector2(4.4f, 1));
        Assert.Equal(new Vector3(3, 0, 0), CityScene.Cells(dragged));
        var colours = dragged.m_unitRendererTable!.Select(r => r!.Material.Color).ToArray();
        // Cells column by column: (3,0) (3,1) free, (4,0) (4,1) on the other plot.
        Assert.Equal(new[] { Controller.m_colorFir, Controller.m_colorFir, Controller.m_colorSec, Controller.m_colorSec }, colours);
        Assert.Null(Controller.PushedCapsule);
        _scene.Step(30);
        Assert.Equal(new Vector3(4, 0, 0), CityScene.Model(other));
    }

    [Fact]
    public void A_plot_under_the_centre_is_pushed_aside_and_returns_when_the_drag_moves_on()
    {
        var dragged = _scene.Place(101, 0, 0);
        var other = _scene.Place(501, 4, 0);
        Hold(new Vector2(0.5f, 0.5f), new Vector2(5.9f, 1.5f));
        Assert.Equal(new Vector3(5, 0, 1), CityScene.Cells(dragged));
        Assert.Same(other, Controller.PushedCapsule);
        _scene.Step(30);
        // The dragged model stands right of the pushed one's origin: pushed two to the left; its footprint stays.
        Assert.Equal(new Vector3(2, 0, 0), other.ModelRoot.Position);
        Assert.Equal(new Vector3(4, 0, 0), CityScene.Cells(other));
        // Onto a corner cell of it: no centre cell, so nothing is pushed and the pushed plot returns.
        _scene.Play(_scene.At(1, 4.5f, 0.5f));
        Assert.Null(Controller.PushedCapsule);
        _scene.Step(30);
        Assert.Equal(new Vector3(4, 0, 0), other.ModelRoot.Position);
        // The drop there reverts: the plot it no longer touches is not swapped with.
        Release();
        _scene.Settle();
        Assert.Equal(Vector3.Zero, CityScene.Cells(dragged));
        Assert.Equal(new Vector3(4, 0, 0), CityScene.Cells(other));
    }

    [Fact]
    public void Dragging_over_an_equal_plot_shows_its_next_level()
    {
        var dragged = _scene.Place(201, 0, 0);
        var partner = _scene.Place(201, 4, 0);
        Hold(new Vector2(1, 1), new Vector2(5.4f, 1));
        Assert.True(Controller.m_levelUp);
        Assert.Same(partner, Controller.m_underTargetObj);
        Assert.False(dragged.m_capsule!.ActiveSelf);
        Assert.True(partner.UnderUpgradePreview!.ActiveSelf);
        Assert.True(partner.m_capsuleFXTag!.ActiveSelf);
        // Moving off it hides the preview again.
        _scene.Play(_scene.At(1, 9.4f, 1));
        Assert.False(Controller.m_levelUp);
        Assert.False(partner.UnderUpgradePreview.ActiveSelf);
        Assert.True(dragged.m_capsule.ActiveSelf);
    }

    [Fact]
    public void A_drop_on_free_cells_lands_there()
    {
        var plot = _scene.Place(201, 0, 0);
        _scene.Drag(new Vector2(1, 1), new Vector2(7.4f, 3.4f));
        _scene.Settle();
        Assert.Equal(new Vector3(6, 0, 2), CityScene.Cells(plot));
        Assert.Equal(new Vector3(6, 0, 2), CityScene.Model(plot));
        Assert.False(plot.m_active);
        Assert.False(Controller.m_Opendrag || Controller.m_lock);
    }
}
