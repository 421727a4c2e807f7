namespace Tideline.Engine;

/// <summary>
/// A shader of the content: GLSL sources for the vertex and fragment stages, read from
/// "NAME.vert" and "NAME.frag" side by side. Materials name shaders by the asset's name.
/// </summary>
public sealed class ShaderAsset : Asset
{
    public ShaderAsset(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
}
