using Tideline.Engine;
using Tideline.ScriptHost;

namespace CoreBase;

public partial class Util
{
    const string MapModule = "Lobby";

    /// <summary>
    /// Loads the grid asset and the level document of module "Lobby" and hands each to
    /// <see cref="MapDataManager"/> when it arrives, in whichever order; a failed load hands on nothing.
    /// A second call assigns cell by cell over the first.
    /// </summary>
    public static void initMap(string map_path, string map_name, string level_path, string level_name)
    {
        var resources = LuaHelper.GetMyResourceManager();
        if (resources is null) { Logger.LogError("initMap: no MyResourceManager"); return; }
        resources.LoadAssetPrefab(MapModule, map_path, map_name, GridArrived, null);
        resources.LoadAssetPrefab(MapModule, level_path, level_name, asset => LevelArrived(asset, level_path), null);
    }

    static void GridArrived(Asset? asset)
    {
        if (asset is null) return;
        if (asset is not TileMapSerialize grid)
        {
            Logger.LogError($"initMap: the grid asset \"{asset.Name}\" is a {asset.GetType().Name}, not a grid");
            return;
        }
        LuaHelper.GetMapDataManager()?.LoadGridData(grid);
    }

    static void LevelArrived(Asset? asset, string path)
    {
        if (asset is null) return;
        if (asset is not TextAsset text)
        {
            Logger.LogError($"initMap: the level asset \"{path}\" is a {asset.GetType().Name}, not a text asset; skipped");
            return;
        }
        try { LuaHelper.GetMapDataManager()?.LoadLevelData(text.Text); }
        catch (InvalidDataException ex) { Logger.LogError($"initMap: the level document \"{path}\" is not usable: {ex.Message}"); }
    }
}
