using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// The scripts' manager of the city's ground and small scene services: it keeps the first coast
/// layer's cells and tiles, drives the second layer and the placement grid, and offers the ocean
/// (the inner and the outer ocean under the scene root "World", the wave parameters following the
/// camera height), cameras, material values, keyed timers and a message channel into Lua. Main thread only.
/// </summary>
public partial class SceneWorldUnitMgr : Manager
{
    public const string InnerOceanPath = "World/OceanInner";
    public const string OuterOceanPath = "World/OceanOuter";
    /// <summary>An ocean layer from this up means the outer ocean, seen from this height.</summary>
    const float OuterLayer = 2f;
    const float OuterHeight = 150f;

    public SceneObject? m_oceanInner;
    public SceneObject? m_oceanOuter;
    public SceneObject? m_ocean;
    public Transform[]? m_transformsOcean;

    // A scene without both oceans still starts: the ocean calls then log and do nothing.
    protected override void OnCreated()
    {
        m_oceanInner = SceneObject.Find(InnerOceanPath);
        m_oceanOuter = SceneObject.Find(OuterOceanPath);
        if (m_oceanInner is null || m_oceanOuter is null)
        {
            // A warning: scenes without a sea (the city, the demo's first screen) are normal.
            EngineLog.Warning($"SceneWorldUnitMgr: {InnerOceanPath} or {OuterOceanPath} not found; the ocean stays as it is");
            m_oceanInner = m_oceanOuter = null;
            return;
        }
        m_oceanInner.SetActive(true);
        m_oceanOuter.SetActive(false);
        m_ocean = m_oceanInner;
        m_transformsOcean = m_oceanInner.GetComponentsInChildren<Transform>(includeInactive: true).ToArray();
    }

    public void SetOcean(float height, float OceanLayer)
    {
        if (m_oceanInner is null || m_oceanOuter is null)
        {
            Logger.LogError("SceneWorldUnitMgr.SetOcean: no ocean objects");
            return;
        }
        bool outer = OceanLayer >= OuterLayer;
        m_ocean = outer ? m_oceanOuter : m_oceanInner;
        if (outer) height = OuterHeight;
        m_oceanOuter.SetActive(outer);
        m_oceanInner.SetActive(!outer);
        WaterScaleControl.Instance.SetOceanLerp(height);
    }

    /// <summary>The ocean in use's own material; null (logged) without an ocean or its renderer.</summary>
    public Material? GetOcean()
    {
        if (m_ocean?.GetComponent<Renderer>() is { } renderer) return renderer.Material;
        Logger.LogError("SceneWorldUnitMgr.GetOcean: no ocean renderer");
        return null;
    }
}
