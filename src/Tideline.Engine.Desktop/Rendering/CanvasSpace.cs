using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Maps a canvas's units (origin at the bottom left) to window pixels (origin at the top left).
/// This is the one place where the two coordinate systems meet.
/// </summary>
internal readonly record struct CanvasSpace(float Scale, int ScreenHeight)
{
    public Rectangle ToScreen(RectF rect) => new(
        rect.X * Scale,
        ScreenHeight - (rect.Y + rect.Height) * Scale,
        rect.Width * Scale,
        rect.Height * Scale);

    /// <summary>A window pixel as a screen point with the canvases' bottom-left origin.</summary>
    public static Vector2 FromWindow(Vector2 windowPixel, int screenHeight) => new(windowPixel.X, screenHeight - windowPixel.Y);
}
