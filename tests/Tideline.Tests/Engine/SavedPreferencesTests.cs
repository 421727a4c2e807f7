/*
 * Exercises the key-value store that is kept in preferences.json under the persistent data path.
 * Tests change values or put a prepared file on disk, then assign the same path again to imitate a
 * restart and read through the getters. Trouble with the file shows up as a log entry and a
 * default or false result, not as an exception. After each failure the tests also save and reload,
 * to prove that the store is still usable.
 */
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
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
        // The fallback of 1 differs from the stored 0, so a zero that was lost in saving would be
        // noticed.
        Assert.Equal(0, SavedPreferences.GetInt("Keelwork_BackSound", 1));
        Assert.Equal(0.25f, SavedPreferences.GetFloat("volume"));
        Assert.Equal("船长", SavedPreferences.GetString("name"));
        Assert.False(SavedPreferences.HasKey("gone"));
        Assert.Equal(1, SavedPreferences.GetInt("missing", 1));
        Assert.Equal("", SavedPreferences.GetString("name-as-int") );
        // A single file in the folder means the save left no temporary file behind and the reload
        // set nothing aside.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(_world.PersistentPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_instead_of_failing()
    {
        File.WriteAllText(Path.Combine(_world.PersistentPath, "preferences.json"), "{ not json");
        AppHost.PersistentDataPath = _world.PersistentPath;
        // The capture begins after the path is assigned and still gets the warning, so the file is
        // read at the first access, not at the assignment.
        using var log = EngineLog.Capture();
        Assert.Equal(5, SavedPreferences.GetInt("x", 5));
        Assert.True(log.Contains("unreadable", LogLevel.Warning));
        SavedPreferences.SetInt("x", 1);
        SavedPreferences.Save();
        AppHost.PersistentDataPath = _world.PersistentPath;
        Assert.Equal(1, SavedPreferences.GetInt("x"));
    }

    string Saved => Path.Combine(_world.PersistentPath, "preferences.json");

    string Aside => Path.Combine(_world.PersistentPath, SavedPreferences.UnreadableFileName);

    /// <summary>
    /// The rows fail in different ways: a repeated key, valid JSON whose root is an array, and text
    /// cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("""{"seq":1,"seq":2}""")]   // a duplicate key: the fault no catch list named
    [InlineData("""[ "not", "an", "object" ]""")]
    [InlineData("""{ "half": """)]
    public void A_file_that_cannot_be_read_is_set_aside_with_a_warning_and_the_store_starts_empty(string text)
    {
        File.WriteAllText(Saved, text);
        AppHost.PersistentDataPath = _world.PersistentPath;
        using var log = EngineLog.Capture();

        // This first access triggers the read. Neither of the two values given for the repeated
        // key is taken.
        Assert.False(SavedPreferences.HasKey("seq"));

        Assert.True(log.Contains("Saved preferences unreadable", LogLevel.Warning));
        // The unreadable text is moved, not copied: it is found unchanged under the other name and
        // the usual name is free for the next save.
        Assert.Equal(text, File.ReadAllText(Aside));
        Assert.False(File.Exists(Saved));
        SavedPreferences.SetInt("seq", 3);
        Assert.True(SavedPreferences.Save());
        AppHost.PersistentDataPath = _world.PersistentPath;
        Assert.Equal(3, SavedPreferences.GetInt("seq"));
    }

    [Fact]
    public void A_file_over_the_limit_is_set_aside_unread()
    {
        // SetLength makes the file one byte too long without composing any content.
        using (var file = File.Create(Saved)) file.SetLength(SavedPreferences.MaxFileBytes + 1);
        AppHost.PersistentDataPath = _world.PersistentPath;
        using var log = EngineLog.Capture();
        Assert.Equal(7, SavedPreferences.GetInt("x", 7));
        // The file would not parse either, so the message has to name the length to show that size
        // was the reason.
        Assert.True(log.Contains($"it is longer than {SavedPreferences.MaxFileBytes} bytes", LogLevel.Warning));
        Assert.True(File.Exists(Aside));
    }

    [Fact]
    public void A_value_too_large_to_save_fails_that_save_and_keeps_the_file_as_it_was()
    {
        SavedPreferences.SetString("name", "船长");
        Assert.True(SavedPreferences.Save());
        var before = File.ReadAllBytes(Saved);
        using var log = EngineLog.Capture();

        // Each x takes one byte in UTF-8, so this value alone exceeds the limit whatever else is
        // stored.
        SavedPreferences.SetString("huge", new string('x', (int)SavedPreferences.MaxFileBytes + 1));
        Assert.False(SavedPreferences.Save());

        Assert.True(log.Contains("Saved preferences could not be written", LogLevel.Error));
        // A failed save leaves the earlier file identical byte for byte.
        Assert.Equal(before, File.ReadAllBytes(Saved));
        // The store still holds everything; once the value is gone the next save writes.
        Assert.Equal("船长", SavedPreferences.GetString("name"));
        SavedPreferences.DeleteKey("huge");
        Assert.True(SavedPreferences.Save());
        AppHost.PersistentDataPath = _world.PersistentPath;
        Assert.Equal("船长", SavedPreferences.GetString("name"));
        Assert.False(SavedPreferences.HasKey("huge"));
    }
}
