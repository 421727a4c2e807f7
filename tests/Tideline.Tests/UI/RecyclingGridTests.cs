/*
 * Checks a grid that shows a long list with a fixed set of cells by moving whole lines of them
 * from one end to the other as the content scrolls. GridInView builds the scroll view, layout and
 * cells, and Grid adds Lua callbacks that record fills and row changes. A test first steps the
 * world so that the initial layout and fill take place, then sets the content's position and calls
 * ScrollCallback by hand. Fills empties the record as it reads it, so what is compared belongs to
 * the last step.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace Tideline.Tests.UI;

/// <summary>
/// The recycling grid in a scroll view, driven by content positions; the script's fill calls are
/// recorded by a real VM. Cells 50 square with 10 spacing, 4 to a row, 20 cells: the content starts
/// 290 tall in a 230-tall view, so its lower edge stands 60 below the view's.
/// </summary>
[Collection("Engine")]
public sealed class RecyclingGridTests : IDisposable
{
    readonly UIFixture _ui = new();
    readonly LuaEnv _lua = new();

    /// <summary>
    /// The export comes before Grid places any object in the Lua globals and lets a script call its
    /// members.
    /// </summary>
    public RecyclingGridTests() => CustomGenConfig.ExportTo(_lua);

    public void Dispose()
    {
        _lua.Dispose();
        _ui.Dispose();
    }

    InfinityGridLayoutGroup Grid(string name, int amount, float x = 100)
    {
        var grid = GridInView(name, x, new Vector2(250, 230), horizontal: false, perLine: 4, cells: 20);
        grid.amount = amount;
        using (var globals = _lua.Globals) globals[name] = grid;
        // The name is spliced into the script as a variable and as a prefix, so it must be a valid
        // Lua identifier and differ between grids in one test. Each fill is noted as index:cell,
        // for example 20:Cell0.
        _lua.DoString($$"""
            {{name}}Fills, {{name}}Rows = {}, {}
            {{name}}.updateChildrenCallback = function(index, cell) {{name}}Fills[#{{name}}Fills + 1] = index .. ":" .. cell.SceneObject.Name end
            {{name}}:SetRowChangeHandler(function(rows) {{name}}Rows[#{{name}}Rows + 1] = rows end)
            """);
        return grid;
    }

    /// <summary>
    /// A grid of 50-square cells with 10 between, <paramref name="perLine"/> to a row (or column), in
    /// a scroll view of <paramref name="view"/> whose content stretches over it and starts one line
    /// (60) longer; the content's top left is its pivot.
    /// </summary>
    InfinityGridLayoutGroup GridInView(string name, float x, Vector2 view, bool horizontal, int perLine, int cells)
    {
        var viewObject = _ui.Box(name, x, 100, view.X, view.Y);
        var scroll = viewObject.AddComponent<ScrollRect>();
        var content = new SceneObject(name + "Content", rect: true);
        content.Transform.SetParent(viewObject.Transform, false);
        var rect = content.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        // With stretched anchors this is the excess over the view, so a 230-tall view gives
        // content 290 tall, exactly five rows of 50 with four gaps of 10.
        rect.SizeDelta = horizontal ? new Vector2(60, 0) : new Vector2(0, 60);
        scroll.Content = rect;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(50, 50);
        layout.Spacing = new Vector2(10, 10);
        // The start axis runs along the line that is moved as a unit: a row when scrolling
        // vertically, a column when scrolling horizontally.
        layout.StartAxis = horizontal ? GridAxis.Vertical : GridAxis.Horizontal;
        layout.Constraint = horizontal ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
        layout.ConstraintCount = perLine;
        // The positions given here do not matter, since the layout group places the cells.
        for (int i = 0; i < cells; i++) _ui.Box("Cell" + i, 0, 0, 50, 50, content);
        var grid = content.AddComponent<InfinityGridLayoutGroup>();
        grid.minAmount = cells;
        return grid;
    }

    /// <summary>
    /// Reads and clears in one script call, so the next call returns just the fills made in
    /// between.
    /// </summary>
    string Fills(string name)
    {
        var line = (string)_lua.DoString($"local f = {name}Fills; {name}Fills = {{}}; return table.concat(f, ' ')")[0]!;
        return line;
    }

    /// <summary>
    /// One digit per cell in the order of the grid's children, 1 for active and 0 for hidden.
    /// </summary>
    static string Shown(InfinityGridLayoutGroup grid) =>
        string.Concat(grid.children.Select(c => c.SceneObject.ActiveSelf ? "1" : "0"));

    [Theory]
    // content y positions in turn, then: fill calls of the last step, rows moved past, the content's height.
    [InlineData("30", "", 0, 290)]
    [InlineData("61", "20:Cell0 21:Cell1 22:Cell2 23:Cell3", 1, 350)]
    [InlineData("61 121", "24:Cell4 25:Cell5 26:Cell6 27:Cell7", 2, 410)]
    [InlineData("61 121 122", "", 2, 410)]
    [InlineData("61 121 60", "7:Cell7 6:Cell6 5:Cell5 4:Cell4", 1, 350)]
    [InlineData("61 121 60 0", "3:Cell3 2:Cell2 1:Cell1 0:Cell0", 0, 290)]
    [InlineData("-40", "", 0, 290)]
    public void Rows_move_to_the_far_end_as_the_content_scrolls(string positions, string lastFills, int pastCount, float height)
    {
        var grid = Grid("list", 200);
        _ui.Step(10);
        // Besides checking the first fill, this empties the record; otherwise those 20 entries
        // would show up in the first scroll step.
        Assert.Equal(string.Join(" ", Enumerable.Range(0, 20).Select(i => $"{i}:Cell{i}")), Fills("list"));
        var content = grid.rectTransform!;
        string fills = "";
        foreach (var y in positions.Split(' ').Select(float.Parse))
        {
            content.AnchoredPosition = new Vector2(0, y);
            // The argument is left at its default, so the outcome rests on the content position
            // set just before.
            grid.ScrollCallback(default);
            fills = Fills("list");
        }
        // At 61 the content has passed the 60 mark and row 0 moves below as items 20 to 23. Going
        // from 121 back to 60 returns one row to the top, filled backwards from 7 to 4. At 122
        // nothing moves, as no further line has been passed since 121.
        Assert.Equal(lastFills, fills);
        Assert.Equal(pastCount, grid.GetMovePastCount());
        Assert.Equal(height, content.Rect.Height, 0.01f);
        // The highest index handed out starts at 19 and follows the moved rows in both directions:
        // two rows past gives 19 + 8 = 27.
        Assert.Equal(19 + 4 * pastCount, grid.realIndex);
    }

    [Fact]
    public void A_moved_row_lines_up_below_the_last_and_reports_the_rows_moved_past()
    {
        var grid = Grid("list", 200);
        _ui.Step(10);
        var lastY = grid.children[^1].AnchoredPosition.Y;
        var xs = grid.children.Take(4).Select(c => c.AnchoredPosition.X).ToList();
        grid.rectTransform!.AnchoredPosition = new Vector2(0, 61);
        grid.ScrollCallback(default);
        var moved = grid.children.TakeLast(4).ToList();
        // The children list is itself reordered to match the positions, so the moved cells are now
        // its last four.
        Assert.Equal(["Cell0", "Cell1", "Cell2", "Cell3"], moved.Select(c => c.Name));
        Assert.All(moved, c => Assert.Equal(lastY - 60, c.AnchoredPosition.Y, 0.01f));
        Assert.Equal(xs, moved.Select(c => c.AnchoredPosition.X));
        // A single entry also shows that the handler was not called during the initial fill.
        Assert.Equal("1", _lua.DoString("return table.concat(listRows, ' ')")[0]);
    }

    [Fact]
    public void Cells_past_the_item_count_are_hidden_and_never_filled_and_each_grid_keeps_its_own_count()
    {
        var shortList = Grid("few", 7);
        var longList = Grid("many", 22, x: 600);
        _ui.Step(10);
        Assert.Equal(string.Join(" ", Enumerable.Range(0, 7).Select(i => $"{i}:Cell{i}")), Fills("few"));
        Assert.Equal("11111110000000000000", Shown(shortList));
        // (20 − 7) ÷ 4 = 3 rows fewer.
        Assert.Equal(290 - 3 * 60, shortList.rectTransform!.Rect.Height, 0.01f);

        longList.SetAmount(22);
        // Raising the other grid's count must leave this one at 22; a count shared between them
        // would show as 30.
        shortList.OnlySetAmount(30);
        Assert.Equal(22, longList.amount);
        _ui.Step(10);
        Fills("many");
        longList.rectTransform!.AnchoredPosition = new Vector2(0, 61);
        longList.ScrollCallback(default);
        // The moved row would take items 20 to 23, but the list ends at 21. Cell2 and Cell3 move
        // along without a fill and are hidden, hence the two closing zeros below.
        Assert.Equal("20:Cell0 21:Cell1", Fills("many"));
        Assert.Equal("11111111111111111100", Shown(longList));
    }

    [Fact]
    public void A_horizontal_grid_moves_a_whole_column_each_cell_staying_in_its_row()
    {
        // Four columns of 50 with 10 between: 230 wide in a 170-wide view.
        var grid = GridInView("Strip", 100, new Vector2(170, 170), horizontal: true, perLine: 3, cells: 12);
        var rect = grid.SceneObject.RectTransform!;
        grid.amount = 100;
        var filled = new List<string>();
        grid.updateChildrenCallback = (index, cell) => filled.Add($"{index}:{cell.Name}");
        _ui.Step(10);
        var before = grid.children.Take(3).Select(c => c.AnchoredPosition).ToList();
        float lastX = grid.children[^1].AnchoredPosition.X;
        filled.Clear();

        // Horizontal content scrolls towards negative x, so 61 past the left edge is -61.
        rect.AnchoredPosition = new Vector2(-61, 0);
        grid.ScrollCallback(default);
        Assert.Equal(["12:Cell0", "13:Cell1", "14:Cell2"], filled);
        var moved = grid.children.TakeLast(3).ToList();
        Assert.Equal(before.Select(p => p.Y), moved.Select(c => c.AnchoredPosition.Y));
        Assert.All(moved, c => Assert.Equal(lastX + 60, c.AnchoredPosition.X, 0.01f));
        // The content starts at 170 + 60 = 230 wide and grows by one column of 60.
        Assert.Equal(290, rect.Rect.Width, 0.01f);
    }
}
