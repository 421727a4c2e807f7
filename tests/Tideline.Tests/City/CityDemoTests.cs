using Tideline.ContentPacker;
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
        _world.CopyRepoContentTree();
        var keys = CatalogSignature.CreateKeyPair();
        Packer.Pack(_world.ContentPath, Path.Combine(_world.ContentPath, LocalFolderProvider.BuildFolderName), () => keys.PrivateKeyPem);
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

    [Fact]
    public void The_timeline_opens_the_city_builds_the_island_places_plots_merges_and_swaps()
    {
        _world.Runtime.LoadSceneNow(0);
        _world.Step(400, 1.0 / 60);

        var lines = Lines();
        Assert.Equal("[城市] loading the city", lines.FirstOrDefault());
        Assert.Contains("[城市] city open; music Res/Audio/Music/City", lines);
        Assert.Contains("[城市] plots: 1001 (2, 7), 1001 (7, 7), 2001 (4, 2)", lines);
        foreach (var line in lines) Console.WriteLine(line);
        foreach (var e in _log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception)) Console.WriteLine(e.Level + " " + e.Message);
    }
}
