using CoreBase;
using Tideline.Engine;

namespace Addressable;

/// <summary>Paths of asset packages kept in an "AssetBundles" folder, and package names from editor asset paths.</summary>
public static class AssetBundleUtility
{
    const string BundleFolder = AddressableConfig.AssetBundlesFolderName;
    const string PackagePrefix = "Assets/" + AddressableConfig.AssetsFolderName + "/";

    public static string? GetPlatformName(string platform)
    {
        switch (platform)
        {
            case "iOS": return "iOS";
            case "Android": return "Android";
            default:
                EngineLog.Error("Error platform!!!");
                return null;
        }
    }

    public static string GetStreamingAssetsFilePath(string? assetPath) => Under(Path.Combine(Util.AppContentPath(), BundleFolder), assetPath);

    public static string GetStreamingAssetsDataPath(string? assetPath) => GetStreamingAssetsFilePath(assetPath);

    public static string GetPersistentDataPath(string? assetPath) => Under(Path.Combine(AppHost.PersistentDataPath, BundleFolder), assetPath);

    public static string GetPersistentFilePath(string? assetPath) => "file://" + GetPersistentDataPath(assetPath);

    public static bool CheckPersistentFileExsits(string? filePath) =>
        ScriptFileAccess.ForRead(GetPersistentDataPath(filePath), nameof(CheckPersistentFileExsits)) is { } file && File.Exists(file);

    /// <summary>The downloaded copy when there is one, else the shipped one.</summary>
    public static string GetAssetBundleFileUrl(string? filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

    /// <summary>"Assets/AssetsPackage/UI/Main Icon.png" gives "ui/mainicon_png.assetbundle".</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return assetPath;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        return (assetPath.Replace(" ", "").Replace('.', '_') + AddressableConfig.AssetBundleSuffix).ToLowerInvariant();
    }

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath)) return assetPath[PackagePrefix.Length..];
        EngineLog.Error("Asset path is not a package path!");
        return assetPath;
    }

    public static string PackagePathToAssetsPath(string assetPath) => PackagePrefix + assetPath;

    public static bool IsPackagePath(string assetPath) => assetPath.StartsWith(PackagePrefix, StringComparison.Ordinal);

    /// <summary>The folder joined with the asset path; a path that would leave the folder is refused.</summary>
    static string Under(string folder, string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return folder;
        if (ContainedPath.Resolve(ContainedPath.NormalRoot(folder), assetPath) is null)
            throw new ArgumentException($"Asset path \"{assetPath}\" must stay inside the {BundleFolder} folder", nameof(assetPath));
        return Path.Combine(folder, assetPath);
    }
}
