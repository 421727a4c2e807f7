using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Where the file operations scripts can reach may act: reads in the data and persistent folders,
/// writes and deletes in the persistent folder only. A path is made absolute (a relative one is
/// taken under the persistent folder) and every symbolic link in it is followed (<see cref="RealPaths"/>) before the check;
/// callers then act on the resolved path, so what was checked is what the file system opens.
/// A refusal is logged here; each caller answers it in its own failure convention.
/// </summary>
internal static class ScriptFileAccess
{
    /// <summary>The resolved path when scripts may read it (the data or persistent folder, or below), else null.</summary>
    public static string? ForRead(string? path, string operation) =>
        Check(path, operation, writing: false, out _);

    /// <summary>The resolved path when scripts may write or delete it (strictly below the persistent folder), else null.</summary>
    public static string? ForWrite(string? path, string operation) =>
        Check(path, operation, writing: true, out _);

    /// <summary><see cref="ForRead"/> for members whose failures go to the caller: a refusal throws.</summary>
    public static string ReadOrThrow(string? path, string operation) =>
        Check(path, operation, writing: false, out var refusal) ?? throw new UnauthorizedAccessException(refusal);

    /// <summary><see cref="ForWrite"/> for members whose failures go to the caller: a refusal throws.</summary>
    public static string WriteOrThrow(string? path, string operation) =>
        Check(path, operation, writing: true, out var refusal) ?? throw new UnauthorizedAccessException(refusal);

    static string? Check(string? path, string operation, bool writing, out string refusal)
    {
        refusal = "";
        string? persistent = RealPaths.Resolve(AppHost.PersistentDataPath);
        string? resolved = string.IsNullOrEmpty(path) || path.Contains('\0') || persistent is null ? null : RealPaths.Resolve(path, persistent);
        if (resolved is not null)
        {
            if (Below(resolved, persistent!, orAt: !writing)) return resolved;
            if (!writing && RealPaths.Resolve(AppHost.DataPath) is { } data && Below(resolved, data, orAt: true)) return resolved;
        }
        refusal = writing
            ? $"{operation} refused \"{path}\": it is outside the persistent data folder, the only place scripts may write or delete"
            : $"{operation} refused \"{path}\": it is outside the data and persistent data folders, the only places scripts may read";
        EngineLog.Error(refusal);
        return null;
    }

    static bool Below(string path, string root, bool orAt) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        || (orAt && string.Equals(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal));
}
