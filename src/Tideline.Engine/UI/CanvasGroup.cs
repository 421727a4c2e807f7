namespace Tideline.Engine;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies the graphics below it, a group that is not
/// interactable turns off the widgets below it, and one that does not block raycasts lets the
/// pointer through to what lies behind.
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>The groups above this one have no say in this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups from <paramref name="from"/> up allow interaction.</summary>
    public static bool AllowsInteraction(Transform from)
    {
        for (Transform? t = from; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>
/// Clips the graphics below it to its rectangle: they are drawn only inside it and take no hits outside it.
/// The rectangle is taken as its bounds in the canvas (a turned mask clips to the box around it).
/// </summary>
public sealed class RectMask : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(System.Numerics.Vector2 screenPoint, SceneCamera? eventCamera) =>
        SceneObject.RectTransform is not { } rect || ClipRect(rect).Contains(screenPoint / (rect.RootCanvas?.PixelScale ?? 1f));

    static RectF ClipRect(RectTransform rect) => rect.CanvasRect;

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
            var area = ClipRect(rect);
            clip = clipped ? clip.Intersect(area) : area;
            clipped = true;
        }
        return clipped;
    }
}
