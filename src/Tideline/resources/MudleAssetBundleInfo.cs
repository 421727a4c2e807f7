using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.ScriptHost;

namespace CoreBase;

/// <summary>
/// One loaded module of the module road: its verified module manifest, its package manifest, its
/// script packages registered with the script loader, its loaded packages with their counts and
/// its scene package.
/// <para>
/// Package names on this road never carry the package suffix; their files do:
/// <see cref="PackageName"/> and <see cref="PackageFile"/> are the one place of that rule, and a
/// name handed in with the suffix means the same package.
/// </para>
/// </summary>
public class MudleAssetBundleInfo
{
    public readonly string mudle;
    public readonly Dictionary<string, AssetBundleInfo> loadedAssetBundles = new(StringComparer.Ordinal);
    public AssetPackage? abManifest;
    public AssetPackage? abScene;
    public PackageManifest? assetBundleManifest;
    public readonly List<string> luaAssetBundleList = new();

    internal MudleAssetBundleInfo(string mudle, ModuleManifest signed)
    {
        this.mudle = ModuleName.Require(mudle);
        Signed = signed;
    }

    /// <summary>The module manifest whose signature verified: every file of the module read on this road must match it.</summary>
    internal ModuleManifest Signed { get; }

    /// <summary>Why a step of the module's initialisation failed; null while none has.</summary>
    internal string? Failure { get; set; }

    /// <summary>The package name: the name without the package suffix.</summary>
    public static string PackageName(string name) =>
        name.EndsWith(AppConst.AssetBundleSuffix, StringComparison.Ordinal) ? name[..^AppConst.AssetBundleSuffix.Length] : name;

    /// <summary>The package's file in the module folder: its name + the package suffix.</summary>
    public static string PackageFile(string name) => PackageName(name) + AppConst.AssetBundleSuffix;

    /// <summary>The file URL of a file of the module.</summary>
    public string GetRealAssetPath(string assetName) => Util.MudleRootUrl + mudle + "/" + assetName;

    public string GetRealAssetFilePath(string assetName) => Util.MudleRoot + mudle + "/" + assetName;

    /// <summary>The URL with every occurrence of the module's root URL removed.</summary>
    public string GetAssetRelativePath(string url) => url.Replace(Util.MudleRootUrl + mudle + "/", "", StringComparison.Ordinal);

    /// <summary>The manifest package is named like the module.</summary>
    public string GetManifestPath() => GetRealAssetPath(PackageFile(mudle));

    public string GetLuaBundleDir() => Util.GetMudleLuaBundlePath(mudle);

    public AssetBundleInfo? GetAssetBundle(string assetPath) => loadedAssetBundles.GetValueOrDefault(PackageName(assetPath));

    /// <summary>The signed entry of a file of the module (a path in the module folder), or null with the reason logged: such a file is refused.</summary>
    internal ModuleFile? SignedFile(string relativePath)
    {
        var file = Signed.FindFile(relativePath);
        if (file is null)
            EngineLog.Error($"Module {mudle}: \"{relativePath}\" is refused: the module's signed manifest ({Signed.Version}) does not list it");
        return file;
    }
}

/// <summary>What the module road reports to its progress listeners.</summary>
public enum eLoadMudleResourceStat
{
    None = 0,
    LoadManifest = 1,
    LoadLuaBundle = 2,
    InitDone = 3,
    PreloadAssets = 4,
    Load = 5,
    LoadDone = 6,
    CreateAsset = 7,
}

/// <summary>The one progress record of the module road, reused for every report.</summary>
public class MudleAssetBundleProgress
{
    public eLoadMudleResourceStat state;
    public int current;
    public int total;
}

/// <summary>One request of a batch: a package, part of the name of an asset in it (may be empty), and the script's callback.</summary>
public class AssetBundleLoadItem
{
    public string assetPath = "";
    public string assetName = "";
    public LuaFunction? lfunCB;
}

/// <summary>A module's script package as the script loader reads it: scripts by file name ("login.lua" is the asset "login.lua.bytes").</summary>
internal sealed class MudleScriptPackage(AssetPackage package) : IScriptPackage
{
    public byte[]? ReadTextAsset(string assetName) =>
        package.LoadAsset<TextAsset>(assetName.ToLowerInvariant() + ".bytes") is { } script ? script.Bytes.ToArray() : null;

    public void Unload() => package.Unload(true);
}
