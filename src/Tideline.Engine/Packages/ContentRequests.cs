using Tideline.Engine.Web;

namespace Tideline.Engine.Packages;

/// <summary>
/// Requests of the content roads. Every one has a time-out and a buffered body has a limit, so a
/// server that sends for ever, or not at all, holds neither the client's memory nor its start.
/// </summary>
public static class ContentRequests
{
    /// <summary>Seconds a request for a small file (a catalog, a manifest, a signature, a version) may take.</summary>
    public const int SmallFileTimeoutSeconds = 30;

    // A transfer slower than this over its whole length counts as stalled.
    const int SlowestBytesPerSecond = 16 << 10;
    const int TransferStartSeconds = 60;

    /// <summary>A GET whose body is kept in memory up to <paramref name="maxBytes"/>.</summary>
    public static WebRequest Buffered(string url, long maxBytes, int timeoutSeconds) =>
        new(url, "GET", new BufferDownloadHandler(maxBytes)) { TimeoutSeconds = timeoutSeconds };

    /// <summary>The time-out of a transfer of a file whose size is known from a signed record.</summary>
    public static int TransferTimeoutSeconds(long bytes) => (int)Math.Min(int.MaxValue, TransferStartSeconds + Math.Max(0, bytes) / SlowestBytesPerSecond);
}
