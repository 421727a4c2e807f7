using Tideline.Engine;

namespace CoreBase;

/// <summary>What scripts may use of the world map: the camera controller and the ray hits of picking.</summary>
internal static class WorldScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes: [typeof(EpicCameraController), typeof(RaycastHit), typeof(Collider)],
        Managers: [],
        Hidden: []);
}
