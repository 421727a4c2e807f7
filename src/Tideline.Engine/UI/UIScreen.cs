using System.Numerics;

namespace Tideline.Engine;

/// <summary>Screen points, world points and rectangles, for canvases drawn over the screen and for cameras.</summary>
public static class UIScreen
{
    /// <summary>
    /// A world point in screen pixels: through the camera when one is given; without one the world is
    /// the screen, as for UI drawn over it.
    /// </summary>
    public static Vector2 WorldToScreenPoint(SceneCamera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>
    /// The world point on the rectangle's plane under a screen point. Without a camera the plane is the
    /// screen itself (z 0); with one, the camera's ray meets the plane through the rectangle facing
    /// along its forward axis. Fails under no canvas, or when the ray runs along or away from the plane.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, SceneCamera? camera, out Vector3 world)
    {
        world = default;
        if (camera is null)
        {
            if (!rect.TryScreenToLocal(screen, out _)) return false;
            world = new Vector3(screen, 0);
            return true;
        }
        var ray = camera.ScreenPointToRay(screen);
        var normal = rect.Forward;
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        float distance = Vector3.Dot(rect.Position - ray.Origin, normal) / facing;
        if (distance < 0 || !float.IsFinite(distance)) return false;
        world = ray.GetPoint(distance);
        return true;
    }
}
