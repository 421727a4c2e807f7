using Tideline.Engine;

namespace CoreBase;

/// <summary>What scripts may use of the world map: the camera controller, ray hits and the keys that drive it.</summary>
internal static class WorldScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes: [typeof(EpicCameraController), typeof(RaycastHit), typeof(Collider), typeof(Key), typeof(KeyInput)],
        Managers: [],
        Hidden: []);
}
