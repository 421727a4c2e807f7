namespace CoreBase;

/// <summary>
/// What scripts may use of the city: the text tables they install, the plot manager, the placement
/// grid and the drag controller they ask, the plots and their geometry. The world unit manager is a
/// manager of the framework's list.
/// </summary>
internal static class CityScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(ReadCSV), typeof(CSVInfo), typeof(ReadCSVMgr),
            typeof(SceneCapsuleMgr), typeof(SceneCapsule), typeof(SphereUnit), typeof(RenderingMode), typeof(SceneCapsuleInfo),
            typeof(SceneMeshMgr), typeof(SceneControlerEventMgr),
        ],
        Managers: [],
        Hidden: []);
}
