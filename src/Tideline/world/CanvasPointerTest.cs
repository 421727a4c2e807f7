using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// The UI side of picking: whether a screen point lies on a raycast-target graphic of the scene's
/// "Canvas" tree. It needs the objects "Canvas" and "EventSystem"; while either is missing the point
/// is on no UI, and the owner's log says so once. Found objects are kept until they are destroyed.
/// </summary>
internal sealed class CanvasPointerTest(string owner, bool nestedCanvases)
{
    public const string CanvasName = "Canvas";
    public const string EventSystemName = "EventSystem";

    SceneObject? _canvasObject;
    SceneObject? _eventSystem;
    bool _missingLogged;

    /// <summary>Whether a graphic that takes pointer rays covers the screen point.</summary>
    public bool IsOverUI(Vector2 screen) => Found() && GraphicHit(_canvasObject!.Transform, screen, 1f, top: true);

    bool Found()
    {
        if (EngineObject.IsUnset(_canvasObject))
            _canvasObject = SceneObject.Find(CanvasName);
        if (EngineObject.IsUnset(_eventSystem)) _eventSystem = SceneObject.Find(EventSystemName);
        bool found = _canvasObject is not null && _eventSystem is not null;
        if (!found && !_missingLogged)
        {
            _missingLogged = true;
            EngineLog.Warning($"{owner}: no \"{(_canvasObject is null ? CanvasName : EventSystemName)}\" in the scene, so nothing counts as UI under the pointer");
        }
        if (found) _missingLogged = false;
        return found;
    }

    // Canvases come and go with panels, so each test walks the tree as it is now. A switched-off canvas
    // shows nothing and takes no rays; a nested one is tested only when this test covers nested canvases.
    bool GraphicHit(Transform node, Vector2 screen, float scale, bool top)
    {
        var so = node.SceneObject;
        if (!so.ActiveInHierarchy) return false;
        if (so.GetComponent<Canvas>() is { } canvas)
        {
            if (!canvas.IsRunning || (!top && !nestedCanvases)) return false;
            scale = canvas.PixelScale;
        }
        else if (top) return false;
        var canvasPoint = screen / scale;
        foreach (var component in so.Components)
            if (component is Graphic { RaycastTarget: true, IsRunning: true } graphic && graphic.Rect is { } rect && rect.CanvasRect.Contains(canvasPoint))
                return true;
        foreach (var child in node.Children)
            if (GraphicHit(child, screen, scale, top: false)) return true;
        return false;
    }

    /// <summary>Whether the screen point lies on the object's own rectangle, in the canvas above it.</summary>
    public static bool OnRect(SceneObject so, Vector2 screen)
    {
        if (so.RectTransform is not { } rect) return false;
        float scale = so.GetComponentInParent<Canvas>(includeInactive: true)?.PixelScale ?? 1f;
        return rect.CanvasRect.Contains(screen / scale);
    }
}
