using System.Numerics;

namespace CoreBase;

/// <summary>
/// Ear clipping of a simple polygon in the plane. The triangles come out clockwise whichever way the
/// corners are listed, the front faces of a polygon on the ground seen from above.
/// </summary>
public sealed class Triangulator
{
    readonly List<Vector2> m_points;

    public Triangulator(Vector2[] points) => m_points = new List<Vector2>(points);

    /// <summary>
    /// Three corner indexes per triangle. Corners that add no area (repeated points, points on a
    /// straight edge) are passed over; a polygon that is not simple gives the triangles found until no ear is left.
    /// </summary>
    public int[] Triangulate()
    {
        int n = m_points.Count;
        if (n < 3) return [];
        var indices = new List<int>(3 * (n - 2));
        // Walked counter-clockwise, so that a convex corner turns left.
        var V = new int[n];
        bool counterClockwise = Area() > 0;
        for (int i = 0; i < n; i++) V[i] = counterClockwise ? i : n - 1 - i;

        int nv = n, count = 2 * nv;
        for (int v = nv - 1; nv > 2;)
        {
            if (count-- <= 0) break;
            int u = v < nv ? v : 0;
            v = u + 1 < nv ? u + 1 : 0;
            int w = v + 1 < nv ? v + 1 : 0;
            // A corner without area is dropped without a triangle; otherwise only an ear is clipped.
            bool flat = Turn(u, v, w, V) == 0;
            if (!flat && !Snip(u, v, w, nv, V)) continue;
            if (!flat) { indices.Add(V[u]); indices.Add(V[v]); indices.Add(V[w]); }
            Array.Copy(V, v + 1, V, v, nv - v - 1);
            nv--;
            count = 2 * nv;
        }
        indices.Reverse();
        return indices.ToArray();
    }

    float Area()
    {
        int n = m_points.Count;
        float sum = 0;
        for (int p = n - 1, q = 0; q < n; p = q++)
            sum += m_points[p].X * m_points[q].Y - m_points[q].X * m_points[p].Y;
        return sum * 0.5f;
    }

    /// <summary>Twice the signed area of corner v between u and w: positive when it turns left.</summary>
    float Turn(int u, int v, int w, int[] V)
    {
        Vector2 a = m_points[V[u]], b = m_points[V[v]], c = m_points[V[w]];
        return (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
    }

    /// <summary>Whether corner v is an ear: convex, and no other remaining corner inside or on its triangle.</summary>
    bool Snip(int u, int v, int w, int n, int[] V)
    {
        if (Turn(u, v, w, V) < float.Epsilon) return false;
        Vector2 a = m_points[V[u]], b = m_points[V[v]], c = m_points[V[w]];
        for (int j = 0; j < n; j++)
        {
            if (j == u || j == v || j == w) continue;
            if (InsideTriangle(a, b, c, m_points[V[j]])) return false;
        }
        return true;
    }

    /// <summary>Inside or on an edge of the counter-clockwise triangle a, b, c.</summary>
    static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P) =>
        Cross(C - B, P - B) >= 0 && Cross(A - C, P - C) >= 0 && Cross(B - A, P - A) >= 0;

    static float Cross(Vector2 q, Vector2 r) => q.X * r.Y - q.Y * r.X;
}
