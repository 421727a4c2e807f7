using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Named pools of scene objects under one root, the scene object "GameObjectPoolManager". A plain
/// object for the whole process; its root is an ordinary scene object, so a scene change takes the
/// pools' objects with it and the pools count as gone until one is made again. Main thread only.
/// </summary>
public sealed class GameObjectPoolManager
{
    const string RootName = "GameObjectPoolManager";
    static GameObjectPoolManager? s_instance;

    Dictionary<string, BaseGameObjectPool> m_poolDic = new();
    Transform? m_parentTrans;

    GameObjectPoolManager() => Init();

    public static GameObjectPoolManager instance => s_instance ??= new GameObjectPoolManager();

    void Init()
    {
        m_poolDic.Clear();
        m_parentTrans = (SceneObject.Find(RootName) ?? new SceneObject(RootName)).Transform;
    }

    /// <summary>The pool of that name, made under the root if missing; a pool of another type is an error.</summary>
    public T CreatGameObjectPool<T>(string poolName) where T : BaseGameObjectPool, new()
    {
        if (EngineObject.IsUnset(m_parentTrans)) Init();
        if (m_poolDic.TryGetValue(poolName, out var existing))
            return existing as T ?? throw new InvalidCastException($"The pool \"{poolName}\" is a {existing.GetType().Name}, not a {typeof(T).Name}");
        var poolObject = new SceneObject(poolName);
        poolObject.Transform.SetParent(m_parentTrans, false);
        var pool = new T();
        pool.Init(poolName, poolObject.Transform);
        m_poolDic.Add(poolName, pool);
        return pool;
    }

    /// <summary>An object of the named pool at the position; null without such a pool or when it has nothing to give.</summary>
    public SceneObject? GetGameObject(string poolName, Vector3 position, float lifeTime) =>
        Pool(poolName)?.Get(position, lifeTime);

    public void RemoveGameObject(string poolName, SceneObject go) => Pool(poolName)?.Remove(go);

    /// <summary>Back to the pool its record names; an object without a record is destroyed.</summary>
    public void TryRemoveGameObject(SceneObject go)
    {
        if (EngineObject.IsUnset(go)) return;
        var info = go.GetComponent<GameObjectPoolInfo>();
        if (info is null) EngineObject.Destroy(go);
        else RemoveGameObject(info.poolName, go);
    }

    /// <summary>Drops every pool and destroys the root with every pooled object, idle or in use.</summary>
    public void Destroy()
    {
        if (EngineObject.IsUnset(m_parentTrans)) return;
        m_poolDic.Clear();
        // At once, so that a pool someone still holds cannot hand out what is about to go.
        EngineObject.DestroyImmediate(m_parentTrans!.SceneObject);
        m_parentTrans = null;
    }

    /// <summary>Pools count only while their root lives.</summary>
    BaseGameObjectPool? Pool(string? poolName) =>
        poolName is not null && EngineObject.IsAlive(m_parentTrans) ? m_poolDic.GetValueOrDefault(poolName) : null;
}
