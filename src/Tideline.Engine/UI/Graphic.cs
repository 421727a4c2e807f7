using System.Numerics;

namespace Tideline.Engine;

/// <summary>Changes the mesh of the graphic on the same object after it is built (outlines, shadows, gradients).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexBuffer mesh);
}

/// <summary>Swaps the material of the graphic on the same object for drawing (a gray look, a stencil).</summary>
public interface IMaterialModifier
{
    Material? GetModifiedMaterial(Material? baseMaterial);
}

/// <summary>Decides whether a hit at a screen point counts, for the graphics on its object and below it.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, SceneCamera? eventCamera);
}

/// <summary>
/// Something drawn in a canvas as a mesh in its rectangle's local space. The mesh is built when
/// asked for after a change (<see cref="SetVerticesDirty"/>, a new rectangle size) and kept otherwise.
/// </summary>
public abstract class Graphic : Component
{
    readonly VertexBuffer _mesh = new();
    Color _color = Color.White;
    bool _meshDirty = true;
    RectF _builtRect;
    float _builtScale;

    public Color Color { get => _color; set { _color = value; SetVerticesDirty(); } }

    /// <summary>A multiplier for drawing, kept apart from <see cref="Color"/>: widgets tint their graphic by their state with it.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>What every vertex colour is multiplied by when drawn: the state tint, faded by the canvas groups above.</summary>
    public Color DrawTint
    {
        get
        {
            var tint = StateTint;
            return tint with { A = tint.A * InheritedAlpha };
        }
    }

    /// <summary>The material drawn with; null for the plain UI one.</summary>
    public Material? Material { get; set; }

    /// <summary>A float of the material drawn with: positive draws the graphic in gray, alpha kept; 0 draws it as it is.</summary>
    public const string UseGrayProperty = "_UseGray";

    /// <summary>Whether the material drawn with asks for gray.</summary>
    public bool DrawsGray => MaterialForDrawing is { } material && material.GetFloat(UseGrayProperty) > 0;

    /// <summary>Whether pointer raycasts hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => SceneObject.RectTransform;

    /// <summary>The canvas this graphic belongs to (the nearest above it).</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>The mesh to draw: built by <see cref="OnPopulateMesh"/>, then changed by the object's mesh modifiers.</summary>
    public VertexBuffer Mesh
    {
        get
        {
            if (Rect is not { } rect) return _mesh;
            var local = rect.Rect;
            float scale = rect.RootCanvas?.PixelScale ?? 1f;
            if (!_meshDirty && !MeshOutdated && local == _builtRect && scale == _builtScale) return _mesh;
            _builtRect = local;
            _builtScale = scale;
            _meshDirty = false;
            _mesh.Clear();
            OnPopulateMesh(_mesh, local);
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IMeshModifier { } modifier && components[i].Enabled) modifier.ModifyMesh(_mesh);
            return _mesh;
        }
    }

    /// <summary>Whether something the mesh was built from changed outside this graphic's own settings.</summary>
    protected virtual bool MeshOutdated => false;

    /// <summary>Builds the mesh for the local rectangle; the default is one quad in the colour.</summary>
    protected virtual void OnPopulateMesh(VertexBuffer mesh, RectF rect) =>
        mesh.AddQuad(rect.Min, rect.Max, Color, Vector2.Zero, Vector2.One);

    /// <summary>The material changed for drawing; the base leaves it as it is.</summary>
    public virtual Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial;

    /// <summary>The material to draw with: this graphic's change, then each material modifier's on the object.</summary>
    public Material? MaterialForDrawing
    {
        get
        {
            var material = GetModifiedMaterial(Material);
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IMaterialModifier { } modifier && components[i].Enabled) material = modifier.GetModifiedMaterial(material);
            return material;
        }
    }

    /// <summary>The product of the alphas of the canvas groups above, this object's included.</summary>
    public float InheritedAlpha
    {
        get
        {
            float alpha = 1f;
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                var group = t.SceneObject.GetComponent<CanvasGroup>();
                if (group is null || !group.Enabled) continue;
                alpha *= group.Alpha;
                if (group.IgnoreParentGroups) break;
            }
            return alpha;
        }
    }

    /// <summary>
    /// Whether a hit at a screen point counts: every raycast filter and canvas group from this object up
    /// to its canvas has its say; a group that does not block raycasts lets it pass through.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, SceneCamera? eventCamera)
    {
        bool groupsCount = true;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled) continue;
                if (c is CanvasGroup group)
                {
                    if (!groupsCount) continue;
                    if (!group.BlocksRaycasts) return false;
                    if (group.IgnoreParentGroups) groupsCount = false;
                }
                else if (c is IRaycastFilter filter && !filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsRootCanvas: true }) break;
        }
        return true;
    }
}
