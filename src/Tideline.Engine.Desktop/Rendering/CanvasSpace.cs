using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>Maps a canvas's units (origin at the bottom left) to window pixels (origin at the top left).</summary>
internal readonly record struct CanvasSpace(float Scale, int ScreenHeight)
{
    public Rectangle ToScreen(RectF rect)
    {
        // The rectangle's top edge is its top-left corner in the window.
        var topLeft = DrawSpace.ToWindow(new Vector2(rect.X, rect.Y + rect.Height) * Scale, ScreenHeight);
        return new(topLeft.X, topLeft.Y, rect.Width * Scale, rect.Height * Scale);
    }

    public Vector2 ToWindow(Vector2 canvasPoint) => DrawSpace.ToWindow(canvasPoint * Scale, ScreenHeight);

    /// <summary>A window pixel as a screen point with the canvases' bottom-left origin.</summary>
    public static Vector2 FromWindow(Vector2 windowPixel, int screenHeight) => DrawSpace.FromWindow(windowPixel, screenHeight);
}
