using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Builds a line renderer's camera-facing strip, in world space: at each point the strip spans the
/// line's width (start to end along its length) across the line and the sight line; u runs along the
/// length from 0 to 1 under the material's main texture scale and offset, v across it. One dynamic
/// mesh, refilled for each line, so frames allocate nothing once it has grown to the longest line.
/// </summary>
internal sealed unsafe class LineStrips
{
    const int VertexBuffer = 0, TexCoordBuffer = 1, ColorBuffer = 3;
    const int VerticesPerSegment = 6;

    Raylib_cs.Mesh _mesh;
    int _capacity;
    Vector3[] _points = new Vector3[16];
    float[] _along = new float[16];

    /// <summary>The line's strip as seen from <paramref name="eye"/>, or null when it has no segment.</summary>
    public Raylib_cs.Mesh? Build(LineRenderer line, Vector3 eye)
    {
        int count = line.PositionCount;
        if (count < 2) return null;
        if (_points.Length < count + 1)
        {
            _points = new Vector3[Math.Max(count + 1, _points.Length * 2)];
            _along = new float[_points.Length];
        }
        line.GetWorldPositions(_points);
        bool loop = line.Loop && count > 2;
        // A loop closes on its first point, which ends the strip a second time.
        int ends = loop ? count + 1 : count;
        if (loop) _points[count] = _points[0];
        _along[0] = 0;
        for (int i = 1; i < ends; i++) _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        float length = _along[ends - 1];
        if (length <= 0) return null;
        int segments = ends - 1;
        Reserve(segments * VerticesPerSegment);

        var st = line.SharedMaterial is { } material ? (Scale: material.MainTextureScale, Offset: material.MainTextureOffset) : (Scale: Vector2.One, Offset: Vector2.Zero);
        float v0 = 1 - st.Offset.Y, v1 = 1 - (st.Scale.Y + st.Offset.Y);
        Vector3 previousLeft = default, previousRight = default;
        float previousU = 0;
        (byte R, byte G, byte B, byte A) previousColor = default;
        for (int i = 0; i < ends; i++)
        {
            float t = _along[i] / length;
            var tangent = Tangent(i, ends, loop);
            var side = Vector3.Cross(tangent, eye - _points[i]);
            side = side.LengthSquared() > 0 ? Vector3.Normalize(side) : Vector3.UnitY;
            float half = float.Lerp(line.StartWidth, line.EndWidth, t) / 2;
            Vector3 left = _points[i] + side * half, right = _points[i] - side * half;
            float u = t * st.Scale.X + st.Offset.X;
            var color = Color.Lerp(line.StartColor, line.EndColor, t).ToBytes();
            if (i > 0)
            {
                int at = (i - 1) * VerticesPerSegment;
                Put(at, previousLeft, previousU, v0, previousColor);
                Put(at + 1, previousRight, previousU, v1, previousColor);
                Put(at + 2, right, u, v1, color);
                Put(at + 3, previousLeft, previousU, v0, previousColor);
                Put(at + 4, right, u, v1, color);
                Put(at + 5, left, u, v0, color);
            }
            (previousLeft, previousRight, previousU, previousColor) = (left, right, u, color);
        }
        int vertices = segments * VerticesPerSegment;
        _mesh.VertexCount = vertices;
        _mesh.TriangleCount = vertices / 3;
        Raylib.UpdateMeshBuffer(_mesh, VertexBuffer, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, TexCoordBuffer, _mesh.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, _mesh.Colors, vertices * 4, 0);
        return _mesh;
    }

    /// <summary>The line's direction at a point: across its neighbours, so that joins meet.</summary>
    Vector3 Tangent(int i, int ends, bool loop)
    {
        int last = ends - 1;
        Vector3 before = i > 0 ? _points[i - 1] : loop ? _points[last - 1] : _points[i];
        Vector3 after = i < last ? _points[i + 1] : loop ? _points[1] : _points[i];
        var direction = after - before;
        return direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitX;
    }

    void Put(int index, Vector3 position, float u, float v, (byte R, byte G, byte B, byte A) color)
    {
        _mesh.Vertices[3 * index] = position.X;
        _mesh.Vertices[3 * index + 1] = position.Y;
        _mesh.Vertices[3 * index + 2] = position.Z;
        _mesh.TexCoords[2 * index] = u;
        _mesh.TexCoords[2 * index + 1] = v;
        _mesh.Colors[4 * index] = color.R;
        _mesh.Colors[4 * index + 1] = color.G;
        _mesh.Colors[4 * index + 2] = color.B;
        _mesh.Colors[4 * index + 3] = color.A;
    }

    void Reserve(int vertices)
    {
        if (vertices <= _capacity) return;
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = Math.Max(vertices, Math.Max(64 * VerticesPerSegment, _capacity * 2));
        _mesh = new Raylib_cs.Mesh { VertexCount = _capacity, TriangleCount = _capacity / 3 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(_capacity * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(_capacity * 2 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(_capacity * 4));
        Raylib.UploadMesh(ref _mesh, true);
    }

}
