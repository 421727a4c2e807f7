using Tideline.Engine;

/// <summary>One entry of a name-keyed object pool; the pooled object stays inactive until taken.</summary>
public struct MemoryPoolObj : IEquatable<MemoryPoolObj>
{
    public bool m_isUseIng;
    public SceneObject m_obj;
    public string name;

    public MemoryPoolObj(bool isUseIng, SceneObject obj, string name)
    {
        m_isUseIng = isUseIng;
        m_obj = obj;
        this.name = name;
        obj.SetActive(false);
    }

    public readonly bool Equals(MemoryPoolObj other) =>
        m_isUseIng == other.m_isUseIng && ReferenceEquals(m_obj, other.m_obj) && string.Equals(name, other.name, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is MemoryPoolObj other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(m_isUseIng, m_obj, name);

    /// <summary>Pools <paramref name="go"/> under <paramref name="poolName"/>, deactivated.</summary>
    internal static void Insert(List<MemoryPoolObj> pool, SceneObject go, string poolName) => pool.Add(new MemoryPoolObj(false, go, poolName));

    /// <summary>
    /// Takes the oldest idle object pooled under <paramref name="poolName"/> (ordinal), still inactive;
    /// null when there is none. Entries whose object was destroyed meanwhile are dropped on the way.
    /// </summary>
    internal static SceneObject? Take(List<MemoryPoolObj> pool, string poolName)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var entry = pool[i];
            if (entry.m_isUseIng || !string.Equals(entry.name, poolName, StringComparison.Ordinal)) continue;
            pool.RemoveAt(i);
            if (EngineObject.IsUnset(entry.m_obj)) { i--; continue; }
            return entry.m_obj;
        }
        return null;
    }
}
