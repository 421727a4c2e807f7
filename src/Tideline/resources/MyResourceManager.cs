using System.Collections;
using System.Text;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// Loads by module and path for native code and scripts, handing the result to a native callback
/// and then to a Lua function. In update mode every load goes through the content packages by the
/// address module + "/" + path, lower-cased; otherwise the local loader of its own object reads
/// "Assets/Mudle/" + module + "/" + path. A failed load calls the native callback with null and the
/// Lua function with no argument.
/// </summary>
public partial class MyResourceManager : Manager
{
    const string ModulePathPrefix = "Assets/Mudle/";

    LocalResLoaderInterface? localResLoader;
    ShaderVariantAsset? _collection;
    readonly List<Asset> assetsCaching = new();
    StringBuilder? _pathBuilder;

    /// <summary>The shader variants once <see cref="LoadShaderVariant"/> has loaded them.</summary>
    internal ShaderVariantAsset? ShaderVariants => _collection;

    protected override void OnCreated()
    {
        localResLoader = SceneObject.GetComponent<LocalResLoaderInterface>();
        if (UpdateMode) ModuleInstall.RemoveLeftovers();
    }

    public void LoadAsset<T>(string mudle, string bundleName, string? assetName, Action<T?>? onLoadFinish, LuaFunction? lFunc) where T : Asset
    {
        if (UpdateMode) LoadAssetTotal(mudle, bundleName, onLoadFinish, lFunc);
        else StartRoutine(LoadLocalAsset(mudle, bundleName, onLoadFinish, lFunc));
    }

    /// <summary>Templates, tables and tree lists: a load of whatever the path holds.</summary>
    public void LoadAssetPrefab(string mudle, string bundleName, string? assetName, Action<Asset?>? onLoadFinish, LuaFunction? lFunc) =>
        LoadAsset(mudle, bundleName, assetName, onLoadFinish, lFunc);

    /// <summary>Sound clips take the same roads as every other load.</summary>
    public void LoadAssetAudio(string mudle, string bundleName, string? assetName, Action<AudioClipAsset?>? onLoadFinish, LuaFunction? lFunc) =>
        LoadAsset(mudle, bundleName, assetName, onLoadFinish, lFunc);

    /// <summary>A load at once: by address in update mode, with the local loader otherwise; null when it fails.</summary>
    public Asset? LoadAssetSync(string mudleName, string abName, string? resName)
    {
        if (!UpdateMode)
            return (localResLoader ?? throw new InvalidOperationException("localResLoader not set")).LoadAssetAtPath<Asset>(ModulePath(mudleName, abName));
        string address = Address(mudleName, abName);
        try { return ContentPackages.Load<Asset>(address); }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning("加载资源[失败] 路径:" + address + "  \n" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// An atlas: by address in update mode; otherwise every sprite of the folder "Mudle/{module}/{atlas
    /// without ".atlas"}", by name in an <see cref="AssetBundleFake"/>, to the Lua function only.
    /// </summary>
    public void LoadAltas(string mudle, string atlasName, Action<Asset?>? cFunc, LuaFunction? lFunc)
    {
        if (UpdateMode)
        {
            LoadAsset(mudle, atlasName, null, cFunc, lFunc);
            return;
        }
        if (localResLoader is null) throw new InvalidOperationException("localResLoader not set");
        var folder = string.Format("Mudle/{0}/{1}", mudle, atlasName.Replace(".atlas", "", StringComparison.Ordinal));
        var sprites = localResLoader.LoadAllAssetAtPath<SpriteAsset>(folder);
        lFunc?.Call(new AssetBundleFake(sprites));
    }

    public void LoadShaderVariant() =>
        LoadAsset<ShaderVariantAsset>("Lobby", "Res/_Shader/NewShaderVariants.shadervariants", "Res/_Shader/NewShaderVariants",
            collection => _collection = collection, null);

    /// <summary>Drops the first cache entry of the asset and releases it through the content packages.</summary>
    public void ReleaseAsset(Asset go)
    {
        assetsCaching.Remove(go);
        ContentPackages.Release(go);
    }

    public void ClearAssetsCache()
    {
        foreach (var asset in assetsCaching) ContentPackages.Release(asset);
        assetsCaching.Clear();
    }

    string Address(string mudle, string bundleName)
    {
        var builder = _pathBuilder ??= new StringBuilder();
        builder.Clear().Append(mudle).Append('/').Append(bundleName);
        return builder.ToString().ToLowerInvariant();
    }

    static string ModulePath(string mudle, string bundleName) => ModulePathPrefix + mudle + "/" + bundleName;

    /// <summary>The live road: a path with "atlas" in it loads a sprite atlas, anything else a T.</summary>
    void LoadAssetTotal<T>(string mudle, string bundleName, Action<T?>? onLoadFinish, LuaFunction? lFunc) where T : Asset
    {
        string address = Address(mudle, bundleName);
        bool atlas = bundleName.Contains("atlas", StringComparison.Ordinal);
        AssetHandle handle = atlas ? ContentPackages.LoadAsync<SpriteAtlasAsset>(address) : ContentPackages.LoadAsync<T>(address);
        StartRoutine(Deliver(handle, atlas ? "加载图集资源[失败] 路径:" : "加载资源[失败] 路径:", onLoadFinish, lFunc));
    }

    static IEnumerator Deliver<T>(AssetHandle handle, string failure, Action<T?>? onLoadFinish, LuaFunction? lFunc) where T : Asset
    {
        yield return handle;
        if (handle.Status == OperationStatus.Succeeded)
        {
            var result = handle.Result as T;
            onLoadFinish?.Invoke(result);
            lFunc?.Call(result);
            yield break;
        }
        if (handle.Error is { } error) EngineLog.Warning(failure + handle.Address + "  \n" + error);
        onLoadFinish?.Invoke(null);
        lFunc?.Call();
    }

    IEnumerator LoadLocalAsset<T>(string mudle, string bundleName, Action<T?>? onLoadFinish, LuaFunction? lFunc) where T : Asset
    {
        yield return WaitEndOfFrame.Instance;
        var path = ModulePath(mudle, bundleName);
        if (localResLoader is null) throw new InvalidOperationException("localResLoader not set");
        var result = localResLoader.LoadAssetAtPath<T>(path);
        onLoadFinish?.Invoke(result);
        lFunc?.Call(result);
        yield return null;
    }
}
