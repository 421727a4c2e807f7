using CoreBase;
using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Desktop;

namespace Tideline.Tests.World;

/// <summary>The repository's demo, packed as the run command packs it, driven to the world map and through it by the committed input timeline.</summary>
[Collection("Engine")]
public sealed class WorldMapDemoTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();

    public WorldMapDemoTests()
    {
        _world.PackRepoContent();
        _world.UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json", "Scenes/WorldMap.scene.json");
        SavedPreferences.SetInt("callShowPrivace()", 1);
        _world.Runtime.Input.Source = InputTimeline.Load(Path.Combine(ClientProcess.RepoRoot, "tools", "input", "worldmap.txt"));
    }

    public void Dispose()
    {
        _log.Dispose();
        ContentPackages.UseProvider(null);
        _world.Dispose();
    }

    List<string> Lines() => _log.Messages(LogLevel.Info).Where(m => m.StartsWith("[世界]", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_timeline_opens_the_world_map_streams_areas_shows_zones_and_picks()
    {
        _world.Runtime.Random.Seed(1);
        _world.Runtime.LoadSceneNow(0);
        // The placement preview (frames 83 to 100) is 5 × 5 cells under the pointer, and moves with it.
        _world.Step(90);
        var early = ZoneManager.Instance.tmpVpList.ToList();
        _world.Step(7);
        var later = ZoneManager.Instance.tmpVpList.ToList();
        Assert.Equal((25, 25), (early.Count, later.Count));
        Assert.NotEqual(early.Min(c => c.X), later.Min(c => c.X));
        // Shots fly for some seconds: each ends in a blast on a ship or a splash in the sea, shown a while.
        var effects = new HashSet<string>();
        var glow = new List<float>();
        for (int frame = 97; frame < 1000; frame++)
        {
            _world.Step();
            if (SceneObject.Find("Lamp")?.GetComponent<MeshRenderer>() is { } lamp) glow.Add(lamp.Material.GetFloat("emission"));
            foreach (var fleet in new[] { "Red Fleet", "Blue Fleet" })
                foreach (var child in SceneObject.Find(fleet)!.Transform.Children) effects.Add(child.SceneObject.Name);
        }
        // Templates loaded from packages are named after their address, lower-cased.
        Assert.Contains("blast(Clone)", effects);
        Assert.Contains("splash(Clone)", effects);

        var lines = Lines();
        Assert.Equal(new[] { "[世界] loading the world map" }, lines.Take(1));
        Assert.Contains("[世界] world map open; music Res/Audio/Music/World", lines);
        Assert.Contains("[世界] zones 1 and 2 shown", lines);
        // The lamp's emission tween rises from dark to its glow over the stepped clock, and ends there.
        Assert.Equal(1, lines.Count(l => l == "[世界] the lighthouse lamp brightens"));
        Assert.Contains(glow, g => g > 0.1f && g < 0.7f);
        Assert.Equal(0.8f, glow[^1], 3);
        var areas = lines.Where(l => l.StartsWith("[世界] area ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToList();
        // The jumps cross other areas on the way (a diagonal one passes area 11): the order of the islands' areas is what counts.
        Assert.Equal(("0", "0"), (areas[0], areas[^1]));
        Assert.InRange(areas.IndexOf("1"), 1, areas.IndexOf("10") - 1);
        Assert.Contains("[世界] picked Island", lines);
        Assert.Contains("[世界] ship Red Fleet 2 clicked", lines);
        Assert.Contains("[世界] picked Red Fleet 2", lines);
        Assert.Contains("[世界] Blue Fleet fires a salvo of 3 at Red Fleet", lines);
        Assert.Contains("[世界] Red Fleet fires a salvo of 3 at Blue Fleet", lines);
        Assert.Contains("[世界] tap at 40, 40: open sea", lines);
        Assert.Contains("[世界] marching line from Red Fleet to Blue Fleet", lines);
        Assert.Equal(2, lines.Count(l => l.StartsWith("[世界] zone preview", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("[世界] height ", StringComparison.Ordinal));
        // The demo's servers are not running here: their connection errors are the only ones.
        Assert.Empty(_log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception && !e.Message.Contains("127.0.0.1", StringComparison.Ordinal)).Select(e => e.Message));

        // The zones were painted, the preview's cells are gone, and the music switched.
        var zones = ZoneManager.Instance;
        // Zone 2 overlaps zone 1 by 5 × 6 cells, which stay zone 1's.
        Assert.Equal((81, 81 - 30), (zones.tileMaps[1].CellCount, zones.tileMaps[2].CellCount));
        Assert.Empty(zones.tmpVpList);
        Assert.Equal("World", SceneObject.Find("GameManager")!.GetComponent<AudioSource>()!.ClipName);
        // The Isle of Dawn's grove, back in view, draws its twelve trees instanced: four of each kind.
        var trees = SceneCamera.Main!.LateDrawLists.Single(list => list.Name == "trees");
        trees.RecordIfDirty();
        Assert.Equal(new[] { 4, 4, 4 }, Enumerable.Range(0, trees.Count).Select(i => trees[i].Count));
        // The march route runs between the middle ships, and its bands have marched along it.
        var route = SceneObject.Find("March Red Fleet to Blue Fleet")!.GetComponent<LineRenderer>()!;
        Assert.Equal((2, new System.Numerics.Vector3(3950, 3, 3250), new System.Numerics.Vector3(3950, 3, 3750)), (route.PositionCount, route.GetPosition(0), route.GetPosition(1)));
        Assert.InRange(route.Material.MainTextureOffset.X, 1f, float.MaxValue);
        // The Isle of Dawn's lighthouse tower takes its light from the lighthouse's lightmap, the rest from the sun.
        var lighthouse = _world.Runtime.FindAllComponents<PrefabLightmapData>(includeInactive: false).Single().SceneObject;
        Assert.Equal("Lightmaps/Lighthouse", lighthouse.Transform.Find("Tower")!.SceneObject.GetComponent<MeshRenderer>()!.LightmapTexture);
        Assert.Null(lighthouse.Transform.Find("Band")!.SceneObject.GetComponent<MeshRenderer>()!.LightmapTexture);
        // Map cell 0, switched on by the script, stands under the map-cell root.
        Assert.NotNull(SceneObject.Find("World/GridMap/mapcell_0(Clone)"));
        // The streamed objects of area 0 stand in the world, and the level and grid documents arrived.
        var map = LuaHelper.GetMapDataManager()!;
        Assert.Equal(0, map.cur_area_id);
        Assert.Equal(1, map.GetCellType(new System.Numerics.Vector3(3600, 0, 3600)));
        Assert.Equal(3, map.GetCellLevelData(new System.Numerics.Vector3(3600, 0, 3600)));
    }

    [Fact]
    public void InitMap_again_assigns_by_key_and_a_level_asset_of_another_type_is_skipped()
    {
        _world.Runtime.LoadSceneNow(0);
        _world.Step(40);
        Assert.Contains("[世界] world map open; music Res/Audio/Music/World", Lines());
        var map = LuaHelper.GetMapDataManager()!;
        var isle = new System.Numerics.Vector3(3600, 0, 3600);

        Util.initMap("Res/Map/NoSuchGrid.asset", "NoSuchGrid", "Res/Map/WorldGrid.asset", "WorldGrid");
        _world.Step(3);
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains("Res/Map/WorldGrid.asset", StringComparison.Ordinal) && m.EndsWith("not a text asset; skipped", StringComparison.Ordinal));
        Assert.Equal((1, 3), (map.GetCellType(isle), map.GetCellLevelData(isle)));

        Util.initMap("Res/Map/WorldGrid.asset", "WorldGrid", "Res/Map/WorldLevel.txt", "WorldLevel");
        _world.Step(3);
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("grid cells were already set and took the later value", StringComparison.Ordinal));
        Assert.Equal((1, 3), (map.GetCellType(isle), map.GetCellLevelData(isle)));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Exception);
    }
}
