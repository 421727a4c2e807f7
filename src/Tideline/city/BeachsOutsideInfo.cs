/*
 * Bundles a tile's position, scale, Euler angles, world position, kind, done state and side
 * placement into one mutable object, with no checks or logic of its own.
 */
using System.Numerics;

/// <summary>Pose and kind of one ring tile around a plot or a ring-walk cell.</summary>
public class BeachsOutsideInfo
{
    public Vector3 m_pos;
    public Vector3 m_scale;
    public Vector3 m_eul;
    public Vector3 m_worldPos;
    public BeachOutsideType m_outsideType;
    public BeachOutSideIsDoneType m_outSideIsDoneType;
    public BeachSideWhereType m_beachSideWhereType;
    public List<Vector3>? m_worldJiaoChaXian;

    public BeachsOutsideInfo(Vector3 worldPos, Vector3 pos, Vector3 scale, Vector3 eul, BeachOutsideType outsideType,
        BeachOutSideIsDoneType outSideIsDoneType, BeachSideWhereType beachSideWhereType, List<Vector3>? vector3s)
    {
        m_worldPos = worldPos;
        m_pos = pos;
        m_scale = scale;
        m_eul = eul;
        m_outsideType = outsideType;
        m_outSideIsDoneType = outSideIsDoneType;
        m_beachSideWhereType = beachSideWhereType;
        // Keeps the caller's list rather than a copy, so later changes to it show here; null is
        // allowed.
        m_worldJiaoChaXian = vector3s;
    }
}
