/*
 * Lays children out one after another along Axis, which the two sealed classes at the end set to x
 * or y. Total reports the preferred size to parent groups and fitters, while Arrange measures the
 * children, then places them. Both measure through ChildSize, so the control flags affect the
 * reported size and the placement alike. Setters mark the layout, and the rebuild pass does the
 * work later.
 */
using System.Numerics;

namespace Tideline.Engine;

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

    /// <summary>
    /// Sizes add up along the line, but across it the largest child decides. Both are gathered in
    /// one walk and the requested axis picks one; without children the result is the padding alone.
    /// </summary>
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

    /// <summary>
    /// A controlled axis asks PreferredSize, which itself falls back to the current size when the
    /// child has no size source. An uncontrolled axis keeps the child's current size, so Place
    /// writes that back unless Arrange adds extra room.
    /// </summary>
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
        // The whole line is measured before anything is placed, since the spare room and the start
        // offset depend on the total.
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
        // Three children of 60 with spacing 10 use 200; in a room of 320 each gets (320 - 200) / 3
        // = 40 more. A line that already overflows is not shrunk.
        float extra = expandAlong && used < roomAlong ? (roomAlong - used) / count : 0;
        // When expansion fills the room, the offset is 0 and alignment along the line has no
        // effect.
        float pos = AlignOffset(Axis, roomAlong, used + extra * count);
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (!IsLayoutChild(rect.GetChild(i))) continue;
            var child = (RectTransform)rect.GetChild(i);
            float along = ChildSize(child, Axis) + extra;
            // Stretching across the line needs both force-expand and control of that axis;
            // otherwise the child keeps its measured size and is aligned on its own.
            float across = expandAcross && (Axis == 0 ? _controlHeight : _controlWidth) ? roomAcross : ChildSize(child, 1 - Axis);
            float acrossPos = AlignOffset(1 - Axis, roomAcross, across);
            if (Axis == 0) Place(child, Padding.Left + pos, Padding.Top + acrossPos, along, across);
            else Place(child, Padding.Left + acrossPos, Padding.Top + pos, across, along);
            pos += along + _spacing;
        }
    }
}

/// <summary>
/// Width is the sum of the children, height the tallest one.
/// </summary>
public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override int Axis => 0;
}

/// <summary>
/// Height is the sum of the children, width the widest one.
/// </summary>
public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override int Axis => 1;
}
