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
    Vector2 _laidOutSize;

    public Padding Padding { get => _padding; set { _padding = value; MarkDirty(); } }
    public TextAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; MarkDirty(); } }

    public RectTransform? Rect => SceneObject.RectTransform;

    protected void MarkDirty()
    {
        if (Rect is { } rect) Runtime.Current.Layout.MarkForRebuild(rect);
    }

    protected override void OnEnabled() => MarkDirty();
    protected override void OnDisabled() => MarkDirty();

    /// <summary>A child shown or hidden, added or removed, or a new size of its own (a resized window) since the last layout marks the group again.</summary>
    protected override void OnLateFrame()
    {
        if (Rect is { } rect && (CountLayoutChildren() != _laidOutChildren || rect.Rect.Size != _laidOutSize)) MarkDirty();
    }

    /// <summary>Places the children; called by the rebuild.</summary>
    internal void Layout()
    {
        if (Rect is not { } rect) return;
        _laidOutChildren = CountLayoutChildren();
        _laidOutSize = rect.Rect.Size;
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
