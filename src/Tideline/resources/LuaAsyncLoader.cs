using Tideline.Engine;
using Tideline.Engine.Packages;

namespace Addressable;

/// <summary>
/// The script preload: loads every listed script and files it in the script cache under its
/// cache key. A script that fails to load is reported, not waited for, so the preload always
/// completes; <see cref="FailedAddresses"/> lists what is missing from the cache.
/// </summary>
public sealed class LuaAsyncLoader : BaseAssetAsyncLoader
{
    bool isOver;
    readonly Dictionary<string, (AssetHandle<TextAsset> Handle, string Key)> handles = new(StringComparer.Ordinal);
    readonly Dictionary<string, TextAsset> luaAssets = new(StringComparer.Ordinal);
    readonly List<string> failedAddresses = new();
    List<string>? _removeList;

    public static LuaAsyncLoader Get() => new();

    /// <summary>The scripts delivered so far by cache key; the finished preload's map becomes the script cache.</summary>
    internal Dictionary<string, TextAsset> LuaAssets => luaAssets;

    /// <summary>Listed addresses that are not in the cache: failed loads and refused key clashes.</summary>
    public IReadOnlyList<string> FailedAddresses => failedAddresses;

    /// <summary>The Lua map's addresses: its text split at "\r\n", empty entries dropped.</summary>
    public static string[] SplitLuaMap(string text) => text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

    /// <summary>"luabytes/" becomes "script/"; what follows a single "corelua/" is the key, else the whole text.</summary>
    public static string GetCacheKey(string address)
    {
        string replaced = address.Replace("luabytes/", "script/", StringComparison.Ordinal);
        var pieces = replaced.Split("corelua/", StringSplitOptions.RemoveEmptyEntries);
        return pieces.Length == 2 ? pieces[1] : replaced;
    }

    public void Init(IEnumerable<string> luaPaths)
    {
        var addressOfKey = new Dictionary<string, string>(StringComparer.Ordinal);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var address in luaPaths)
        {
            if (!listed.Add(address))
            {
                EngineLog.Warning($"[加载] Lua preload: \"{address}\" is listed twice; the repeat is dropped");
                continue;
            }
            string key = GetCacheKey(address);
            if (addressOfKey.TryGetValue(key, out var first))
            {
                EngineLog.Error($"[加载] Lua preload: \"{first}\" and \"{address}\" give the same script key \"{key}\"; \"{address}\" is refused");
                failedAddresses.Add(address);
                continue;
            }
            addressOfKey[key] = address;
            handles[address] = (ContentPackages.LoadAsync<TextAsset>(address), key);
        }
        luaAssets.Clear();
        isOver = false;
    }

    public override void Update()
    {
        if (isOver) return;
        if (handles.Count == 0)
        {
            isOver = true;
            return;
        }
        _removeList ??= new List<string>();
        foreach (var (address, (handle, key)) in handles)
        {
            if (handle.Status == OperationStatus.Succeeded) luaAssets.Add(key, handle.Result!);
            else if (handle.Status == OperationStatus.Failed)
            {
                EngineLog.Error($"[加载] Lua preload: the script \"{address}\" failed to load: {handle.Error}");
                failedAddresses.Add(address);
            }
            else continue;
            _removeList.Add(address);
        }
        foreach (var address in _removeList) handles.Remove(address);
        _removeList.Clear();
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1f;
        int settled = luaAssets.Count + failedAddresses.Count;
        int all = settled + handles.Count;
        return all == 0 ? 0f : (float)settled / all;
    }

    /// <summary>Releases the delivered scripts, which empties the script cache too; refused while loads are pending.</summary>
    public override void Dispose()
    {
        if (handles.Count > 0)
        {
            EngineLog.Error(string.Format("正在预加载Lua..不能进行销毁.. 未加载数量 ：{0} 已加载数量：{1}", handles.Count, luaAssets.Count));
            return;
        }
        foreach (var script in luaAssets.Values) ContentPackages.Release(script);
        luaAssets.Clear();
    }
}
