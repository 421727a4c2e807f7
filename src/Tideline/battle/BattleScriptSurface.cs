namespace CoreBase;

/// <summary>What scripts may use of the battle scenes: shots, ship markers and data, march lines and 3D-object events.</summary>
internal static class BattleScriptSurface
{
    public static readonly ScriptSurface Surface = new(
        Classes:
        [
            typeof(CanonBullet), typeof(PUObject), typeof(MarchingLine), typeof(BirthPoint), typeof(CheckPoint), typeof(CampType),
            typeof(ShipSetting), typeof(ValueMonoBehaviour), typeof(CalculateModelProperty), typeof(ObjectEventListener), typeof(ObjectTricker),
        ],
        Managers: [],
        Hidden: []);
}
