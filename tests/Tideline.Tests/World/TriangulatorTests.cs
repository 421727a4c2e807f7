using System.Globalization;
using System.Numerics;
using CoreBase;

namespace Tideline.Tests.World;

public sealed class TriangulatorTests
{
    static Vector2[] Points(string text) =>
        text.Split(' ').Select(p => p.Split(',')).Select(xy => new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture))).ToArray();

    static float Area(IReadOnlyList<Vector2> p)
    {
        float sum = 0;
        for (int i = 0; i < p.Count; i++) sum += Cross(p[i], p[(i + 1) % p.Count]);
        return sum / 2;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static bool Inside(Vector2[] polygon, Vector2 point)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    static List<Vector2[]> Triangles(Vector2[] points, int[] indices)
    {
        Assert.Equal(0, indices.Length % 3);
        Assert.All(indices, i => Assert.InRange(i, 0, points.Length - 1));
        return indices.Chunk(3).Select(t => t.Select(i => points[i]).ToArray()).ToList();
    }

    /// <summary>Polygons listed either way round; the triangles must cover each exactly, all wound the same way.</summary>
    [Theory]
    [InlineData("0,0 1,0 1,1 0,1", 2)]                               // counter-clockwise square: 6 indexes
    [InlineData("0,1 1,1 1,0 0,0", 2)]                               // clockwise: walked in reverse, same winding out
    [InlineData("2,0 4,1 4,3 2,4 0,3 0,1", 4)]                      // convex hexagon
    [InlineData("0,0 2,0 2,1 1,1 1,2 0,2", 4)]                      // L: one reflex corner
    [InlineData("0,2 1,1 0,0 3,0 2,1 3,2", 4)]                      // two notches, clockwise
    [InlineData("0,3 1,1 0,0 2,1 4,0 3,1 4,3 2,2", 6)]               // a four-pointed star
    [InlineData("0,0 1,0 1,1 0.5,0.5 0,1", 3)]                      // a reflex corner exactly on the diagonal 0,0 - 1,1
    public void Simple_polygons_are_covered_by_clockwise_triangles(string polygon, int triangles)
    {
        var points = Points(polygon);
        var result = Triangles(points, new Triangulator(points).Triangulate());
        Assert.Equal(triangles, result.Count);
        AssertCovers(points, result);
    }

    /// <summary>Corners that add no area are passed over, and what area there is is still covered.</summary>
    [Theory]
    [InlineData("0,0 0.5,0 1,0 1,1 0,1")]                          // a corner on a straight edge
    [InlineData("0,0 1,0 2,0 3,0 3,1 2,1 1,1 0,1")]                // many, on both long edges
    [InlineData("0,0 1,0 1,0 1,1 0,1")]                            // a repeated corner
    [InlineData("0,0 1,0 1,1 0,1 0,0")]                            // the first corner repeated at the end
    [InlineData("0,1 1,1 1,1 1,0 0,0 0,0")]                        // clockwise with two repeats
    [InlineData("0,0 2,0 2,2 1,2 1,3 1,2 0,2")]                    // a spike of no width
    public void Degenerate_corners_add_no_triangle_and_leave_no_hole(string polygon)
    {
        var points = Points(polygon);
        var result = Triangles(points, new Triangulator(points).Triangulate());
        Assert.All(result, t => Assert.NotEqual(0f, Area(t)));
        AssertCovers(points, result);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0,0 1,1")]                                        // fewer than three corners
    [InlineData("0,0 1,1 2,2 3,3")]                                // all on one line: no area
    [InlineData("1,1 1,1 1,1")]
    [InlineData("0,0 2,0 1,0")]                                    // folded back onto itself
    public void Polygons_without_area_give_no_triangles(string polygon)
    {
        var points = polygon.Length == 0 ? [] : Points(polygon);
        Assert.Empty(new Triangulator(points).Triangulate());
    }

    [Fact]
    public void A_self_crossing_polygon_gives_what_was_found_still_clockwise()
    {
        var points = Points("0,0 2,2 2,0 0,2 -1,1");
        var result = Triangles(points, new Triangulator(points).Triangulate());
        Assert.All(result, t => Assert.True(Area(t) < 0));
    }

    static void AssertCovers(Vector2[] polygon, List<Vector2[]> triangles)
    {
        Assert.All(triangles, t => Assert.True(Area(t) < 0, "clockwise"));
        Assert.All(triangles, t => Assert.True(Inside(polygon, (t[0] + t[1] + t[2]) / 3), "inside the polygon"));
        Assert.Equal(MathF.Abs(Area(polygon)), triangles.Sum(t => -Area(t)), 4);
    }
}
