using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using CoreBase;
using Tideline.Engine;

/// <summary>Creates the city's building plots and puts each where the script says or on the first free candidate cell.</summary>
public class SceneCapsuleMgr : ManagerBase.ManagerBase<SceneCapsuleMgr>
{
    public const string PlotTemplate = "CityRoot";
    public const int PlaceAtPosition = 1;
    static readonly Vector3 BuildHeight = new(0f, 0.4f, 0f);
    static readonly Vector3 CellCorner = new(0.5f, 0f, 0.5f);

    Template? m_sceneCapsule;
    public Transform? m_transform;
    public SceneData m_sceneData = new();

    protected override void OnCreated() => m_sceneCapsule = BuiltInResources.Load<Template>(PlotTemplate);

    /// <summary>
    /// Creates a plot of the model <paramref name="cityId"/>: at <paramref name="pos"/> with placement mode
    /// 1, else on the first free candidate. False, with nothing left in the scene and the reason logged,
    /// when the row or a template is bad or no candidate is free. <paramref name="level"/> is not used:
    /// the level comes from the model table.
    /// </summary>
    public bool SetCreatScenCapsule(int cityId, long buildingId, int level, int type, Vector3 pos)
    {
        if (m_sceneCapsule is null)
        {
            EngineLog.Error($"SetCreatScenCapsule: no template \"{PlotTemplate}\"");
            return false;
        }
        var capsule = Instantiate(cityId, buildingId);
        if (!capsule.Build()) return Discard(capsule, $"model {cityId} is not built");
        if (type != PlaceAtPosition && !TryFindFreePosition(capsule, out pos))
            return Discard(capsule, $"no free slot for model {cityId}");
        MoveRoots(capsule, pos);
        capsule.UpdateCapsuleOriginInfo();
        return true;
    }

    SceneCapsule Instantiate(int cityId, long buildingId)
    {
        var plotRoot = m_sceneCapsule!.Instantiate();
        if (m_transform is not null) plotRoot.Transform.SetParent(m_transform, keepWorldPose: true);
        var capsule = plotRoot.Transform.GetChild(1).GetChild(0).SceneObject.AddComponent<SceneCapsule>();
        plotRoot.Transform.LocalPosition = Vector3.Zero;
        capsule.m_capsuleId = cityId.ToString(CultureInfo.InvariantCulture);
        capsule.m_building = (int)Math.Clamp(buildingId, int.MinValue, int.MaxValue);
        var unitRoot = plotRoot.Transform.GetChild(0);
        capsule.m_unitRoot = unitRoot.SceneObject;
        capsule.m_FX = unitRoot.ChildCount > 0 ? unitRoot.GetChild(0).SceneObject : null;
        MoveRoots(capsule, BuildHeight);
        return capsule;
    }

    static bool Discard(SceneCapsule capsule, string why)
    {
        EngineLog.Error("SetCreatScenCapsule: " + why + "; the plot is not created");
        capsule.OnUnActive();
        return false;
    }

    static void MoveRoots(SceneCapsule capsule, Vector3 world)
    {
        capsule.m_unitRoot!.Transform.Position = world;
        capsule.ModelRoot.Position = world;
    }

    /// <summary>The first free candidate for the plot, or the zero vector when none is free.</summary>
    public Vector3 OnWorldPosStandard(SceneCapsule sceneCapsule) => TryFindFreePosition(sceneCapsule, out var pos) ? pos : Vector3.Zero;

    /// <summary>The first candidate of the placement grid at which the plot's cells (and shore ring) are free; every candidate tried leaves the plot there.</summary>
    public bool TryFindFreePosition(SceneCapsule sceneCapsule, out Vector3 pos)
    {
        foreach (var candidate in SceneMeshMgr.f_instance?.m_posWorldAll ?? new())
            if (CheckWorldPos(candidate, sceneCapsule))
            {
                pos = candidate;
                return true;
            }
        pos = Vector3.Zero;
        return false;
    }

    /// <summary>Moves the plot to <paramref name="Pos"/> and tells whether none of its cells (nor, for an island, its shore ring) is occupied.</summary>
    public bool CheckWorldPos(Vector3 Pos, SceneCapsule sceneCapsule)
    {
        MoveRoots(sceneCapsule, Pos);
        sceneCapsule.UpdateCapsuleOriginInfo();
        var occupied = SceneMeshMgr.f_instance?.m_posDataCurAll;
        if (occupied is null || occupied.Count == 0) return true;
        bool free = true;
        if (sceneCapsule.IsIsland)
            foreach (var side in sceneCapsule.m_capsuleInfo!.m_capsuleOutsideBeachPosOriginTable)
                foreach (var record in side)
                    if (occupied.ContainsKey(record.m_worldPos - CellCorner)) free = false;
        foreach (var marker in sceneCapsule.m_capsuleUnitTable ?? new())
            if (occupied.ContainsKey(marker.Transform.Position - CellCorner)) free = false;
        return free;
    }

    /// <summary>Logs the JSON text of a plot's geometry (its scene references left out); for scripts.</summary>
    public void EnjoreJson(SceneCapsuleInfo sceneCapsuleInfo) => EngineLog.Error(JsonSerializer.Serialize(sceneCapsuleInfo, s_geometryJson));

    static readonly JsonSerializerOptions s_geometryJson = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutSceneReferences } },
    };

    static void LeaveOutSceneReferences(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (typeof(EngineObject).IsAssignableFrom(info.Properties[i].PropertyType)) info.Properties.RemoveAt(i);
    }
}

/// <summary>A plot as scripts save it.</summary>
[Serializable]
public class CapsuleInfo
{
    public Vector3 pos;
    public int cityId;
    public int buildingId;
    public int level;
}

/// <summary>The plots of a city as scripts save them.</summary>
[Serializable]
public class SceneData
{
    public List<CapsuleInfo> sceneCapsuleInfos = new();
}
