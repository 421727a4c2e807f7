/*
 * Loads two small scene files in various combinations and compares the complete sequence of events
 * with an expected list. The constructor writes the files, registers them and subscribes three
 * handlers that append to one list, so order across different events is checked too. Tests mix
 * immediate loads with requests that take effect during a step, and therefore step the world
 * before comparing.
 */
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>Scene loads and unloads, single and additive, and the events they raise, recorded as log-like lines.</summary>
public sealed class SceneEventsTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly List<string> _events = new();
    readonly LoadedScenes _scenes;

    public SceneEventsTests()
    {
        _world.WriteContent("Scenes/Main.scene.json", """{ "name": "Main", "objects": [ { "name": "Deck" } ] }""");
        _world.WriteContent("Scenes/Harbour.scene.json", """{ "name": "Harbour", "objects": [ { "name": "Buoy" }, { "name": "Pier" } ] }""");
        // The order of the arguments sets the build indexes the tests load by: Main is 0 and
        // Harbour is 1.
        _world.UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json");
        _scenes = _world.Runtime.Scenes;
        _scenes.ActiveSceneChanged += OnActive;
        _scenes.SceneLoaded += OnLoaded;
        _scenes.SceneUnloaded += OnUnloaded;
    }

    public void Dispose() => _world.Dispose();

    void OnActive(Scene previous, Scene next) => _events.Add($"active {Name(previous)} -> {Name(next)}");
    void OnLoaded(Scene scene, LoadSceneMode mode) => _events.Add($"loaded {scene.Name} {mode}");
    void OnUnloaded(Scene scene) => _events.Add($"unloaded {scene.Name}");
    /// <summary>
    /// Before the first load there is no active scene, and the event then passes an invalid one,
    /// shown as "none".
    /// </summary>
    static string Name(Scene scene) => scene.IsValid ? scene.Name : "none";

    [Fact]
    public void A_single_load_unloads_every_scene_before_it_and_makes_the_new_one_active()
    {
        _world.Runtime.LoadSceneNow(0);
        _scenes.LoadNow(1, LoadSceneMode.Additive);
        _world.Runtime.LoadScene(0);
        Assert.Equal(2, _scenes.Count); // a load asked for waits for the end of the frame
        _world.Step();

        // On a single load the old scenes go first, in the order they were loaded, then the active
        // scene changes, then the load is reported. "Main -> Main" is a real change: the file was
        // loaded anew, and the unloaded scene can still give its name.
        Assert.Equal(new[]
        {
            "active none -> Main", "loaded Main Single",
            "loaded Harbour Additive",
            "unloaded Main", "unloaded Harbour", "active Main -> Main", "loaded Main Single",
        }, _events);
        Assert.Equal((1, "Main", 0), (_scenes.Count, _scenes.ActiveScene.Name, _scenes.ActiveScene.BuildIndex));
        Assert.Null(SceneObject.Find("Buoy"));
    }

    [Fact]
    public void An_additive_scene_unloads_alone_and_the_active_scene_falls_back_to_one_still_loaded()
    {
        _world.Runtime.LoadSceneNow(0);
        var harbour = _scenes.LoadNow(1, LoadSceneMode.Additive);
        var kept = SceneObject.Find("Pier")!;
        // Pier belongs to Harbour but is kept, so it has to outlive the unload that takes Buoy.
        SceneObject.KeepAcrossLoads(kept);
        Assert.True(_scenes.SetActive(harbour));
        _scenes.Unload(harbour);
        _world.Step();

        // The unload is reported before the active scene moves back to Main, so a handler for it
        // runs before the replacement is announced.
        Assert.Equal(new[]
        {
            "active none -> Main", "loaded Main Single", "loaded Harbour Additive",
            "active Main -> Harbour", "unloaded Harbour", "active Harbour -> Main",
        }, _events);
        Assert.NotNull(SceneObject.Find("Deck"));
        Assert.Null(SceneObject.Find("Buoy"));
        Assert.Same(kept, SceneObject.Find("Pier"));
        // A scene that is no longer loaded cannot be made active; the call answers false.
        Assert.False(_scenes.SetActive(harbour));
    }

    [Fact]
    public void A_failing_handler_is_logged_the_others_still_hear_and_a_removed_one_hears_nothing()
    {
        _scenes.SceneLoaded += Fail;
        // The failing handler now sits between two working ones. A plain multicast delegate would
        // stop at the exception, so the second "loaded" line shows that handlers are called one by
        // one.
        _scenes.SceneLoaded += OnLoaded; // subscribed twice: hears twice
        _scenes.SceneUnloaded -= OnUnloaded;
        using var log = EngineLog.Capture();
        _world.Runtime.LoadSceneNow(0);
        _world.Runtime.LoadSceneNow(0);

        // The second load replaces Main, yet no "unloaded" line appears because that handler was
        // removed.
        Assert.Equal(new[]
        {
            "active none -> Main", "loaded Main Single", "loaded Main Single",
            "active Main -> Main", "loaded Main Single", "loaded Main Single",
        }, _events);
        // One exception is logged for each of the two loads.
        Assert.Equal(2, log.Messages(LogLevel.Exception).Count(m => m.Contains("the hull is breached", StringComparison.Ordinal)));

        static void Fail(Scene scene, LoadSceneMode mode) => throw new InvalidOperationException("the hull is breached");
    }
}
