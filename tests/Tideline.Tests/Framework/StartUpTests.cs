/*
 * Runs the demo scene's entry component and checks the managers it puts on the GameManager object.
 * UseDemoScene copies content and loads the scene, but start-up itself waits for the first Step,
 * so a test can alter the configuration in between. The tests cover a normal start, a missing or
 * invalid configuration that must start nothing, and a shutdown followed by a second start on the
 * same host. AppFacade holds the managers and commands for the process, which is why the tests
 * share the Engine collection.
 */
using CoreBase;
using CoreGameMain;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

[Collection("Engine")]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// Registration names in the order start-up must add them. Both the component order on the host
    /// and the "AddManager" log lines are compared with this list, so adding or moving a manager
    /// means changing it too.
    /// </summary>
    static readonly string[] ManagerOrder =
    {
        "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager", "MyResourceManager",
        "ThreadManager", "ObjectPoolManager", "CoroutineManager", "AppMessageLooper", "SceneWorldUnitMgr",
        "SceneWorkManager", "PhysicsMgr", "CameraMgr", "DoTweenCompineAnimMgr", "UIEffectManager",
        "LocalisationManager", "MapDataManager", "GameManager", "EventHandle",
    };

    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    void UseDemoScene(bool withConfig = true)
    {
        _world.CopyRepoContent("Scenes/Main.scene.json");
        _world.CopyRepoContent("Resources/Font/FZCYJT.font.json");
        if (withConfig) _world.CopyRepoContent("Resources/appConfig.asset.json");
        _world.UseScenes("Scenes/Main.scene.json");
        // Loads at once without running a frame, so the entry component has not started when this
        // returns.
        _world.Runtime.LoadSceneNow(0);
    }

    // The channel-SDK handle is registered like a manager but is not one.
    static IEnumerable<string> ManagerTypesOn(SceneObject host) =>
        host.Components.Where(c => c is Manager or EventHandle && !c.IsDestroyed).Select(m => m.GetType().Name);

    /// <summary>
    /// Registration names match the component type names except for TimeManager, whose component is
    /// a TimerManager.
    /// </summary>
    static string[] ExpectedTypes => ManagerOrder.Select(n => n == "TimeManager" ? "TimerManager" : n).ToArray();

    [Fact]
    public void Start_up_adds_the_twenty_managers_in_order_and_logs_them()
    {
        // Capture begins before the scene loads so that no start-up message is missed.
        using var log = EngineLog.Capture();
        UseDemoScene();
        _world.Step();

        var host = SceneObject.Find("GameManager")!;
        Assert.Equal(ExpectedTypes, ManagerTypesOn(host));
        Assert.NotNull(host.GetComponent<LocalResLoaderImpl>());
        Assert.Equal(ManagerOrder.Select(n => "AddManager " + n), log.Messages(LogLevel.Info).Where(m => m.StartsWith("AddManager ")));
        Assert.True(log.Contains("appConfig loaded"));
        foreach (var name in ManagerOrder)
            Assert.Same(host, AppFacade.Instance.GetManager<Component>(name)!.SceneObject);
        // This name has no manager in the list; an unregistered name gives null rather than an
        // exception.
        Assert.Null(AppFacade.Instance.GetManager<Manager>(ManagerName.Resource));
        Assert.NotNull(Util.GetCacheFont("FZCYJT"));
    }

    [Fact]
    public void Missing_config_logs_appconfig_not_set_and_starts_nothing()
    {
        using var log = EngineLog.Capture();
        UseDemoScene(withConfig: false);
        // Three frames are run to show that start-up does not happen late either.
        _world.Step(3);
        Assert.True(log.Contains("appconfig not set", LogLevel.Error));
        Assert.Empty(ManagerTypesOn(SceneObject.Find("GameManager")!));
        Assert.Null(AppFacade.Instance.GetManager<Manager>(ManagerName.Lua));
        Assert.Null(SceneObject.Find("GameManager")!.GetComponent<LocalResLoaderImpl>());
    }

    /// <summary>
    /// The json column holds JSON text: the string "null" writes a JSON null for the key, whereas a
    /// C# null removes the key. A removed contentServerUrl reads as empty, hence the not "" at the
    /// end of that row's message.
    /// </summary>
    [Theory]
    [InlineData("cacheFonts", "null", "appconfig: \"cacheFonts\" is null or holds a null")]
    [InlineData("cacheFonts", "[ null ]", "appconfig: \"cacheFonts\" is null or holds a null")]
    [InlineData("grantedPermissions", "null", "appconfig: \"grantedPermissions\" is null or holds a null")]
    [InlineData("contentServerUrl", "null", "appconfig: \"contentServerUrl\" is null or holds a null")]
    [InlineData("contentSigningPublicKey", "null", "appconfig: \"contentSigningPublicKey\" is null or holds a null")]
    [InlineData("webUrl", "null", "appconfig: \"webUrl\" is null or holds a null")]
    [InlineData("contentServerUrl", null, "appconfig: \"contentServerUrl\" must be the http or https address of the content server, not \"\"")]
    [InlineData("contentServerUrl", "\"ftp://127.0.0.1/\"", "appconfig: \"contentServerUrl\" must be the http or https address of the content server, not \"ftp://127.0.0.1/\"")]
    public void A_config_with_a_null_setting_or_no_content_server_logs_the_appconfig_error_and_starts_nothing(string key, string? json, string error)
    {
        UseDemoScene();
        var path = Path.Combine(_world.ContentPath, "Resources/appConfig.asset.json");
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        if (json is null) config.Remove(key);
        else config[key] = System.Text.Json.Nodes.JsonNode.Parse(json);
        // The entry component reads the configuration when it starts, in the first frame.
        File.WriteAllText(path, config.ToJsonString());
        // Capture starts after the load and before the first frame, so the list holds just what
        // start-up logs.
        using var log = EngineLog.Capture();
        _world.Step(3);

        Assert.True(log.Contains(error, LogLevel.Error), string.Join("\n", log.Messages(LogLevel.Error)));
        // One bad setting must give a single error, with no follow-up errors from a half-started
        // system.
        Assert.Equal([error], log.Messages(LogLevel.Error));
        // A rejected configuration must not stay published in the static field, where other code
        // could read it.
        Assert.Null(AppConfig.appConfig);
        Assert.Empty(ManagerTypesOn(SceneObject.Find("GameManager")!));
        Assert.Null(SceneObject.Find("GameManager")!.GetComponent<LocalResLoaderImpl>());
    }

    [Fact]
    public void Config_without_fonts_starts_without_caching_any()
    {
        UseDemoScene();
        _world.WriteContent("Resources/appConfig.asset.json", """{ "cacheFonts": [], "contentServerUrl": "http://127.0.0.1:6688/" }""");
        // The configuration file was replaced after the scene had loaded, so cached resources are
        // dropped, the scene is requested again and process state is reset before any frame runs.
        BuiltInResources.UnloadAll();
        _world.Runtime.LoadScene(0);
        Facade.ResetProcessState();
        _world.Step(2);
        Assert.Empty(Util.cacheFonts);
        Assert.NotNull(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
    }

    [Fact]
    public void Shut_down_and_start_up_again_on_the_surviving_host()
    {
        UseDemoScene();
        _world.Step();
        var host = SceneObject.Find("GameManager")!;
        // Once scripts run, the host survives scene loads; the next start-up must reuse it.
        SceneObject.KeepAcrossLoads(host);
        var firstLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        // The probe reads LuaManager once before the shutdown, so the last assertion can tell
        // whether it clings to the old manager.
        var probe = host.AddComponent<BaseProbe>();
        Assert.Same(firstLua, probe.LuaManager);

        // Fills static data first; otherwise the null check after ShutDown would prove nothing.
        UnitInfoData.InitCompineData();
        UnitInfoData.m_unitDataPosDataWorld!.Add(new System.Numerics.Vector3(1, 0, 2));
        AppFacade.Instance.ShutDown();
        Assert.Null(UnitInfoData.m_unitDataPosDataWorld);
        // ShutDown swaps the commands: START_UP is available again and SHUT_DOWN is gone. The next
        // start-up reverses this, as checked further down.
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.SHUT_DOWN));
        // The lookup is emptied at once, although the component itself lives until the end of the
        // frame.
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));

        _world.Step();   // end of frame: managers destroyed, scene 0 built again
        Assert.True(EngineObject.IsUnset(firstLua));
        _world.Step();   // the new scene's entry component starts the system again

        Assert.False(EngineObject.IsUnset(host));
        var sceneCopies = _world.Runtime.Roots.Where(r => r.SceneObject.Name == "GameManager").ToList();
        // One is the kept host, the other the copy built by the reloaded scene. Managers must go
        // to the host alone, or the system would exist twice.
        Assert.Equal(2, sceneCopies.Count);
        Assert.Equal(ExpectedTypes, ManagerTypesOn(host));
        Assert.All(sceneCopies.Where(r => r.SceneObject != host), r => Assert.Empty(ManagerTypesOn(r.SceneObject)));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.SHUT_DOWN));
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));

        var secondLua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotSame(firstLua, secondLua);
        // The probe follows the facade to the new manager instead of returning the destroyed one
        // it read earlier.
        Assert.Same(secondLua, probe.LuaManager);
    }
}

/// <summary>
/// Adds nothing to Base; it gives the test a concrete component through which to read the inherited
/// LuaManager.
/// </summary>
public sealed class BaseProbe : Base;
