using Tideline.Engine;

namespace Tideline.Tests.Engine;

[Collection("Engine")]
public sealed class SavedPreferencesTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Values_survive_a_save_and_reload_and_the_file_is_replaced_whole()
    {
        SavedPreferences.SetInt("Keelwork_BackSound", 0);
        SavedPreferences.SetFloat("volume", 0.25f);
        SavedPreferences.SetString("name", "船长");
        SavedPreferences.SetString("gone", "x");
        SavedPreferences.DeleteKey("gone");
        SavedPreferences.Save();

        AppHost.PersistentDataPath = _world.PersistentPath;   // forgets memory, reads the file again
        Assert.Equal(0, SavedPreferences.GetInt("Keelwork_BackSound", 1));
        Assert.Equal(0.25f, SavedPreferences.GetFloat("volume"));
        Assert.Equal("船长", SavedPreferences.GetString("name"));
        Assert.False(SavedPreferences.HasKey("gone"));
        Assert.Equal(1, SavedPreferences.GetInt("missing", 1));
        Assert.Equal("", SavedPreferences.GetString("name-as-int") );
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_world.PersistentPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_instead_of_failing()
    {
        File.WriteAllText(Path.Combine(_world.PersistentPath, "preferences.json"), "{ not json");
        AppHost.PersistentDataPath = _world.PersistentPath;
        using var log = EngineLog.Capture();
        Assert.Equal(5, SavedPreferences.GetInt("x", 5));
        Assert.True(log.Contains("unreadable", LogLevel.Warning));
        SavedPreferences.SetInt("x", 1);
        SavedPreferences.Save();
        AppHost.PersistentDataPath = _world.PersistentPath;
        Assert.Equal(1, SavedPreferences.GetInt("x"));
    }
}
