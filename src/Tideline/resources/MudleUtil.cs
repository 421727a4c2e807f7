using Tideline.Engine;
using Tideline.Engine.Packages;

namespace CoreBase;

/// <summary>
/// Remote URLs and local paths of the module road: version files, "_patch.zip" and "_full.zip"
/// packages, the first-install package and a module's scene package. The base module lives at the
/// roots; every other module under "Mudle/{name}/".
/// </summary>
public static class MudleUtil
{
    const string VersionFile = "version.txt";

    static string WebUrl => (AppConfig.appConfig ?? throw new InvalidOperationException("appconfig not set")).webUrl;

    static bool IsBase(string mudle) => string.Equals(mudle, AppConst.MudleBase, StringComparison.Ordinal);

    public static string GetRemoteGameListVerInfoUrl() => WebUrl + "games_version.xml";

    public static string GetRemoteMudleVerInfoUrl(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? WebUrl + VersionFile : WebUrl + "Mudle/" + m + "/" + VersionFile;
    }

    /// <summary>Library modules share the base module's version file.</summary>
    public static string GetLocalMudleVerInfoFilePath(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) || AppConst.IsLibMulde(m) ? Util.DataPath + VersionFile : Util.DataPath + "Mudle/" + m + "/" + VersionFile;
    }

    /// <summary>The module's signed manifest (its signature is beside it, with ".sig" appended); the base module's is at the root.</summary>
    public static string GetRemoteMudleManifestUrl(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? WebUrl + ModuleManifest.FileName : WebUrl + "Mudle/" + m + "/" + ModuleManifest.FileName;
    }

    /// <summary>Where an installed module keeps the signed manifest it was installed by.</summary>
    public static string GetLocalMudleManifestPath(string mudle) => GetLocalRootDir(mudle) + ModuleManifest.FileName;

    public static string GetRemotePatchUrl(string mudle) => RemotePackage(mudle, "_patch.zip");

    public static string GetLocalPathPath(string mudle) => LocalPackage(mudle, "_patch.zip");

    public static string GetRemoteFullUrl(string mudle) => RemotePackage(mudle, "_full.zip");

    /// <summary>A non-base module's full package always goes to the persistent folder, whatever the mode.</summary>
    public static string GetLocalFullPath(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? Util.DataPath + m + "_full.zip" : AppHost.PersistentDataPath + "/Mudle/" + m + "/" + m + "_full.zip";
    }

    public static string GetLocalRootDir(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? Util.DataPath : Util.DataPath + "Mudle/" + m + "/";
    }

    /// <summary>The first-install package shipped with the application: "BaseFull.zip".</summary>
    public static string GetFirstPath() => Util.AppContentPath() + AppConst.MudleBase + "Full.zip";

    public static string GetMudleScenePath(string mudle)
    {
        var m = ModuleName.Require(mudle);
        return Util.DataPath + "Mudle/" + m + "/Res/" + m + AppConst.ScenePackageSuffix;
    }

    /// <summary>Moves the module's version file aside to "version_.txt", replacing an older one.</summary>
    public static void CreateMudleVersionInfo(string mudle)
    {
        var versionFile = GetLocalMudleVerInfoFilePath(mudle);
        var path = ScriptFileAccess.WriteOrThrow(versionFile, nameof(CreateMudleVersionInfo));
        var target = ScriptFileAccess.WriteOrThrow(versionFile[..^VersionFile.Length] + "version_.txt", nameof(CreateMudleVersionInfo));
        if (File.Exists(target)) File.Delete(target);
        File.Move(path, target);
    }

    static string RemotePackage(string mudle, string suffix)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? WebUrl + m + suffix : WebUrl + "Mudle/" + m + "/" + m + suffix;
    }

    static string LocalPackage(string mudle, string suffix)
    {
        var m = ModuleName.Require(mudle);
        return IsBase(m) ? Util.DataPath + m + suffix : Util.DataPath + "Mudle/" + m + "/" + m + suffix;
    }
}
