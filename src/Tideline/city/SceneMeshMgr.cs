using System.Numerics;
using Tideline.Engine;

/// <summary>
/// The placement grid of the city view: a square lattice of <see cref="m_eachUnit"/> cells on the
/// ground plane. A candidate position names the cell whose lowest-x, lowest-z corner it is; the
/// coast registries key cells by their centre (corner + (0.5, 0, 0.5)). Main thread only.
/// </summary>
public partial class SceneMeshMgr : Component
{
    const int PlayerSquareRings = 40;
    const float CandidateReach = 30f;
    const float CandidateHeight = 0.4f;
    static readonly Vector3 CellCentre = new(0.5f, 0f, 0.5f);

    public static SceneMeshMgr? m_instance;

    /// <summary>The registered grid: the first live instance; null when none is alive.</summary>
    public static SceneMeshMgr? f_instance => EngineObject.IsUnset(m_instance) ? null : m_instance;

    /// <summary>The registered grid's cell size; the neighbour offsets and plot cells fail without a grid.</summary>
    internal static float RegisteredEachUnit =>
        (f_instance ?? throw new InvalidOperationException("No placement grid (SceneMeshMgr) is registered")).m_eachUnit;

    public Vector3 m_vectorCenter;
    public float m_eachUnit = 1.0f;
    public float m_totalXUnit = 80f;
    public float m_totalYUnit = 80f;
    public Vector3 m_playerPos;
    public Vector3 m_vecScale = Vector3.One;
    public List<Vector3>? m_posData;
    public List<Vector3> m_posBuildPosAll = new();
    public List<Vector3>? m_posWorldAll;
    public Dictionary<Vector3, bool>? m_posDataCurAll;
    public List<SceneObject> m_capsuleBeachsOutSideObjTable = new();
    public List<MemoryPoolObj> m_memoryPools = new();
    public List<SceneMeshInfo> m_posAllTables = new();

    protected override void OnCreated()
    {
        if (f_instance is not null) return;
        m_instance = this;
        m_posData = new List<Vector3>();
        m_posDataCurAll = ExactPositionComparer.NewMap<bool>();
        m_posWorldAll = new List<Vector3>();
    }

    /// <summary>Stores the player's position and rebuilds the player square around it.</summary>
    public void SetPlayerPos(Vector3 player)
    {
        m_playerPos = player;
        SetWorldPosStandard(player);
    }

    /// <summary>The player square: the player's position, then the rings 1 … 40 around it (81 × 81 positions).</summary>
    public void SetWorldPosStandard(Vector3 player)
    {
        var square = m_posData!;
        square.Clear();
        square.Add(player);
        for (int n = 1; n <= PlayerSquareRings; n++)
            foreach (var (dx, dz) in RingOffsets(n, n))
                square.Add(new Vector3(player.X + dx, player.Y, player.Z + dz));
    }

    /// <summary>
    /// The border cells of the rectangle (−w, −h) … (w, h) around <paramref name="worldPosCenter"/>,
    /// 4w + 4h records counter-clockwise from the east. Offsets are whole units, not cell sizes.
    /// </summary>
    public List<BeachsOutsideInfo> UpdateOutSideUnitDiKuaiSec(Vector3 worldPosCenter, int width, int height)
    {
        var ring = new List<BeachsOutsideInfo>(4 * Math.Max(width, 0) + 4 * Math.Max(height, 0));
        var c = worldPosCenter;
        foreach (var (dx, dz) in RingOffsets(width, height))
            ring.Add(new BeachsOutsideInfo(new Vector3(c.X + dx, c.Y, c.Z + dz), new Vector3(dx, 0f, dz), Vector3.One,
                new Vector3(0f, -90f, 0f), BeachOutsideType.Dikuai1, BeachOutSideIsDoneType.HasDone, BeachSideWhereType.Line, null));
        return ring;
    }

    /// <summary>
    /// The candidate build positions for a look-at point on the ground: every lattice position within
    /// 30 of the player on both axes, nearest rings to the look-at cell first, all at height 0.4.
    /// </summary>
    internal void SetCandidates(Vector3 player, Vector3 lookAtHit)
    {
        m_posBuildPosAll.Clear();
        float x = MathF.Round(lookAtHit.X), z = MathF.Round(lookAtHit.Z);
        m_vectorCenter = new Vector3(x, CandidateHeight, z);
        float dx = MathF.Abs(x - player.X), dz = MathF.Abs(z - player.Z);
        if (dx <= CandidateReach && dz <= CandidateReach) m_posBuildPosAll.Add(m_vectorCenter);
        float lastRing = MathF.Max(dx, dz) + CandidateReach;
        for (int n = 1; ; n++)
        {
            foreach (var (ox, oz) in RingOffsets(n, n))
            {
                var p = new Vector3(m_vectorCenter.X + ox, m_vectorCenter.Y, m_vectorCenter.Z + oz);
                if (MathF.Abs(p.X - player.X) <= CandidateReach && MathF.Abs(p.Z - player.Z) <= CandidateReach) m_posBuildPosAll.Add(p);
            }
            if (n >= lastRing) break;
        }
    }

    /// <summary>
    /// The candidates whose <paramref name="width"/> × <paramref name="height"/> footprint covers no
    /// cell the coast layers registered; the un-land map is spent by the query. The result is
    /// <see cref="m_posWorldAll"/> itself.
    /// </summary>
    internal List<Vector3> CollectFreePositions(bool buildHasHaiAn, int width, int height)
    {
        var result = m_posWorldAll!;
        result.Clear();
        result.AddRange(m_posBuildPosAll);
        var removals = ExactPositionComparer.NewMap<int>();
        foreach (var key in BlockingKeys(buildHasHaiAn)) CountFootprint(removals, key, m_vectorCenter, width, height);
        RemoveEarliest(result, removals);
        UnitInfoDataSec.m_posUpdateUnlanData!.Clear();
        return result;
    }

    static List<Vector3> BlockingKeys(bool buildHasHaiAn)
    {
        var firstLayer = UnitInfoData.m_unitDataPosData!;
        var unLand = UnitInfoDataSec.m_posUpdateUnlanData!;
        var keys = new List<Vector3>();
        if (!buildHasHaiAn)
        {
            keys.AddRange(UnitInfoDataSec.m_unitDataPosData!.Keys);
            keys.AddRange(UnitInfoDataSec.m_unitWorldDataPosData!.Keys);
            keys.AddRange(unLand.Keys);
            keys.AddRange(firstLayer.Keys);
            return keys;
        }
        // A plot that brings its own coast is blocked only by land and the un-land positions.
        keys.AddRange(unLand.Keys);
        foreach (var (pos, info) in firstLayer)
            if (info.m_index == 0) keys.Add(pos);
        return keys;
    }

    /// <summary>Removes every candidate corner whose w × h footprint would cover the cell centred at <paramref name="worldPos"/>.</summary>
    public void GetVector3(Vector3 worldPos, Vector3 center, int width, int height)
    {
        var removals = ExactPositionComparer.NewMap<int>();
        CountFootprint(removals, worldPos, center, width, height);
        RemoveEarliest(m_posWorldAll!, removals);
    }

    /// <summary>One removal for each corner whose footprint covers the cell; the removed corners carry the look-at height.</summary>
    static void CountFootprint(Dictionary<Vector3, int> removals, Vector3 worldPos, Vector3 center, int width, int height)
    {
        for (int i = 0; i < width; i++)
            for (int j = 0; j < height; j++)
            {
                var corner = new Vector3(worldPos.X - 0.5f - i, center.Y, worldPos.Z - 0.5f - j);
                removals[corner] = removals.GetValueOrDefault(corner) + 1;
            }
    }

    /// <summary>
    /// In one pass, what removing the first occurrence once per counted removal gives: the earliest
    /// occurrences go, the order of the rest is kept. Thousands of blocking cells stay linear.
    /// </summary>
    static void RemoveEarliest(List<Vector3> list, Dictionary<Vector3, int> removals)
    {
        if (removals.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (removals.TryGetValue(p, out int left) && left > 0) { removals[p] = left - 1; continue; }
            list[kept++] = p;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    public void SetVector3Pos(Vector3 worldPos, Vector3 center, int width, int height) => GetVector3(worldPos, center, width, height);

    /// <summary>Splits the player square into occupied corners (<see cref="m_posDataCurAll"/>) and the free rest (<see cref="m_posWorldAll"/>).</summary>
    public void SetWorldLater()
    {
        var occupied = m_posDataCurAll!;
        var free = m_posWorldAll!;
        occupied.Clear();
        free.Clear();
        free.AddRange(m_posData!);
        MoveOccupied(UnitInfoDataSec.m_unitDataPosData!, occupied, free);
        MoveOccupied(UnitInfoData.m_unitDataPosData!, occupied, free);
    }

    static void MoveOccupied(Dictionary<Vector3, UnitDicDataOnlyInfo> registry, Dictionary<Vector3, bool> occupied, List<Vector3> free)
    {
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var corner = free[i];
            if (!registry.ContainsKey(corner + CellCentre)) continue;
            occupied.TryAdd(corner, true);
            free.RemoveAt(i);
        }
    }

    public void InitMemoryPool()
    {
        m_memoryPools = new List<MemoryPoolObj>();
        m_capsuleBeachsOutSideObjTable.Clear();
        m_posAllTables.Clear();
    }

    public void InsertObjMemoryPool(SceneObject go, string name) => MemoryPoolObj.Insert(m_memoryPools, go, name);

    public SceneObject? GetFromMemoryPool(string name) => MemoryPoolObj.Take(m_memoryPools, name);

    public void UpdateCurrentViewObjs() { }

    /// <summary>
    /// Offsets of the border of the rectangle (−w, −h) … (w, h) in eight runs, counter-clockwise from
    /// (w, 0); a run whose length is below 1 is skipped, so w = 0 visits the centre twice.
    /// </summary>
    internal static IEnumerable<(int dx, int dz)> RingOffsets(int w, int h)
    {
        for (int k = 0; k < h; k++) yield return (w, k);
        for (int k = 0; k < w; k++) yield return (w - k, h);
        for (int k = 0; k < w; k++) yield return (-k, h);
        for (int k = 0; k < h; k++) yield return (-w, h - k);
        for (int k = 0; k < h; k++) yield return (-w, -k);
        for (int k = 0; k < w; k++) yield return (-w + k, -h);
        for (int k = 0; k < w; k++) yield return (k, -h);
        for (int k = 0; k < h; k++) yield return (w, -h + k);
    }
}
