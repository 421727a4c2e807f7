using System.Numerics;

namespace Tideline.Engine;

/// <summary>Sizes a layout asks of a rectangle's content; a flexible size below 0 takes no share of spare room.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Space left free inside a layout group's rectangle.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its rectangle. A group lays out when the rebuild pass reaches it:
/// after a change marked it (its settings, its child count, an explicit mark), or at once when asked.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    Padding _padding;
    TextAlignment _childAlignment = TextAlignment.UpperLeft;
    int _laidOutChildren = -1;

    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }
    public TextAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    public RectTransform? Rect => SceneObject.RectTransform;

    protected void MarkDirty()
    {
        if (Rect is { } rect) Runtime.Current.Layout.MarkForRebuild(rect);
    }

    protected override void OnEnabled() => MarkDirty();
    protected override void OnDisabled() => MarkDirty();

    /// <summary>A child shown or hidden, added or removed since the last layout marks the group again.</summary>
    protected override void OnLateFrame()
    {
        if (CountLayoutChildren() != _laidOutChildren) MarkDirty();
    }

    /// <summary>Places the children; called by the rebuild.</summary>
    internal void Layout()
    {
        if (Rect is not { } rect) return;
        _laidOutChildren = CountLayoutChildren();
        Arrange(rect);
    }

    protected abstract void Arrange(RectTransform rect);

    int CountLayoutChildren()
    {
        int count = 0;
        if (Rect is not { } rect) return 0;
        for (int i = 0; i < rect.ChildCount; i++)
            if (IsLayoutChild(rect.GetChild(i))) count++;
        return count;
    }

    protected static bool IsLayoutChild(Transform child) => child is RectTransform && child.SceneObject.ActiveSelf;

    /// <summary>Puts a child's rectangle at a position (from the group's top left, y down) with a size, anchored to the top left.</summary>
    protected static void Place(RectTransform child, float left, float top, float width, float height)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(left + width * pivot.X, -(top + height * (1 - pivot.Y)));
    }

    /// <summary>Offset of content of a size within room, by the child alignment along one axis (0 x, 1 y).</summary>
    protected float AlignOffset(int axis, float room, float content)
    {
        float share = axis == 0 ? (int)_childAlignment % 3 / 2f : (int)_childAlignment / 3 / 2f;
        return (room - content) * share;
    }

    public float MinWidth => PreferredWidth;
    public float MinHeight => PreferredHeight;
    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    /// <summary>The preferred size of a child along an axis: its layout element's, else its current size.</summary>
    protected static float PreferredSize(RectTransform child, int axis)
    {
        var components = child.SceneObject.Components;
        float best = -1;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement element && components[i].Enabled)
                best = MathF.Max(best, axis == 0 ? element.PreferredWidth : element.PreferredHeight);
        if (best >= 0 && HasSizeSource(child)) return best;
        var size = child.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    static bool HasSizeSource(RectTransform child) => child.SceneObject.GetComponent<LayoutGroup>() is not null || child.SceneObject.GetComponent<LayoutElement>() is not null
        || child.SceneObject.GetComponent<TextGraphic>() is not null;
}

/// <summary>Fixed sizes for a rectangle in a layout; a value below 0 is not set.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public float MinWidth { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>
/// A row or column of children with spacing; a child's size along the line is its preferred one when
/// the group controls it, else its own; force-expand shares the spare room out evenly.
/// </summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    float _spacing;
    bool _controlWidth, _controlHeight, _expandWidth, _expandHeight;

    public float Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public bool ChildControlWidth { get => _controlWidth; set { _controlWidth = value; MarkDirty(); } }
    public bool ChildControlHeight { get => _controlHeight; set { _controlHeight = value; MarkDirty(); } }
    public bool ChildForceExpandWidth { get => _expandWidth; set { _expandWidth = value; MarkDirty(); } }
    public bool ChildForceExpandHeight { get => _expandHeight; set { _expandHeight = value; MarkDirty(); } }

    /// <summary>0 for a row (children left to right), 1 for a column (top to bottom).</summary>
    protected abstract int Axis { get; }

    public override float PreferredWidth => Total(0);
    public override float PreferredHeight => Total(1);

    float Total(int axis)
    {
        if (Rect is not { } rect) return 0;
        float along = 0, across = 0;
        int count = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            var child = (RectTransform)rect.GetChild(i);
            along += ChildSize(child, Axis);
            across = MathF.Max(across, ChildSize(child, 1 - Axis));
            count++;
        }
        along += Math.Max(0, count - 1) * _spacing;
        float content = axis == Axis ? along : across;
        return content + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    float ChildSize(RectTransform child, int axis)
    {
        bool controlled = axis == 0 ? _controlWidth : _controlHeight;
        if (controlled) return PreferredSize(child, axis);
        var size = child.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    protected override void Arrange(RectTransform rect)
    {
        var room = rect.Rect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        int count = 0;
        float used = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            used += ChildSize((RectTransform)rect.GetChild(i), Axis);
            count++;
        }
        if (count == 0) return;
        used += (count - 1) * _spacing;
        float roomAlong = Axis == 0 ? room.X : room.Y;
        float roomAcross = Axis == 0 ? room.Y : room.X;
        bool expandAlong = Axis == 0 ? _expandWidth : _expandHeight;
        bool expandAcross = Axis == 0 ? _expandHeight : _expandWidth;
        float extra = expandAlong && used < roomAlong ? (roomAlong - used) / count : 0;
        float pos = AlignOffset(Axis, roomAlong, used + extra * count);
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            var child = (RectTransform)rect.GetChild(i);
            float along = ChildSize(child, Axis) + extra;
            float across = expandAcross && (Axis == 0 ? _controlHeight : _controlWidth) ? roomAcross : ChildSize(child, 1 - Axis);
            float acrossPos = AlignOffset(1 - Axis, roomAcross, across);
            if (Axis == 0) Place(child, Padding.Left + pos, Padding.Top + acrossPos, along, across);
            else Place(child, Padding.Left + acrossPos, Padding.Top + pos, across, along);
            pos += along + _spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override int Axis => 1;
}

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
        float startX = Padding.Left + AlignOffset(0, room.X, used.X);
        float startY = Padding.Top + AlignOffset(1, room.Y, used.Y);
        int index = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            int column = _startAxis == GridAxis.Horizontal ? index % columns : index / rows;
            int row = _startAxis == GridAxis.Horizontal ? index / columns : index % rows;
            Place((RectTransform)rect.GetChild(i), startX + column * (_cellSize.X + _spacing.X), startY + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
            index++;
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to its content: the min or preferred size of the layout elements on its object.</summary>
public sealed class ContentSizeFitter : Component
{
    FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; MarkDirty(); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; MarkDirty(); } }

    void MarkDirty()
    {
        if (SceneObject.RectTransform is { } rect) Runtime.Current.Layout.MarkForRebuild(rect);
    }

    protected override void OnEnabled() => MarkDirty();

    internal void Fit()
    {
        if (SceneObject.RectTransform is not { } rect) return;
        if (_horizontal != FitMode.Unconstrained) rect.SetSizeWithCurrentAnchors(0, Size(0, _horizontal));
        if (_vertical != FitMode.Unconstrained) rect.SetSizeWithCurrentAnchors(1, Size(1, _vertical));
    }

    float Size(int axis, FitMode mode)
    {
        float best = 0;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement element || !components[i].Enabled) continue;
            float size = mode == FitMode.MinSize ? (axis == 0 ? element.MinWidth : element.MinHeight) : (axis == 0 ? element.PreferredWidth : element.PreferredHeight);
            best = MathF.Max(best, size);
        }
        return best;
    }
}
