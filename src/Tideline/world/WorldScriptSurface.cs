using Tideline.Engine;

namespace CoreBase;

/// <summary>
/// What scripts may use of the world map: the camera controller and the ray hits of picking; the battle
/// scenes' shots, ship markers and data, march lines and 3D-object events.
/// </summary>
internal static class WorldScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(EpicCameraController), typeof(RaycastHit), typeof(Collider),
            typeof(CanonBullet), typeof(PUObject), typeof(MarchingLine), typeof(BirthPoint), typeof(CheckPoint), typeof(CampType),
            typeof(ShipSetting), typeof(ValueMonoBehaviour), typeof(CalculateModelProperty), typeof(ObjectEventListener), typeof(ObjectTricker),
        ],
        Managers: [],
        Hidden: []);
}
