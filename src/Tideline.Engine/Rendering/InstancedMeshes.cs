using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// One mesh drawn instanced at up to 256 positions around its object, after the main camera's
/// transparent objects: how content describes many copies of a simple model.
/// </summary>
public sealed class InstancedMeshes : Component
{
    readonly Matrix4x4[] _matrices = new Matrix4x4[DrawList.MaxInstances];
    readonly MainCameraDrawList _drawList;

    public InstancedMeshes() => _drawList = new MainCameraDrawList(new DrawList("instanced meshes", Record));

    public Mesh? Mesh { get; set; }
    public PrimitiveType Primitive { set => Mesh = Primitives.Create(value); }
    public Material? SharedMaterial { get; set; }
    /// <summary>In the object's space; past the 256th they are not drawn.</summary>
    public List<Vector3> Positions { get; set; } = new();
    public Vector3 InstanceScale { get; set; } = Vector3.One;

    /// <summary>Poses and positions are read when the list records: after a change, mark it.</summary>
    public void MarkDirty() => _drawList.List.MarkDirty();

    protected override void OnEnabled() => MarkDirty();
    protected override void OnLateFrame() => _drawList.Follow();
    protected override void OnDisabled() => _drawList.Detach();

    void Record(DrawList list)
    {
        if (Mesh is null || SharedMaterial is null) return;
        int count = Math.Min(Positions.Count, DrawList.MaxInstances);
        var toWorld = Transform.LocalToWorldMatrix;
        var scale = Matrix4x4.CreateScale(InstanceScale);
        for (int i = 0; i < count; i++) _matrices[i] = scale * Matrix4x4.CreateTranslation(Positions[i]) * toWorld;
        list.DrawMeshInstanced(Mesh, SharedMaterial, _matrices, count);
    }
}
