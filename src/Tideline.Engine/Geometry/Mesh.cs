using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// Triangles over vertices with their attributes. Front faces wind clockwise as seen from in front,
/// so a face's normal is cross(b − a, c − a) in the engine's left-handed world.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change, so a drawer knows when to upload again.</summary>
    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; Changed(); }
    }

    public Vector2[] Uv { get; set => SetAttribute(ref field, value); } = Array.Empty<Vector2>();
    public Vector2[] Uv2 { get; set => SetAttribute(ref field, value); } = Array.Empty<Vector2>();
    public Vector3[] Normals { get; set => SetAttribute(ref field, value); } = Array.Empty<Vector3>();
    /// <summary>xyz along the first texture axis, w ±1: the handedness of the bitangent.</summary>
    public Vector4[] Tangents { get; set => SetAttribute(ref field, value); } = Array.Empty<Vector4>();
    public Color[] Colors { get; set => SetAttribute(ref field, value); } = Array.Empty<Color>();

    /// <summary>Three vertex indices per triangle; each below the vertex count.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"{Name}: {value.Length} indices do not make whole triangles");
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"{Name}: index {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Changed();
        }
    }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    void SetAttribute<T>(ref T[] slot, T[] value)
    {
        if (value.Length != 0 && value.Length != _vertices.Length)
            throw new ArgumentException($"{Name}: {value.Length} values for {_vertices.Length} vertices");
        slot = value;
        Changed();
    }

    void Changed() => Version++;

    /// <summary>Empties the mesh (the vertices last, so attributes never outnumber them).</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        Uv = Uv2 = Array.Empty<Vector2>();
        Normals = Array.Empty<Vector3>();
        Tangents = Array.Empty<Vector4>();
        Colors = Array.Empty<Color>();
        Vertices = Array.Empty<Vector3>();
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var box = new Bounds(_vertices[0], _vertices[0]);
        foreach (var v in _vertices) box = box.Encapsulate(v);
        Bounds = box;
    }

    /// <summary>Each vertex's normal: the area-weighted sum of the faces it belongs to.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
    }

    /// <summary>Tangents along the first UV set's u axis, made orthogonal to the normals; needs normals and UVs.</summary>
    public void RecalculateTangents()
    {
        if (Uv.Length != _vertices.Length || Normals.Length != _vertices.Length)
            throw new InvalidOperationException($"{Name}: tangents need normals and texture coordinates on every vertex");
        var uDirs = new Vector3[_vertices.Length];
        var vDirs = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
            Vector2 d1 = Uv[b] - Uv[a], d2 = Uv[c] - Uv[a];
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-12f) continue;
            float r = 1f / det;
            var u = (e1 * d2.Y - e2 * d1.Y) * r;
            var v = (e2 * d1.X - e1 * d2.X) * r;
            uDirs[a] += u; uDirs[b] += u; uDirs[c] += u;
            vDirs[a] += v; vDirs[b] += v; vDirs[c] += v;
        }
        var tangents = new Vector4[_vertices.Length];
        for (int i = 0; i < tangents.Length; i++)
        {
            var n = Normals[i];
            var tangent = uDirs[i] - n * Vector3.Dot(n, uDirs[i]);
            if (tangent.LengthSquared() < 1e-12f) tangent = AnyPerpendicular(n);
            tangent = Vector3.Normalize(tangent);
            // The bitangent of a left-handed basis is cross(n, t); w says whether the v axis runs along it.
            float w = Vector3.Dot(Vector3.Cross(n, tangent), vDirs[i]) < 0 ? -1f : 1f;
            tangents[i] = new Vector4(tangent, w);
        }
        Tangents = tangents;
    }

    static Vector3 AnyPerpendicular(Vector3 n) =>
        Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);

    /// <summary>
    /// One mesh of the parts, each moved by its matrix (normals and tangents turned with it). An
    /// attribute present on only some parts is filled with defaults on the others.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Matrix)> parts, string name = "Combined")
    {
        int vertexCount = 0, indexCount = 0;
        bool uv = false, uv2 = false, normals = false, tangents = false, colors = false;
        foreach (var (m, _) in parts)
        {
            vertexCount += m.VertexCount;
            indexCount += m._triangles.Length;
            uv |= m.Uv.Length > 0; uv2 |= m.Uv2.Length > 0; normals |= m.Normals.Length > 0;
            tangents |= m.Tangents.Length > 0; colors |= m.Colors.Length > 0;
        }
        var result = new CombinedArrays(vertexCount, indexCount, uv, uv2, normals, tangents, colors);
        foreach (var (m, matrix) in parts) result.Append(m, matrix);
        var mesh = new Mesh(name) { Vertices = result.Vertices };
        mesh.Triangles = result.Triangles;
        if (uv) mesh.Uv = result.Uv!;
        if (uv2) mesh.Uv2 = result.Uv2!;
        if (normals) mesh.Normals = result.Normals!;
        if (tangents) mesh.Tangents = result.Tangents!;
        if (colors) mesh.Colors = result.Colors!;
        mesh.RecalculateBounds();
        return mesh;
    }

    sealed class CombinedArrays(int vertexCount, int indexCount, bool uv, bool uv2, bool normals, bool tangents, bool colors)
    {
        public readonly Vector3[] Vertices = new Vector3[vertexCount];
        public readonly int[] Triangles = new int[indexCount];
        public readonly Vector2[]? Uv = uv ? new Vector2[vertexCount] : null;
        public readonly Vector2[]? Uv2 = uv2 ? new Vector2[vertexCount] : null;
        public readonly Vector3[]? Normals = normals ? new Vector3[vertexCount] : null;
        public readonly Vector4[]? Tangents = tangents ? new Vector4[vertexCount] : null;
        public readonly Color[]? Colors = colors ? new Color[vertexCount] : null;
        int _vertex, _index;

        public void Append(Mesh m, Matrix4x4 matrix)
        {
            // Normals take the inverse transpose, so non-uniform scale keeps them perpendicular.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            int n = m.VertexCount;
            for (int i = 0; i < n; i++)
            {
                int at = _vertex + i;
                Vertices[at] = Vector3.Transform(m._vertices[i], matrix);
                if (Uv is not null) Uv[at] = m.Uv.Length > 0 ? m.Uv[i] : default;
                if (Uv2 is not null) Uv2[at] = m.Uv2.Length > 0 ? m.Uv2[i] : default;
                if (Normals is not null)
                    Normals[at] = m.Normals.Length > 0 ? SafeNormalize(Vector3.TransformNormal(m.Normals[i], normalMatrix)) : Vector3.UnitY;
                if (Tangents is not null)
                    Tangents[at] = m.Tangents.Length > 0 ? MoveTangent(m.Tangents[i], matrix) : new Vector4(1, 0, 0, 1);
                if (Colors is not null) Colors[at] = m.Colors.Length > 0 ? m.Colors[i] : Color.White;
            }
            foreach (int index in m._triangles) Triangles[_index++] = index + _vertex;
            _vertex += n;
        }

        static Vector4 MoveTangent(Vector4 t, Matrix4x4 matrix) =>
            new(SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), matrix)), t.W);

        static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : v;
    }
}
