namespace Tideline.ScriptHost;

/// <summary>The "socket.core" module: only what the scripts use of it.</summary>
internal static class SocketCore
{
    /// <summary>Preloads "socket.core" and "socket" (the same table).</summary>
    public static void Register(LuaEnv env)
    {
        env.AddPreload("socket.core", typeof(SocketCore));
        env.AddPreload("socket", "return require('socket.core')");
    }

    /// <summary>Seconds since the Unix epoch, with a fractional part.</summary>
    public static double gettime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
