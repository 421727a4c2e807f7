using System.Globalization;
using System.Numerics;
using CoreBase;
using Tideline.Engine;

public partial class SceneCapsule
{
    public void UpdateData() => m_capsuleInfo?.UpdateData();

    /// <summary>The check-ring markers, <paramref name="width"/> deep along x and <paramref name="height"/> along z.</summary>
    public void InitCheckUnit(int width, int height)
    {
        DestroyAll(m_checkCapsuleTable ??= new());
        if (m_capsuleInfo is null || BuiltInResources.Load<Template>(CellMarkerTemplate) is null) return;
        m_capsuleInfo.InitCheckUnit(width, height);
        int unitLayer = CityLayers.Of(CityLayers.Unit);
        foreach (var cell in m_capsuleInfo.m_capsuleCheckUnitTable)
        {
            var marker = Spawn(CellMarkerTemplate, UnitRoot, cell, Vector3.One, FlatOnGround, active: false);
            marker.Layer = unitLayer;
            m_checkCapsuleTable.Add(marker);
        }
    }

    public void UpdateCkeckUnit(int width, int height, bool active)
    {
        m_checkCapsuleTable ??= new();
        for (int i = m_checkCapsuleTable.Count - 1; i >= 0; i--) m_checkCapsuleTable[i].SetActive(active);
    }

    public void TrickDragFrame(bool active) => TrickUnitFrameActive(active);

    /// <summary>The selection frame: the cells shown in the frame colour, the model on the selection layer, the arrows.</summary>
    protected void TrickUnitFrameActive(bool active)
    {
        int markerLayer = CityLayers.Of(active ? CityLayers.Unit : CityLayers.ThreeD);
        foreach (var marker in m_capsuleUnitTable ?? new())
        {
            marker.Layer = markerLayer;
            marker.SetActive(active);
        }
        if (EngineObject.IsAlive(m_capsule)) m_capsule!.Layer = CityLayers.Of(active ? CityLayers.Target : CityLayers.ThreeD);
        m_active = active;
        foreach (var renderer in m_unitRendererTable ?? new()) if (renderer is not null) renderer.Material.Color = FrameColor;
        TrickFxActiveTag(active);
    }

    public void TrickUnitSetColor(int index, Color color)
    {
        if (m_unitRendererTable is { } renderers && (uint)index < (uint)renderers.Count && renderers[index] is { } renderer) renderer.Material.Color = color;
    }

    public void TrickFxActiveTag(bool active)
    {
        foreach (var arrow in m_capsuleActiveTag) arrow.SetActive(active);
    }

    public void TrickSetCapsuleFxTag(bool active)
    {
        if (m_sceneCapsuleCombine && EngineObject.IsAlive(m_capsuleFXTag)) m_capsuleFXTag!.SetActive(active);
    }

    public int GetCapsuleType() => m_capsuleInfo?.m_capsuleType ?? 0;

    public int GetUnitCount() => m_capsuleInfo is null ? 0 : m_capsuleInfo.m_capsuleUnitWidth * m_capsuleInfo.m_capsuleUnitHeight;

    public Vector3 GetCapsuleLeft() => m_capsuleInfo?.m_capsuleLeft ?? Vector3.Zero;

    public Vector3 GetCapsuleRight() => m_capsuleInfo?.m_capsuleRight ?? Vector3.Zero;

    /// <summary>The splash at the plot's centre; its own timer entry removes this splash, not a later one.</summary>
    public void UpdateCapsuleDownFx()
    {
        if (m_capsuleInfo is null || BuiltInResources.Load<Template>(DropFxTemplate) is null) return;
        EngineObject.DestroyImmediate(m_capsuleDownFx);
        var fx = Spawn(DropFxTemplate, UnitRoot, m_capsuleInfo.m_capsuleCenterPos, new Vector3(2f), Vector3.Zero);
        m_capsuleDownFx = fx;
        DestroyLater(fx);
    }

    /// <summary>The effect of the current level, removed by its own timer entry after a second.</summary>
    public void LevelUpFx()
    {
        string name = Row.LevelUpFx();
        if (m_capsuleInfo is null || name.Length == 0 || BuiltInResources.Load<Template>(name) is null)
        {
            EngineLog.Error($"SceneCapsule {SceneObject.Name}: model {Row.Id} has no level-up effect \"{name}\"");
            return;
        }
        var fx = Spawn(name, Transform, m_capsuleInfo.m_capsuleCenterPos, Vector3.One, Vector3.Zero);
        fx.Layer = CityLayers.Of(CityLayers.ThreeD);
        DestroyLater(fx);
    }

    // The key is the object's own id, so stopping one effect's timer (or key 0) leaves the others alone.
    static void DestroyLater(SceneObject fx) =>
        CoreBase.Timer.Instance.StartAction(fx.InstanceId, EffectSeconds, -1, () => EngineObject.Destroy(fx));

    /// <summary>Whether the next level's row reads whole; a plot without one cannot merge.</summary>
    public bool CanLevelUp() => Row.TryReadNext(out _, out _);

    /// <summary>
    /// The next level: the current level's effect, then a full build of the next model. False, with
    /// nothing changed, when the next level's row does not read.
    /// </summary>
    public bool LevelUp()
    {
        if (!Row.TryReadNext(out var next, out string error))
        {
            EngineLog.Error($"SceneCapsule {SceneObject.Name}: no level-up: {error}");
            return false;
        }
        m_capsuleId = Row.Id.ToString(CultureInfo.InvariantCulture);
        LevelUpFx();
        m_capsuleId = next.Id.ToString(CultureInfo.InvariantCulture);
        // The preview showed this level; the new level's preview is built when next asked for.
        Replace(ref m_capsuleUnderUpgrade, null);
        return Build();
    }

    public void LevelUpTargetPreChanged(bool active) => m_capsule?.SetActive(!active);

    /// <summary>The next level's model in place of this one (built on first use), or this one again.</summary>
    public void LevelUpUnderPreChanged(bool active)
    {
        m_capsule?.SetActive(!active);
        if (EngineObject.IsUnset(m_capsuleUnderUpgrade)) m_capsuleUnderUpgrade = BuildPreview();
        m_capsuleUnderUpgrade?.SetActive(active);
    }

    /// <summary>The next-level preview object, when there is one (for scripts and tests).</summary>
    public SceneObject? UnderUpgradePreview => m_capsuleUnderUpgrade;

    SceneObject? BuildPreview()
    {
        if (!Row.TryReadNext(out var next, out string error))
        {
            if (m_capsuleInfo is not null) EngineLog.Error($"SceneCapsule {SceneObject.Name}: no next-level preview: {error}");
            return null;
        }
        var preview = Spawn(next.Name, Transform, Vector3.Zero, Vector3.One, Vector3.Zero);
        preview.Layer = CityLayers.Of(CityLayers.Target);
        preview.Tag = CityLayers.PlayerTag;
        return preview;
    }

    /// <summary>Removes the whole plot at once.</summary>
    public void OnUnActive() => EngineObject.DestroyImmediate(PlotRoot.SceneObject);

    public void MaterialsChanged(SceneObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { } renderer) SetMaterialRenderingMode(renderer.Material, RenderingMode.Transparent);
    }

    /// <summary>Blend factors, depth write, keywords and queue of a rendering mode; other values change nothing.</summary>
    public void SetMaterialRenderingMode(Material material, RenderingMode renderingMode)
    {
        if (!Enum.IsDefined(renderingMode)) return;
        var (src, dst, zWrite, alphaTest, alphaBlend, premultiply, queue) = renderingMode switch
        {
            RenderingMode.Opaque => (BlendFactor.One, BlendFactor.Zero, true, false, false, false, Material.GeometryQueue),
            RenderingMode.Cutout => (BlendFactor.One, BlendFactor.Zero, true, true, false, false, Material.AlphaTestQueue),
            RenderingMode.Fade => (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha, false, false, true, false, Material.TransparentQueue),
            _ => (BlendFactor.One, BlendFactor.OneMinusSourceAlpha, false, false, false, true, Material.TransparentQueue),
        };
        material.SourceBlend = src;
        material.DestinationBlend = dst;
        material.SetFloat("_SrcBlend", BlendCode(src));
        material.SetFloat("_DstBlend", BlendCode(dst));
        material.SetFloat("_ZWrite", zWrite ? 1 : 0);
        material.DepthWrite = zWrite;
        Keyword(material, "_ALPHATEST_ON", alphaTest);
        Keyword(material, "_ALPHABLEND_ON", alphaBlend);
        Keyword(material, "_ALPHAPREMULTIPLY_ON", premultiply);
        material.RenderQueue = queue;
    }

    // The blend codes scripts and shaders read: one 1, zero 0, source alpha 5, one minus source alpha 10.
    static float BlendCode(BlendFactor factor) => factor switch
    {
        BlendFactor.One => 1,
        BlendFactor.SourceAlpha => 5,
        BlendFactor.OneMinusSourceAlpha => 10,
        _ => 0,
    };

    static void Keyword(Material material, string keyword, bool on)
    {
        if (on) material.EnableKeyword(keyword);
        else material.DisableKeyword(keyword);
    }
}
