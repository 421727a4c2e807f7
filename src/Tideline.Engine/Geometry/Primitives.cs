using System.Numerics;

namespace Tideline.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Quad }

/// <summary>
/// Built-in meshes so content can describe simple models without binary files: a unit cube, a
/// sphere of diameter 1, a cylinder of diameter 1 and height 2, a 10 × 10 plane facing up and a
/// unit quad facing −z (towards a camera that looks along +z). All are centred on the origin.
/// </summary>
public static class Primitives
{
    const int Segments = 24;
    const int Rings = 16;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh Cube()
    {
        var b = new Builder();
        (Vector3 Normal, Vector3 Up)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        foreach (var (normal, up) in faces)
        {
            // u = n × v makes v × u = n: the quad winds clockwise seen from outside.
            var right = Vector3.Cross(normal, up);
            b.Grid(1, 1, (u, v) => normal * 0.5f + right * (u - 0.5f) + up * (v - 0.5f), (_, _) => normal);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere()
    {
        var b = new Builder();
        b.Grid(Segments, Rings, (u, v) => 0.5f * OnSphere(u, v), (u, v) => OnSphere(u, v));
        return b.Build("Sphere");
    }

    // u around from +x towards +z, v from the bottom pole to the top one.
    static Vector3 OnSphere(float u, float v)
    {
        float phi = u * MathF.Tau, theta = MathF.PI * (1 - v);
        return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }

    public static Mesh Cylinder()
    {
        var b = new Builder();
        b.Grid(Segments, 1, (u, v) => Around(u, 0.5f) + new Vector3(0, 2 * v - 1, 0), (u, _) => Around(u, 1f));
        b.Cap(Segments, 1f, Vector3.UnitY);
        b.Cap(Segments, -1f, -Vector3.UnitY);
        return b.Build("Cylinder");
    }

    static Vector3 Around(float u, float radius) => new(radius * MathF.Cos(u * MathF.Tau), 0, radius * MathF.Sin(u * MathF.Tau));

    public static Mesh Plane()
    {
        var b = new Builder();
        b.Grid(10, 10, (u, v) => new Vector3(10 * u - 5, 0, 10 * v - 5), (_, _) => Vector3.UnitY);
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Grid(1, 1, (u, v) => new Vector3(u - 0.5f, v - 0.5f, 0), (_, _) => -Vector3.UnitZ);
        return b.Build("Quad");
    }

    sealed class Builder
    {
        readonly List<Vector3> _positions = new();
        readonly List<Vector3> _normals = new();
        readonly List<Vector2> _uvs = new();
        readonly List<int> _triangles = new();

        /// <summary>
        /// A grid of (columns + 1) × (rows + 1) vertices over u, v in 0..1. Each cell is two triangles
        /// winding clockwise when ∂p/∂v × ∂p/∂u points at the viewer.
        /// </summary>
        public void Grid(int columns, int rows, Func<float, float, Vector3> position, Func<float, float, Vector3> normal)
        {
            int first = _positions.Count;
            for (int i = 0; i <= columns; i++)
                for (int j = 0; j <= rows; j++)
                {
                    float u = (float)i / columns, v = (float)j / rows;
                    Add(position(u, v), normal(u, v), new Vector2(u, v));
                }
            int Index(int i, int j) => first + i * (rows + 1) + j;
            for (int i = 0; i < columns; i++)
                for (int j = 0; j < rows; j++)
                    _triangles.AddRange(new[] { Index(i, j), Index(i, j + 1), Index(i + 1, j + 1), Index(i, j), Index(i + 1, j + 1), Index(i + 1, j) });
        }

        /// <summary>A flat disc of radius 0.5 at height y, facing along its normal.</summary>
        public void Cap(int segments, float y, Vector3 normal)
        {
            int centre = _positions.Count;
            Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                var p = Around((float)i / segments, 0.5f);
                Add(p + new Vector3(0, y, 0), normal, new Vector2(p.X + 0.5f, p.Z + 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = centre + 1 + i, b = a + 1;
                if (normal.Y > 0) _triangles.AddRange(new[] { centre, b, a });
                else _triangles.AddRange(new[] { centre, a, b });
            }
        }

        void Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(Vector3.Normalize(normal));
            _uvs.Add(uv);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _positions.ToArray() };
            mesh.Normals = _normals.ToArray();
            mesh.Uv = _uvs.ToArray();
            mesh.Triangles = _triangles.ToArray();
            mesh.RecalculateTangents();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
