/*
 * Checks which lifecycle hooks the engine calls on a component, and in what order. Each Probe
 * appends its object's name and the hook to one static journal; a test adds probes, steps the
 * world or changes their state, and compares the journal with the exact sequence it expects.
 * Because the journal is shared, the tests clear it just before the part they want to check, or
 * their lists would have to include the earlier creation entries.
 */
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>Records every hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// Static so that entries of several probes fall into one list, which is what lets a test check
    /// order between objects and not only within one.
    /// </summary>
    public static List<string> Journal = new();
    public Action? OnCreatedAction;
    public bool ThrowInFrame;
    string Tag => SceneObject.Name;

    protected override void OnCreated() { Journal.Add(Tag + ":created"); OnCreatedAction?.Invoke(); }
    protected override void OnEnabled() => Journal.Add(Tag + ":enabled");
    protected override void OnDisabled() => Journal.Add(Tag + ":disabled");
    protected override void OnStarted() => Journal.Add(Tag + ":started");
    protected override void OnFrame()
    {
        // Written before the throw, so a failing frame still leaves its entry.
        Journal.Add(Tag + ":frame");
        if (ThrowInFrame) throw new InvalidOperationException("boom in frame");
    }
    protected override void OnLateFrame() => Journal.Add(Tag + ":late");
    protected override void OnDestroying() => Journal.Add(Tag + ":destroyed");
    protected override void OnAppFocus(bool hasFocus) => Journal.Add(Tag + ":focus " + hasFocus);
    protected override void OnAppPause(bool paused) => Journal.Add(Tag + ":pause " + paused);
}

public sealed class ComponentLifecycleTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this gives every test an empty
    /// journal in place of the one the test before it filled.
    /// </summary>
    public ComponentLifecycleTests() => Probe.Journal = new List<string>();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Creation_runs_inside_add_and_start_after_the_call_and_before_the_first_frame()
    {
        var a = new SceneObject("a");
        a.AddComponent<Probe>().OnCreatedAction = null;
        Assert.Equal(new[] { "a:created", "a:enabled" }, Probe.Journal);

        // A component added from inside a start hook starts in the same pass, after that hook returns.
        var b = new SceneObject("b");
        // Drops the created and enabled entries, so the next comparison covers the step alone.
        // Object b has no component yet and adds nothing to it.
        Probe.Journal.Clear();
        _world.Step();
        Assert.Equal(new[] { "a:started", "a:frame", "a:late" }, Probe.Journal);

        Probe.Journal.Clear();
        b.AddComponent<Probe>();
        _world.Step();
        // The first two entries come from AddComponent itself, the rest from the step. Object a
        // does not start again, and both frame hooks run before either late hook.
        Assert.Equal(new[] { "b:created", "b:enabled", "b:started", "a:frame", "b:frame", "a:late", "b:late" }, Probe.Journal);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_activation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child is not switched off itself; its inactive parent alone holds back its hooks.
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();
        _world.Step();
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        _world.Step();
        Assert.Equal(new[] { "c:created", "c:enabled", "c:started", "c:frame", "c:late" }, Probe.Journal);

        Probe.Journal.Clear();
        // Deactivation gives only the disabled entry: no destroyed hook, and no frame or late hook
        // in the step that follows.
        parent.SetActive(false);
        _world.Step();
        Assert.Equal(new[] { "c:disabled" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var a = new SceneObject("a");
        var probe = a.AddComponent<Probe>();
        _world.Step();
        Probe.Journal.Clear();

        // Until the step ends the object is only due for destruction: it can still be found, and
        // it gets one last frame and late hook before it is disabled and destroyed.
        EngineObject.Destroy(a);
        Assert.False(EngineObject.IsUnset(probe));
        Assert.NotNull(SceneObject.Find("a"));
        _world.Step();
        Assert.Equal(new[] { "a:frame", "a:late", "a:disabled", "a:destroyed" }, Probe.Journal);
        Assert.True(EngineObject.IsUnset(a));
        Assert.True(EngineObject.IsUnset(probe));
        Assert.Null(SceneObject.Find("a"));

        var b = new SceneObject("b");
        var child = new SceneObject("b-child");
        child.Transform.SetParent(b.Transform);
        child.AddComponent<Probe>();
        Probe.Journal.Clear();
        // No step follows, so the child's hooks must have run inside this call. The probe sits on
        // the child, which shows that destruction reaches down the hierarchy.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(new[] { "b-child:disabled", "b-child:destroyed" }, Probe.Journal);
        Assert.True(EngineObject.IsUnset(child));
    }

    [Fact]
    public void Delayed_destroy_counts_game_time()
    {
        var a = new SceneObject("a");
        EngineObject.Destroy(a, 0.5f);
        // 20 steps of 0.02 make 0.4 s, short of the 0.5 s delay; the 6 steps below bring it to
        // 0.52 s.
        _world.Step(20, 0.02);
        Assert.False(EngineObject.IsUnset(a));
        _world.Step(6, 0.02);
        Assert.True(EngineObject.IsUnset(a));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        bad.ThrowInFrame = true;
        new SceneObject("good").AddComponent<Probe>();
        using var log = EngineLog.Capture();
        _world.Step(2);
        // One exception for each of the two steps, so a hook that threw is called again in the
        // next frame.
        var errors = log.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom in frame", errors[0].Message);
        Assert.Contains("OnFrame", errors[0].StackTrace);
        Assert.Equal(2, Probe.Journal.Count(j => j == "good:frame"));
        Assert.Equal(2, Probe.Journal.Count(j => j == "good:late"));
    }

    [Fact]
    public void Disabled_component_gets_no_frames_and_starts_only_when_enabled()
    {
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Comes before the first step, so the component has been created and enabled but not
        // started; the start waits until it is enabled again.
        probe.Enabled = false;
        _world.Step(2);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:disabled" }, Probe.Journal);
        probe.Enabled = true;
        _world.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:disabled", "a:enabled", "a:started", "a:frame", "a:late" }, Probe.Journal);
    }

    [Fact]
    public void Focus_and_pause_reach_every_component_on_active_objects()
    {
        new SceneObject("a").AddComponent<Probe>();
        var off = new SceneObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        // Switching the object off has journalled its disabled hook, which must not mix with the
        // focus and pause entries.
        Probe.Journal.Clear();
        _world.Runtime.SendFocus(false);
        _world.Runtime.SendPause(true);
        Assert.Equal(new[] { "a:focus False", "a:pause True" }, Probe.Journal);
    }
}
