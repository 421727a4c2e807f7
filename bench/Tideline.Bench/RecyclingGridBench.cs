using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// A fling through 10,000 items of a recycling grid of 20 cells (4 to a row, 50-square cells, 10
/// between) in a scroll view: each call scrolls the content one row further and hands the grid the
/// scroll, down to the last row and back up again. Every call moves one row of 4 cells, each filled
/// with its item's label. Time and bytes are per row move.
/// </summary>
[MemoryDiagnoser]
public class RecyclingGridBench
{
    const int Items = 10_000, PerRow = 4, Cells = 20;
    const float Row = 60;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    InfinityGridLayoutGroup _grid = null!;
    readonly string[] _labels = Enumerable.Range(0, Items).Select(i => "Item " + i).ToArray();
    int _rowsPast;
    bool _down = true;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        var canvas = CanvasRects.NewCanvas();
        var view = CanvasRects.Rect("View", canvas, new Vector2(100, 100), new Vector2(250, 230));
        view.AddComponent<ImageGraphic>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = new SceneObject("Content", rect: true);
        content.Transform.SetParent(view.Transform, false);
        var rect = content.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(0, Row);
        scroll.Content = rect;
        scroll.Horizontal = false;
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(50, 50);
        layout.Spacing = new Vector2(10, 10);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = PerRow;
        for (int i = 0; i < Cells; i++)
        {
            var cell = CanvasRects.Rect("Cell" + i, content, Vector2.Zero, new Vector2(50, 50));
            cell.AddComponent<ImageGraphic>();
            CanvasRects.Rect("Label", cell, Vector2.Zero, new Vector2(50, 50)).AddComponent<TextGraphic>();
        }
        _grid = content.AddComponent<InfinityGridLayoutGroup>();
        _grid.minAmount = Cells;
        _grid.amount = Items;
        _grid.updateChildrenCallback = (index, cell) => cell.GetChild(0).SceneObject.GetComponent<TextGraphic>()!.Text = _labels[index];
        for (int i = 0; i < 10; i++)
        {
            _clock.Advance(1.0 / 60.0);
            _runtime.RunFrame();
        }
        if (!_grid.hasInit) throw new InvalidOperationException("the grid did not take its cells");
        int lastRow = (Items - Cells + PerRow - 1) / PerRow;
        for (int i = 0; i < 2 * lastRow; i++) MoveOneRow();
        if (_grid.GetMovePastCount() != 0 || _grid.realIndex != Cells - 1) throw new InvalidOperationException($"the fling did not come back: {_grid.GetMovePastCount()} rows past");
    }

    /// <summary>Just past the next row's edge going down (y = 60 k + 1 shows k rows past), on it going up.</summary>
    [Benchmark]
    public int MoveOneRow()
    {
        if (_down && _grid.realIndex >= Items - 1) _down = false;
        else if (!_down && _rowsPast == 0) _down = true;
        _rowsPast += _down ? 1 : -1;
        _grid.rectTransform!.AnchoredPosition = new Vector2(0, _rowsPast * Row + (_down ? 1 : 0));
        _grid.ScrollCallback(default);
        if (_grid.GetMovePastCount() != _rowsPast) throw new InvalidOperationException($"{_grid.GetMovePastCount()} rows past, not {_rowsPast}");
        return _rowsPast;
    }
}
