using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>Named pools of scene objects made from templates, under the child "ObjectPool" of the manager's object.</summary>
public class ObjectPoolManager : Manager
{
    Transform? m_PoolRootObject;
    readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new(StringComparer.Ordinal);

    /// <summary>The child "ObjectPool" of the manager's object, made on first use at the local origin with unit scale.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (EngineObject.IsUnset(m_PoolRootObject))
            {
                var root = new SceneObject("ObjectPool");
                root.Transform.SetParent(Transform, false);
                root.Transform.LocalScale = Vector3.One;
                root.Transform.LocalPosition = Vector3.Zero;
                m_PoolRootObject = root.Transform;
            }
            return m_PoolRootObject!;
        }
    }

    /// <summary>A pool with <paramref name="initSize"/> instances, stored under its name (replacing one of that name); <paramref name="maxSize"/> has no effect.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, Template prefab)
    {
        var pool = new GameObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    public SceneObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            EngineLog.Error("Invalid pool name specified:" + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result is null) EngineLog.Warning("No object available in pool. Consider setting fixedSize to false.:" + poolName);
        return result;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else EngineLog.Warning("No pool available with name:" + poolName);
    }
}

/// <summary>Instances of one template, made up front; the pool never grows.</summary>
public class GameObjectPool
{
    readonly string poolName;
    readonly Transform poolRoot;
    readonly Template poolObjectPrefab;
    readonly Stack<SceneObject> availableObjStack = new();

    public GameObjectPool(string poolName, Template poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        poolRoot = pool;
        for (int i = 0; i < initCount; i++) AddObjectToPool(poolObjectPrefab.Instantiate());
    }

    public int Count => availableObjStack.Count;

    void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.Transform.SetParent(poolRoot, false);
    }

    /// <summary>An object from the pool, activated; null (with a warning) when the pool is empty.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (availableObjStack.Count == 0)
        {
            EngineLog.Warning("No object available & cannot grow pool:" + poolName);
            return null;
        }
        var go = availableObjStack.Pop();
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes the object back when <paramref name="pool"/> names this pool; otherwise logs and leaves it out.</summary>
    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName == pool) AddObjectToPool(po);
        else EngineLog.Error(string.Format("Trying to add object to incorrect pool {0}", poolName));
    }
}

/// <summary>
/// A stack of reusable items with a callback on each get and release. The pool knows every item it
/// has held, so a second release of one is refused and <see cref="countActive"/> is never negative.
/// </summary>
public class ObjectPool<T> where T : class
{
    readonly Stack<T> m_Stack = new();
    readonly HashSet<T> m_InPool = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<T> m_Known = new(ReferenceEqualityComparer.Instance);
    readonly Action<T>? m_ActionOnGet;
    readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Every item the pool has held: one released into it for the first time is counted then.</summary>
    public int countAll => m_Known.Count;
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    /// <summary>Pops an item and calls the get callback; an empty pool fails to the caller.</summary>
    public T Get()
    {
        var element = m_Stack.Pop();
        m_InPool.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Calls the release callback and pushes the item; an item already in the pool is refused.</summary>
    public void Release(T element)
    {
        if (m_InPool.Contains(element))
        {
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Known.Add(element);
        m_InPool.Add(element);
        m_Stack.Push(element);
    }
}
