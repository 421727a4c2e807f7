/*
 * Checks UIAtlasManager, a static registry of sprite atlases by name. It outlives each test
 * object, so it is cleared both before and after a test. Results are read through GetAtlas and the
 * captured log.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Local;

[Collection("Engine")]
public sealed class UIAtlasManagerTests : IDisposable
{
    public UIAtlasManagerTests() => UIAtlasManager.Clear();

    public void Dispose() => UIAtlasManager.Clear();

    /// <summary>
    /// Each call builds a new object, so Assert.Same can tell two atlases of one name apart.
    /// </summary>
    static SpriteAtlasAsset Atlas(string name)
    {
        var texture = new TextureAsset(name + "_tex", "none.png");
        var sprite = new SpriteAsset("icon", texture, new RectF(0, 0, 8, 8));
        return new SpriteAtlasAsset(name, texture, new Dictionary<string, SpriteAsset> { ["icon"] = sprite });
    }

    [Fact]
    public void A_second_atlas_of_the_same_name_leaves_the_first_registered()
    {
        var first = Atlas("Common");
        using var log = EngineLog.Capture();
        UIAtlasManager.AddAtlas(first);
        // A duplicate is ignored and logged as information; it neither throws nor replaces.
        UIAtlasManager.AddAtlas(Atlas("Common"));
        Assert.Same(first, UIAtlasManager.GetAtlas("Common"));
        Assert.True(log.Contains("atlas already exist Common", LogLevel.Info));
    }

    /// <summary>
    /// Letter case and a trailing space both count, and a miss gives null.
    /// </summary>
    [Theory]
    [InlineData("common")]
    [InlineData("COMMON")]
    [InlineData("Common ")]
    public void Names_match_exactly_and_a_miss_is_logged(string key)
    {
        UIAtlasManager.AddAtlas(Atlas("Common"));
        using var log = EngineLog.Capture();
        Assert.Null(UIAtlasManager.GetAtlas(key));
        Assert.True(log.Contains("atlas not exist " + key, LogLevel.Info));
    }

    [Fact]
    public void Removing_frees_the_name_for_a_new_atlas_and_clear_empties_the_registry()
    {
        UIAtlasManager.AddAtlas(Atlas("Common"));
        UIAtlasManager.RemoveAtlas("Common");
        // Removing a name that was never registered has to pass without an exception.
        UIAtlasManager.RemoveAtlas("Never");
        var replacement = Atlas("Common");
        UIAtlasManager.AddAtlas(replacement);
        Assert.Same(replacement, UIAtlasManager.GetAtlas("Common"));

        UIAtlasManager.Clear();
        Assert.Null(UIAtlasManager.GetAtlas("Common"));
    }
}
