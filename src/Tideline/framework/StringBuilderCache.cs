using System.Text;

namespace CoreBase;

/// <summary>One reusable text builder per thread, for short texts built again and again (package names, paths).</summary>
public static class StringBuilderCache
{
    public const int MAX_BUILDER_SIZE = 512;

    [ThreadStatic] static StringBuilder? _cache;

    // Only the first thread that uses the class starts with a builder; others cache on release.
    static StringBuilderCache() => _cache = new StringBuilder(256);

    /// <summary>This thread's cached builder, cleared, when it is large enough; else a new one.</summary>
    public static StringBuilder Acquire(int capacity)
    {
        var sb = _cache;
        if (sb is not null && capacity <= sb.Capacity)
        {
            _cache = null;
            sb.Clear();
            return sb;
        }
        return new StringBuilder(capacity);
    }

    /// <summary>Keeps the builder for this thread unless it has grown beyond <see cref="MAX_BUILDER_SIZE"/>.</summary>
    public static void Release(StringBuilder sb)
    {
        if (sb.Capacity <= MAX_BUILDER_SIZE) _cache = sb;
    }

    public static string GetStringAndRelease(StringBuilder sb)
    {
        var result = sb.ToString();
        Release(sb);
        return result;
    }
}
