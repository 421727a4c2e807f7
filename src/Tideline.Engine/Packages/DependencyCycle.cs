namespace Tideline.Engine.Packages;

/// <summary>Finds a dependency cycle among packages whose dependencies are all known by name.</summary>
internal static class DependencyCycle
{
    /// <summary>The name of a package on a cycle, or null when there is none.</summary>
    public static string? Find<T>(IReadOnlyDictionary<string, T> byName, Func<T, IEnumerable<string>> dependencies)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: visiting, true: done
        foreach (var name in byName.Keys)
            if (Visit(name) is { } cyclic) return cyclic;
        return null;

        string? Visit(string name)
        {
            if (state.TryGetValue(name, out bool done)) return done ? null : name;
            state[name] = false;
            foreach (var dep in dependencies(byName[name]))
                if (Visit(dep) is { } cyclic) return cyclic;
            state[name] = true;
            return null;
        }
    }
}
