using System.Collections;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Addressable;

/// <summary>
/// The content layer: asset loads by address through pooled loaders with a cache that keeps
/// every delivered asset until it is released, and the script preload with the script cache.
/// Everything is polled once per frame; nothing completes by callback.
/// </summary>
public sealed class AddressablesManager : Singleton<AddressablesManager>
{
    readonly List<AddressablesAsyncLoader> processingAddressablesAsyncLoader = new();
    readonly List<Asset> assetsCaching = new();
    Dictionary<string, TextAsset>? luaCaching;
    LuaAsyncLoader? luaAsyncLoader;

    /// <summary>True while asset loads are running.</summary>
    public bool IsProsessRunning => processingAddressablesAsyncLoader.Count > 0;

    /// <summary>Every asset a load delivered and nothing has released; an asset loaded twice stands twice.</summary>
    internal IReadOnlyList<Asset> AssetsCaching => assetsCaching;

    /// <summary>Keeps the manager across scene loads; ends at once.</summary>
    public IEnumerator Initialize()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        yield break;
    }

    /// <summary>Waits for the running asset loads, then releases every cached asset.</summary>
    public IEnumerator Cleanup()
    {
        yield return new WaitWhile(() => IsProsessRunning);
        ClearAssetsCache();
    }

    public void ClearAssetsCache()
    {
        foreach (var cached in assetsCaching) ContentPackages.Release(cached);
        assetsCaching.Clear();
    }

    /// <summary>Drops one cache entry of the asset and releases it, cached or not.</summary>
    public void ReleaseAsset(Asset go)
    {
        assetsCaching.Remove(go);
        ContentPackages.Release(go);
    }

    public BaseAssetAsyncLoader LoadAssetAsync(string addressPath, Type assetType)
    {
        var loader = AddressablesAsyncLoader.Get();
        processingAddressablesAsyncLoader.Add(loader);
        loader.Init(addressPath, assetType);
        return loader;
    }

    /// <summary>Starts a preload of the scripts; a previous preload is dropped without being disposed.</summary>
    public LuaAsyncLoader LoadLuaAsync(IEnumerable<string> luaPaths)
    {
        var loader = LuaAsyncLoader.Get();
        luaAsyncLoader = loader;
        loader.Init(luaPaths);
        return loader;
    }

    /// <summary>The preloaded script under its cache key, or null with an error line.</summary>
    public TextAsset? GetLuaCache(string luapath)
    {
        if (luaCaching is null)
        {
            EngineLog.Error("lua cache is null, please preload lua first!");
            return null;
        }
        if (luaCaching.TryGetValue(luapath, out var script) && EngineObject.IsAlive(script)) return script;
        EngineLog.Error("can't found  " + luapath + " in luaCache");
        return null;
    }

    /// <summary>Drops the preload and the script cache, releasing the scripts.</summary>
    public void ReleaseLuas()
    {
        if (luaCaching is null)
        {
            EngineLog.Error("lua cache is null, can not release!");
            return;
        }
        luaAsyncLoader?.Dispose();
        luaAsyncLoader = null;
        luaCaching = null;
    }

    protected override void OnFrame()
    {
        for (int i = processingAddressablesAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = processingAddressablesAsyncLoader[i];
            loader.Update();
            if (!loader.isDone) continue;
            if (loader.asset is not null) assetsCaching.Add(loader.asset);
            processingAddressablesAsyncLoader.RemoveAt(i);
        }

        if (luaAsyncLoader is not null)
        {
            luaAsyncLoader.Update();
            if (luaAsyncLoader.isDone) luaCaching = luaAsyncLoader.LuaAssets;
        }
    }
}
