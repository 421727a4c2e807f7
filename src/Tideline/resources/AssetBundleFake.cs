using System.Collections;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>
/// Stands in for a package where callbacks and scripts expect one: looks assets up by name in a
/// package (the module road) or in a table of assets handed in whole (the local road).
/// </summary>
public class AssetBundleFake
{
    readonly Hashtable? _hsAssets;
    readonly AssetPackage? _assetBundle;
    readonly Dictionary<string, Asset>? _cacheAsset;

    /// <summary>The table form: name → asset.</summary>
    public AssetBundleFake(Hashtable? hsAssets) => _hsAssets = hsAssets;

    /// <summary>The package form, with an empty cache.</summary>
    public AssetBundleFake(AssetPackage assetBundle)
    {
        _assetBundle = assetBundle;
        _cacheAsset = new Dictionary<string, Asset>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Package form: the first asset whose file name without folder and extension matches that of
    /// <paramref name="assetName"/> (ignoring case), loaded as <paramref name="type"/> (a sprite when
    /// none) and cached under <paramref name="assetName"/>; null when none matches. Table form: the
    /// asset of that name; a name the table lacks fails.
    /// </summary>
    public Asset? LoadAsset(string assetName, Type? type)
    {
        if (_cacheAsset is not null && _cacheAsset.TryGetValue(assetName, out var cached)) return cached;
        if (_assetBundle is not null)
        {
            var wanted = ShortName(assetName);
            var found = _assetBundle.AssetNames.FirstOrDefault(name => ShortName(name) == wanted);
            if (found is null)
            {
                EngineLog.Info(string.Format("sprite asset not found {0}", assetName));
                return null;
            }
            var asset = _assetBundle.LoadAsset(found, type ?? typeof(SpriteAsset));
            if (asset is not null) _cacheAsset![assetName] = asset;
            return asset;
        }
        if (_hsAssets is null) return null;
        if (_hsAssets.ContainsKey(assetName)) return _hsAssets[assetName] as Asset;
        throw new KeyNotFoundException(string.Format("asset not found in AssetBundleFake {0}", assetName));
    }

    public void Dispose() => _cacheAsset?.Clear();

    static string ShortName(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/')).ToLowerInvariant();
}
