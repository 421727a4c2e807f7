/*
 * Checks where layout groups and size fitters put their children, using exact rectangles worked
 * out by hand. Panel makes a 400 × 300 parent with equal children, a test adds a group or fitter
 * to it, and _ui.Step runs the frame in which the layout is done. Positions are then read back as
 * canvas rectangles with y pointing up, so the top row has the highest y. Other tests change a
 * spacing, a text, the child count or the screen width and check when the new layout arrives.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    /// <summary>A 400 × 300 panel at the origin with children of the given sizes; the last is hidden when asked.</summary>
    SceneObject Panel(int children, float w = 50, float h = 40, bool lastHidden = false)
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 300);
        for (int i = 0; i < children; i++)
        {
            var child = _ui.Box($"C{i}", 0, 0, w, h, panel);
            // Only the last child is switched off, so the visible ones keep their places at the
            // front of the child order.
            if (lastHidden && i == children - 1) child.SetActive(false);
        }
        return panel;
    }

    /// <summary>
    /// Hidden children are left out, because a group does not place them and their old rectangles
    /// would only confuse the comparison.
    /// </summary>
    string Placed(SceneObject panel) => string.Join(" ", panel.Transform.Children
        .Where(c => c.SceneObject.ActiveSelf)
        .Select(c => ((RectTransform)c).CanvasRect)
        .Select(r => $"{r.X},{r.Y},{r.Width}x{r.Height}"));

    [Theory]
    // Group, alignment, spacing and padding; the children's rectangles in canvas units (y up, panel top at 300).
    [InlineData("row", TextAlignment.UpperLeft, "10,250,50x40 70,250,50x40 130,250,50x40")]
    [InlineData("row", TextAlignment.MiddleCenter, "120,125,50x40 180,125,50x40 240,125,50x40")]
    [InlineData("row", TextAlignment.LowerRight, "230,0,50x40 290,0,50x40 350,0,50x40")]
    [InlineData("column", TextAlignment.UpperLeft, "10,250,50x40 10,200,50x40 10,150,50x40")]
    [InlineData("column", TextAlignment.UpperRight, "350,250,50x40 350,200,50x40 350,150,50x40")]
    public void Rows_and_columns_place_active_children_in_order_with_spacing_and_alignment(string kind, TextAlignment alignment, string expected)
    {
        // The fourth child is hidden and must take no room. Three children and two gaps are 170
        // wide; in the 390 left by the padding, centring starts them at 10 + (390 - 170) / 2 =
        // 120. Counting the hidden one would start them at 90.
        var panel = Panel(4, lastHidden: true);
        LineLayoutGroup group = kind == "row" ? panel.AddComponent<HorizontalLayoutGroup>() : panel.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = alignment;
        // Left and top get 10, right and bottom 0. The upper left child therefore sits at x 10 and
        // y 300 - 10 - 40 = 250, while the lower right one ends flush with the panel at 400 and 0.
        group.Padding = new Padding(10, 0, 10, 0);
        _ui.Step();
        Assert.Equal(expected, Placed(panel));
    }

    [Fact]
    public void A_row_that_controls_and_expands_shares_the_room_out()
    {
        var panel = Panel(2);
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.ChildForceExpandWidth = true;
        row.ChildControlHeight = true;
        row.ChildForceExpandHeight = true;
        _ui.Step();
        // Two children share 400 with no spacing, so each is 200 wide, and both take the full
        // height of 300 in place of their own 50 × 40.
        Assert.Equal("0,0,200x300 200,0,200x300", Placed(panel));
    }

    [Theory]
    // Constraint, count, start axis: the seven 50 × 40 cells (spacing 10).
    [InlineData(GridConstraint.FixedColumnCount, 3, GridAxis.Horizontal, "0,260 60,260 120,260 0,210 60,210 120,210 0,160")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Horizontal, "0,260 60,260 120,260 180,260 0,210 60,210 120,210")]
    [InlineData(GridConstraint.FixedRowCount, 2, GridAxis.Vertical, "0,260 0,210 60,260 60,210 120,260 120,210 180,260")]
    [InlineData(GridConstraint.Flexible, 0, GridAxis.Horizontal, "0,260 60,260 120,260 180,260 240,260 300,260 0,210")]
    public void A_grid_fills_cells_along_its_start_axis_within_its_constraint(GridConstraint constraint, int count, GridAxis axis, string expected)
    {
        // Seven children never fill the last row or column evenly, which shows the fill order.
        // Columns are 60 apart and rows 50, starting at y 300 - 40 = 260. Two fixed rows need four
        // columns, so the horizontal axis gives 4 + 3 cells. Flexible fits six across, as 6 × 50 +
        // 5 × 10 = 350 and a seventh would need 410.
        var panel = Panel(7);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // The flexible case passes 0 and leaves the count as the group has it.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartAxis = axis;
        _ui.Step();
        // Sizes are left out, so only the cells' lower left corners are compared.
        var corners = panel.Transform.Children.Select(c => ((RectTransform)c).CanvasRect).Select(r => $"{r.X},{r.Y}");
        Assert.Equal(expected, string.Join(" ", corners));
    }

    [Fact]
    public void A_fitter_sizes_a_grid_to_its_rows_and_grows_when_a_cell_is_added()
    {
        var panel = Panel(5);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var fitter = panel.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        fitter.HorizontalFit = FitMode.PreferredSize;
        _ui.Step();
        // Five cells in two columns make three rows: 2 × 50 wide and 3 × 40 high, with no spacing
        // set.
        Assert.Equal(new Vector2(100, 120), panel.RectTransform!.Rect.Size);

        // Seven cells need a fourth row, so the height grows to 160 while the width stays.
        _ui.Box("C5", 0, 0, 50, 40, panel);
        _ui.Box("C6", 0, 0, 50, 40, panel);
        // The group sees its new child count at the end of this frame and is laid out in the next.
        _ui.Step(2);
        Assert.Equal(new Vector2(100, 160), panel.RectTransform!.Rect.Size);
    }

    [Fact]
    public void A_group_stretched_with_the_screen_lays_out_again_when_the_screen_changes()
    {
        var panel = Panel(2);
        var rect = panel.RectTransform!;
        // Stretched anchors with no size delta make the panel as large as its parent, so its width
        // follows the screen.
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAlignment.UpperRight;
        _ui.Step();
        // Aligned to the right, the second child ends at the screen's edge: 1280 - 50 = 1230, and
        // later 1000 - 50 = 950.
        Assert.Equal(1230, ((RectTransform)panel.Transform.GetChild(1)).CanvasRect.X);
        ScreenInfo.Width = 1000;
        _ui.Step(2);
        Assert.Equal(950, ((RectTransform)panel.Transform.GetChild(1)).CanvasRect.X);
    }

    [Fact]
    public void A_marked_layout_waits_for_the_frame_and_an_immediate_rebuild_does_not()
    {
        var panel = Panel(2);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        _ui.Step();
        column.Spacing = 100;
        var second = (RectTransform)panel.Transform.GetChild(1);
        // Still the old place, 300 - 2 × 40 = 220: setting the spacing only marks the layout. With
        // the gap of 100 applied it becomes 120.
        Assert.Equal(220, second.CanvasRect.Y);
        Assert.Equal(1, _ui.Runtime.Layout.MarkedCount);

        _ui.Runtime.Layout.ForceRebuildLayoutImmediate(panel.RectTransform!);
        Assert.Equal(120, second.CanvasRect.Y);
        // The immediate rebuild also takes the mark away, so nothing is left waiting for the next
        // frame.
        Assert.Equal(0, _ui.Runtime.Layout.MarkedCount);
    }

    [Fact]
    public void A_fitted_text_takes_its_preferred_size_and_follows_its_text()
    {
        var label = _ui.Box("Label", 0, 0, 10, 10, image: false);
        var text = label.AddComponent<TextGraphic>();
        text.FontSize = 20;
        text.Text = "abcd";
        var fitter = label.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _ui.Step();
        // The headless glyphs: 10 wide for Latin, lines 20 tall.
        Assert.Equal(new Vector2(40, 20), label.RectTransform!.Rect.Size);
        // Two more letters add 20 to the width, and one frame is enough for the fitter to follow.
        text.Text = "abcdef";
        _ui.Step();
        Assert.Equal(new Vector2(60, 20), label.RectTransform!.Rect.Size);
    }
}
