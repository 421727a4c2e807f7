using System.Numerics;

/// <summary>One tile rule: the neighbour keys that must all be land, and the tile's Euler angles.</summary>
public struct Info
{
    public List<int> m_lst;
    public Vector3 m_eul;

    public Info(List<int> lst, Vector3 eul)
    {
        m_lst = lst;
        m_eul = eul;
    }
}
