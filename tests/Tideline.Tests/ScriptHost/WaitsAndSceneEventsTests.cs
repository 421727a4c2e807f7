/*
 * Lua chunks start waits or register scene listeners, and the tests then step the world and
 * compare what was heard. The constructor builds two scenes, the three managers and a VM whose
 * Main.lua defines the globals note, co and work that later chunks rely on. Each note prints its
 * text with the frame number, and Heard collects those lines from the captured log, so an expected
 * string checks both the call and its frame.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.ScriptHost;

/// <summary>CoroutineManager's waits and SceneWorkManager's scene events, driven by a real VM on a stepped clock.</summary>
[Collection("Engine")]
public sealed class WaitsAndSceneEventsTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly Tideline.ScriptHost.LuaEnv _env;
    // What the scripts heard, printed: the VM closes with "ShutDown".
    readonly LogCapture _printed = EngineLog.Capture();

    public WaitsAndSceneEventsTests()
    {
        _world.WriteContent("Scenes/Main.scene.json", """{ "name": "Main", "objects": [ { "name": "GameManager" } ] }""");
        _world.WriteContent("Scenes/Harbour.scene.json", """{ "name": "Harbour", "objects": [ { "name": "Buoy" } ] }""");
        _world.UseScenes("Scenes/Main.scene.json", "Scenes/Harbour.scene.json");
        _world.Runtime.LoadSceneNow(0);
        // Keeps the object through later scene loads, which would otherwise remove it with its
        // scene.
        SceneObject.KeepAcrossLoads(SceneObject.Find("GameManager")!);
        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<CoroutineManager>(ManagerName.CoroutineManager);
        facade.AddManager<SceneWorkManager>(ManagerName.SceneWorkManager);
        var lua = facade.GetManager<LuaManager>(ManagerName.Lua)!;
        // Written before InitStart, which runs it. The coroutine and scene managers are already
        // added, since the script fetches both at once.
        _world.WriteContent("Lua/Main.lua", """
            function note(text) print("heard " .. text .. "@" .. GameTime.FrameCount) end
            co = LuaHelper.GetCoroutineManager()
            work = LuaHelper.GetSceneWorkManager()
            """);
        lua.InitStart();
        _env = lua.Env!;
        _world.Step();
    }

    public void Dispose()
    {
        _printed.Dispose();
        _world.Dispose();
    }

    void Lua(string chunk) => _env.DoString(chunk);

    /// <summary>
    /// Turns "heard zero@5" into "zero@5" and joins the notes in the order they were printed; with
    /// none printed it is an empty string.
    /// </summary>
    string Heard => string.Join(", ", _printed.Messages(LogLevel.Info).Where(m => m.StartsWith("heard ", StringComparison.Ordinal)).Select(m => m[6..]));

    int Frame => GameTime.FrameCount;

    [Fact]
    public void Each_wait_calls_its_function_in_its_frame_and_returns_1()
    {
        int f = Frame;
        Lua("""
            results = {
              co:WaitForSeconds(0.5, function() note("seconds") end),
              co:WaitForSeconds(0, function() note("zero") end),
              co:WaitForEndOfFrame(function() note("end of frame") end),
              co:WaitForFixedUpdate(function() note("fixed") end),
              co:Yield(nil, function() note("yield nil") end),
            }
            """);
        // Nothing is called while the waits are being started, not even the one of zero seconds.
        Assert.Equal("", Heard);
        // At 1/60 s a step, 0.5 s is 30 steps, hence f + 30; 40 steps leave ten to spare.
        _world.Step(40, 1.0 / 60);
        // Started between frames: the end of the next frame, its fixed step, one frame later, 0.5 s later.
        string[] expected = [$"zero@{f + 1}", $"end of frame@{f + 1}", $"fixed@{f + 1}", $"yield nil@{f + 1}", $"seconds@{f + 30}"];
        // Both sides are sorted because the order of calls within one frame is not part of this
        // check.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Heard.Split(", ").Order(StringComparer.Ordinal));
        Assert.Equal("1 1 1 1 1", _env.DoString("return table.concat(results, ' ')")[0]);
    }

    [Fact]
    public void Yield_of_an_enumerator_calls_the_function_once_the_enumerator_has_finished()
    {
        static System.Collections.IEnumerator ThreeFrames()
        {
            for (int i = 0; i < 3; i++) yield return null;
        }
        int f = Frame;
        var fun = (Tideline.ScriptHost.LuaFunction)_env.DoString("return function() note('after nested') end")[0]!;
        var co = AppFacade.Instance.GetManager<CoroutineManager>(ManagerName.CoroutineManager)!;
        // Three yields take three frames, and the function is called in the very frame in which
        // the enumerator ends: f + 3, not f + 4.
        Assert.Equal(1, co.Yield(ThreeFrames(), fun));
        _world.Step(10);
        Assert.Equal($"after nested@{f + 3}", Heard);
    }

    [Fact]
    public void A_failing_function_is_logged_with_its_traceback_and_other_waits_go_on()
    {
        using var log = EngineLog.Capture();
        // The failing wait is started first, so the second note shows that its error did not stop
        // the waits behind it.
        Lua("""
            co:WaitForSeconds(0, function() error("the anchor is lost") end)
            co:WaitForSeconds(0, function() note("other") end)
            """);
        _world.Step(2);
        var entry = Assert.Single(log.Entries, e => e.Message.Contains("the anchor is lost", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", entry.StackTrace);
        Assert.StartsWith("other@", Heard);
        // The failed routine must be removed as well, not just the one that ended normally.
        Assert.Equal(0, _world.Runtime.RoutineCount);
    }

    [Fact]
    public void ShutDown_ends_every_wait_still_pending_when_the_managers_go_without_calling_it()
    {
        int f = Frame;
        // A yield of nil is answered at f + 1, so the inner Yield covers a wait begun in the very
        // frame in which the managers go.
        Lua("""
            co:WaitForSeconds(1, function() note("seconds") end)
            co:Yield(nil, function() co:Yield(nil, function() note("two frames") end) end)
            co:WaitForEndOfFrame(function() note("end of frame") end)
            co:WaitForFixedUpdate(function() note("fixed") end)
            """);
        AppFacade.Instance.RegisterCommand(NotiConst.SHUT_DOWN, typeof(ShutDownCommand));
        AppFacade.Instance.ShutDown();
        _world.Step(120);
        // The managers go at the end of the next frame: its fixed step and its end come first.
        Assert.Equal($"fixed@{f + 1}, end of frame@{f + 1}", Heard);
        Assert.Equal(0, _world.Runtime.RoutineCount);
    }

    [Fact]
    public void A_wait_that_cannot_start_returns_minus_1_and_logs()
    {
        // With its object inactive the manager cannot start a routine, which is how the test
        // provokes the -1.
        AppFacade.Instance.GetManager<CoroutineManager>(ManagerName.CoroutineManager)!.SceneObject.SetActive(false);
        using var log = EngineLog.Capture();
        Assert.Equal(-1, Convert.ToInt32(_env.DoString("return co:WaitForSeconds(0, function() note('never') end)")[0]));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The blank last line ends the text with a line break; without it the appended call would run
    /// into the closing "end".
    /// </summary>
    const string Listeners = """
        function listen(tag)
          work:InitSceneLoaded(function(scene, mode) note(tag .. " loaded " .. scene.Name .. " " .. mode) end)
          work:InitActiveSceneChanged(function(old, new) note(tag .. " active " .. old.Name .. ">" .. new.Name) end)
          work:InitSceneUnloaded(function(scene) note(tag .. " unloaded " .. scene.Name) end)
        end

        """;

    [Fact]
    public void Repeated_Init_calls_deliver_each_event_once_to_the_function_set_last()
    {
        Lua(Listeners + "listen('first') listen('second')");
        // Loading additively keeps Main, so unloading the active Harbour can hand the active role
        // back to it. That is the second "active" event, and it comes after "unloaded".
        var harbour = _world.Runtime.Scenes.LoadNow(1, LoadSceneMode.Additive);
        _world.Runtime.Scenes.SetActive(harbour);
        _world.Runtime.Scenes.UnloadNow(harbour);
        // No step runs between the scene calls, so the frame read here is the one in which all
        // four events were noted.
        int f = Frame;
        Assert.Equal($"second loaded Harbour 1@{f}, second active Main>Harbour@{f}, second unloaded Harbour@{f}, second active Harbour>Main@{f}", Heard);
    }

    [Fact]
    public void After_UnInit_or_ShutDown_no_event_reaches_the_old_functions()
    {
        Lua(Listeners + "listen('first') work:UnInit()");
        _world.Runtime.Scenes.LoadNow(1, LoadSceneMode.Additive);
        Assert.Equal("", Heard);

        // The function listen is still defined in the same VM. Registering again after UnInit
        // gives ShutDown live listeners to drop.
        Lua("listen('again')");
        AppFacade.Instance.RegisterCommand(NotiConst.SHUT_DOWN, typeof(ShutDownCommand));
        AppFacade.Instance.ShutDown();
        using var log = EngineLog.Capture();
        _world.Step(); // the managers go, then scene 0 loads
        Assert.Equal("", Heard);
        // A listener left behind might also show up as a failed call into the closed VM, so
        // silence alone is not enough.
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }
}
