using System.Numerics;
using Tideline.Engine;

/// <summary>
/// The second tile layer: <see cref="BeachOutsideType.Dikuai4"/> fillers on a second set of land and
/// coast cells of the placement grid. Scripts drive it through the world unit manager. Main thread only.
/// </summary>
public class SceneWorldUnitSecMgr : ManagerBase.ManagerBase<SceneWorldUnitSecMgr>
{
    public List<UnitDataEachSec>? m_unitDataEaches;
    public List<MemoryPoolObj> m_memoryPools = new();
    public List<SceneObject>? m_capsuleBeachsOutSideObjTable;
    public Transform? m_unitRoot;
    public bool m_checkUnitIncludeWorld;
    public int m_index;
    public Template? m_goPrefabFour;
    public List<Vector3>? m_worldUnitSecLst;

    /// <summary>With <paramref name="origin"/> true: keeps the <see cref="BeachOutsideType.Dikuai4"/> template and starts a new pool.</summary>
    public void MessageLoopHaiTanOrigin(bool origin, SceneObject? root, Template? gameFou)
    {
        if (!origin) return;
        m_goPrefabFour = gameFou;
        InitMemoryPool();
    }

    /// <summary>A new pool and rule table; the objects the old pool held come along, so none is stranded inactive.</summary>
    public void InitMemoryPool()
    {
        m_memoryPools = new List<MemoryPoolObj>(m_memoryPools);
        UnitInfoDataSec.InitCompineData();
        m_capsuleBeachsOutSideObjTable ??= new List<SceneObject>();
    }

    public void InsertObjMemoryPool(SceneObject go, string name) => MemoryPoolObj.Insert(m_memoryPools, go, name);

    public SceneObject? GetFromMemoryPool(string name) => MemoryPoolObj.Take(m_memoryPools, name);

    public void MessageLoopHaiTanCheckUpdate() => ReSetWorldUnitData();

    public void InitSceneWorldUnitInfo() => ReSetWorldUnitData();

    /// <summary>Empties the cells, both registries and the list of shown tile positions.</summary>
    public void ReSetWorldUnitData()
    {
        (m_unitDataEaches ??= new List<UnitDataEachSec>()).Clear();
        UnitInfoDataSec.ReSetData();
        (m_worldUnitSecLst ??= new List<Vector3>()).Clear();
    }

    /// <summary>Whether this layer's registry holds <paramref name="worldPos"/> as land.</summary>
    public bool GetCheckIncludeWorldUnit(Vector3 worldPos)
    {
        m_checkUnitIncludeWorld = false;
        m_index = 1;
        if (UnitInfoDataSec.m_unitDataPosData!.TryGetValue(worldPos, out var entry) && entry.m_index == 0)
        {
            m_checkUnitIncludeWorld = true;
            m_index = 0;
        }
        return m_checkUnitIncludeWorld;
    }

    /// <summary>
    /// Registers a cell unless its position is known as land; a position known only as coast gets
    /// another cell. A land position registered again with the side <see cref="BeachSideWhereType.None"/>
    /// makes the cell listed under it land.
    /// </summary>
    public void SetUnitDataEach(Vector3 worldPos, int index, SceneCapsule? sceneCapsule, BeachSideWhereType beachSideWhereType, bool needMesh)
    {
        var cells = m_unitDataEaches!;
        if (!GetCheckIncludeWorldUnit(worldPos))
        {
            cells.Add(new UnitDataEachSec(new UnitDataOnlySec(index, worldPos, sceneCapsule, beachSideWhereType, needMesh)));
            UnitInfoDataSec.InsertPos(worldPos, index, cells.Count - 1);
            return;
        }
        if (beachSideWhereType == BeachSideWhereType.None) UnitInfoData.MarkLand(UnitInfoDataSec.m_unitDataPosData!, cells, worldPos);
    }

    public void MessageLoopSetOriginPosUnHasILan(Vector3 pos, int index) => UnitInfoDataSec.InsertPosUnLan(pos, index);

    /// <summary>The tile pass: every cell that is not land learns which neighbours are land, then every cell chooses its tile.</summary>
    public void UpdateCurrentContent()
    {
        var cells = m_unitDataEaches!;
        var registry = UnitInfoDataSec.m_unitDataPosData!;
        foreach (var cell in cells)
        {
            if (cell.m_ownDataOnly.m_index == 0) continue;
            foreach (var (key, neighbour) in cell.m_unitDataOriginOnlies)
                if (registry.TryGetValue(neighbour.m_worldPos, out var entry) && entry.m_index == 0)
                    cell.SetNeighbourLand(key, neighbour.m_worldPos);
        }
        foreach (var cell in cells) cell.UpdateUnitOwnObj();
    }

    public void MessageLoopUpdateLater()
    {
        UpdateCurrentContent();
        UpdateCurrentViewObjs();
    }

    /// <summary>
    /// The tile view: shown tiles go back to the pool under their kind, then every cell that needs a
    /// mesh and has a filler shows one. <see cref="m_worldUnitSecLst"/> lists this pass's tiles only.
    /// </summary>
    public void UpdateCurrentViewObjs()
    {
        var shown = m_capsuleBeachsOutSideObjTable ??= new List<SceneObject>();
        foreach (var tile in shown) InsertObjMemoryPool(tile, CoreBase.SceneWorldUnitMgr.PoolKey(BeachOutsideType.Dikuai4));
        shown.Clear();
        var positions = m_worldUnitSecLst ??= new List<Vector3>();
        positions.Clear();
        foreach (var cell in m_unitDataEaches ?? new())
        {
            var data = cell.m_ownDataOnly;
            if (!data.m_needMesh || data.m_unitInfoBeach?.m_beachOutsideType != BeachOutsideType.Dikuai4) continue;
            var tile = GetFromMemoryPool(CoreBase.SceneWorldUnitMgr.PoolKey(BeachOutsideType.Dikuai4))
                ?? (m_goPrefabFour ?? throw new InvalidOperationException("SceneWorldUnitSecMgr: no Dikuai4 template (MessageLoopHaiTanOrigin)")).Instantiate(m_unitRoot);
            tile.Transform.Position = data.m_worldPos;
            tile.Transform.LocalScale = data.m_unitInfoBeach.m_scale;
            tile.Transform.LocalEulerAngles = data.m_unitInfoBeach.m_eul;
            tile.Layer = Layers.Default;
            UnitInfoDataSec.InsertWorldPos(data.m_worldPos, 0, 0);
            positions.Add(data.m_worldPos);
            tile.SetActive(true);
            shown.Add(tile);
        }
    }
}
