using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// Something drawn in the world: a material, world bounds for culling and visibility. Bounds are
/// cached and refreshed after the object (or a parent) moves, or the shape changes.
/// </summary>
public abstract class Renderer : Component, ITransformListener
{
    Material? _material;
    bool _ownsMaterial;
    bool _boundsDirty = true;
    Bounds _worldBounds;
    internal int SeenInFrame = -1;
    internal int PipelineSlot = -1;

    /// <summary>The material as given, shared with whatever else was given it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material is null ? new Material(Engine.Material.DefaultShader) : new Material(_material) { Name = _material.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material!;
        }
        set { _material = value; _ownsMaterial = true; }
    }

    public int RenderQueue => _material?.RenderQueue ?? Engine.Material.GeometryQueue;

    /// <summary>Which of the scene's <see cref="LightmapSettings.Lightmaps"/> lights this renderer; −1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;
    /// <summary>Where in that lightmap the second UV set lands: scale x, scale y, offset x, offset y.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The lightmap's texture when the index points at one.</summary>
    public string? LightmapTexture
    {
        get
        {
            var lightmaps = Runtime.Current.Rendering.Lightmaps;
            return (uint)LightmapIndex < (uint)lightmaps.Length ? lightmaps[LightmapIndex].LightmapColor : null;
        }
    }

    /// <summary>Seen by at least one camera in the last rendered frame.</summary>
    public bool IsVisible { get; private set; }

    public Bounds WorldBounds
    {
        get
        {
            if (_boundsDirty || ShapeChanged())
            {
                _worldBounds = ComputeWorldBounds();
                _boundsDirty = false;
            }
            return _worldBounds;
        }
    }

    protected abstract Bounds ComputeWorldBounds();

    /// <summary>Whether the shape changed since the bounds were computed, for shapes kept elsewhere (a mesh).</summary>
    protected virtual bool ShapeChanged() => false;

    protected void MarkBoundsDirty() => _boundsDirty = true;

    void ITransformListener.TransformChanged() => _boundsDirty = true;

    protected sealed override void OnEnabled() => Runtime.Current.Rendering.Register(this);

    protected sealed override void OnDisabled()
    {
        Runtime.Current.Rendering.Unregister(this);
        SetVisible(false);
    }

    internal void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        var rt = Runtime.Current;
        var components = SceneObject.Components;
        // A hook may add components; those added now hear from the next change.
        for (int i = 0, count = components.Count; i < count && i < components.Count; i++)
        {
            if (visible) rt.Invoke(components[i], HookMask.BecameVisible, static x => x.CallBecameVisible());
            else rt.Invoke(components[i], HookMask.BecameInvisible, static x => x.CallBecameInvisible());
        }
    }

    /// <summary>A point box at the object's position: the bounds of a renderer with nothing to draw.</summary>
    protected Bounds PointBounds() => new(Transform.Position, Transform.Position);
}

/// <summary>Holds the mesh that the object's mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Gives the filter a new built-in mesh: how content describes a simple model.</summary>
    public PrimitiveType Primitive { set => Mesh = Primitives.Create(value); }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    Mesh? _boundsMesh;
    int _boundsVersion;

    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    protected override bool ShapeChanged()
    {
        var mesh = Mesh;
        return mesh != _boundsMesh || (mesh is not null && mesh.Version != _boundsVersion);
    }

    protected override Bounds ComputeWorldBounds()
    {
        var mesh = Mesh;
        _boundsMesh = mesh;
        _boundsVersion = mesh?.Version ?? 0;
        return mesh is null ? PointBounds() : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
    }
}

/// <summary>A polyline of constant or tapering width, in world space or in the object's space.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = Array.Empty<Vector3>();
    int _count;

    public bool UseWorldSpace { get; set { field = value; MarkBoundsDirty(); } } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set { field = value; MarkBoundsDirty(); } } = 1f;
    public float EndWidth { get; set { field = value; MarkBoundsDirty(); } } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
            MarkBoundsDirty();
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
        MarkBoundsDirty();
    }

    /// <summary>The points as scene data gives them; a copy when read.</summary>
    public Vector3[] Positions { get => _positions[.._count]; set => SetPositions(value); }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The points in world space, into a buffer at least <see cref="PositionCount"/> long.</summary>
    public void GetWorldPositions(Span<Vector3> into)
    {
        var matrix = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++) into[i] = Vector3.Transform(_positions[i], matrix);
    }

    protected override Bounds ComputeWorldBounds()
    {
        if (_count == 0) return PointBounds();
        var matrix = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var first = Vector3.Transform(_positions[0], matrix);
        var box = new Bounds(first, first);
        for (int i = 1; i < _count; i++) box = box.Encapsulate(Vector3.Transform(_positions[i], matrix));
        return box.Expand(MathF.Max(StartWidth, EndWidth) / 2);
    }
}

/// <summary>A textured rectangle in the object's xy plane, centred on it, facing −z.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The texture's content name; null draws the colour alone.</summary>
    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Vector2 Size { get; set { field = value; MarkBoundsDirty(); } } = Vector2.One;

    protected override Bounds ComputeWorldBounds()
    {
        var half = new Vector3(Size / 2, 0);
        return new Bounds(-half, half).Transform(Transform.LocalToWorldMatrix);
    }
}
