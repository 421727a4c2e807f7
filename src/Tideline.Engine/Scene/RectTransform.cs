using System.Numerics;

namespace Tideline.Engine;

/// <summary>An axis-aligned rectangle in canvas units, with its origin at the bottom left.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public RectF Intersect(RectF other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. Its local space has the
/// origin at the pivot; the local scale and the rotation about z apply around the pivot, so a
/// scaled or turned rectangle draws and takes hits as it appears.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Set by a canvas on its own object; a root canvas's rectangle is the whole screen in canvas units.</summary>
    internal Canvas? OwnCanvas { get; set; }

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    bool IsCanvasRoot => OwnCanvas is { IsRootCanvas: true };

    /// <summary>The rectangle in local space (origin at the pivot); a root canvas's starts at the screen's bottom left.</summary>
    public RectF Rect => Placement().Rect;

    /// <summary>Sets the size along one axis (0 x, 1 y) as seen from the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentPlacement().Rect.Size;
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        else delta.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>From this rectangle's local space to its parent rectangle's local space.</summary>
    public Matrix3x2 LocalToParentMatrix => IsCanvasRoot ? Matrix3x2.Identity : ToParent(ParentPlacement().Rect);

    /// <summary>From local space to the canvas space of the root canvas above (canvas units, origin bottom left).</summary>
    public Matrix3x2 LocalToCanvasMatrix => Placement().ToCanvas;

    /// <summary>
    /// The local rectangle and the way to the canvas, worked out from the top down in one walk: each
    /// rectangle follows from its parent's.
    /// </summary>
    (RectF Rect, Matrix3x2 ToCanvas) Placement()
    {
        if (IsCanvasRoot)
            return (new RectF(0, 0, ScreenInfo.Width / OwnCanvas!.PixelScale, ScreenInfo.Height / OwnCanvas.PixelScale), Matrix3x2.Identity);
        var (parentRect, parentToCanvas) = ParentPlacement();
        var size = parentRect.Size * (AnchorMax - AnchorMin) + SizeDelta;
        var min = -size * Pivot;
        return (new RectF(min.X, min.Y, size.X, size.Y), ToParent(parentRect) * parentToCanvas);
    }

    (RectF Rect, Matrix3x2 ToCanvas) ParentPlacement() =>
        Parent is RectTransform parent ? parent.Placement() : (default, Matrix3x2.Identity);

    Matrix3x2 ToParent(RectF parent)
    {
        var anchorPivot = parent.Min + parent.Size * Vector2.Lerp(AnchorMin, AnchorMax, Pivot) + AnchoredPosition;
        var scale = LocalScale;
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(AngleAboutZ) * Matrix3x2.CreateTranslation(anchorPivot);
    }

    float AngleAboutZ
    {
        get
        {
            var right = Vector3.Transform(Vector3.UnitX, LocalRotation);
            return MathF.Atan2(right.Y, right.X);
        }
    }

    /// <summary>This rectangle in the canvas space of the root canvas above it: the bounds of its corners.</summary>
    public RectF CanvasRect
    {
        get
        {
            var (rect, m) = Placement();
            var a = Vector2.Transform(rect.Min, m);
            var b = Vector2.Transform(rect.Max, m);
            var c = Vector2.Transform(new Vector2(rect.X, rect.YMax), m);
            var d = Vector2.Transform(new Vector2(rect.XMax, rect.Y), m);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The root canvas this rectangle is laid out in, or null.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t is not null; t = t.Parent)
                if (t is RectTransform { OwnCanvas: { } canvas }) found = canvas;
            return found;
        }
    }

    /// <summary>
    /// A screen point (pixels, origin bottom left) as a point of this rectangle's local space. Fails
    /// when the rectangle is under no canvas or is flattened (a zero scale) so that no local point maps to it.
    /// </summary>
    public bool TryScreenToLocal(Vector2 screen, out Vector2 local) => TryScreenToLocal(screen, Placement().ToCanvas, out local);

    bool TryScreenToLocal(Vector2 screen, Matrix3x2 toCanvas, out Vector2 local)
    {
        local = default;
        if (RootCanvas is not { } canvas) return false;
        if (!Matrix3x2.Invert(toCanvas, out var inverse)) return false;
        local = Vector2.Transform(screen / canvas.PixelScale, inverse);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>A point of the local space in screen pixels (origin bottom left); the canvas's origin without a canvas.</summary>
    public Vector2 LocalToScreen(Vector2 local) =>
        Vector2.Transform(local, LocalToCanvasMatrix) * (RootCanvas?.PixelScale ?? 1f);

    /// <summary>Whether a screen point falls inside this rectangle as it appears.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var (rect, toCanvas) = Placement();
        return TryScreenToLocal(screen, toCanvas, out var local) && rect.Contains(local);
    }
}
