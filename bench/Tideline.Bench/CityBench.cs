using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>A fresh engine with the placement grid registered and both coast layers' rules and registries made.</summary>
static class CityFixture
{
    public static SceneMeshMgr Start()
    {
        EngineLog.WriteToConsole = false;
        CityProcessState.Reset();
        Runtime.Reset(new SteppedClock());
        var grid = new SceneObject("SceneMeshMgr").AddComponent<SceneMeshMgr>();
        UnitInfoData.InitCompineData();
        UnitInfoDataSec.InitCompineData();
        return grid;
    }

    public static Vector3 Centre(int x, int z) => new(x + 0.5f, 0f, z + 0.5f);
}

/// <summary>
/// The tile passes of both coast layers over 5,000 cells: 50 islands of 8 × 8 land in a ring of 36
/// coast cells, each layer. Every measured pass is a rebuild over cells a first pass has already
/// tiled, so its allocations are the objects a rebuild creates (target: none). The full rebuild
/// (registering the cells again, then the pass) is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class CityTilePassBench
{
    const int IslandSide = 10;
    readonly WorldUnitCells _first = new();
    SceneWorldUnitSecMgr _second = null!;
    readonly List<(Vector3 Pos, int Index)> _cells = new();

    [GlobalSetup]
    public void Setup()
    {
        CityFixture.Start();
        _second = SceneWorldUnitSecMgr.Instance;
        _second.MessageLoopHaiTanOrigin(true, null, null);
        // Ten islands along x, five along z, two cells of sea between them.
        for (int island = 0; island < 50; island++)
        {
            int left = island % 10 * (IslandSide + 2), bottom = island / 10 * (IslandSide + 2);
            for (int x = 0; x < IslandSide; x++)
                for (int z = 0; z < IslandSide; z++)
                {
                    bool coast = x == 0 || z == 0 || x == IslandSide - 1 || z == IslandSide - 1;
                    _cells.Add((CityFixture.Centre(left + x, bottom + z), coast ? 1 : 0));
                }
        }
        RebuildFirstLayer();
        RebuildSecondLayer();
        if (_first.m_unitDataEaches!.Count != 5000 || _second.m_unitDataEaches!.Count != 5000) throw new InvalidOperationException("not 5,000 cells a layer");
    }

    [Benchmark]
    public void FirstLayerPass() => _first.UpdateUnitDataTableCurrent();

    [Benchmark]
    public void SecondLayerPass() => _second.UpdateCurrentContent();

    [Benchmark]
    public void RebuildFirstLayer()
    {
        _first.ReSetWorldUnitData();
        foreach (var (pos, index) in _cells) _first.SetUnitDataEach(pos, index, null, BeachSideWhereType.Line, true);
        _first.UpdateUnitDataTableCurrent();
    }

    [Benchmark]
    public void RebuildSecondLayer()
    {
        _second.ReSetWorldUnitData();
        foreach (var (pos, index) in _cells) _second.SetUnitDataEach(pos, index, null, BeachSideWhereType.Line, true);
        _second.UpdateCurrentContent();
    }
}

/// <summary>
/// The free build positions among the 3,721 candidates around the player (61 × 61 corners):
/// a 3 × 3 island plot with land under 95 % of the candidates' cells (all but a block in a corner), and a 2 × 2 plot without
/// its own coast against 2,000 blocking keys spread over the first layer and both second-layer
/// registries. The setup checks each result against removing the first occurrence of every
/// footprint corner one at a time, the plain reading of the placement rule.
/// </summary>
[MemoryDiagnoser]
public class CityPlacementBench
{
    const int Side = 61;
    SceneMeshMgr _grid = null!;
    List<Vector3> _islandCells = null!;
    List<Vector3> _blockingCells = null!;

    void Prepare()
    {
        _grid = CityFixture.Start();
        _grid.SetCandidates(Vector3.Zero, Vector3.Zero);
        if (_grid.m_posBuildPosAll.Count != Side * Side) throw new InvalidOperationException("not 3,721 candidates");
        var random = new Random(1);
        var cells = _grid.m_posBuildPosAll.Select(c => new Vector3(c.X + 0.5f, 0f, c.Z + 0.5f)).OrderBy(_ => random.Next()).ToList();
        // The free 5 %: a 14 × 13 block in a far corner of the candidates' square, where a 3 × 3 plot fits.
        _islandCells = cells.Where(c => !(c.X > 16 && c.Z > 17)).ToList();
        _blockingCells = cells.Take(2000).ToList();
    }

    [GlobalSetup(Target = nameof(IslandPlot))]
    public void SetUpIsland()
    {
        Prepare();
        foreach (var cell in _islandCells) UnitInfoData.InsertPos(cell, 0, 0);
        Check(IslandPlot(), _islandCells, 3, $"3 x 3 island plot, {_islandCells.Count} cells of land");
    }

    /// <summary>Coast and land of the first layer, cells and tiles of the second, a quarter each.</summary>
    [GlobalSetup(Target = nameof(PlotAgainst2000Keys))]
    public void SetUpKeys()
    {
        Prepare();
        for (int i = 0; i < _blockingCells.Count; i++)
        {
            var cell = _blockingCells[i];
            switch (i % 4)
            {
                case 0: UnitInfoData.InsertPos(cell, 0, 0); break;
                case 1: UnitInfoData.InsertPos(cell, 1, 0); break;
                case 2: UnitInfoDataSec.InsertPos(cell, 1, 0); break;
                default: UnitInfoDataSec.InsertWorldPos(cell, 0, 0); break;
            }
        }
        Check(PlotAgainst2000Keys(), _blockingCells, 2, "2 x 2 plot, 2,000 keys");
    }

    void Check(List<Vector3> found, List<Vector3> blockers, int size, string what)
    {
        var expected = new List<Vector3>(_grid.m_posBuildPosAll);
        foreach (var cell in blockers)
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                {
                    int at = ExactPositionComparer.IndexOf(expected, new Vector3(cell.X - 0.5f - i, _grid.m_vectorCenter.Y, cell.Z - 0.5f - j));
                    if (at >= 0) expected.RemoveAt(at);
                }
        if (!found.SequenceEqual(expected)) throw new InvalidOperationException(what + ": the free positions differ from the one-at-a-time removal");
        Console.WriteLine($"// {what}: {found.Count} of {Side * Side} candidates free");
    }

    [Benchmark]
    public List<Vector3> IslandPlot() => _grid.CollectFreePositions(true, 3, 3);

    [Benchmark]
    public List<Vector3> PlotAgainst2000Keys() => _grid.CollectFreePositions(false, 2, 2);
}
