using System.Numerics;

/// <summary>One coast-registry entry: 0 land, else the cell's index (1 coast); the cell's place in its layer's list; its position.</summary>
public class UnitDicDataOnlyInfo
{
    public int m_index;
    public int m_unitIndex;
    public Vector3 m_pos;

    public UnitDicDataOnlyInfo(int index, int unitIndex, Vector3 pos)
    {
        m_index = index;
        m_unitIndex = unitIndex;
        m_pos = pos;
    }
}
