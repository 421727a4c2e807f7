using System.Collections;
using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>Loading of editor-side assets by path.</summary>
public abstract class LocalResLoaderInterface : Component
{
    public virtual T? LoadAssetAtPath<T>(string assetPath) where T : Asset => null;

    public virtual Hashtable? LoadAllAssetAtPath<T>(string assetPath) where T : Asset => null;

    public Asset? LoadObjectAssetAtPath(string assetPath) => LoadAssetAtPath<Asset>(assetPath);

    public Hashtable? LoadAllObjectAssetAtPath(string assetPath) => LoadAllAssetAtPath<Asset>(assetPath);
}

/// <summary>
/// The local loader of the development road: assets by their module path ("Assets/Mudle/Lobby/Res/…"
/// or "Mudle/Lobby/Res/…") from the content folder as the packer builds it (the run command packs
/// what changed before the client starts), at once, the way an authoring build reads its imported
/// assets. A module path is the asset's address: the path after "Mudle/", lower-cased.
/// </summary>
public class LocalResLoaderImpl : LocalResLoaderInterface
{
    const string AssetsPrefix = "Assets/";
    const string ModulesPrefix = "Mudle/";

    /// <summary>The address a module path names, or null when it is no module path.</summary>
    public static string? AddressOf(string assetPath)
    {
        var path = assetPath.StartsWith(AssetsPrefix, StringComparison.Ordinal) ? assetPath[AssetsPrefix.Length..] : assetPath;
        return path.StartsWith(ModulesPrefix, StringComparison.Ordinal) && path.Length > ModulesPrefix.Length
            ? path[ModulesPrefix.Length..].ToLowerInvariant()
            : null;
    }

    public override T? LoadAssetAtPath<T>(string assetPath) where T : class
    {
        if (AddressOf(assetPath) is not { } address)
        {
            EngineLog.Error($"LocalResLoaderImpl: \"{assetPath}\" is not under \"{AssetsPrefix}{ModulesPrefix}\"");
            return null;
        }
        try { return ContentPackages.Load<T>(address); }
        catch (InvalidDataException ex)
        {
            EngineLog.Error("LocalResLoaderImpl: " + ex.Message);
            return null;
        }
    }

    /// <summary>Every asset directly in the folder that loads as T, by name.</summary>
    public override Hashtable? LoadAllAssetAtPath<T>(string assetPath) where T : class
    {
        if (AddressOf(assetPath.TrimEnd('/')) is not { } folder)
        {
            EngineLog.Error($"LocalResLoaderImpl: \"{assetPath}\" is not under \"{ModulesPrefix}\"");
            return null;
        }
        ContentCatalog catalog;
        try { catalog = ContentPackages.ReadCatalogNow(); }
        catch (InvalidDataException ex)
        {
            EngineLog.Error("LocalResLoaderImpl: " + ex.Message);
            return null;
        }
        var assets = new Hashtable();
        string prefix = folder + "/";
        foreach (var entry in catalog.Assets)
        {
            if (!entry.Address.StartsWith(prefix, StringComparison.Ordinal) || entry.Address.IndexOf('/', prefix.Length) >= 0 || !entry.LoadsAs(typeof(T)))
                continue;
            try
            {
                var asset = ContentPackages.Load<T>(entry.Address);
                assets[asset.Name] = asset;
            }
            catch (InvalidDataException ex) { EngineLog.Error("LocalResLoaderImpl: " + ex.Message); }
        }
        return assets;
    }
}
