using System.Numerics;
using Tideline.Engine;
using Tideline.ScriptHost;

public enum GuideMatType { Circle = 0, Rect = 1 }

/// <summary>
/// Opens a circular or rectangular hole in the guide's mask graphic: a point inside the hole is not a
/// hit on the mask, so input reaches the UI beneath it. The hole is given in the local space of a
/// rectangle (usually the canvas). Before the first parameter call there is no hole.
/// </summary>
public sealed class CastFilter : Component, IRaycastFilter
{
    public Vector3 _guideCenter;
    public RectTransform? _guideCanvasTrans;
    public float _guideWidth;
    public float _guideHeight;
    public GuideMatType _matType = GuideMatType.Circle;
    public float _guideRadius;

    /// <summary>The guide mask's click function, set and cleared by the binders; outlives every mask.</summary>
    public static LuaFunction? onMouseUp;

    public void CircleClickParams(Vector3 center, RectTransform canvasTrans, float radius)
    {
        _guideCenter = center;
        _guideCanvasTrans = canvasTrans;
        _matType = GuideMatType.Circle;
        _guideRadius = radius;
    }

    public void RectClickParams(Vector3 center, RectTransform canvasTrans, float width, float height)
    {
        _guideCenter = center;
        _guideCanvasTrans = canvasTrans;
        _matType = GuideMatType.Rect;
        _guideWidth = width;
        _guideHeight = height;
    }

    /// <summary>True: the mask is hit (input stops); false: the point is in the hole, or cannot be placed in the rectangle.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, SceneCamera? eventCamera)
    {
        if (EngineObject.IsUnset(_guideCanvasTrans)) return true;
        if (!_guideCanvasTrans!.TryScreenToLocal(sp, out var local)) return false;
        var center = new Vector2(_guideCenter.X, _guideCenter.Y);
        if (_matType == GuideMatType.Circle) return Vector2.Distance(local, center) >= _guideRadius;
        // The hole is flat: the centre's z has no say (a z off the plane would shut the hole for good).
        bool inside = MathF.Abs(local.X - center.X) <= _guideWidth / 2f && MathF.Abs(local.Y - center.Y) <= _guideHeight / 2f;
        return !inside;
    }
}
