using System.Numerics;

/// <summary>
/// A first-layer cell with its eight neighbours: the positions around it and the neighbours known
/// to be land, from which <see cref="UpdateUnitOwnObj"/> chooses the cell's tile.
/// </summary>
public class UnitDataEach
{
    /// <summary>Cell offsets of the neighbour keys 0 … 7: NW, N, NE, W, E, SW, S, SE.</summary>
    internal static readonly (int dx, int dz)[] NeighbourOffsets =
        { (-1, 1), (0, 1), (1, 1), (-1, 0), (1, 0), (-1, -1), (0, -1), (1, -1) };

    // Main thread only: one list serves every cell's tile choice, which does not keep it.
    static readonly List<int> s_landKeys = new();

    public UnitDataOnly m_ownDataOnly;
    public Dictionary<int, UnitDataOnly> m_unitDataCurentOnlies = new();
    public Dictionary<int, UnitDataOnly> m_unitDataOriginOnlies = new();

    public UnitDataEach(UnitDataOnly ownDataOnly)
    {
        m_ownDataOnly = ownDataOnly;
        UpdateUnitDataTableOrigin();
    }

    /// <summary>The eight neighbour positions, one cell size (of the registered grid) away at the same height.</summary>
    public void UpdateUnitDataTableOrigin()
    {
        float e = SceneMeshMgr.RegisteredEachUnit;
        ReSetData();
        var own = m_ownDataOnly.m_worldPos;
        for (int key = 0; key < NeighbourOffsets.Length; key++)
        {
            var (dx, dz) = NeighbourOffsets[key];
            m_unitDataOriginOnlies[key] = NewCell(0, new Vector3(own.X + dx * e, own.Y, own.Z + dz * e));
        }
    }

    /// <summary>A land record of this layer's kind with no plot, no side and no object.</summary>
    internal virtual UnitDataOnly NewCell(int index, Vector3 pos) => new(index, pos, null, BeachSideWhereType.None, false);

    public void InSertUnitDataTableCurrent(int key, UnitDataOnly record) => m_unitDataCurentOnlies[key] = record;

    /// <summary>Records the neighbour under <paramref name="key"/> as land; a land record of that position already there is kept, so a pass over tiled cells creates nothing.</summary>
    internal void SetNeighbourLand(int key, Vector3 pos)
    {
        if (m_unitDataCurentOnlies.TryGetValue(key, out var known) && known.m_index == 0 && ExactPositionComparer.Instance.Equals(known.m_worldPos, pos)) return;
        InSertUnitDataTableCurrent(key, NewCell(0, pos));
    }

    public void InSertUnitDataEachOrigin(int key, UnitDataOnly record) => m_unitDataOriginOnlies[key] = record;

    public void ReSetData()
    {
        m_unitDataCurentOnlies.Clear();
        m_unitDataOriginOnlies.Clear();
    }

    /// <summary>Chooses the cell's tile from the neighbours known to be land.</summary>
    public void UpdateUnitOwnObj()
    {
        int index = m_ownDataOnly.m_index;
        if (index == 0) { SetLandTile(); return; }
        if (index != 1) return;
        ChooseCoastTile(LandNeighbourKeys());
    }

    protected virtual void SetLandTile() => m_ownDataOnly.UpdateUnitInfoBeach(BeachOutsideType.Dikuaicao, Vector3.Zero, Vector3.One);

    /// <summary>Fillers first, then corners, then edges; with no match the tile stays as it was.</summary>
    protected virtual void ChooseCoastTile(List<int> landKeys)
    {
        if (!GetCheckCaoDi(landKeys) && !GetCheckXieJiao(landKeys)) GetCheckHengWo(landKeys);
    }

    /// <summary>The keys whose neighbour is known as land; each one found resets the tile, so a cell with land around but no rule shows nothing.</summary>
    List<int> LandNeighbourKeys()
    {
        var keys = s_landKeys;
        keys.Clear();
        for (int key = 0; key < m_unitDataOriginOnlies.Count; key++)
        {
            if (!m_unitDataCurentOnlies.TryGetValue(key, out var neighbour) || neighbour.m_index != 0) continue;
            keys.Add(key);
            m_ownDataOnly.UpdateUnitInfoBeach(BeachOutsideType.None, Vector3.Zero, Vector3.One);
        }
        return keys;
    }

    /// <summary>A filler rule turns the cell into land with a ground tile.</summary>
    public virtual bool GetCheckCaoDi(List<int> keys)
    {
        if (!ApplyFirstMatch(UnitInfoData.m_dicDatasDiCao!, BeachOutsideType.Dikuaicao, keys)) return false;
        m_ownDataOnly.m_index = 0;
        UnitInfoData.InsertPos(m_ownDataOnly.m_worldPos, 0, 0);
        return true;
    }

    public bool GetCheckXieJiao(List<int> keys) => ApplyFirstMatch(UnitInfoData.m_dicDatasXieJiao!, BeachOutsideType.Dikuai3, keys);

    public bool GetCheckHengWo(List<int> keys) => ApplyFirstMatch(UnitInfoData.m_dicDatasHengWo!, BeachOutsideType.Dikuai1, keys);

    bool ApplyFirstMatch(List<Info> rules, BeachOutsideType kind, List<int> keys)
    {
        foreach (var rule in rules)
        {
            if (!AllIn(rule.m_lst, keys)) continue;
            m_ownDataOnly.UpdateUnitInfoBeach(kind, rule.m_eul, Vector3.One);
            return true;
        }
        return false;
    }

    internal static bool AllIn(List<int> ruleKeys, List<int> landKeys)
    {
        foreach (int key in ruleKeys)
            if (!landKeys.Contains(key)) return false;
        return true;
    }
}
