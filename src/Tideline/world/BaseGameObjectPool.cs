using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Objects of one template: idle ones are handed out first in, first out, and returns are queued
/// deactivated up to the cap. The queue holds at most <see cref="m_maxCount"/> + 1 idle objects.
/// </summary>
public class BaseGameObjectPool
{
    protected const int m_defaultMaxCount = 50;

    protected readonly Queue<SceneObject> m_queue = new();
    protected int m_maxCount = m_defaultMaxCount;
    protected Template? m_prefab;
    protected Transform? m_trans;
    protected string? m_poolName;

    public Template? prefab { set => m_prefab = value; }
    public int maxCount { set => m_maxCount = value; }

    public virtual void Init(string poolName, Transform trans)
    {
        m_poolName = poolName;
        m_trans = trans;
    }

    /// <summary>
    /// An idle object, or a new one from the template; null when the pool has neither or its own
    /// object is gone. With a lifetime the object returns itself after it; without one it does not.
    /// </summary>
    public virtual SceneObject? Get(Vector3 position, float lifetime)
    {
        if (EngineObject.IsUnset(m_trans)) return null;
        var obj = TakeIdle() ?? Instantiate();
        if (obj is null) return null;
        var info = obj.GetComponent<GameObjectPoolInfo>();
        if (lifetime > 0)
        {
            info ??= obj.AddComponent<GameObjectPoolInfo>();
            info.poolName = m_poolName!;
            info.lifetime = lifetime;
        }
        else if (info is not null)
        {
            // An earlier take's lifetime must not return this one.
            info.lifetime = 0;
            info.StopAllRoutines();
        }
        obj.Transform.Position = position;
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Queues the object deactivated; one already queued stays once, one past the cap is destroyed.</summary>
    public virtual void Remove(SceneObject obj)
    {
        if (EngineObject.IsUnset(obj) || m_queue.Contains(obj)) return;
        if (m_queue.Count > m_maxCount)
        {
            EngineObject.Destroy(obj);
            return;
        }
        m_queue.Enqueue(obj);
        obj.SetActive(false);
    }

    /// <summary>Forgets the idle objects without destroying them.</summary>
    public virtual void Destroy() => m_queue.Clear();

    /// <summary>The oldest idle object still alive; those destroyed meanwhile are dropped.</summary>
    SceneObject? TakeIdle()
    {
        while (m_queue.TryDequeue(out var obj))
            if (EngineObject.IsAlive(obj)) return obj;
        return null;
    }

    SceneObject? Instantiate()
    {
        if (EngineObject.IsUnset(m_prefab)) return null;
        var obj = m_prefab!.Instantiate();
        obj.Transform.SetParent(m_trans, true);
        obj.SetActive(false);
        return obj;
    }
}
