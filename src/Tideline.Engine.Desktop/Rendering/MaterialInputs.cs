using System.Numerics;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Feeds a shader what a draw gives it beyond colour and main texture: the material's float and
/// vector properties as uniforms of the same names, the renderer's lightmap ("lightmap",
/// "lightmapScaleOffset", "useLightmap") and the global textures by their names. Samplers ride in
/// spare slots of the library's material, whose draw binds them; a shader without a uniform ignores it.
/// A uniform keeps its value between draws, so a property the previous material of the same shader set
/// and this one does not goes back to its default, zero.
/// </summary>
internal sealed class MaterialInputs(RenderTargets targets, TextureLibrary textures)
{
    const int FirstMapLocation = 15;
    const int LightmapSlot = 4;
    /// <summary>Material map slots the library binds as 2D textures and the engine leaves free, for global textures.</summary>
    static readonly int[] s_globalSlots = [5, 6, 10];

    readonly Dictionary<(uint Shader, string Name), int> _locations = new();
    readonly List<(string Name, int Slot)> _globals = new();
    readonly Dictionary<uint, int> _globalsPrepared = new();
    readonly Dictionary<uint, (List<string> Floats, List<string> Vectors)> _lastSet = new();
    bool _tooManyLogged;

    /// <summary>Sets the lightmap sampler's slot, once, when a shader compiles.</summary>
    public static unsafe void Prepare(Shader shader) =>
        shader.Locs[FirstMapLocation + LightmapSlot] = Raylib.GetShaderLocation(shader, "lightmap");

    public unsafe void Apply(ref Raylib_cs.Material into, Material? material, Renderer? renderer, Texture2D white, RenderTexture? drawingInto)
    {
        var shader = into.Shader;
        if (!_lastSet.TryGetValue(shader.Id, out var lastSet)) _lastSet[shader.Id] = lastSet = (new(), new());
        ResetUnset(shader, lastSet.Floats, material?.FloatTable, 0f, ShaderUniformDataType.Float);
        ResetUnset(shader, lastSet.Vectors, material?.VectorTable, Vector4.Zero, ShaderUniformDataType.Vec4);
        if (material is not null)
        {
            foreach (var (name, value) in material.FloatTable) SetUniform(shader, name, value, ShaderUniformDataType.Float);
            foreach (var (name, value) in material.VectorTable) SetUniform(shader, name, value, ShaderUniformDataType.Vec4);
        }
        var lightmap = renderer?.LightmapTexture is { } lightmapName && textures.Get(lightmapName) is { } loaded ? loaded : (Texture2D?)null;
        into.Maps[LightmapSlot].Texture = lightmap ?? white;
        SetUniform(shader, "useLightmap", lightmap is null ? 0f : 1f, ShaderUniformDataType.Float);
        SetUniform(shader, "lightmapScaleOffset", renderer?.LightmapScaleOffset ?? new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
        BindGlobals(ref into, white, drawingInto);
    }

    /// <summary>Zeroes what the shader's previous material set and this one does not, then remembers this one's names.</summary>
    void ResetUnset<T>(Shader shader, List<string> lastSet, Dictionary<string, T>? current, T zero, ShaderUniformDataType type) where T : unmanaged
    {
        foreach (var name in lastSet)
            if (current is null || !current.ContainsKey(name)) SetUniform(shader, name, zero, type);
        lastSet.Clear();
        if (current is not null) lastSet.AddRange(current.Keys);
    }

    unsafe void BindGlobals(ref Raylib_cs.Material into, Texture2D white, RenderTexture? drawingInto)
    {
        var globals = Runtime.Current.Rendering.GlobalTextures;
        foreach (var (name, _) in globals) AssignSlot(name);
        var shader = into.Shader;
        if (_globalsPrepared.GetValueOrDefault(shader.Id) != _globals.Count)
        {
            foreach (var (name, slot) in _globals) shader.Locs[FirstMapLocation + slot] = Raylib.GetShaderLocation(shader, name);
            _globalsPrepared[shader.Id] = _globals.Count;
        }
        foreach (var (name, slot) in _globals)
        {
            // A view never samples the texture it draws into.
            var texture = globals.GetValueOrDefault(name);
            into.Maps[slot].Texture = texture is null || texture.IsReleased || texture == drawingInto ? white : targets.Get(texture).Texture;
        }
    }

    void AssignSlot(string name)
    {
        foreach (var (known, _) in _globals)
            if (known == name) return;
        if (_globals.Count < s_globalSlots.Length) _globals.Add((name, s_globalSlots[_globals.Count]));
        else if (!_tooManyLogged)
        {
            _tooManyLogged = true;
            EngineLog.Error($"Global texture \"{name}\" has no sampler slot left; shaders do not see it");
        }
    }

    void SetUniform<T>(Shader shader, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (!_locations.TryGetValue((shader.Id, name), out int location))
            _locations[(shader.Id, name)] = location = Raylib.GetShaderLocation(shader, name);
        if (location >= 0) Raylib.SetShaderValue(shader, location, value, type);
    }
}
