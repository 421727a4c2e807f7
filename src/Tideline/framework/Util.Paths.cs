using Tideline.Engine;

namespace CoreBase;

public static partial class Util
{
    /// <summary>The data root, ending in "/": the persistent folder in update mode, else the shipped "StreamingAssets/".</summary>
    public static string DataPath =>
        AppConfig.appConfig?.updateMode == true ? AppHost.PersistentDataPath + "/" : AppHost.DataPath + "/StreamingAssets/";

    /// <summary>The packaged content folder of a desktop build.</summary>
    public static string AppContentPath() => AppHost.DataPath + "/StreamingAssets/";
}
