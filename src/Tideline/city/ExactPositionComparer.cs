using System.Numerics;

/// <summary>
/// City-grid positions compare by exact equality of all three coordinates; every registry,
/// set and list search of the city uses this one comparer. 0 and -0 are the same position (a
/// rounded -0.04 must find the cell at 0), and NaN equals NaN so that such a key can still be
/// found and removed rather than piling up.
/// </summary>
public sealed class ExactPositionComparer : IEqualityComparer<Vector3>
{
    public static readonly ExactPositionComparer Instance = new();

    ExactPositionComparer() { }

    public bool Equals(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public int GetHashCode(Vector3 p) => HashCode.Combine(Canonical(p.X), Canonical(p.Y), Canonical(p.Z));

    static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    static float Canonical(float v) => v == 0f ? 0f : float.IsNaN(v) ? float.NaN : v;

    /// <summary>A new map keyed by position.</summary>
    public static Dictionary<Vector3, T> NewMap<T>() => new(Instance);

    public static int IndexOf(List<Vector3> list, Vector3 pos)
    {
        for (int i = 0; i < list.Count; i++)
            if (Instance.Equals(list[i], pos)) return i;
        return -1;
    }
}
