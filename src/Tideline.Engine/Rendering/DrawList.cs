using System.Numerics;

namespace Tideline.Engine;

/// <summary>One instanced draw: a mesh with a material at each of the first <see cref="Count"/> matrices (local to world).</summary>
public readonly record struct InstancedDraw(Mesh Mesh, Material Material, Matrix4x4[] Matrices, int Count);

/// <summary>
/// Draws a camera makes after its transparent objects, recorded by their owner. The list is
/// recorded again only when marked dirty, at the frame's rendering point once visibility is known;
/// a drawer may keep what it derived from a recording until <see cref="Version"/> changes. The
/// matrices are the owner's arrays, not copies: the owner writes them only while recording.
/// </summary>
public sealed class DrawList
{
    /// <summary>Matrices per instanced draw.</summary>
    public const int MaxInstances = 256;

    readonly Action<DrawList> _record;
    readonly List<InstancedDraw> _draws = new();

    public DrawList(string name, Action<DrawList> record)
    {
        Name = name;
        _record = record;
    }

    public string Name { get; }
    /// <summary>A new list is dirty: it records at its first frame.</summary>
    public bool IsDirty { get; private set; } = true;
    /// <summary>Counts the recordings.</summary>
    public int Version { get; private set; }
    public int Count => _draws.Count;
    public InstancedDraw this[int index] => _draws[index];

    public void MarkDirty() => IsDirty = true;

    /// <summary>Adds one instanced draw of the first <paramref name="count"/> matrices; nothing with none.</summary>
    public void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4[] matrices, int count)
    {
        if (count < 0 || count > MaxInstances || count > matrices.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"an instanced draw takes 0 to {MaxInstances} of the array's {matrices.Length} matrices");
        if (count > 0) _draws.Add(new InstancedDraw(mesh, material, matrices, count));
    }

    internal void RecordIfDirty()
    {
        if (!IsDirty) return;
        IsDirty = false;
        _draws.Clear();
        Version++;
        try { _record(this); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>A draw list kept on whichever camera is the main one: its owner calls <see cref="Follow"/> each frame.</summary>
public sealed class MainCameraDrawList(DrawList list)
{
    SceneCamera? _camera;

    public DrawList List { get; } = list;

    public void Follow()
    {
        var main = SceneCamera.Main;
        if (main == _camera) return;
        Detach();
        main?.LateDrawLists.Add(List);
        _camera = main;
    }

    public void Detach()
    {
        _camera?.LateDrawLists.Remove(List);
        _camera = null;
    }
}
