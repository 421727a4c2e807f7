using System.Numerics;

/// <summary>
/// The first tile layer's process-wide state: the rule tables and the cell registry keyed by cell
/// centre. Everything is unset until <see cref="InitCompineData"/> first runs.
/// </summary>
public static class UnitInfoData
{
    /// <summary>The land-neighbour patterns that fill a coast cell, in the order they are tried; the second layer uses them too.</summary>
    internal static readonly int[][] FillerKeys =
    {
        new[] { 1, 6 }, new[] { 3, 4 }, new[] { 0, 2, 6 }, new[] { 1, 5, 7 }, new[] { 0, 4, 5 }, new[] { 2, 3, 7 }, new[] { 0, 2, 5, 7 },
    };

    static readonly (int[] keys, float yaw)[] CornerRules =
    {
        (new[] { 1, 4 }, 270f), (new[] { 0, 2, 4 }, 270f), (new[] { 1, 2, 7 }, 270f), (new[] { 0, 2, 7 }, 270f),
        (new[] { 3, 6 }, 90f), (new[] { 0, 5, 6 }, 90f), (new[] { 3, 5, 7 }, 90f), (new[] { 0, 5, 7 }, 90f),
        (new[] { 1, 3 }, 180f), (new[] { 0, 2, 3 }, 180f), (new[] { 0, 1, 5 }, 180f), (new[] { 0, 2, 5 }, 180f),
        (new[] { 4, 6 }, 0f), (new[] { 2, 6, 7 }, 0f), (new[] { 4, 5, 7 }, 0f), (new[] { 2, 5, 7 }, 0f),
    };

    static readonly (int[] keys, float yaw)[] EdgeRules =
    {
        (new[] { 0, 1, 2 }, 180f), (new[] { 2, 4, 7 }, 270f), (new[] { 0, 3, 5 }, 90f), (new[] { 5, 6, 7 }, 0f),
        (new[] { 0, 2 }, 180f), (new[] { 2, 7 }, 270f), (new[] { 0, 5 }, 90f), (new[] { 5, 7 }, 0f),
    };

    public static List<Info>? m_dicDatasDiCao;
    public static List<Info>? m_dicDatasXieJiao;
    public static List<Info>? m_dicDatasHengWo;
    public static Dictionary<Vector3, UnitDicDataOnlyInfo>? m_unitDataPosData;
    public static List<Vector3>? m_unitDataPosDataWorld;

    /// <summary>New rule lists; the registry and the tile position list are made once.</summary>
    public static void InitCompineData()
    {
        m_dicDatasDiCao = FillerKeys.Select(keys => new Info(keys.ToList(), Vector3.Zero)).ToList();
        m_dicDatasXieJiao = CornerRules.Select(r => new Info(r.keys.ToList(), new Vector3(0f, r.yaw, 0f))).ToList();
        m_dicDatasHengWo = EdgeRules.Select(r => new Info(r.keys.ToList(), new Vector3(0f, r.yaw, 0f))).ToList();
        m_unitDataPosData ??= ExactPositionComparer.NewMap<UnitDicDataOnlyInfo>();
        m_unitDataPosDataWorld ??= new List<Vector3>();
    }

    /// <summary>Registers a cell, or marks a registered one land; land never turns back into coast.</summary>
    public static void InsertPos(Vector3 pos, int index, int count) => InsertInto(m_unitDataPosData!, pos, index, count);

    internal static void InsertInto(Dictionary<Vector3, UnitDicDataOnlyInfo> registry, Vector3 pos, int index, int count)
    {
        if (!registry.TryGetValue(pos, out var entry)) registry.Add(pos, new UnitDicDataOnlyInfo(index, count, pos));
        else if (index == 0) entry.m_index = 0;
    }

    /// <summary>Marks a registered position land, in the registry and on the cell listed under it.</summary>
    internal static void MarkLand(Dictionary<Vector3, UnitDicDataOnlyInfo> registry, IReadOnlyList<UnitDataEach> cells, Vector3 pos)
    {
        int unitIndex = registry[pos].m_unitIndex;
        InsertInto(registry, pos, 0, unitIndex);
        cells[unitIndex].m_ownDataOnly.m_index = 0;
    }

    public static void InsertPosWorld(Vector3 pos)
    {
        var shown = m_unitDataPosDataWorld!;
        if (ExactPositionComparer.IndexOf(shown, pos) < 0) shown.Add(pos);
    }

    public static void ReSetData()
    {
        (m_unitDataPosData ??= ExactPositionComparer.NewMap<UnitDicDataOnlyInfo>()).Clear();
        if (m_unitDataPosDataWorld is not null) m_unitDataPosDataWorld = new List<Vector3>();
    }

    /// <summary>Back to the state of a fresh process (shut-down and tests).</summary>
    internal static void ResetProcessState()
    {
        m_dicDatasDiCao = m_dicDatasXieJiao = m_dicDatasHengWo = null;
        m_unitDataPosData = null;
        m_unitDataPosDataWorld = null;
    }
}
