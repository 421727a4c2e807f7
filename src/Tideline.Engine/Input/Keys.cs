namespace Tideline.Engine;

/// <summary>The keys the engine reports. Their names are the names an input timeline uses.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Buttons of the pointer by number: 0 primary, 1 secondary, 2 middle.</summary>
public static class PointerButton
{
    public const int Primary = 0;
    public const int Secondary = 1;
    public const int Middle = 2;
    public const int Count = 3;
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger in this frame: screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Feeds the input at the start of each frame: the window, or a scripted timeline.</summary>
public interface IInputSource
{
    void Feed(InputState input, int frame);
}
