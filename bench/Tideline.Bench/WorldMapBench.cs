using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Bench;

/// <summary>
/// The world map's cell table at its full size, 1800 × 1800 cells: one cell-type look-up at a
/// position on the map (0 B expected), and the memory the loaded table keeps, printed by the setup.
/// </summary>
[MemoryDiagnoser]
public class MapCellTypeBench
{
    const int Lookups = 1024;
    MapDataManager _map = null!;
    readonly Vector3[] _positions = new Vector3[Lookups];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        Runtime.Reset(new SteppedClock());
        _map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        _map.LoadTemplate = (_, _, _) => { };
        long before = RetainedBytes();
        LoadFullGrid(_map);
        long after = RetainedBytes();
        Console.WriteLine($"// 1800 x 1800 cell table: {(after - before) / (1024.0 * 1024.0):F1} MiB kept ({(after - before) / (double)(_map.map_width * _map.map_height):F1} B per cell)");
        var random = new Random(1);
        float side = _map.map_width * _map.mesh_scale;
        for (int i = 0; i < Lookups; i++) _positions[i] = new Vector3(random.NextSingle() * side, 0, random.NextSingle() * side);
    }

    /// <summary>The grid asset lives only in this call, so that only the table is measured after it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LoadFullGrid(MapDataManager map)
    {
        var grid = new TileMapSerialize { Data = new List<TileMapData>(map.map_width * map.map_height) };
        for (int x = 0; x < map.map_width; x++)
            for (int y = 0; y < map.map_height; y++)
                grid.Data.Add(new TileMapData { vp = new MapCell(x, y), grid_type = (x * 7 + y * 3) % 5 });
        map.LoadGridData(grid);
    }

    static long RetainedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Benchmark(OperationsPerInvoke = Lookups)]
    public int GetCellType()
    {
        int sum = 0;
        foreach (var position in _positions) sum += _map.GetCellType(position);
        return sum;
    }
}

/// <summary>
/// Streaming between two terrain areas of 500 objects each over the same 5 pools, templates
/// answering at once: one switch and the frame that follows. The setup prints how many objects a
/// steady switch takes from the pools and how many it instantiates (each pool keeps 51 idle).
/// </summary>
[MemoryDiagnoser]
public class AreaSwitchBench
{
    const int ObjectsPerArea = 500;
    const int Pools = 5;
    SteppedClock _clock = null!;
    Runtime _runtime = null!;
    MapDataManager _map = null!;
    int _switches;

    // Area 0 and area 1 (tens digit: x block of 7,200 units, units digit: z block).
    static readonly Vector3[] AreaPositions = { new(100, 0, 100), new(100, 0, 7300) };

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _clock = new SteppedClock();
        _runtime = Runtime.Reset(_clock);
        GameObjectPoolManager.instance.Destroy();
        _map = new SceneObject("GameManager").AddComponent<MapDataManager>();
        var templates = Enumerable.Range(0, Pools).ToDictionary(p => $"Res/Terrain/pool{p}.prefab",
            p => new Template($"pool{p}", new SceneObjectData { Name = $"pool{p}" }));
        _map.LoadTemplate = (bundle, _, arrive) => arrive(templates[bundle]);
        _map.LoadObjectData(TerrainDocument());
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            Switch();
            var shown = _map.terrain_parent!.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).ToList();
            int made = shown.Count(seen.Add);
            if (shown.Count != ObjectsPerArea) throw new InvalidOperationException($"{shown.Count} objects shown, not {ObjectsPerArea}");
            Console.WriteLine($"// switch {i + 1}: {ObjectsPerArea - made} reused, {made} instantiated");
        }
    }

    /// <summary>Two areas of 500 records, 100 per pool, interleaved as a map's objects are.</summary>
    static string TerrainDocument()
    {
        static string Record(int id) => $$"""
            { "id": "{{id}}", "name": "n{{id}}", "s_name": "pool{{id % Pools}}", "path": "Res/Terrain/pool{{id % Pools}}.prefab",
              "position": [ { "x": "{{id % 50 * 10}}", "y": "0", "z": "{{id / 50 * 10}}" } ], "rotation": [ { "x": "0", "y": "90", "z": "0" } ],
              "scale": [ { "x": "1", "y": "1", "z": "1" } ] }
            """;
        string Area(int first) => "[" + string.Join(",", Enumerable.Range(first, ObjectsPerArea).Select(Record)) + "]";
        return "{ \"ext\": 0, \"GameObjects\": [" + Area(0) + "," + Area(ObjectsPerArea) + "] }";
    }

    [Benchmark]
    public int Switch()
    {
        int area = _map.LoadTerrainObjByPos(AreaPositions[++_switches & 1]);
        _clock.Advance(1.0 / 60.0);
        _runtime.RunFrame();
        return area;
    }
}
