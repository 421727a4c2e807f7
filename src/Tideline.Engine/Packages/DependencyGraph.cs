namespace Tideline.Engine.Packages;

/// <summary>
/// Walks packages whose dependencies are all known by name. Both walks keep their own stack, so a
/// dependency chain of any depth a catalog can hold is walked without deep recursion.
/// </summary>
internal static class DependencyGraph
{
    /// <summary>The name of a package on a cycle, or null when there is none.</summary>
    public static string? FindCycle<T>(IReadOnlyDictionary<string, T> byName, Func<T, IReadOnlyList<string>> dependencies)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        var path = new Stack<(string Name, int Next)>();
        foreach (var start in byName.Keys)
        {
            if (done.Contains(start)) continue;
            path.Push((start, 0));
            onPath.Add(start);
            while (path.TryPop(out var top))
            {
                var deps = dependencies(byName[top.Name]);
                if (top.Next == deps.Count)
                {
                    onPath.Remove(top.Name);
                    done.Add(top.Name);
                    continue;
                }
                path.Push((top.Name, top.Next + 1));
                var dep = deps[top.Next];
                if (onPath.Contains(dep)) return dep;
                if (done.Contains(dep)) continue;
                path.Push((dep, 0));
                onPath.Add(dep);
            }
        }
        return null;
    }

    /// <summary>The package and every package it needs, each once, a dependency before what needs it: the package itself comes last.</summary>
    public static List<string> PostOrder(string package, Func<string, IReadOnlyList<string>> dependencies)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { package };
        var path = new Stack<(string Name, int Next)>();
        path.Push((package, 0));
        while (path.TryPop(out var top))
        {
            var deps = dependencies(top.Name);
            if (top.Next == deps.Count)
            {
                order.Add(top.Name);
                continue;
            }
            path.Push((top.Name, top.Next + 1));
            if (seen.Add(deps[top.Next])) path.Push((deps[top.Next], 0));
        }
        return order;
    }
}
