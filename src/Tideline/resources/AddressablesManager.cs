using System.Collections;
using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Engine.Web;

namespace Addressable;

/// <summary>
/// The content layer: asset loads by address through pooled loaders with a cache that keeps
/// every delivered asset until it is released, web requests of which at most five run at a time,
/// and the script preload with the script cache. Everything is polled once per frame; nothing
/// completes by callback.
/// </summary>
public sealed class AddressablesManager : Singleton<AddressablesManager>
{
    /// <summary>The most web requests running at once.</summary>
    public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    readonly List<AddressablesAsyncLoader> processingAddressablesAsyncLoader = new();
    Queue<ResourceWebRequester> webRequesterQueue = new();
    readonly List<ResourceWebRequester> prosessingWebRequester = new();
    readonly List<Asset> assetsCaching = new();
    Dictionary<string, TextAsset>? luaCaching;
    LuaAsyncLoader? luaAsyncLoader;

    /// <summary>True while asset loads are running.</summary>
    public bool IsProsessRunning => processingAddressablesAsyncLoader.Count > 0;

    /// <summary>Every asset a load delivered and nothing has released; an asset loaded twice stands twice.</summary>
    internal IReadOnlyList<Asset> AssetsCaching => assetsCaching;

    internal IReadOnlyList<ResourceWebRequester> RunningWebRequests => prosessingWebRequester;

    /// <summary>Whether a preload has filled the script cache.</summary>
    internal bool HasLuaCache => luaCaching is not null;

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

    /// <summary>Queues a GET of the URL; it starts in a later frame, once fewer than five requests run.</summary>
    public ResourceWebRequester DownloadWebResourceAsync(string url)
    {
        var creater = ResourceWebRequester.Get();
        creater.Init(url, url, new BufferDownloadHandler(), true);
        creater.Owner = this;
        webRequesterQueue.Enqueue(creater);
        return creater;
    }

    /// <summary>A request disposed before it was done leaves the queue or frees its running place.</summary>
    internal void Forget(ResourceWebRequester creater)
    {
        prosessingWebRequester.Remove(creater);
        if (webRequesterQueue.Contains(creater))
            webRequesterQueue = new Queue<ResourceWebRequester>(webRequesterQueue.Where(r => r != creater));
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

        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var request = prosessingWebRequester[i];
            request.Update();
            if (request.isDone) prosessingWebRequester.RemoveAt(i);
        }
        for (int started = prosessingWebRequester.Count; started < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0; started++)
        {
            var request = webRequesterQueue.Dequeue();
            request.Start();
            prosessingWebRequester.Add(request);
        }

        if (luaAsyncLoader is not null)
        {
            luaAsyncLoader.Update();
            if (luaAsyncLoader.isDone) luaCaching = luaAsyncLoader.LuaAssets;
        }
    }
}
