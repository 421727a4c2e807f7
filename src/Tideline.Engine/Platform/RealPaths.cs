namespace Tideline.Engine;

/// <summary>Paths with their symbolic links followed, so a containment check judges what the file system will open.</summary>
public static class RealPaths
{
    // As many links as the file system itself follows in one lookup before it gives up.
    const int MaxLinks = 40;

    /// <summary>
    /// The absolute path (a relative one taken under <paramref name="relativeTo"/>, else the working folder)
    /// with every link followed and "." and ".." applied to what the links lead to;
    /// null when it cannot be resolved (a link loop, an unreadable link).
    /// </summary>
    public static string? Resolve(string path, string? relativeTo = null)
    {
        var full = relativeTo is null ? Path.GetFullPath(path) : Path.GetFullPath(path, relativeTo);
        var root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Segments(full[root.Length..]).Reverse());
        string current = root;
        int links = 0;
        try
        {
            while (pending.TryPop(out var segment))
            {
                if (segment == ".") continue;
                if (segment == "..")
                {
                    current = Path.GetDirectoryName(current) ?? root;
                    continue;
                }
                var next = Path.Join(current, segment);
                if (new FileInfo(next).LinkTarget is not { } target)
                {
                    current = next;
                    continue;
                }
                if (++links > MaxLinks) return null;
                if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target)!;
                foreach (var part in Segments(Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target).Reverse())
                    pending.Push(part);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return current;
    }

    static IEnumerable<string> Segments(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
