using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// The root of a UI tree drawn over the screen: its rectangle is the screen divided by the scale
/// factor. With a reference resolution the factor follows the screen: the screen's width and height
/// against the reference ones, blended on a log scale by <see cref="MatchWidthOrHeight"/>
/// (0 keeps the reference width across the screen, 1 the reference height).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Screen pixels per canvas unit when no reference resolution is set.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the UI was laid out for; zero leaves <see cref="ScaleFactor"/> in charge.</summary>
    public Vector2 ReferenceResolution { get; set; }

    public float MatchWidthOrHeight { get; set; }

    /// <summary>Draw order among canvases; higher draws later and takes hits first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit; 1 when the setting gives none that is positive and finite.</summary>
    public float PixelScale
    {
        get
        {
            float scale = ScaleFactor;
            if (ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 && ScreenInfo.Width > 0 && ScreenInfo.Height > 0)
            {
                float logWidth = MathF.Log2(ScreenInfo.Width / ReferenceResolution.X);
                float logHeight = MathF.Log2(ScreenInfo.Height / ReferenceResolution.Y);
                scale = MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
            }
            return scale > 0 && float.IsFinite(scale) ? scale : 1f;
        }
    }

    /// <summary>No canvas above this one: it spans the screen rather than a rectangle of its parent.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>
    /// Fills <paramref name="into"/> with the running graphics of this canvas in drawing order: depth
    /// first over the active objects, siblings in order, so a later sibling draws over an earlier one.
    /// A canvas nested in this one is left to its own turn.
    /// </summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(Transform, into);
    }

    static void Collect(Transform node, List<Graphic> into)
    {
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsRunning: true } graphic) into.Add(graphic);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf && children[i].SceneObject.GetComponent<Canvas>() is null)
                Collect(children[i], into);
    }

    protected override void OnCreated()
    {
        if (SceneObject.RectTransform is { } rect) rect.OwnCanvas = this;
    }

    protected override void OnDestroying()
    {
        if (SceneObject.RectTransform is { } rect && rect.OwnCanvas == this) rect.OwnCanvas = null;
    }
}
