/*
 * Feeds small world descriptions to WorldAssets.Generate and checks the files it yields, looked up
 * by path. The terrain and level texts go through MapDataManager, so writer and reader must agree
 * on the format, while templates and the tree list are checked as paths and text. The second test
 * passes unusable objects and expects InvalidDataException. World and At build the input for both.
 */
using CoreBase;
using Tideline.ContentPacker;

namespace Tideline.Tests.Resources;

/// <summary>The world description written out at pack time, and read back by the client's own readers.</summary>
public sealed class WorldAssetsTests
{
    static WorldAssets.World World(params WorldAssets.Placed[] objects) => new() { Objects = objects.ToList() };

    static WorldAssets.Placed At(string kind, double x, double z, double scale = 1, int level = 0) =>
        new() { Kind = kind, Name = kind + " " + x + "," + z, X = x, Z = z, Scale = scale, Level = level };

    [Fact]
    public void The_terrain_lists_each_object_in_its_area_and_the_levels_read_back()
    {
        var files = WorldAssets.Generate(World(At("Island", 3600, 3600, level: 4), At("Ship", 3700, 10800), At("Lighthouse", 7250, 100)))
            .ToDictionary(f => f.Path, f => f.Text);

        var map = new MapDataManager();
        var areas = map.LoadJSON_terrain(files["Map/WorldTerrain.txt"]);
        // An area's id rises by 10 per area along x and by 1 along z: x 7250 puts the lighthouse
        // in 10, z 10800 puts the ship in 1.
        Assert.Equal(new[] { (0, "Island"), (1, "Ship"), (10, "Lighthouse") },
            areas.SelectMany((list, id) => list.Select(o => (id, o.asset_name))));
        Assert.Equal("Res/Prefabs/Terrain/Ship.template", areas[1][0].path);
        Assert.Equal(new System.Numerics.Vector3(3700, 0, 10800), areas[1][0].pos);

        map.LoadLevelData(files["Map/WorldLevel.txt"]);
        Assert.Equal(4, map.GetCellLevelData(new System.Numerics.Vector3(3600, 0, 3600)));
        // Grove appears although no object uses it, so templates are written per kind, not per
        // placed object.
        Assert.Equal(new[] { "Grove", "Island", "Lighthouse", "Ship" },
            files.Keys.Where(k => k.StartsWith("Prefabs/Terrain/", StringComparison.Ordinal)).Select(k => k.Split('/')[^1].Split('.')[0]).Order());
        // The tree list names each kind's template, kind k at position k.
        Assert.Contains("\"names\":[\"Res/Prefabs/Trees/Palm.template\",\"Res/Prefabs/Trees/Pine.template\",\"Res/Prefabs/Trees/Bush.template\"]", files["Tables/gpu_assets.asset.json"]);
        Assert.True(files.ContainsKey("Prefabs/Trees/Pine.template.json"));
    }

    [Theory]
    [InlineData("Kraken", 100, 100, 1, "unknown kind")]
    [InlineData("Ship", -1, 100, 1, "off the map")]
    [InlineData("Ship", 100, 72000, 1, "off the map")]
    [InlineData("Island", 100, 100, 0, "unusable scale")]
    [InlineData("Island", 100, 100, double.NaN, "unusable scale")]
    public void A_description_that_cannot_be_used_is_refused_with_the_object_named(string kind, double x, double z, double scale, string reason)
    {
        // ToList enumerates inside the lambda, so a check that runs only during enumeration still
        // throws where Assert.Throws can catch it.
        var ex = Assert.Throws<InvalidDataException>(() => WorldAssets.Generate(World(At(kind, x, z, scale))).ToList());
        Assert.Contains(reason, ex.Message);
    }
}
