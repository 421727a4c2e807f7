using System.Numerics;

/// <summary>One debug cell of the placement grid: position, scale, Euler angles and index.</summary>
public class SceneMeshInfo
{
    public Vector3 m_middleCirclePos;
    public Vector3 m_scale;
    public Vector3 m_eul;
    public int m_index;

    public SceneMeshInfo(Vector3 middleCirclePos, Vector3 scale, Vector3 eul, int index)
    {
        m_middleCirclePos = middleCirclePos;
        m_scale = scale;
        m_eul = eul;
        m_index = index;
    }
}
