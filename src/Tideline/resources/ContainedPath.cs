namespace CoreBase;

/// <summary>
/// Resolves a relative name from outside (an archive entry, a script's asset path) under a root
/// folder, refusing anything that would land elsewhere.
/// </summary>
public static class ContainedPath
{
    /// <summary>The root as a full path ending in the platform's separator, the form containment is tested against.</summary>
    public static string NormalRoot(string root) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="normalRoot"/> (from <see cref="NormalRoot"/>),
    /// or null when the name is rooted, holds a NUL, or climbs out. "\\" counts as a separator on every platform.
    /// </summary>
    public static string? Resolve(string normalRoot, string name)
    {
        var relative = name.Replace('\\', '/');
        if (relative.Contains('\0') || relative.StartsWith('/') || (relative.Length >= 2 && relative[1] == ':'))
            return null;
        var full = Path.GetFullPath(Path.Combine(normalRoot, relative));
        // A separator kept at the end marks a folder; containment is about what lies below the root.
        return full.StartsWith(normalRoot, StringComparison.Ordinal) ? full : null;
    }
}
