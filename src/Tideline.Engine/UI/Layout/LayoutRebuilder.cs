namespace Tideline.Engine;

/// <summary>
/// Lays out the rectangles marked since the last pass, before the frame is drawn, or one at once
/// when asked. A mark goes to the outermost rectangle of the layout it belongs to (up through parents
/// that lay out their children), and a rebuild walks down from there: fitters size their own rectangle,
/// then groups place their children, parents before children.
/// </summary>
public sealed class LayoutRebuilder
{
    readonly List<RectTransform> _marked = new();
    readonly List<RectTransform> _running = new();

    internal LayoutRebuilder() { }

    public int MarkedCount => _marked.Count;

    public void MarkForRebuild(RectTransform rect)
    {
        var root = LayoutRoot(rect);
        if (!_marked.Contains(root)) _marked.Add(root);
    }

    static RectTransform LayoutRoot(RectTransform rect)
    {
        var root = rect;
        while (root.Parent is RectTransform parent && parent.SceneObject.GetComponent<LayoutGroup>() is not null)
            root = parent;
        return root;
    }

    /// <summary>Rebuilds every marked layout; marks made while rebuilding wait for the next pass.</summary>
    public void RebuildMarked()
    {
        if (_marked.Count == 0) return;
        _running.AddRange(_marked);
        _marked.Clear();
        for (int i = 0; i < _running.Count; i++)
            if (!EngineObject.IsUnset(_running[i])) Rebuild(_running[i]);
        _running.Clear();
    }

    /// <summary>Lays out a rectangle and everything below it now.</summary>
    public void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        Rebuild(rect);
        _marked.Remove(rect);
    }

    static void Rebuild(Transform node)
    {
        if (!node.SceneObject.ActiveSelf) return;
        var components = node.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ContentSizeFitter { IsRunning: true } fitter) fitter.Fit();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is LayoutGroup { IsRunning: true } group) group.Layout();
        for (int i = 0; i < node.ChildCount; i++) Rebuild(node.GetChild(i));
    }
}
