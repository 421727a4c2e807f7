namespace Tideline.Engine;

/// <summary>
/// Clips the graphics below it to its rectangle: they are drawn only inside it and take no hits outside it.
/// The rectangle is taken as its bounds in the canvas (a turned mask clips to the box around it).
/// </summary>
public sealed class RectMask : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, SceneCamera? eventCamera) =>
        SceneObject.RectTransform is not { } rect || rect.CanvasRect.Contains(screenPoint / (rect.RootCanvas?.PixelScale ?? 1f));

    /// <summary>
    /// The part of the canvas (canvas units) where <paramref name="node"/> may draw: the overlap of every
    /// running mask above it, its own object's included; false when no mask clips it.
    /// </summary>
    public static bool TryGetClip(Transform node, out RectF clip)
    {
        clip = default;
        bool clipped = false;
        for (Transform? t = node; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is not { IsRunning: true } mask || mask.SceneObject.RectTransform is not { } rect) continue;
            var area = rect.CanvasRect;
            clip = clipped ? clip.Intersect(area) : area;
            clipped = true;
        }
        return clipped;
    }
}
