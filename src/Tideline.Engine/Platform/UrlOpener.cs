namespace Tideline.Engine;

/// <summary>Opens a web address outside the application (the platform's browser).</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Headless: nothing to open with, so the address is only logged.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    public void Open(string url) => EngineLog.Info("no URL opener here; not opened: " + url);
}
