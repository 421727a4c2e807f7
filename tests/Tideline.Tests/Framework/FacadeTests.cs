/*
 * Tests the framework's facade: registering managers by name, sending messages to commands and
 * views, start-up, and the text form of a message. The small classes ahead of the tests are probes
 * that write what happens to them into lists. Those of the managers and the command are static,
 * because the facade creates these objects itself, so the test constructor replaces the lists
 * before each case. Managers need a scene object called "GameManager" to live on, which the tests
 * create first.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>
/// Its Journal is shared with LateManager and the test itself, so that entries from all three fall
/// into one sequence.
/// </summary>
public sealed class EarlyManager : Manager
{
    public static List<string> Journal = new();
    protected override void OnCreated() => Journal.Add("early created");
    protected override void OnStarted() => Journal.Add("early started");
}

public sealed class LateManager : Manager
{
    /// <summary>
    /// Looks up the other manager during its own creation, which shows whether a name added earlier
    /// can already be resolved at that point.
    /// </summary>
    protected override void OnCreated() =>
        EarlyManager.Journal.Add("late created, sees early: " + (facade.GetManager<EarlyManager>("Early") is not null));
    protected override void OnStarted() => EarlyManager.Journal.Add("late started");
}

public sealed class CountingCommand : ICommand
{
    /// <summary>
    /// Static because the command is registered as a type and a new instance serves each message;
    /// an instance list would be lost with it.
    /// </summary>
    public static List<string> Seen = new();
    public void Execute(IMessage message) => Seen.Add(message.Name + ":" + (message.Body ?? "null"));
}

public sealed class RecordingView : IView
{
    public List<string> Seen = new();
    public void OnMessage(IMessage message) => Seen.Add(message.Name);
}

[Collection("Engine")]
public sealed class FacadeTests : IDisposable
{
    readonly TestWorld _world = new();

    public FacadeTests()
    {
        EarlyManager.Journal = new();
        CountingCommand.Seen = new();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Managers_see_earlier_names_when_created_and_start_only_after_the_adding_call()
    {
        new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        // A first registration returns null, and the manager has to be fetched with GetManager.
        // Adding a taken name returns the manager already there, as the next test checks.
        Assert.Null(facade.AddManager<EarlyManager>("Early"));
        Assert.Null(facade.AddManager<LateManager>("Late"));
        // Marks the moment between creation and start. Both started entries must come after it,
        // because starting waits for the frame stepped below.
        EarlyManager.Journal.Add("adding returned");
        _world.Step();
        Assert.Equal(new[] { "early created", "late created, sees early: True", "adding returned", "early started", "late started" },
            EarlyManager.Journal);
    }

    [Fact]
    public void Names_are_registered_once_and_typed_lookups_fail_for_the_wrong_type()
    {
        var host = new SceneObject("GameManager");
        var facade = AppFacade.Instance;
        facade.AddManager<EarlyManager>("Early");
        var first = facade.GetManager<EarlyManager>("Early");
        Assert.Same(first, facade.AddManager<EarlyManager>("Early"));
        Assert.Single(host.GetComponents<EarlyManager>());
        Assert.Throws<InvalidCastException>(() => facade.GetManager<LateManager>("Early"));
        // A taken name is checked against the requested type also when adding, so a clash throws
        // instead of replacing the manager.
        Assert.Throws<InvalidCastException>(() => facade.AddManager<LateManager>("Early"));
        Assert.Null(facade.GetManager<EarlyManager>("Never"));

        // The name is free at once, while the component itself is only checked as destroyed after
        // the next frame.
        facade.RemoveManager("Early");
        Assert.Null(facade.GetManager<EarlyManager>("Early"));
        _world.Step();
        Assert.True(EngineObject.IsUnset(first));
    }

    [Fact]
    public void Adding_a_manager_without_a_host_object_fails_to_the_caller()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<EarlyManager>("Early"));
        Assert.Contains("GameManager", ex.Message);
    }

    [Fact]
    public void Commands_run_with_a_fresh_object_per_message_and_views_hear_their_names()
    {
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Ping", typeof(CountingCommand));
        var view = new RecordingView();
        // "Ping" is listed twice but the view hears it once per message, so registering a name
        // again adds no second delivery.
        Controller.Instance.RegisterViewCommand(view, new[] { "Ping", "Other", "Ping" });
        facade.SendMessageCommand("Ping", 5);
        facade.SendMessageCommand("Other");
        facade.SendMessageCommand("Nobody");
        // string is no command type: sending "Bad" must neither throw nor run anything, just like
        // "Nobody", which has no receiver.
        facade.RegisterCommand("Bad", typeof(string));
        facade.SendMessageCommand("Bad");
        Assert.Equal(new[] { "Ping:5" }, CountingCommand.Seen);
        Assert.Equal(new[] { "Ping", "Other" }, view.Seen);

        Controller.Instance.RemoveViewCommand(view, new[] { "Ping" });
        facade.RemoveCommand("Ping");
        facade.SendMessageCommand("Ping");
        Assert.Single(CountingCommand.Seen);
        // The count stays at 2, so the last "Ping" reached neither the removed command nor the
        // view.
        Assert.Equal(2, view.Seen.Count);
    }

    [Fact]
    public void Start_up_runs_once_per_cycle()
    {
        new SceneObject("GameManager");
        AppFacade.Instance.StartUp();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        // The second call must leave the managers alone: the same LuaManager is returned and the
        // host carries only one.
        AppFacade.Instance.StartUp();
        Assert.Same(lua, AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        Assert.Single(SceneObject.Find("GameManager")!.GetComponents<LuaManager>());
    }

    [Theory]
    [InlineData("Go", null, null, "Notification Name: Go\nBody:null\nType:null")]
    [InlineData("Go", 7, "t", "Notification Name: Go\nBody:7\nType:t")]
    public void Message_text_form(string name, object? body, string? type, string expected) =>
        Assert.Equal(expected, new Message(name, body, type).ToString());
}
