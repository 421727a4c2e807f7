/*
 * Checks the two components through which scripts bind callbacks to an object's UI events:
 * UIEventListener, which hands over the object, with pointer data for drags, and EventTrigger,
 * which also passes event data and has a per-frame hook and pointer queries. Some tests drive the
 * pointer through the fixture, so that hit testing and routing run too; others send events
 * straight to the object with UIEvents.Execute. Callbacks mostly append to a local list, which is
 * then compared with the expected calls. The hook must be fetched with Get and its callbacks set
 * before the input is played, since nothing is replayed afterwards.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>
/// xUnit runs classes of one collection one after another, so these tests never overlap with others
/// in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class EventHookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// fixture and disposes it at the end.
    /// </summary>
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Get_returns_the_hook_already_there_and_adds_none()
    {
        var so = _ui.Box("Box", 0, 0, 10, 10);
        Assert.Same(UIEventListener.Get(so), UIEventListener.Get(so));
        Assert.Same(EventTrigger.Get(so), EventTrigger.Get(so));
        Assert.Single(so.GetComponents<UIEventListener>());
        Assert.Single(so.GetComponents<EventTrigger>());
    }

    [Fact]
    public void A_listener_reports_its_own_object_and_only_the_events_that_have_a_callback()
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 400);
        // The icon has no listener and covers the point pressed below, so the click has to climb
        // to Panel; the callback must name Panel, not the icon that was hit.
        _ui.Box("Icon", 10, 10, 100, 100, panel);
        var listener = UIEventListener.Get(panel);
        var heard = new List<string>();
        listener.onClick = go => heard.Add("click " + go.Name);
        // Adding with += keeps the first callback, and both run in the order they were added.
        listener.onClick += go => heard.Add("again " + go.Name);

        _ui.Press(50, 50);
        // A press alone reports nothing: the listener has no callback for it, and the click comes
        // only with the release.
        Assert.Empty(heard);
        _ui.Release(50, 50);
        Assert.Equal(["click Panel", "again Panel"], heard);
    }

    [Fact]
    public void A_listeners_drag_callbacks_get_the_pointer_data()
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 400);
        var listener = UIEventListener.Get(panel);
        var heard = new List<string>();
        listener.onBeginDrag = (go, data) => heard.Add($"begin {go.Name}");
        listener.onDrag = (go, data) => heard.Add($"drag {data.Delta.X}");
        listener.onEndDrag = (go, data) => heard.Add($"end {data.Position.X}");
        // The 80 units from x = 10 to x = 90 in two steps give two drags with a delta of 40 each,
        // and the end is reported at x = 90.
        _ui.Drag(new Vector2(10, 10), new Vector2(90, 10), steps: 2);
        Assert.Equal(["begin Panel", "drag 40", "drag 40", "end 90"], heard);
    }

    [Fact]
    public void A_trigger_hands_every_event_kind_its_own_object_and_the_data_as_received()
    {
        var so = _ui.Box("Box", 0, 0, 10, 10);
        var trigger = EventTrigger.Get(so);
        var heard = new List<string>();
        void Pointer(SceneObject go, PointerEventData d) => heard.Add($"{go.Name} pointer {d.PointerId}");
        void Base(SceneObject go, BaseEventData d) => heard.Add($"{go.Name} base");
        // One local function serves all the pointer kinds, so a call is told apart by its count
        // only: 5 are bound here, 4 on the next line and 2 after that, 11 in all.
        trigger.onPointerEnter = trigger.onPointerExit = trigger.onDrag = trigger.onPointerDown = trigger.onDrop = Pointer;
        trigger.onPointerUp = trigger.onPointerClick = trigger.onScroll = trigger.onInitializePotentialDrag = Pointer;
        trigger.onBeginDrag = trigger.onEndDrag = Pointer;
        trigger.onSelect = trigger.onDeselect = trigger.onUpdateSelected = trigger.onSubmit = trigger.onCancel = Base;
        trigger.onMove = (go, d) => heard.Add($"{go.Name} move {d.MoveDir}");

        // The id 7 appears in each pointer line heard, which shows that the data sent is the data
        // received.
        var pointer = new PointerEventData(_ui.Events) { PointerId = 7 };
        var axis = new AxisEventData(_ui.Events) { MoveDir = MoveDirection.Up };
        var plain = new BaseEventData(_ui.Events);
        foreach (var send in new Action[]
        {
            () => UIEvents.Execute(so, pointer, UIEvents.PointerEnter), () => UIEvents.Execute(so, pointer, UIEvents.PointerExit),
            () => UIEvents.Execute(so, pointer, UIEvents.Drag), () => UIEvents.Execute(so, pointer, UIEvents.PointerDown),
            () => UIEvents.Execute(so, pointer, UIEvents.Drop), () => UIEvents.Execute(so, pointer, UIEvents.PointerUp),
            () => UIEvents.Execute(so, pointer, UIEvents.PointerClick), () => UIEvents.Execute(so, plain, UIEvents.Select),
            () => UIEvents.Execute(so, plain, UIEvents.Deselect), () => UIEvents.Execute(so, pointer, UIEvents.Scroll),
            () => UIEvents.Execute(so, axis, UIEvents.Move), () => UIEvents.Execute(so, plain, UIEvents.UpdateSelected),
            () => UIEvents.Execute(so, pointer, UIEvents.InitializePotentialDrag), () => UIEvents.Execute(so, pointer, UIEvents.BeginDrag),
            () => UIEvents.Execute(so, pointer, UIEvents.EndDrag), () => UIEvents.Execute(so, plain, UIEvents.Submit),
            () => UIEvents.Execute(so, plain, UIEvents.Cancel),
        })
            send();

        // 11 pointer kinds, 5 base kinds and 1 move make 17. A kind added to the trigger needs a
        // binding, a send and new totals here.
        Assert.Equal(17, heard.Count);
        Assert.Equal(11, heard.Count(h => h == "Box pointer 7"));
        Assert.Equal(5, heard.Count(h => h == "Box base"));
        Assert.Contains("Box move Up", heard);
    }

    [Theory]
    // updateMaxFrame, frames run, the frames (counted from the first) on which update ran.
    [InlineData(3, 9, "3 6 9")]
    [InlineData(0, 4, "1 2 3 4")]
    [InlineData(1, 3, "1 2 3")]
    public void The_frame_hook_runs_on_every_nth_frame_and_the_count_goes_on_without_it(int maxFrame, int frames, string ranOn)
    {
        var trigger = EventTrigger.Get(_ui.Box("Box", 0, 0, 10, 10));
        trigger.updateMaxFrame = maxFrame;
        // Frame 1 runs before the hook is set. With a maximum of 3 it leaves the counter at 1, so
        // the hook first runs on frame 3 and not on frame 4.
        _ui.Step();
        // A frame without a hook still counts.
        var ran = new List<int>();
        // The callback captures this variable and not its value, so it records whichever frame the
        // loop below has reached.
        int frame = 1;
        trigger.update = () => ran.Add(frame);
        // With a maximum of 0 or 1 each frame is a running frame, so the counter is checked only
        // for larger values.
        if (maxFrame > 1) Assert.Equal(1, trigger.updateCurrentFrame);
        for (frame = 2; frame <= frames; frame++) _ui.Step();
        // Frame 1 is dropped from the expected list because no hook was set then: "1 2 3 4"
        // becomes 2, 3, 4.
        var expected = ranOn.Split(' ').Select(int.Parse).Where(f => f > 1);
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void The_pointer_query_answers_null_over_nothing_and_its_own_list_over_ui()
    {
        var so = _ui.Box("Box", 0, 0, 100, 100);
        var trigger = EventTrigger.Get(so);
        _ui.MoveTo(500, 500);
        Assert.Null(trigger.GetPointerData());
        // Taken after the miss, to show that a later hit returns this same list object. A caller
        // that keeps the result therefore holds a list the trigger goes on using.
        var list = trigger.raycaseList;
        _ui.MoveTo(50, 50);
        var hits = trigger.GetPointerData();
        Assert.Same(list, hits);
        Assert.Equal("Box", hits![0].SceneObject!.Name);
    }

    [Fact]
    public void The_pointer_is_over_ui_for_a_graphic_and_not_for_a_3d_object_alone()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<SceneCamera>();
        camera.AddComponent<PhysicsRaycaster>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        new SceneObject("Cube").AddComponent<BoxCollider>();
        _ui.Box("Hud", 0, 0, 100, 100);

        _ui.MoveTo(640, 360);
        Assert.False(EventTrigger.RayBehaviour(null));
        // The callback would answer true, yet the result is false: with no graphic under the
        // pointer its answer does not count.
        Assert.False(EventTrigger.RayBehaviour((first, all) => true));

        _ui.MoveTo(50, 50);
        Assert.True(EventTrigger.RayBehaviour(null));
        string? asked = null;
        // Over a graphic the callback's answer is the result, so false wins although the Hud was
        // hit. It receives the first hit and the whole list, here one entry.
        Assert.False(EventTrigger.RayBehaviour((first, all) => { asked = $"{first.SceneObject!.Name} of {all.Count}"; return false; }));
        Assert.Equal("Hud of 1", asked);
    }

    [Fact]
    public void A_destroyed_trigger_lets_go_of_its_callbacks_and_keeps_its_counters()
    {
        var so = _ui.Box("Box", 0, 0, 10, 10);
        var trigger = EventTrigger.Get(so);
        trigger.onPointerClick = (_, _) => { };
        trigger.onMove = (_, _) => { };
        trigger.update = trigger.fixedUpdate = trigger.lateUpdate = () => { };
        trigger.currentEventData = new BaseEventData(_ui.Events);
        trigger.updateMaxFrame = 5;
        // Runs a query before the destruction, so that the trigger has been through its pointer
        // lookup as well.
        _ = trigger.GetPointerData();
        EngineObject.DestroyImmediate(so);

        // Reflection picks up the public instance fields that are not int, so a new callback field
        // is covered without a change here. A new public field of another value type would fail
        // the null check, since its boxed value is not null.
        var fields = typeof(EventTrigger).GetFields().Where(f => !f.IsStatic && f.FieldType != typeof(int));
        Assert.All(fields, f => Assert.Null(f.GetValue(trigger)));
        Assert.Equal(5, trigger.updateMaxFrame);
    }
}
