using System.Numerics;
using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class SceneWorldUnitMgr
{
    const string PoolKeySuffix = "(Clone)";

    readonly WorldUnitCells m_cells = new();
    public List<SceneObject> m_capsuleBeachsOutSideObjTable = new();
    // The kind each shown object was shown as: it goes back to the pool under that kind, whatever its name.
    readonly List<BeachOutsideType> m_shownKinds = new();
    public List<MemoryPoolObj> m_memoryPools = new();
    public Transform? m_unitRoot;
    public Template? m_goPrefabFir, m_goPrefabSec, m_goPrefabThi, m_goPrefabCao;

    public List<UnitDataEach>? m_unitDataEaches => m_cells.m_unitDataEaches;
    public bool m_checkUnitIncludeWorld => m_cells.m_checkUnitIncludeWorld;
    public int m_index => m_cells.m_index;

    /// <summary>With <paramref name="origin"/> true: the root, the four tile templates, a new pool (taking the old pool's objects), and the second layer's origin.</summary>
    public void MessageLoopHaiTanOrigin(bool origin, SceneObject root, Template? gameFir, Template? gameSec, Template? gameThi, Template? gameFour, Template? gameCao)
    {
        if (!origin) return;
        m_unitRoot = (root ?? throw new ArgumentNullException(nameof(root))).Transform;
        (m_goPrefabFir, m_goPrefabSec, m_goPrefabThi, m_goPrefabCao) = (gameFir, gameSec, gameThi, gameCao);
        InitMemoryPool();
        SceneWorldUnitSecMgr.Instance.MessageLoopHaiTanOrigin(origin, root, gameFour);
    }

    public void InitMeshMgrOrigin(Vector3 player) => Grid.InitCSVMeshData(player);

    public void MessageLoopHaiTanCheckUpdate()
    {
        ReSetWorldUnitData();
        SceneWorldUnitSecMgr.Instance.MessageLoopHaiTanCheckUpdate();
    }

    public void MessageLoopSetOriginPos(Vector3 pos, int index, int outsidetable, bool needMesh) =>
        SetUnitDataEach(pos, index, null, (BeachSideWhereType)outsidetable, needMesh);

    /// <summary>Two tile passes (cells that fillers made land count as land in the second), then the view.</summary>
    public void MessageLoopUpdateLater()
    {
        UpdateUnitDataTableCurrent();
        UpdateUnitDataTableCurrent();
        UpdateUnitDataViewObjs();
    }

    public void MessageLoopSetSecPos(Vector3 pos, int index, int outsidetable, bool needMesh) =>
        SceneWorldUnitSecMgr.Instance.SetUnitDataEach(pos, index, null, (BeachSideWhereType)outsidetable, needMesh);

    public void MessageLoopSetOriginPosUnHasILan(Vector3 pos, int index) => SceneWorldUnitSecMgr.Instance.MessageLoopSetOriginPosUnHasILan(pos, index);

    public void MessageLoopUpdateLaterSec() => SceneWorldUnitSecMgr.Instance.MessageLoopUpdateLater();

    public void SetSecUnitState(bool active)
    {
        var root = SceneWorldUnitSecMgr.Instance.m_unitRoot ?? throw new InvalidOperationException("SetSecUnitState: the second layer has no unit root");
        root.SceneObject.SetActive(active);
    }

    public void SetPlayerPos(Vector3 player) => Grid.SetPlayerPos(player);

    public void SetUpdateMainCityMesh(Vector3 player, LuaTable? table) => Grid.UpdateMainCityMesh(player);

    /// <summary>The free build positions for a plot of <paramref name="wdth"/> × <paramref name="height"/>, each handed to <paramref name="luaFunc"/> as (x, y, z).</summary>
    public void CreatWorldBuildPreAllPos(bool haiHaiTan, int wdth, int height, LuaFunction luaFunc)
    {
        Logger.LogError("  调取点的集合");
        foreach (var pos in Grid.CreatWorldPosBuild(haiHaiTan, wdth, height))
            luaFunc.CallWithResults((double)pos.X, (double)pos.Y, (double)pos.Z);
    }

    static SceneMeshMgr Grid => SceneMeshMgr.f_instance ?? throw new InvalidOperationException("No placement grid (SceneMeshMgr) is registered");

    public void InitSceneWorldUnitInfo() => ReSetWorldUnitData();

    public void ReSetWorldUnitData() => m_cells.ReSetWorldUnitData();

    /// <summary>A new pool and rule tables; the objects the old pool held come along, so none is stranded inactive.</summary>
    public void InitMemoryPool()
    {
        var previous = m_memoryPools;
        m_memoryPools = new List<MemoryPoolObj>(previous);
        UnitInfoData.InitCompineData();
    }

    public void InsertObjMemoryPool(SceneObject go, string name) => MemoryPoolObj.Insert(m_memoryPools, go, name);

    public SceneObject? GetFromMemoryPool(string name) => MemoryPoolObj.Take(m_memoryPools, name);

    public void SetUnitDataEach(Vector3 worldPos, int index, SceneCapsule? sceneCapsule, BeachSideWhereType beachSideWhereType, bool needMesh) =>
        m_cells.SetUnitDataEach(worldPos, index, sceneCapsule, beachSideWhereType, needMesh);

    public bool GetCheckIncludeWorldUnit(Vector3 worldPos, bool checkOrigin, int index) => m_cells.GetCheckIncludeWorldUnit(worldPos, checkOrigin, index);

    public void UpdateUnitDataTableCurrent() => m_cells.UpdateUnitDataTableCurrent();

    /// <summary>The tile view: shown tiles go back to the pool under their kind, then every cell that needs a mesh shows its kind's tile.</summary>
    public void UpdateUnitDataViewObjs()
    {
        for (int i = 0; i < m_capsuleBeachsOutSideObjTable.Count; i++)
            InsertObjMemoryPool(m_capsuleBeachsOutSideObjTable[i], PoolKey(m_shownKinds[i]));
        m_capsuleBeachsOutSideObjTable.Clear();
        m_shownKinds.Clear();
        foreach (var cell in m_cells.m_unitDataEaches ?? new())
        {
            var data = cell.m_ownDataOnly;
            if (!data.m_needMesh || data.m_unitInfoBeach is not { } tile) continue;
            var kind = tile.m_beachOutsideType;
            var obj = GetFromMemoryPool(PoolKey(kind));
            if (TemplateOf(kind) is { } template)
            {
                obj ??= template.Instantiate(m_unitRoot);
                obj.Transform.Position = data.m_worldPos;
                obj.Transform.LocalScale = tile.m_scale;
                obj.Transform.LocalEulerAngles = tile.m_eul;
                SetTileLayer(obj, kind);
            }
            if (obj is null) continue;
            obj.SetActive(true);
            m_capsuleBeachsOutSideObjTable.Add(obj);
            m_shownKinds.Add(kind);
            UnitInfoData.InsertPosWorld(obj.Transform.Position);
        }
    }

    internal static string PoolKey(BeachOutsideType kind) => kind + PoolKeySuffix;

    /// <summary>The template of a kind that this layer builds; the tile view fails for such a kind without one.</summary>
    Template? TemplateOf(BeachOutsideType kind) => kind switch
    {
        BeachOutsideType.Dikuai1 => m_goPrefabFir ?? throw MissingTemplate(kind),
        BeachOutsideType.Dikuai2 => m_goPrefabSec ?? throw MissingTemplate(kind),
        BeachOutsideType.Dikuai3 => m_goPrefabThi ?? throw MissingTemplate(kind),
        BeachOutsideType.Dikuaicao => m_goPrefabCao ?? throw MissingTemplate(kind),
        _ => null,
    };

    static InvalidOperationException MissingTemplate(BeachOutsideType kind) => new($"SceneWorldUnitMgr: no template for {kind} tiles (MessageLoopHaiTanOrigin)");

    static void SetTileLayer(SceneObject obj, BeachOutsideType kind)
    {
        if (kind != BeachOutsideType.Dikuaicao)
        {
            obj.Layer = Layers.Default;
            return;
        }
        int layer = CityLayers.Of(CityLayers.ThreeD);
        obj.Layer = layer;
        if (obj.Transform.ChildCount > 0) obj.Transform.GetChild(0).SceneObject.Layer = layer;
    }
}
