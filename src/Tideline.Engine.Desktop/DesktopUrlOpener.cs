using System.Diagnostics;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Hands an address to the platform's opener as one argument of its own, never through a shell, so
/// nothing in the address is read as a command.
/// </summary>
internal sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        var (program, lead) = OperatingSystem.IsWindows() ? ("rundll32", "url.dll,FileProtocolHandler")
            : OperatingSystem.IsMacOS() ? ("open", null)
            : ("xdg-open", (string?)null);
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        if (lead is not null) start.ArgumentList.Add(lead);
        start.ArgumentList.Add(url);
        try { Process.Start(start)?.Dispose(); }
        catch (Exception e) { EngineLog.Error("could not open " + url + ": " + e.Message); }
    }
}
