using Tideline.Engine;

/// <summary>One overlap found in a drag step: a cell of the dragged plot (or, for an island's shore, of the other plot) on another plot's marker or tile.</summary>
public class UnitInfo
{
    public int m_unitIndex;
    public int m_type;
    public int m_level;
    public int m_id;
    public SceneObject m_unitObject;
    public SceneCapsule m_capsule;
    public SphereUnit? m_sphereUnit;
    public bool m_other;
    public int m_keyIndex;

    public UnitInfo(int _index, int _type, int _level, int _id, SceneCapsule _capsule, SceneObject game, SphereUnit? sphereUnit, bool other, int keyIndex)
    {
        m_unitIndex = _index;
        m_type = _type;
        m_level = _level;
        m_id = _id;
        m_capsule = _capsule;
        m_unitObject = game;
        m_sphereUnit = sphereUnit;
        m_other = other;
        m_keyIndex = keyIndex;
    }
}

/// <summary>The markers of one plot that a drag step overlaps.</summary>
public class BeachCompineUnit
{
    public SceneCapsule m_sceneCapsule;
    public List<SphereUnit?> m_sphereUnits;

    public BeachCompineUnit(SceneCapsule sceneCapsule, List<SphereUnit?> sphereUnits)
    {
        m_sceneCapsule = sceneCapsule;
        m_sphereUnits = sphereUnits;
    }
}
