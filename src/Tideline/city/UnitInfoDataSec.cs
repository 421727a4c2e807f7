using System.Numerics;

/// <summary>
/// The second tile layer's process-wide state: its filler rules, its cell registry, the registry
/// of the tiles it shows and the un-land positions scripts hand in. Unset until <see cref="InitCompineData"/> runs.
/// </summary>
public static class UnitInfoDataSec
{
    public static List<InfoSec>? m_dicDatasDiCao;
    public static Dictionary<Vector3, UnitDicDataOnlyInfo>? m_unitDataPosData;
    public static Dictionary<Vector3, UnitDicDataOnlyInfo>? m_unitWorldDataPosData;
    public static Dictionary<Vector3, int>? m_posUpdateUnlanData;

    public static void InitCompineData()
    {
        m_dicDatasDiCao = UnitInfoData.FillerKeys.Select(keys => new InfoSec(keys.ToList(), Vector3.Zero)).ToList();
        m_unitDataPosData ??= ExactPositionComparer.NewMap<UnitDicDataOnlyInfo>();
        m_unitWorldDataPosData ??= ExactPositionComparer.NewMap<UnitDicDataOnlyInfo>();
        m_posUpdateUnlanData ??= ExactPositionComparer.NewMap<int>();
    }

    public static void InsertPos(Vector3 pos, int index, int count) => UnitInfoData.InsertInto(m_unitDataPosData!, pos, index, count);

    /// <summary>Records an un-land position; a position given again keeps its first index.</summary>
    public static void InsertPosUnLan(Vector3 pos, int index) => m_posUpdateUnlanData!.TryAdd(pos, index);

    public static void InsertWorldPos(Vector3 pos, int index, int count) =>
        m_unitWorldDataPosData!.TryAdd(pos, new UnitDicDataOnlyInfo(index, count, pos));

    /// <summary>Empties both registries; the un-land map is spent only by the placement grid's free-position query.</summary>
    public static void ReSetData()
    {
        m_unitDataPosData!.Clear();
        m_unitWorldDataPosData!.Clear();
    }

    /// <summary>Back to the state of a fresh process (shut-down and tests).</summary>
    internal static void ResetProcessState()
    {
        m_dicDatasDiCao = null;
        m_unitDataPosData = null;
        m_unitWorldDataPosData = null;
        m_posUpdateUnlanData = null;
    }
}
