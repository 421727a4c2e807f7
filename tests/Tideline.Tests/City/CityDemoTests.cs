using Tideline.Engine;
using Tideline.Engine.Packages;
using Tideline.Tests.Desktop;

namespace Tideline.Tests.City;

/// <summary>The repository's demo, packed as the run command packs it, driven to the city and through it by the committed input timeline.</summary>
[Collection("Engine")]
public sealed class CityDemoTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly LogCapture _log = EngineLog.Capture();

    public CityDemoTests()
    {
        _world.PackRepoContent();
        _world.UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json", "Scenes/WorldMap.scene.json", "Scenes/City.scene.json");
        SavedPreferences.SetInt("callShowPrivace()", 1);
        _world.Runtime.Input.Source = InputTimeline.Load(Path.Combine(ClientProcess.RepoRoot, "tools", "city-input.txt"));
    }

    public void Dispose()
    {
        _log.Dispose();
        ContentPackages.UseProvider(null);
        _world.Dispose();
    }

    List<string> Lines() => _log.Messages(LogLevel.Info).Where(m => m.StartsWith("[城市]", StringComparison.Ordinal)).ToList();

    /// <summary>The tiles under a root by name, each with its turn: "Dikuai1(Clone) 180".</summary>
    static List<string> Tiles(string root) =>
        SceneObject.Find(root)!.Transform.Children.Select(t => $"{t.SceneObject.Name} {MathF.Round(t.LocalEulerAngles.Y) % 360}").ToList();

    /// <summary>The cell markers of the plot created as a building, in cell order: "hidden", or shown in the drag's "free" (green) or "blocked" (red) colour.</summary>
    static string Markers(int building)
    {
        var plot = SceneObject.FindAllComponents<SceneCapsule>().Single(p => p.m_building == building);
        var drag = SceneObject.FindComponent<SceneControlerEventMgr>()!;
        string Shown(Color color) => color == drag.m_colorFir ? "free" : color == drag.m_colorSec ? "blocked" : color.ToString();
        return string.Join(" ", plot.m_capsuleUnitTable!.Zip(plot.m_unitRendererTable!, (marker, renderer) =>
            marker.ActiveSelf ? Shown(renderer!.Material.Color) : "hidden"));
    }

    [Fact]
    public void The_timeline_opens_the_city_builds_the_island_places_plots_merges_and_swaps()
    {
        _world.Runtime.LoadSceneNow(0);
        // Halfway to its partner the dragged house shows its cells free; the others show none.
        _world.Step(81);
        Assert.Equal(("free free free free", "hidden hidden hidden hidden"), (Markers(building: 1), Markers(building: 2)));
        // Over the hall, before the drop, the tower's cells show blocked.
        _world.Step(137);
        Assert.Equal("blocked blocked blocked blocked", Markers(building: 3));
        _world.Step(182);

        Assert.Equal(new[]
        {
            "[城市] loading the city",
            "[城市] island of 12 x 12 built",
            "[城市] city open; music Res/Audio/Music/City",
            "[城市] plots: 1001 (2, 7), 1001 (7, 7), 2001 (4, 2)",
            // The dragged house flies onto its partner, which levels up in place.
            "[城市] merged: plot 1002 at level 2",
            "[城市] plots: 1002 (7, 7), 2001 (4, 2)",
            // The tower takes the hall's cells and the hall moves to the first free slot, east of them.
            "[城市] plots: 1002 (9, 7), 2001 (7, 7)",
        }, Lines());
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Exception);

        // 144 land cells of grass; each side of the coast ring has an edge piece on its 10 cells beside the land, turned to face it;
        // the ring's corners and their neighbours see too little land for a rule and stay empty.
        var tiles = Tiles("Player/SceneCityRoot/SceneCityIsland").Where(t => t.StartsWith("Dikuai", StringComparison.Ordinal)).ToList();
        Assert.Equal(144, tiles.Count(t => t == "Dikuaicao(Clone) 0"));
        foreach (var turn in new[] { 0, 90, 180, 270 }) Assert.Equal(10, tiles.Count(t => t == $"Dikuai1(Clone) {turn}"));
        Assert.Equal(184, tiles.Count);
        // The shallows: the 12 second-layer coast cells between two rows of that layer's land.
        Assert.Equal(Enumerable.Repeat("Dikuai4(Clone) 0", 12), Tiles("Player/SceneCityRoot/SceneCityIsland/Shallows"));

        var plots = SceneObject.FindAllComponents<SceneCapsule>().OrderBy(p => p.m_capsuleId, StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { ("1002", 2, "Hall(Clone)"), ("2001", 1, "Tower(Clone)") }, plots.Select(p => (p.m_capsuleId, p.m_capsuleLevel, p.m_capsule!.Name)));
        Assert.Equal("City", SceneObject.Find("GameManager")!.GetComponent<AudioSource>()!.ClipName);
    }
}
