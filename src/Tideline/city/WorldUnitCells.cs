using System.Numerics;
using Tideline.Engine;

/// <summary>
/// The first tile layer's cells in registration order, as the world unit manager keeps them: a
/// cell's place in <see cref="m_unitDataEaches"/> is its registry entry's <c>m_unitIndex</c>.
/// </summary>
public class WorldUnitCells
{
    public List<UnitDataEach>? m_unitDataEaches;
    public bool m_checkUnitIncludeWorld;
    public int m_index;

    /// <summary>Empties the cell list and the first layer's registry.</summary>
    public void ReSetWorldUnitData()
    {
        (m_unitDataEaches ??= new List<UnitDataEach>()).Clear();
        UnitInfoData.ReSetData();
    }

    /// <summary>
    /// Whether the registry holds <paramref name="worldPos"/> (with <paramref name="checkOrigin"/>
    /// false: holds it with the index <paramref name="index"/>); the entry's index lands in <see cref="m_index"/>.
    /// </summary>
    public bool GetCheckIncludeWorldUnit(Vector3 worldPos, bool checkOrigin, int index)
    {
        m_checkUnitIncludeWorld = false;
        m_index = 1;
        if (UnitInfoData.m_unitDataPosData!.TryGetValue(worldPos, out var entry) && (checkOrigin || entry.m_index == index))
        {
            m_checkUnitIncludeWorld = true;
            m_index = entry.m_index;
        }
        return m_checkUnitIncludeWorld;
    }

    /// <summary>
    /// Registers a cell once per position; registering a known position again with the side
    /// <see cref="BeachSideWhereType.None"/> makes it land.
    /// </summary>
    public void SetUnitDataEach(Vector3 worldPos, int index, SceneCapsule? sceneCapsule, BeachSideWhereType beachSideWhereType, bool needMesh)
    {
        var cells = m_unitDataEaches!;
        if (!GetCheckIncludeWorldUnit(worldPos, true, 0))
        {
            cells.Add(new UnitDataEach(new UnitDataOnly(index, worldPos, null, beachSideWhereType, needMesh)));
            UnitInfoData.InsertPos(worldPos, index, cells.Count - 1);
            return;
        }
        if (beachSideWhereType == BeachSideWhereType.None) UnitInfoData.MarkLand(UnitInfoData.m_unitDataPosData!, cells, worldPos);
    }

    /// <summary>One tile pass: every coast cell learns which neighbours are land, then every cell chooses its tile.</summary>
    public void UpdateUnitDataTableCurrent()
    {
        var cells = m_unitDataEaches!;
        foreach (var cell in cells)
        {
            if (cell.m_ownDataOnly.m_index != 1) continue;
            for (int key = 0; key < UnitDataEach.NeighbourOffsets.Length; key++)
            {
                if (!cell.m_unitDataOriginOnlies.TryGetValue(key, out var neighbour)) continue;
                var pos = neighbour.m_worldPos;
                if (GetCheckIncludeWorldUnit(pos, false, 0)) cell.SetNeighbourLand(key, pos);
            }
        }
        foreach (var cell in cells) cell.UpdateUnitOwnObj();
    }
}
