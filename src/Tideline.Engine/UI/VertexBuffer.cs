using System.Numerics;

namespace Tideline.Engine;

/// <summary>One corner of a UI mesh, in the graphic's local space (origin at the pivot).</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    /// <summary>Texture coordinate across the graphic's source (a sprite, a texture), 0 to 1 from the bottom left.</summary>
    public Vector2 UV;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>The vertices and triangles a graphic builds, kept between builds so that a rebuild allocates nothing.</summary>
public sealed class VertexBuffer
{
    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int IndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public UIVertex GetVertex(int index) => _vertices[index];
    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;
    public int GetIndex(int index) => _indices[index];

    public void AddVert(Vector2 position, Color color, Vector2 uv) => _vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A rectangle from <paramref name="min"/> to <paramref name="max"/>, its texture from <paramref name="uvMin"/> to <paramref name="uvMax"/>; corners go bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        int first = _vertices.Count;
        AddVert(min, color, uvMin);
        AddVert(new Vector2(min.X, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(max, color, uvMax);
        AddVert(new Vector2(max.X, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }
}
