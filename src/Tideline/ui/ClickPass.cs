using System.Numerics;
using Tideline.Engine;

/// <summary>Tells scripts whether any UI lies at a screen point.</summary>
public sealed class ClickPass : Component
{
    readonly List<RaycastResult> _hits = new();

    public bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        var events = Runtime.Current.Events;
        _hits.Clear();
        events.RaycastAll(new PointerEventData(events) { Position = screenPosition }, _hits);
        return _hits.Count > 0;
    }
}
