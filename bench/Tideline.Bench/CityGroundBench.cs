using System.Numerics;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// The city's ground: a rebuild of the coast tiles of 5,000 cells (after a first one, so every tile
/// comes from the pool: no objects are made), the free positions of a 2 × 2 plot with 2,000 blocking
/// cells, and the auto-placement of a 3 × 3 island with 95 % of the 3,721 candidates occupied (all but a far corner).
/// </summary>
[MemoryDiagnoser]
public class CityGroundBench
{
    const int Side = 71;   // 71 × 71 = 5,041 cells: land inside, coast on the border
    const string ModelTable = "id&level&name&type&size&fx&next&island\nint&int&string&int&string&string&int&int\n3&1&isle&2&3;3&fx&&1\n";

    CityBenchContent _city = null!;
    SceneWorldUnitMgr _ground = null!;
    SceneMeshMgr _grid = null!;
    SceneCapsuleMgr _plots = null!;
    SceneCapsule _island = null!;
    List<Vector3> _blocking = null!;

    [GlobalSetup]
    public void Setup()
    {
        _city = new CityBenchContent("ground", ModelTable);
        WriteTemplates();
        _grid = new SceneObject("SceneMeshMgr").AddComponent<SceneMeshMgr>();
        _ground = new SceneObject("GameManager").AddComponent<SceneWorldUnitMgr>();
        var tiles = new SceneObject("tiles");
        Template Tile(string name) => BuiltInResources.Load<Template>(name)!;
        _ground.MessageLoopHaiTanOrigin(true, tiles, Tile("Dikuai1"), Tile("Dikuai2"), Tile("Dikuai3"), Tile("Dikuai4"), Tile("Dikuaicao"));
        RebuildTiles();
        var before = AllObjects();
        RebuildTiles();
        Console.WriteLine($"// second rebuild: {AllObjects().Count(o => !before.Contains(o))} scene objects created, {_ground.m_capsuleBeachsOutSideObjTable.Count} tiles shown");
        _grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        _blocking = new List<Vector3>();
        for (int i = 0; i < 2000; i++) _blocking.Add(new Vector3(i % 50 - 25 + 0.5f, 0, i / 50 - 20 + 0.5f));
        new SceneObject("ReadCSVMgr").AddComponent<ReadCSVMgr>().m_readModelCSV = new ReadCSV("Model.csv");
        _plots = new SceneObject("SceneCapsuleMgr").AddComponent<SceneCapsuleMgr>();
        _plots.SetCreatScenCapsule(3, 0, 1, SceneCapsuleMgr.PlaceAtPosition, Vector3.Zero);
        _island = SceneObject.FindAllComponents<SceneCapsule>()[0];
        CheckFreePositionsAgainstOneAtATime();
    }

    /// <summary>
    /// The free positions against the plain reading of the rule: each blocking key removes, one at a
    /// time, the first remaining candidate whose footprint covers it. Same positions, same order.
    /// </summary>
    void CheckFreePositionsAgainstOneAtATime()
    {
        BlockCells();
        var keys = UnitInfoDataSec.m_unitDataPosData!.Keys.Concat(UnitInfoDataSec.m_unitWorldDataPosData!.Keys)
            .Concat(UnitInfoDataSec.m_posUpdateUnlanData!.Keys).Concat(UnitInfoData.m_unitDataPosData!.Keys).ToList();
        var expected = new List<Vector3>(_grid.m_posBuildPosAll);
        foreach (var key in keys)
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                {
                    int at = ExactPositionComparer.IndexOf(expected, new Vector3(key.X - 0.5f - i, _grid.m_vectorCenter.Y, key.Z - 0.5f - j));
                    if (at >= 0) expected.RemoveAt(at);
                }
        var found = _grid.CreatWorldPosBuild(false, 2, 2);
        if (!found.SequenceEqual(expected)) throw new InvalidOperationException("CreatWorldPosBuild differs from removing one footprint corner at a time");
        Console.WriteLine($"// {keys.Count} blocking keys: {found.Count} of {_grid.m_posBuildPosAll.Count} candidates free, the same and in the same order as one at a time");
    }

    HashSet<SceneObject> AllObjects()
    {
        var all = new HashSet<SceneObject>();
        void Walk(Transform node)
        {
            all.Add(node.SceneObject);
            for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i));
        }
        foreach (var root in Runtime.Current.Roots) Walk(root);
        return all;
    }

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

    [Benchmark]
    public int RebuildTiles()
    {
        _ground.MessageLoopHaiTanCheckUpdate();
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                bool coast = x == 0 || z == 0 || x == Side - 1 || z == Side - 1;
                _ground.MessageLoopSetOriginPos(new Vector3(x + 0.5f, 0, z + 0.5f), coast ? 1 : 0, coast ? 1 : -1, true);
            }
        _ground.MessageLoopUpdateLater();
        return _ground.m_capsuleBeachsOutSideObjTable.Count;
    }

    [IterationSetup(Target = nameof(FreePositionsWith2000BlockingCells))]
    public void BlockCells()
    {
        _ground.MessageLoopHaiTanCheckUpdate();
        foreach (var cell in _blocking) _ground.MessageLoopSetOriginPos(cell, 0, -1, false);
    }

    [Benchmark]
    public int FreePositionsWith2000BlockingCells() => _grid.CreatWorldPosBuild(false, 2, 2).Count;

    [IterationSetup(Target = nameof(PlaceAnIslandWith95PercentOccupied))]
    public void Occupy()
    {
        _grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        var candidates = _grid.m_posWorldAll!;
        candidates.Clear();
        // On the ground, as the player square gives them: the occupied set is keyed at the plots' height.
        candidates.AddRange(_grid.m_posBuildPosAll.Select(p => p with { Y = 0 }));
        _grid.m_posDataCurAll!.Clear();
        // Free: one far corner of 14 × 14 (5 % of the candidates), the last the ring walk reaches.
        foreach (var p in candidates)
            if (p.X < 17 || p.Z < 17) _grid.m_posDataCurAll[p] = true;
    }

    [Benchmark]
    public bool PlaceAnIslandWith95PercentOccupied() =>
        _plots.TryFindFreePosition(_island, out _) ? true : throw new InvalidOperationException("no free candidate");

    void WriteTemplates()
    {
        _city.Template("SphereUnit_white", """{"name":"SphereUnit_white","components":[{"type":"SphereUnit"}]}""");
        foreach (var name in new[] { "jiantou_green", "Dikuaicao", "Dikuai1", "Dikuai2", "Dikuai3", "Dikuai4", "CapsuleCenter", "isle" })
            _city.Template(name, $$"""{"name":"{{name}}","children":[{"name":"grass"}]}""");
    }
}
