using System.Globalization;
using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace CoreBase;

/// <summary>
/// Mesh tools on its object: a flat polygon through marker transforms, the children's meshes merged
/// into one, and per-position averaged normals written into the tangents. Main thread only.
/// </summary>
public sealed class PolygonDrawer : Component
{
    public Material? material;
    /// <summary>The polygon's corners in order; their local positions are used.</summary>
    public Transform[]? vertices;
    /// <summary>Edge colour set on the polygon's own material.</summary>
    public Color color = new(1, 1, 1, 1);
    public int instancID;

    MeshRenderer? mRenderer;
    MeshFilter? mFilter;

    /// <summary>Builds the polygon mesh on the plane of the markers' x and z, textured over 0..largest x and 0..largest z.</summary>
    public void Draw()
    {
        var corners = vertices ?? [];
        var positions = new Vector3[corners.Length];
        var points = new Vector2[corners.Length];
        float maxX = 0, maxZ = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            positions[i] = corners[i].LocalPosition;
            points[i] = new Vector2(positions[i].X, positions[i].Z);
            maxX = MathF.Max(maxX, positions[i].X);
            maxZ = MathF.Max(maxZ, positions[i].Z);
        }
        var uv = new Vector2[positions.Length];
        for (int i = 0; i < uv.Length; i++)
            uv[i] = new Vector2(Spread(positions[i].X, maxX), Spread(positions[i].Z, maxZ));
        var mesh = new Mesh { Vertices = positions };
        mesh.Triangles = new Triangulator(points).Triangulate();
        mesh.Uv = uv;
        ShowPolygon(mesh);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
    }

    /// <summary>A coordinate over 0..max; with nothing above 0 there is no span to spread over and it is 0.</summary>
    static float Spread(float value, float max) => max > 0 ? value / max : 0;

    void ShowPolygon(Mesh mesh)
    {
        if (mRenderer is null)
        {
            mRenderer = SceneObject.AddComponent<MeshRenderer>();
            mRenderer.SharedMaterial = material;
            mRenderer.Material.SetColor("_EdgeColor", color);
        }
        mFilter ??= SceneObject.AddComponent<MeshFilter>();
        mFilter.Mesh = mesh;
    }

    /// <summary>
    /// One mesh "Combined" of every drawn mesh of the object and its active children, in world space,
    /// with the last renderer's material; the object's collider takes it too.
    /// </summary>
    public void Merge()
    {
        var parts = new List<(Mesh, Matrix4x4)>();
        Material? shared = null;
        foreach (var filter in SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            var renderer = filter.SceneObject.GetComponent<MeshRenderer>();
            if (renderer is null || filter.Mesh is null) continue;
            parts.Add((filter.Mesh, filter.Transform.LocalToWorldMatrix));
            shared = renderer.SharedMaterial;
        }
        var combined = Mesh.Combine(parts);
        (SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).Mesh = combined;
        var own = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        own.SharedMaterial = shared;
        own.Enabled = true;
        if (SceneObject.GetComponent<MeshCollider>() is { } collider) collider.Mesh = combined;
    }

    /// <summary>Normals, bounds and tangents of the object's mesh computed afresh.</summary>
    public void Do()
    {
        if (SceneObject.GetComponent<MeshFilter>()?.Mesh is not { } mesh) return;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        if (mesh.Uv.Length == mesh.VertexCount) mesh.RecalculateTangents();
    }

    public void WirteAverageNormalToTangentToos()
    {
        var filters = SceneObject.GetComponentsInChildren<MeshFilter>();
        foreach (var filter in filters)
            if (filter.Mesh is { } mesh) WirteAverageNormalToTangent(mesh);
        Logger.LogError("meshFilters:" + filters.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each vertex's tangent is (direction of its position, 0). The direction at a position starts as
    /// the first vertex's normal; each further vertex there makes it the normalised sum of the direction
    /// so far and its own normal (zero when that sum is not longer than 0.00001).
    /// </summary>
    static void WirteAverageNormalToTangent(Mesh mesh)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals.Length != positions.Length) return;
        var directions = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < positions.Length; i++)
            directions[positions[i]] = directions.TryGetValue(positions[i], out var sofar) ? NormalizedOrZero(sofar + normals[i]) : normals[i];
        var tangents = new Vector4[positions.Length];
        for (int i = 0; i < positions.Length; i++) tangents[i] = new Vector4(directions[positions[i]], 0);
        mesh.Tangents = tangents;
    }

    static Vector3 NormalizedOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }

    /// <summary>Logs every texture coordinate of the object's mesh.</summary>
    public void Count()
    {
        mFilter ??= SceneObject.GetComponent<MeshFilter>();
        if (mFilter?.Mesh is not { } mesh) return;
        foreach (var uv in mesh.Uv)
            Logger.LogError("X:" + uv.X.ToString(CultureInfo.InvariantCulture) + " Y:" + uv.Y.ToString(CultureInfo.InvariantCulture));
    }
}
