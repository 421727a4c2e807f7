namespace CoreBase;

/// <summary>
/// Module ("Mudle") names become folder names in paths such as "Mudle/{0}/{1}". A name from a
/// script or a server must not be able to point such a path anywhere else.
/// </summary>
public static class ModuleName
{
    /// <summary>Returns the name when it is a plain folder name; refuses separators, "..", roots and empty names.</summary>
    public static string Require(string? name)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Module name must not be empty", nameof(name));
        if (name.IndexOfAny(Forbidden) >= 0 || name.Contains("..") || name == "." || Path.IsPathRooted(name))
            throw new ArgumentException(
                $"Module name \"{name}\" must be a plain name: no path separator, no \"..\", no root", nameof(name));
        return name;
    }

    // Both separators on every platform, the drive mark, and the NUL that ends native paths.
    static readonly char[] Forbidden = { '/', '\\', ':', '\0' };
}
