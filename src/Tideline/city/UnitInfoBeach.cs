using System.Numerics;

/// <summary>The tile chosen for a cell: kind, Euler angles and scale.</summary>
public class UnitInfoBeach
{
    public Vector3 m_scale = Vector3.One;
    public Vector3 m_eul;
    public BeachOutsideType m_beachOutsideType = BeachOutsideType.None;

    public void UpdateUnitInfoBeach(BeachOutsideType kind, Vector3 eul, Vector3 scale)
    {
        m_beachOutsideType = kind;
        m_eul = eul;
        m_scale = scale;
    }
}
