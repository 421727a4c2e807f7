using System.Numerics;
using Tideline.Engine;

namespace CoreBase;

/// <summary>The pools and one raycast, for scripts.</summary>
public static class PhysicsHelper
{
    /// <summary>Lifetime of objects from <see cref="GetGameObjectFromPool"/>: the record knows their pool, the countdown in practice never ends.</summary>
    const float KeepLifetime = 1_000_000f;

    /// <summary>The nearest collider on the default layers within <paramref name="length"/> along the ray.</summary>
    public static bool RayFunction(Ray ray, out RaycastHit hit, int length) =>
        Physics.Raycast(ray, out hit, length, Physics.DefaultRaycastLayers);

    /// <summary>Pool i is named <paramref name="poolNames"/>[i] and made from <paramref name="prefabs"/>[i]; arrays that do not pair up make no pool.</summary>
    public static void CreatGameObjectPool(string[]? poolNames, Template[]? prefabs)
    {
        if (poolNames is null || prefabs is null || poolNames.Length != prefabs.Length)
        {
            Logger.LogError("CreatGameObjectPool: {0} names for {1} templates, no pool made", poolNames?.Length ?? 0, prefabs?.Length ?? 0);
            return;
        }
        for (int i = 0; i < prefabs.Length; i++)
            GameObjectPoolManager.instance.CreatGameObjectPool<BaseGameObjectPool>(poolNames[i]).prefab = prefabs[i];
    }

    public static void DestroyAllGameObjectPool() => GameObjectPoolManager.instance.Destroy();

    public static SceneObject? GetGameObjectFromPool(string poolName, Vector3 position) =>
        GameObjectPoolManager.instance.GetGameObject(poolName, position, KeepLifetime);

    public static SceneObject? GetGameObjectFromPoolAutoRemove(string poolName, Vector3 position, float lifeTime) =>
        GameObjectPoolManager.instance.GetGameObject(poolName, position, lifeTime);
}
