using Tideline.Engine;

namespace CoreBase;

/// <summary>What scripts may use of the city view: the text tables they install and the plots they read.</summary>
internal static class CityScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes: [typeof(ReadCSVMgr), typeof(ReadCSV), typeof(SceneCapsule)],
        Managers: [],
        Hidden: []);
}
