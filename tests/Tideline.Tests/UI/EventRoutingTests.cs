/*
 * Checks how the event system turns mouse, touch, wheel and key input into events, and which
 * object receives them. A test lays out boxes, attaches recorders that append lines such as "down
 * Button" to the fixture's shared log, plays input and compares the whole log, so order and
 * absence count as much as presence. Boxes without a recorder are there to be hit, so that the
 * event has to climb to a parent. Input set directly on the runtime takes effect only when a frame
 * is stepped.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

public sealed class EventRoutingTests : IDisposable
{
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_is_a_release_over_the_object_that_took_the_press()
    {
        var button = _ui.Box("Button", 100, 100, 200, 100);
        _ui.Record<PressRecorder>(button);
        _ui.Box("Elsewhere", 600, 100, 100, 100);

        _ui.Click(150, 150);
        Assert.Equal(["down Button", "up Button", "click Button"], _ui.Log);

        _ui.Log.Clear();
        _ui.Press(150, 150);
        // The release lands on Elsewhere, but "up" still goes to Button, which took the press.
        // There is no click, because press and release were over different objects.
        _ui.Release(650, 150);
        Assert.Equal(["down Button", "up Button"], _ui.Log);
    }

    [Fact]
    public void The_press_goes_up_the_hierarchy_to_the_first_handler_and_only_to_it()
    {
        var outer = _ui.Box("Outer", 0, 0, 600, 600);
        _ui.Record<PressRecorder>(outer);
        var middle = _ui.Box("Middle", 0, 0, 400, 400, outer);
        _ui.Record<PressRecorder>(middle);
        _ui.Box("Label", 0, 0, 200, 200, middle);

        // The point lies in all three boxes and hits Label, which handles nothing. Middle is the
        // first handler above it and takes all three events, so Outer hears none.
        _ui.Click(50, 50);
        Assert.Equal(["down Middle", "up Middle", "click Middle"], _ui.Log);
    }

    [Fact]
    public void Without_a_down_handler_the_click_handler_takes_the_press()
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 400);
        _ui.Record<ClickOnlyRecorder>(panel);
        _ui.Box("Icon", 10, 10, 100, 100, panel);

        // The press hits Icon, and no object up the hierarchy handles "down", so Panel takes the
        // press through its click handler. Without that fallback the release would have nothing to
        // click.
        _ui.Click(50, 50);
        Assert.Equal(["click Panel"], _ui.Log);
    }

    [Fact]
    public void Presses_in_a_row_count_clicks_and_a_pause_starts_again()
    {
        var button = _ui.Box("Button", 0, 0, 100, 100);
        var recorder = _ui.Record<PressRecorder>(button);
        _ui.Click(50, 50);
        Assert.Equal(1, recorder.LastClickCount);
        _ui.Click(50, 50);
        Assert.Equal(2, recorder.LastClickCount);
        // Thirty idle frames are long enough to end the run of clicks, so the next one counts as 1
        // and not 3.
        _ui.Step(30);
        _ui.Click(50, 50);
        Assert.Equal(1, recorder.LastClickCount);
    }

    [Fact]
    public void Drags_go_to_the_first_drag_handler_up_from_the_pressed_object_and_end_with_a_drop_where_released()
    {
        var list = _ui.Box("List", 0, 0, 400, 400);
        _ui.Record<DragRecorder>(list);
        var item = _ui.Box("Item", 0, 0, 100, 100, list);
        _ui.Record<PressRecorder>(item);
        var bin = _ui.Box("Bin", 600, 0, 100, 100);
        _ui.Record<DropRecorder>(bin);

        _ui.Drag(new Vector2(50, 50), new Vector2(650, 50), steps: 2);

        // "init-drag" comes with the press, before any movement. When the drag begins, Item loses
        // its press to List, so "up Item" comes before the first "drag" and no click follows. On
        // release the drop goes to Bin under the pointer before List hears the end of its drag.
        Assert.Equal(["down Item", "init-drag List", "begin-drag List", "up Item", "drag List", "drag List", "drop Bin", "end-drag List"], _ui.Log);
    }

    [Fact]
    public void A_move_under_the_drag_threshold_is_still_a_click()
    {
        var item = _ui.Box("Item", 0, 0, 100, 100);
        _ui.Record<DragRecorder>(item);
        _ui.Record<PressRecorder>(item);
        _ui.Press(50, 50);
        // The move of (5, 2) is about 5.4 long, which stays under the threshold, so "begin-drag"
        // is not sent and the press survives to become a click.
        _ui.MoveTo(55, 52);
        _ui.Release(55, 52);
        Assert.Equal(["down Item", "init-drag Item", "up Item", "click Item"], _ui.Log);
    }

    [Fact]
    public void The_wheel_scrolls_the_first_scroll_handler_up_from_the_hovered_object()
    {
        var view = _ui.Box("View", 0, 0, 400, 400);
        _ui.Record<ScrollRecorder>(view);
        _ui.Box("Row", 0, 0, 400, 50, view);
        _ui.MoveTo(10, 10);
        _ui.Runtime.Input.AddWheel(new Vector2(0, 2));
        _ui.Step();
        // The second frame adds no log line: a wheel movement counts for one frame only and is not
        // repeated.
        _ui.Step();
        Assert.Equal(["scroll 2 View"], _ui.Log);
    }

    [Fact]
    public void Enter_and_exit_go_to_the_objects_gained_and_left_below_their_common_parent()
    {
        var panel = _ui.Box("Panel", 0, 0, 600, 300);
        _ui.Record<HoverRecorder>(panel);
        var left = _ui.Box("Left", 0, 0, 200, 200, panel);
        _ui.Record<HoverRecorder>(left);
        var right = _ui.Box("Right", 300, 0, 200, 200, panel);
        _ui.Record<HoverRecorder>(right);

        _ui.MoveTo(50, 50);
        _ui.MoveTo(350, 50);
        _ui.MoveTo(1000, 600);
        // Entering goes from the child up, Left and then Panel. From Left to Right the common
        // parent is Panel, which hears nothing as the pointer never left it. Moving off everything
        // exits Right first and then Panel.
        Assert.Equal(["enter Left", "enter Panel", "exit Left", "enter Right", "exit Right", "exit Panel"], _ui.Log);
    }

    [Fact]
    public void Execute_calls_the_handlers_of_that_object_only()
    {
        var parent = _ui.Box("Parent", 0, 0, 400, 400);
        _ui.Record<PressRecorder>(parent);
        var child = _ui.Box("Child", 0, 0, 100, 100, parent);
        var data = new PointerEventData(_ui.Events);

        // Execute does not climb: Child has no handler, so it answers false and Parent hears
        // nothing. ExecuteHierarchy climbs from the same object and returns the one that handled
        // the event.
        Assert.False(UIEvents.Execute(child, data, UIEvents.PointerClick));
        Assert.Empty(_ui.Log);
        Assert.Equal(parent, UIEvents.ExecuteHierarchy(child, data, UIEvents.PointerClick));
        Assert.Equal(["click Parent"], _ui.Log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_on_the_object_still_run()
    {
        var button = _ui.Box("Button", 0, 0, 100, 100);
        // Added before the recorder, so that its exception comes from a handler placed ahead of
        // the one that must still run.
        button.AddComponent<FailingClick>();
        _ui.Record<PressRecorder>(button);
        _ui.Click(50, 50);
        Assert.Contains("click Button", _ui.Log);
    }

    sealed class FailingClick : Component, IOnPointerClick
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void Pressing_selects_and_a_press_on_nothing_deselects_and_keys_go_to_the_selection()
    {
        var field = _ui.Box("Field", 0, 0, 200, 50);
        _ui.Record<SelectionRecorder>(field);
        _ui.Click(10, 10);
        Assert.Equal(field, _ui.Events.CurrentSelected);

        foreach (var key in new[] { Key.Left, Key.Down, Key.Enter, Key.Escape })
        {
            // Each key is held for one frame and released for one, so the next key arrives as a
            // new press with no other key down.
            _ui.Runtime.Input.SetKey(key, true);
            _ui.Step();
            _ui.Runtime.Input.SetKey(key, false);
            _ui.Step();
        }
        // Nothing lies at this point, so the press clears the selection, and "deselect Field" must
        // be the last line.
        _ui.Click(900, 600);

        Assert.Equal(["select Field", "move Left Field", "move Down Field", "submit Field", "cancel Field", "deselect Field"], _ui.Log);
        Assert.Null(_ui.Events.CurrentSelected);
    }

    [Fact]
    public void The_pointer_is_over_UI_per_pointer_the_mouse_and_each_finger()
    {
        _ui.Box("Button", 0, 0, 100, 100);
        _ui.MoveTo(50, 50);
        Assert.True(_ui.Events.IsPointerOverUI());
        _ui.MoveTo(500, 500);
        Assert.False(_ui.Events.IsPointerOverUI());

        _ui.Runtime.Input.SetTouch(0, new Vector2(50, 50), true);
        _ui.Runtime.Input.SetTouch(1, new Vector2(500, 500), true);
        _ui.Step();
        // A finger's index serves as its pointer id; the calls above without an id ask about the
        // mouse.
        Assert.True(_ui.Events.IsPointerOverUI(0));
        Assert.False(_ui.Events.IsPointerOverUI(1));
        _ui.Runtime.Input.SetTouch(0, default, false);
        _ui.Step();
        // A lifted finger is over nothing, although it was last held on the button.
        Assert.False(_ui.Events.IsPointerOverUI(0));
    }

    [Fact]
    public void A_tap_of_a_finger_clicks_like_the_mouse()
    {
        var button = _ui.Box("Button", 0, 0, 100, 100);
        _ui.Record<PressRecorder>(button);
        // Finger 3 is the only one down, so ids need not start at 0. The frame between touching
        // and lifting lets the press be seen before the release.
        _ui.Runtime.Input.SetTouch(3, new Vector2(40, 40), true);
        _ui.Step();
        _ui.Runtime.Input.SetTouch(3, default, false);
        _ui.Step();
        Assert.Equal(["down Button", "up Button", "click Button"], _ui.Log);
    }
}
