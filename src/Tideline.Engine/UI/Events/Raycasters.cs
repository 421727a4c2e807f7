using System.Numerics;

namespace Tideline.Engine;

/// <summary>Finds what lies under a pointer for the event system it registers with while it runs.</summary>
public abstract class BaseRaycaster : Component
{
    public abstract RaycasterKind Kind { get; }

    /// <summary>The camera hits are seen through; null for UI drawn over the screen.</summary>
    public abstract SceneCamera? EventCamera { get; }

    /// <summary>Appends the hits under the pointer's position, nearest first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnabled() => Runtime.Current.Events.AddRaycaster(this);
    protected override void OnDisabled() => Runtime.Current.Events.RemoveRaycaster(this);
    protected override void OnDestroying() => Runtime.Current.Events.RemoveRaycaster(this);
}

/// <summary>
/// Hits the graphics of its canvas (not those of canvases nested in it): those that run, have raycast
/// target on, contain the point and that every raycast filter and canvas group above them lets through.
/// Later-drawn graphics come first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    readonly List<Graphic> _graphics = new();

    public override RaycasterKind Kind => RaycasterKind.Graphic;
    public override SceneCamera? EventCamera => null;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (Canvas is not { IsRunning: true } canvas) return;
        var point = eventData.Position;
        canvas.CollectGraphics(_graphics);
        for (int depth = _graphics.Count - 1; depth >= 0; depth--)
        {
            var graphic = _graphics[depth];
            if (!graphic.RaycastTarget || graphic.Rect is not { } rect || !rect.ContainsScreenPoint(point)) continue;
            if (!graphic.Raycast(point, null)) continue;
            results.Add(new RaycastResult
            {
                SceneObject = graphic.SceneObject,
                Module = this,
                Depth = depth,
                SortingOrder = canvas.SortingOrder,
                Index = results.Count,
                WorldPosition = new Vector3(point, 0),
                WorldNormal = -Vector3.UnitZ,
                ScreenPosition = point,
            });
        }
        _graphics.Clear();
    }
}

/// <summary>Hits the 3D colliders seen by the camera on its object, along the ray through the pointer; nearest first.</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    const int MaxHits = 64;
    readonly RaycastHit[] _hits = new RaycastHit[MaxHits];

    /// <summary>Layers taken, within those the camera sees.</summary>
    public int EventMask { get; set; } = Layers.DefaultRaycastMask;

    public override RaycasterKind Kind => RaycasterKind.Physics;
    public override SceneCamera? EventCamera => SceneObject.GetComponent<SceneCamera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        if (EventCamera is not { IsRunning: true } camera) return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        int count = Runtime.Current.Physics.RaycastAll(ray, _hits, camera.FarClip - camera.NearClip, EventMask & camera.CullingMask);
        // A comparison kept in a static: sorting through a comparer object would allocate a delegate each time.
        _hits.AsSpan(0, count).Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (hit.Collider is not { } collider) continue;
            results.Add(new RaycastResult
            {
                SceneObject = collider.SceneObject,
                Module = this,
                Distance = hit.Distance,
                Index = results.Count,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                ScreenPosition = eventData.Position,
            });
        }
        Array.Clear(_hits, 0, count);
    }
}

/// <summary>
/// The order of raycast-all: UI before the 3D world (it is drawn over it); among UI, the higher
/// canvas sorting order, then the canvas later in the scene, then the later-drawn graphic; among 3D
/// hits, the nearer; equals keep their order. So hits come in the reverse of drawing order.
/// </summary>
internal static class RaycastOrder
{
    public static readonly Comparison<RaycastResult> Comparison = Compare;

    static int Compare(RaycastResult a, RaycastResult b)
    {
        var kindA = a.Module!.Kind;
        var kindB = b.Module!.Kind;
        if (kindA != kindB) return kindA == RaycasterKind.Graphic ? -1 : 1;
        if (kindA == RaycasterKind.Graphic)
        {
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            if (a.Module != b.Module) return SceneOrder(b.Module.Transform, a.Module.Transform);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        }
        else if (a.Distance != b.Distance) return a.Distance.CompareTo(b.Distance);
        return a.Index.CompareTo(b.Index);
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the scene.</summary>
    internal static int SceneOrder(Transform a, Transform b)
    {
        if (a == b) return 0;
        int depthA = Depth(a), depthB = Depth(b);
        // An ancestor comes before what is below it.
        while (depthA > depthB) { a = a.Parent!; depthA--; if (a == b) return 1; }
        while (depthB > depthA) { b = b.Parent!; depthB--; if (a == b) return -1; }
        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }
        return a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());
    }

    static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
