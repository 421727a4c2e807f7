using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Draws a camera's late draw lists inside the world stage, after its transparent objects: each
/// instanced draw as one library call with the "Instanced" shader, lit like "Lit", opaque with depth
/// write. The matrices are converted to the library's convention once per recording of a list.
/// </summary>
internal sealed class LateDrawLists
{
    const string ShaderName = "Instanced";
    const string InstanceAttribute = "instanceTransform";

    readonly Func<Mesh, Raylib_cs.Mesh> _uploaded;
    readonly TextureLibrary _textures;
    readonly ShaderLibrary _shaders = new(Prepare);
    // Weak: a list whose owner is gone takes its converted matrices with it.
    readonly ConditionalWeakTable<DrawList, Converted> _converted = new();
    Raylib_cs.Material _material;
    Texture2D _whiteTexture;
    bool _materialLoaded;

    public LateDrawLists(Func<Mesh, Raylib_cs.Mesh> uploaded, TextureLibrary textures)
    {
        _uploaded = uploaded;
        _textures = textures;
    }

    sealed class Converted
    {
        public int Version = -1;
        public readonly List<Matrix4x4[]> Draws = new();
    }

    // The library feeds the instance matrices to the attribute at the model matrix's location.
    static void Prepare(Shader shader)
    {
        WorldPass.Prepare(shader);
        unsafe { shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, InstanceAttribute); }
    }

    public void Draw(SceneCamera camera)
    {
        var lists = camera.LateDrawLists;
        if (lists.Count == 0) return;
        if (_shaders.Get(ShaderName) is not { } shader) return;
        if (!_materialLoaded)
        {
            _material = Raylib.LoadMaterialDefault();
            unsafe { _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
            _materialLoaded = true;
        }
        _material.Shader = shader;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        foreach (var list in lists) DrawOne(list);
    }

    void DrawOne(DrawList list)
    {
        var matrices = ConvertedFor(list);
        for (int i = 0; i < list.Count; i++)
        {
            var draw = list[i];
            if (draw.Mesh.Triangles.Length == 0) continue;
            var map = _whiteTexture;
            if (draw.Material.MainTexture is { } name && _textures.Get(name) is { } loaded) map = loaded;
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = draw.Material.Color.ToRaylib();
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = map;
            }
            Raylib.DrawMeshInstanced(_uploaded(draw.Mesh), _material, matrices[i], draw.Count);
        }
    }

    List<Matrix4x4[]> ConvertedFor(DrawList list)
    {
        if (!_converted.TryGetValue(list, out var converted)) _converted.Add(list, converted = new Converted());
        if (converted.Version == list.Version) return converted.Draws;
        converted.Version = list.Version;
        for (int i = 0; i < list.Count; i++)
        {
            if (converted.Draws.Count == i) converted.Draws.Add(new Matrix4x4[DrawList.MaxInstances]);
            var draw = list[i];
            var into = converted.Draws[i];
            for (int m = 0; m < draw.Count; m++) into[m] = DrawSpace.Model(draw.Matrices[m]);
        }
        return converted.Draws;
    }
}
