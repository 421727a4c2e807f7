/*
 * Arranges active children in a grid of equal cells. Shape turns the child count and the
 * constraint into columns and rows, and both the preferred sizes and Arrange rely on it, so the
 * size reported and the cells placed agree for the same rectangle width. Setters mark the layout,
 * and the rebuild pass later reaches Arrange through LayoutGroup.Layout.
 */
using System.Numerics;

namespace Tideline.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }
public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Children in cells of one size, filled along the start axis (rows first when horizontal) from the
/// top left; the constraint fixes the number of columns or rows, or lets the rectangle's width decide.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 _cellSize = new(100, 100);
    Vector2 _spacing;
    GridAxis _startAxis;
    GridConstraint _constraint;
    int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    /// <summary>
    /// Held at 1 or more because Shape divides by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }

    int ChildCount()
    {
        if (Rect is not { } rect) return 0;
        int count = 0;
        for (int i = 0; i < rect.ChildCount; i++)
            if (IsLayoutChild(rect.GetChild(i))) count++;
        return count;
    }

    (int Columns, int Rows) Shape(int count)
    {
        if (count == 0) return (0, 0);
        int columns;
        if (_constraint == GridConstraint.FixedColumnCount) columns = _constraintCount;
        else if (_constraint == GridConstraint.FixedRowCount) columns = (count + _constraintCount - 1) / _constraintCount;
        else
        {
            float width = (Rect?.Rect.Width ?? 0) - Padding.Horizontal;
            // N columns have N - 1 gaps, so one spacing is added to the width before dividing: 320
            // wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps float
            // rounding from losing a column that fits exactly, and the minimum of 1 keeps the row
            // division below valid.
            columns = Math.Max(1, (int)MathF.Floor((width + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }
        columns = Math.Min(columns, count);
        int rows = _constraint == GridConstraint.FixedRowCount ? Math.Min(_constraintCount, count) : (count + columns - 1) / columns;
        if (_constraint == GridConstraint.FixedRowCount) columns = (count + rows - 1) / rows;
        return (columns, rows);
    }

    public override float PreferredWidth
    {
        get
        {
            // With the Flexible constraint this follows the rectangle's current width, not the
            // children alone. An empty grid reports just its padding.
            int columns = Shape(ChildCount()).Columns;
            return Padding.Horizontal + columns * _cellSize.X + Math.Max(0, columns - 1) * _spacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            int rows = Shape(ChildCount()).Rows;
            return Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        }
    }

    protected override void Arrange(RectTransform rect)
    {
        var (columns, rows) = Shape(ChildCount());
        if (columns == 0) return;
        var room = rect.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var used = new Vector2(columns * _cellSize.X + (columns - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        // The grid is aligned as one block, so a partly filled last line keeps to the cell
        // positions of the full ones.
        float startX = Padding.Left + AlignOffset(0, room.X, used.X);
        float startY = Padding.Top + AlignOffset(1, room.Y, used.Y);
        // Counts placed children, not child slots, so inactive ones leave no empty cell.
        int index = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            // In a grid of 3 columns and 2 rows, index 3 lands in column 0, row 1 when filling
            // horizontally, and in column 1, row 1 when filling vertically.
            int column = _startAxis == GridAxis.Horizontal ? index % columns : index / rows;
            int row = _startAxis == GridAxis.Horizontal ? index / columns : index % rows;
            Place((RectTransform)rect.GetChild(i), startX + column * (_cellSize.X + _spacing.X), startY + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
            index++;
        }
    }
}
