using System.Numerics;

/// <summary>
/// A second-layer cell with its eight neighbours. Only the filler patterns apply here: a match lays
/// a <see cref="BeachOutsideType.Dikuai4"/> tile and the cell stays coast; land cells get no tile.
/// </summary>
public class UnitDataEachSec : UnitDataEach
{
    public UnitDataEachSec(UnitDataOnlySec ownDataOnly) : base(ownDataOnly) { }

    internal override UnitDataOnly NewCell(int index, Vector3 pos) => new UnitDataOnlySec(index, pos, null, BeachSideWhereType.None, false);

    protected override void SetLandTile() => m_ownDataOnly.UpdateUnitInfoBeach(BeachOutsideType.None, Vector3.Zero, Vector3.One);

    protected override void ChooseCoastTile(List<int> landKeys) => GetCheckCaoDi(landKeys);

    public override bool GetCheckCaoDi(List<int> keys)
    {
        foreach (var rule in UnitInfoDataSec.m_dicDatasDiCao!)
        {
            if (!AllIn(rule.m_lst, keys)) continue;
            m_ownDataOnly.UpdateUnitInfoBeach(BeachOutsideType.Dikuai4, rule.m_eul, Vector3.One);
            return true;
        }
        return false;
    }
}
