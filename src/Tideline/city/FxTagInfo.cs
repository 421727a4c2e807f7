using System.Numerics;

/// <summary>Pose of one arrow tag of a plot.</summary>
public struct FxTagInfo
{
    public Vector3 m_pos;
    public Vector3 m_scale;
    public Vector3 m_eul;

    public FxTagInfo(Vector3 pos, Vector3 scale, Vector3 eul)
    {
        m_pos = pos;
        m_scale = scale;
        m_eul = eul;
    }
}
