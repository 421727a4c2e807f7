using System.Numerics;
using CoreBase;
using Tideline.Engine;

/// <summary>One renderer of a baked template: which of its lightmaps it uses, and where.</summary>
public struct RendererInfo
{
    public Renderer renderer;
    public int lightmapIndex;
    /// <summary>Scale x, scale y, offset x, offset y in the lightmap.</summary>
    public Vector4 lightmapOffsetScale;
}

/// <summary>
/// Carries a baked template's lightmaps into the scene it is instanced into: on creation its textures
/// join the scene's lightmap list and its renderers point at them. Every instance appends them again.
/// </summary>
public class PrefabLightmapData : Component
{
    public RendererInfo[]? m_RendererInfo;
    /// <summary>The lightmaps' colour textures, by content name.</summary>
    public string[]? m_Lightmaps;

    protected override void OnCreated()
    {
        if (m_RendererInfo is null || m_RendererInfo.Length == 0) return;
        // Checked before anything changes: a broken template leaves the scene and its renderers as they were.
        if (m_Lightmaps is null || Array.Exists(m_RendererInfo, info => EngineObject.IsUnset(info.renderer)))
        {
            Logger.LogError("PrefabLightmapData on {0}: lightmaps or a renderer missing; nothing applied", SceneObject.Name);
            return;
        }
        var current = LightmapSettings.Lightmaps;
        var combined = new LightmapData[current.Length + m_Lightmaps.Length];
        current.CopyTo(combined, 0);
        for (int i = 0; i < m_Lightmaps.Length; i++) combined[current.Length + i] = new LightmapData { LightmapColor = m_Lightmaps[i] };
        ApplyRendererInfo(m_RendererInfo, current.Length);
        LightmapSettings.Lightmaps = combined;
    }

    public static void ApplyRendererInfo(RendererInfo[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            info.renderer.LightmapIndex = info.lightmapIndex + lightmapOffsetIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
