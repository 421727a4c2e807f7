using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// The content's shaders by name ("Shaders/" + name among the built-in resources), compiled on
/// first use. A shader that is missing or does not compile is logged once and reads as null, so
/// its materials fall back to the library's own. Uniforms that never change are set once, when it compiles.
/// </summary>
internal sealed class ShaderLibrary(Action<Shader> prepare)
{
    readonly Dictionary<string, Shader?> _shaders = new();

    public Shader? Get(string name)
    {
        if (_shaders.TryGetValue(name, out var known)) return known;
        Shader? shader = null;
        var asset = BuiltInResources.Load<ShaderAsset>("Shaders/" + name);
        if (asset is null) EngineLog.Error($"Shader \"{name}\" not found among the built-in resources; drawn with the fallback");
        else
        {
            var loaded = Raylib.LoadShaderFromMemory(asset.VertexSource, asset.FragmentSource);
            // A failed compile hands back the library's default shader.
            if (loaded.Id == Rlgl.GetShaderIdDefault()) EngineLog.Error($"Shader \"{name}\" did not compile; drawn with the fallback");
            else
            {
                prepare(loaded);
                shader = loaded;
            }
        }
        _shaders[name] = shader;
        return shader;
    }
}
