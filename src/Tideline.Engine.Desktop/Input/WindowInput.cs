/*
 * Polls Raylib once per Feed call and copies the state of the devices into the engine's
 * InputState. Pointer, buttons and keys are passed as current state, whether down or up, while
 * wheel movement and typed text are added as they come. The keys polled are those in a static
 * table that BuildKeyTable pairs up once, so a key missing there is not reported.
 */
using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>The window's mouse, wheel, keyboard and typed text as the engine's input source, read at the start of each frame.</summary>
public sealed class WindowInput : IInputSource
{
    static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyTable();

    public void Feed(InputState input, int frame)
    {
        // The conversion uses the height that DesktopWindow.Present last stored in ScreenInfo.
        input.SetPointer(DrawSpace.FromWindow(Raylib.GetMousePosition(), ScreenInfo.Height));
        input.SetButton(PointerButton.Primary, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetButton(PointerButton.Secondary, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddWheel(wheel);
        foreach (var (key, raylib) in s_keys) input.SetKey(key, Raylib.IsKeyDown(raylib));
        // The window queues typed code points; each is one or two UTF-16 units.
        Span<char> units = stackalloc char[2];
        // Drains the queue, since several characters can arrive in one frame; 0 means it is empty.
        // TryCreate skips values that are not valid Unicode scalars. Code point 65 fills one unit
        // and U+1F600 two, and only the filled part of the reused buffer is passed on.
        for (int codePoint = Raylib.GetCharPressed(); codePoint > 0; codePoint = Raylib.GetCharPressed())
            if (System.Text.Rune.TryCreate(codePoint, out var rune)) input.AddTyped(units[..rune.EncodeToUtf16(units)]);
    }

    static (Key, KeyboardKey)[] BuildKeyTable()
    {
        // The loops rely on letters, digits and function keys having consecutive values in both
        // enums: A + 2 must be C on either side. The remaining keys are paired by name.
        var table = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        table.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return table.ToArray();
    }
}
