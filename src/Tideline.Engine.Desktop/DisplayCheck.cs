using System.Runtime.InteropServices;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Raylib crashes inside window creation when its windowing layer finds no display, so on Linux
/// the X server is tried first and its absence reported as an ordinary error.
/// </summary>
internal static partial class DisplayCheck
{
    public static void EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            display = IntPtr.Zero;
        }
        if (display == IntPtr.Zero)
            throw new InvalidOperationException(
                $"No X display to open a window on (DISPLAY is \"{Environment.GetEnvironmentVariable("DISPLAY")}\"); run with --headless or under a display server");
        XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
