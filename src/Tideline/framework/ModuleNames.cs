namespace CoreBase;

/// <summary>
/// Module names become folder names in paths such as "Mudle/{m}/{m}_patch.zip"; a name that came
/// from a script or a server must not be able to point such a path anywhere else.
/// </summary>
public static class ModuleNames
{
    // Both separators on every platform, the drive mark, and the NUL that ends native paths.
    static readonly char[] Forbidden = { '/', '\\', ':', '\0' };

    /// <summary>The name itself when it is a plain folder name; otherwise an argument error.</summary>
    public static string Require(string? name)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("Module name must not be empty", nameof(name));
        if (name.IndexOfAny(Forbidden) >= 0 || name == "." || name == ".." || Path.IsPathRooted(name))
            throw new ArgumentException($"Module name \"{name}\" must be a plain name: no path separator, no \"..\", no root", nameof(name));
        return name;
    }
}
