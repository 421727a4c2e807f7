namespace Tideline.ScriptHost;

/// <summary>The "socket.core" module: only what the scripts use of it.</summary>
internal static class SocketCore
{
    /// <summary>Seconds since the Unix epoch, with a fractional part.</summary>
    public static double gettime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
