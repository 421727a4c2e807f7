using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// The primary pointer: where it is and whether its button went down in this frame. The window
/// feeds it once per frame; tests feed it directly between frames.
/// </summary>
public static class PointerInput
{
    static Runtime? s_runtime;
    static bool s_down;
    static int s_pressFrame = -1;

    /// <summary>Screen pixels with the origin at the bottom left, as canvases lay out.</summary>
    public static Vector2 Position { get; private set; }

    /// <summary>The button went down since the previous frame.</summary>
    public static bool PressedThisFrame => s_runtime == Runtime.Current && s_pressFrame == GameTime.FrameCount;

    /// <summary>The pointer as it is now; a button that has just gone down counts as pressed in the next frame.</summary>
    public static void Feed(Vector2 position, bool buttonDown)
    {
        if (s_runtime != Runtime.Current)
        {
            // A new runtime starts with the button up.
            s_runtime = Runtime.Current;
            s_down = false;
            s_pressFrame = -1;
        }
        Position = position;
        if (buttonDown && !s_down) s_pressFrame = GameTime.FrameCount + 1;
        s_down = buttonDown;
    }
}
