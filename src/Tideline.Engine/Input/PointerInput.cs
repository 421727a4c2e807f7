using System.Numerics;

namespace Tideline.Engine;

/// <summary>The primary pointer of the current runtime's input, for callers that know only the pointer.</summary>
public static class PointerInput
{
    /// <summary>Screen pixels with the origin at the bottom left, as canvases lay out.</summary>
    public static Vector2 Position => Runtime.Current.Input.PointerPosition;

    /// <summary>The primary button went down since the previous frame.</summary>
    public static bool PressedThisFrame => Runtime.Current.Input.GetButtonDown(PointerButton.Primary);

    /// <summary>The primary button is down.</summary>
    public static bool Held => Runtime.Current.Input.GetButton(PointerButton.Primary);

    /// <summary>The primary button went up since the previous frame.</summary>
    public static bool ReleasedThisFrame => Runtime.Current.Input.GetButtonUp(PointerButton.Primary);

    /// <summary>Wheel steps of this frame; positive is away from the user.</summary>
    public static float WheelSteps => Runtime.Current.Input.Wheel.Y;

    /// <summary>The pointer as it is now; ignored while an input source feeds the runtime.</summary>
    public static void Feed(Vector2 position, bool buttonDown)
    {
        var input = Runtime.Current.Input;
        if (input.Source is not null) return;
        input.SetPointer(position);
        input.SetButton(PointerButton.Primary, buttonDown);
    }
}
