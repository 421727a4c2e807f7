using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// Reusable copies of UI objects by pool name, first in first out, under one root object
/// "UIGameObjectPool" that survives scene loads. Copies are never destroyed by the pool.
/// </summary>
public sealed class UIGameObjectPool
{
    static UIGameObjectPool? instance;
    static Transform? root;
    static readonly Dictionary<string, Transform> roots = new();

    public int initCount = 5;
    readonly Dictionary<string, Template> prefabDic = new();
    readonly Dictionary<string, Queue<SceneObject>> prefabPools = new();

    /// <summary>The pool; made with its root on first use (again when the root was destroyed). Assigning does nothing.</summary>
    public static UIGameObjectPool Instance
    {
        get
        {
            if (instance is null || EngineObject.IsUnset(root))
            {
                roots.Clear();
                var holder = new SceneObject("UIGameObjectPool");
                SceneObject.KeepAcrossLoads(holder);
                root = holder.Transform;
                instance = new UIGameObjectPool();
            }
            return instance;
        }
        set { }
    }

    /// <summary>The first template registered under a name stays.</summary>
    public void RegisturePrefab(string poolName, Template rootPrefab)
    {
        if (prefabDic.ContainsKey(poolName)) return;
        prefabDic[poolName] = rootPrefab;
        var holder = new SceneObject(poolName);
        holder.Transform.SetParent(root, keepWorldPose: false);
        roots[poolName] = holder.Transform;
    }

    public bool ContainsPrefab(string poolName) => prefabDic.ContainsKey(poolName);

    public bool ContainsPool(string name) => prefabPools.ContainsKey(name);

    /// <summary>The oldest idle copy, as it was left (its parent is the holder); null when the name is not registered or cannot refill.</summary>
    public SceneObject? SpawnAObject(string name)
    {
        if (!prefabDic.TryGetValue(name, out var template))
        {
            EngineLog.Error(string.Format("当前对象池{0},未进行注册，请先预加载ab包并注册预制件", name));
            return null;
        }
        if (!prefabPools.TryGetValue(name, out var queue)) prefabPools[name] = queue = new Queue<SceneObject>();
        if (queue.Count == 0 && !Refill(name, template, queue)) return null;
        return queue.Dequeue();
    }

    bool Refill(string name, Template template, Queue<SceneObject> queue)
    {
        if (EngineObject.IsUnset(template))
        {
            EngineLog.Error("UIGameObjectPool " + name + ": its template was destroyed, nothing to copy");
            return false;
        }
        var holder = roots[name];
        for (int i = 0; i < initCount; i++) queue.Enqueue(template.Instantiate(holder));
        return true;
    }

    /// <summary>Ignored under a name never spawned, and for an object already idle in the queue.</summary>
    public void RecycleAObject(string name, SceneObject obj)
    {
        if (!prefabPools.TryGetValue(name, out var queue)) return;
        if (queue.Contains(obj))
        {
            EngineLog.Warning("UIGameObjectPool " + name + ": " + obj.Name + " is already back in the pool");
            return;
        }
        queue.Enqueue(obj);
        obj.Transform.SetParent(roots[name], keepWorldPose: false);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.SetActive(false);
    }
}
