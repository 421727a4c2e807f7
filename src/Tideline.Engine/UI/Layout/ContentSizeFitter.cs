/*
 * Resizes a rectangle on the axes whose fit mode is not Unconstrained. Changing a mode or enabling
 * the component marks the rectangle for rebuild. LayoutRebuilder then runs Fit before the groups
 * on the same object, so they place children within the new size.
 */
namespace Tideline.Engine;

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
        // Width goes first because height may depend on it: a flexible GridLayoutGroup derives its
        // rows from the rectangle's current width.
        if (_horizontal != FitMode.Unconstrained) rect.SetSizeWithCurrentAnchors(0, Size(0, _horizontal));
        if (_vertical != FitMode.Unconstrained) rect.SetSizeWithCurrentAnchors(1, Size(1, _vertical));
    }

    float Size(int axis, FitMode mode)
    {
        // Starting at 0 drops unset sizes: -1 and 40 give 40, while -1 alone gives 0.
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
