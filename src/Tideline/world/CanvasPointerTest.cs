using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// The UI side of picking: whether the graphic raycasters of the scene's "Canvas" find anything under
/// a screen point. It needs the objects "Canvas" and "EventSystem"; while either is missing nothing
/// counts as UI, and the owner's log says so once. Found objects are kept until they are destroyed.
/// </summary>
internal sealed class CanvasPointerTest(string owner, bool wholeTree)
{
    public const string CanvasName = "Canvas";
    public const string EventSystemName = "EventSystem";

    SceneObject? _canvasObject;
    SceneObject? _eventSystem;
    GraphicRaycaster? _rootRaycaster;
    string? _missingLogged;
    readonly List<GraphicRaycaster> _raycasters = new();
    readonly List<RaycastResult> _results = new();
    PointerEventData? _pointer;

    /// <summary>
    /// With <paramref name="wholeTree"/> every running graphic raycaster on "Canvas" and below it, found
    /// anew each time (panels come and go); otherwise the one on "Canvas" itself, kept once found.
    /// </summary>
    public bool IsOverUI(Vector2 screen)
    {
        if (!Found()) return false;
        _pointer ??= new PointerEventData(Runtime.Current.Events);
        _pointer.Position = _pointer.PressPosition = screen;
        _results.Clear();
        if (!wholeTree) return _rootRaycaster is { IsRunning: true } root && Hits(root);
        _raycasters.Clear();
        Collect(_canvasObject!.Transform);
        foreach (var raycaster in _raycasters)
            if (Hits(raycaster)) return true;
        return false;
    }

    bool Hits(GraphicRaycaster raycaster)
    {
        raycaster.Raycast(_pointer!, _results);
        return _results.Count > 0;
    }

    void Collect(Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy) return;
        foreach (var component in node.SceneObject.Components)
            if (component is GraphicRaycaster { IsRunning: true } raycaster) _raycasters.Add(raycaster);
        foreach (var child in node.Children) Collect(child);
    }

    bool Found()
    {
        if (EngineObject.IsUnset(_canvasObject))
        {
            _canvasObject = SceneObject.Find(CanvasName);
            _rootRaycaster = null;
        }
        if (EngineObject.IsUnset(_rootRaycaster)) _rootRaycaster = _canvasObject?.GetComponent<GraphicRaycaster>();
        if (EngineObject.IsUnset(_eventSystem)) _eventSystem = SceneObject.Find(EventSystemName);
        string? missing = _canvasObject is null ? CanvasName : _eventSystem is null ? EventSystemName : null;
        if (missing is not null && missing != _missingLogged)
            EngineLog.Warning($"{owner}: no \"{missing}\" in the scene, so nothing counts as UI under the pointer");
        _missingLogged = missing;
        return missing is null;
    }
}
