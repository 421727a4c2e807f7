using System.Numerics;
using Tideline.Engine;

/// <summary>One ground cell of the second tile layer; it keeps the plot it was registered with.</summary>
public class UnitDataOnlySec : UnitDataOnly
{
    public UnitDataOnlySec(int index, Vector3 worldPos, SceneCapsule? sceneCapsule, BeachSideWhereType beachSideWhereType, bool needMesh)
        : base(index, worldPos, sceneCapsule, beachSideWhereType, needMesh) { }

    protected override UnitInfoBeach NewTile() => new UnitInfoBeachSec();
}
