using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// A zone preview of size 30 over a map of 50 zones of 30 × 30 cells: a drag step of one cell (30
/// cells cleared, 30 painted, 900 looked at) and a jump to a place it did not cover (900 of each).
/// </summary>
[MemoryDiagnoser]
public class ZonePreviewBench
{
    const int Size = 30;
    ZoneManager _zones = null!;
    int _step;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Runtime.Reset(new SteppedClock());
        var template = new SceneObject("Zone").AddComponent<TileLayer>();
        _zones = new SceneObject("Map").AddComponent<ZoneManager>();
        _zones.ruleTile = new RuleTile
        {
            DefaultSprite = "edge",
            Rules = { new TilingRule { Neighbours = [NeighbourRule.Any, NeighbourRule.This, NeighbourRule.Any, NeighbourRule.This, NeighbourRule.This, NeighbourRule.Any, NeighbourRule.This, NeighbourRule.Any], Sprites = { "inside" } } },
        };
        _zones.tileMapCopy = template;
        var white = new Color(1, 1, 1);
        for (int zone = 1; zone <= 50; zone++)
            _zones.ShowTile(zone, new Vector3Int((zone - 1) % 10 * Size, 0, (zone - 1) / 10 * Size), Size, Size, white, show: true);
        // The preview belongs to the last zone and lies over four others.
        _zones.ShowPreZone(50, new Vector3Int(15, 0, 15), Size, Size, white);
    }

    [Benchmark(Baseline = true)]
    public void DragByOneCell() =>
        _zones.ShowPreZone(50, new Vector3Int(15 + (++_step & 1), 0, 15), Size, Size, new Color(1, 1, 1));

    [Benchmark]
    public void JumpToAnotherPlace() =>
        _zones.ShowPreZone(50, new Vector3Int(15 + (++_step & 1) * 60, 0, 15), Size, Size, new Color(1, 1, 1));
}
