using System.Numerics;
using Tideline.Engine;
using Hit = Tideline.Engine.RaycastHit;

namespace CoreBase;

/// <summary>
/// Turns a screen point into a physics hit through the main camera. A point on UI, or on a world
/// label of the "FloatUI" layer, picks nothing, so a tap on a button never also picks what lies behind it.
/// </summary>
public class PhysicsMgr : Manager
{
    public const string FloatUILayerName = "FloatUI";
    public const int GroundLayer = 24;
    const float StraightLineGroundDistance = 200f;

    readonly CanvasPointerTest _ui = new(nameof(PhysicsMgr), wholeTree: true);
    bool _noCameraLogged;

    /// <summary>The first hit of layer <paramref name="layer"/> up to the far clip distance; <paramref name="length"/> is not used.</summary>
    public Hit RaycastHitTarget(Vector3 pos, float length, int layer, bool checkUI) => PickThrough(pos, 1 << layer, checkUI);

    /// <summary>As <see cref="RaycastHitTarget"/>, with <paramref name="layer"/> a ready layer mask.</summary>
    public Hit RaycastHitTargetLayers(Vector3 pos, float length, int layer, bool checkUI) => PickThrough(pos, layer, checkUI);

    /// <summary>
    /// The object standing on the ground under the point, whatever its height: a vertical line cast
    /// down through the ground point rather than the slanted view ray. Always blocked by UI.
    /// </summary>
    public Hit RaycastHitTargetStraightLine(Vector3 pos, float length, int layer)
    {
        if (PickCamera() is not { } camera) return default;
        var ray = camera.ScreenPointToRay(pos);
        var ground = Physics.Raycast(ray, out var groundHit, StraightLineGroundDistance, 1 << GroundLayer) ? groundHit.Point : Vector3.Zero;
        float depth = camera.WorldToScreenPoint(ground).Z;
        var above = camera.ScreenToWorldPoint(new Vector3(pos.X, pos.Y, depth - 1));
        if (Blocked(pos, ray, StraightLineGroundDistance)) return default;
        Physics.Linecast(above with { Y = above.Y + 2 }, above with { Y = above.Y - length }, out var hit, 1 << layer);
        return hit;
    }

    /// <summary>The first hit of the layer mask within <paramref name="length"/>, without any UI test.</summary>
    public Hit RaycastHit(Vector3 pos, float length, int layer)
    {
        if (PickCamera() is not { } camera) return default;
        Physics.Raycast(camera.ScreenPointToRay(pos), out var hit, length, layer);
        return hit;
    }

    /// <summary>Whether a UI element of "Canvas" lies under the point.</summary>
    public bool CheckUiRaycastObjects(Vector3 pos) => _ui.IsOverUI(new Vector2(pos.X, pos.Y));

    Hit PickThrough(Vector3 pos, int layerMask, bool checkUI)
    {
        if (PickCamera() is not { } camera) return default;
        var ray = camera.ScreenPointToRay(pos);
        float farClip = MathF.Truncate(camera.FarClip);
        if (checkUI && Blocked(pos, ray, farClip)) return default;
        Physics.Raycast(ray, out var hit, farClip, layerMask);
        return hit;
    }

    bool Blocked(Vector3 pos, Ray ray, float floatUIDistance)
    {
        if (CheckUiRaycastObjects(pos)) return true;
        int floatUI = Runtime.Current.Layers.GetMask(FloatUILayerName);
        return floatUI != 0 && Physics.Raycast(ray, out _, floatUIDistance, floatUI);
    }

    SceneCamera? PickCamera()
    {
        var camera = SceneCamera.Main;
        if (camera is null && !_noCameraLogged) EngineLog.Warning("PhysicsMgr: no main camera, so every pick is an empty hit");
        _noCameraLogged = camera is null;
        return camera;
    }
}
