using System.Numerics;
using Tideline.Engine;

/// <summary>One ground cell of the first tile layer: 0 land, 1 coast (any other index gets no tile).</summary>
public class UnitDataOnly
{
    public int m_index;
    public Vector3 m_worldPos;
    // The plot that registered the cell.
    public SceneCapsule? m_sceneCapsule;
    public BeachSideWhereType m_beachSideWhereType;
    public UnitInfoBeach? m_unitInfoBeach;
    public bool m_needMesh;

    public UnitDataOnly(int index, Vector3 worldPos, SceneCapsule? sceneCapsule, BeachSideWhereType beachSideWhereType, bool needMesh)
    {
        m_index = index;
        m_worldPos = worldPos;
        m_sceneCapsule = sceneCapsule;
        m_beachSideWhereType = beachSideWhereType;
        m_needMesh = needMesh;
        m_unitInfoBeach = NewTile();
    }

    protected virtual UnitInfoBeach NewTile() => new();

    public void UpdateUnitInfoBeach(BeachOutsideType kind, Vector3 eul, Vector3 scale)
    {
        m_unitInfoBeach ??= NewTile();
        m_unitInfoBeach.UpdateUnitInfoBeach(kind, eul, scale);
    }
}
