/*
 * Checks the UI widgets by sending them simulated pointer, key and wheel input and reading back
 * their state, their graphics and what their listeners heard. A test lays out boxes in its
 * fixture, adds and configures a widget, then sends input through the fixture and compares exact
 * numbers worked out from the layout. Boxes are given as x, y, width and height, and y grows
 * upward. Some changes show at once when a property is set, others only after a step, so the place
 * of the steps between input and assertion matters.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the boxes,
    /// pointer position or listeners that another left behind.
    /// </summary>
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("interactable", 1)]
    [InlineData("not interactable", 0)]
    [InlineData("in a group that is not interactable", 0)]
    [InlineData("disabled", 0)]
    public void A_button_calls_its_listeners_in_order_when_clicked_while_interactable(string state, int clicks)
    {
        var so = _ui.Box("Button", 0, 0, 100, 100);
        var button = so.AddComponent<Button>();
        var heard = new List<string>();
        button.OnClick.AddListener(() => heard.Add("first"));
        button.OnClick.AddListener(() => heard.Add("second"));
        switch (state)
        {
            case "not interactable": button.Interactable = false; break;
            // The button's own Interactable stays true here; the group on the canvas object alone
            // has to block the click.
            case "in a group that is not interactable": _ui.CanvasObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "disabled": button.Enabled = false; break;
        }
        _ui.Click(50, 50);
        // Two listeners hear a click, so one click that gets through leaves 2 entries and a
        // blocked one leaves 0.
        Assert.Equal(clicks * 2, heard.Count);
        if (clicks > 0) Assert.Equal(["first", "second"], heard);
    }

    [Fact]
    public void A_listener_removed_is_not_called_and_a_failing_one_does_not_stop_the_rest()
    {
        var button = _ui.Box("Button", 0, 0, 100, 100).AddComponent<Button>();
        int calls = 0;
        Action counted = () => calls++;
        // The throwing listener goes in first, so the count below can reach 1 only if the call
        // goes on past the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(counted);
        button.OnClick.AddListener(counted);
        // One removal takes out one of the two registrations. Were both removed, the count would
        // be 0; were none, 2.
        button.OnClick.RemoveListener(counted);
        _ui.Click(50, 50);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_button_tints_its_graphic_by_state_and_keeps_its_colour()
    {
        var so = _ui.Box("Button", 0, 0, 100, 100);
        var button = so.AddComponent<Button>();
        var image = so.GetComponent<ImageGraphic>()!;
        image.Color = Color.Blue;
        _ui.MoveTo(50, 50);
        Assert.Equal(button.HighlightedColor, image.StateTint);
        _ui.Press(50, 50);
        Assert.Equal(button.PressedColor, image.StateTint);
        // Set while the pointer is still held down: the disabled tint replaces the pressed one at
        // once, with no step in between.
        button.Interactable = false;
        Assert.Equal(button.DisabledColor, image.StateTint);
        // The graphic's own colour is left alone.
        Assert.Equal(Color.Blue, image.Color);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_mark_and_tells_only_real_changes()
    {
        var so = _ui.Box("Toggle", 0, 0, 100, 100);
        var mark = _ui.Box("Mark", 10, 10, 20, 20, so).GetComponent<ImageGraphic>()!;
        var toggle = so.AddComponent<Toggle>();
        toggle.Graphic = mark;
        // The toggle starts off, so assigning the graphic is enough to hide the mark before any
        // click.
        Assert.False(mark.Enabled);
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        toggle.SetIsOnWithoutNotify(false);

        _ui.Click(50, 50);
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        _ui.Click(50, 50);
        // The second click already turned it off, so this sets the value it has and is not heard.
        // The silent set that follows does change the value: the mark comes back, yet the list
        // stays at true, false.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], heard);
        Assert.True(mark.Enabled);
    }

    [Theory]
    // Direction, press x (the bar spans 100..300 and 100..300), expected value of 0..10.
    [InlineData(SliderDirection.LeftToRight, 150, 200, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 150, 200, 7.5f)]
    [InlineData(SliderDirection.BottomToTop, 200, 250, 7.5f)]
    [InlineData(SliderDirection.TopToBottom, 200, 250, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, 50, 200, 0f)]
    [InlineData(SliderDirection.LeftToRight, 900, 200, 10f)]
    public void A_slider_takes_its_value_from_where_the_pointer_presses(SliderDirection direction, float x, float y, float value)
    {
        var so = _ui.Box("Slider", 100, 100, 200, 200);
        // The size is zero because the slider places the fill by its anchors, which are what the
        // end of the test reads.
        var fill = _ui.Box("Fill", 0, 0, 0, 0, so).RectTransform!;
        var slider = so.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.Direction = direction;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        // The press has to land on the bar for the slider to take the pointer, so an x outside is
        // pulled in first: 50 becomes 101 and 900 becomes 299. The move after it then drags beyond
        // the end, where the value must stop at 0 or 10.
        _ui.Press(x > 300 ? 299 : Math.Max(x, 101), y);
        if (x is < 100 or > 300) _ui.MoveTo(x, y);
        Assert.Equal(value, slider.Value, 3);
        // Only the last value counts, since a case outside the bar may be heard twice: about 0.05
        // at x 101, then 0.
        Assert.Equal(value, heard[^1], 3);
        float share = value / 10;
        // The fill grows from the end where the value is 0. RightToLeft pressed at 150 gives 7.5,
        // a share of 0.75, so the fill spans 0.25 to 1; LeftToRight at the same place gives 2.5
        // and spans 0 to 0.25.
        var (min, max) = direction switch
        {
            SliderDirection.LeftToRight => (0f, share),
            SliderDirection.RightToLeft => (1 - share, 1f),
            SliderDirection.BottomToTop => (0f, share),
            _ => (1 - share, 1f),
        };
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        Assert.Equal(min, axis == 0 ? fill.AnchorMin.X : fill.AnchorMin.Y, 3);
        Assert.Equal(max, axis == 0 ? fill.AnchorMax.X : fill.AnchorMax.Y, 3);
    }

    [Fact]
    public void A_slider_with_whole_numbers_rounds_and_clamps()
    {
        var slider = _ui.Box("Slider", 0, 0, 100, 10).AddComponent<Slider>();
        // Set before the values, because they are held to this range: 2.6 lies inside and rounds
        // to 3, while 99 is cut to 5.
        slider.MaxValue = 5;
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        Assert.Equal(3, slider.Value);
        slider.Value = 99;
        Assert.Equal(5, slider.Value);
    }

    [Fact]
    public void A_scrollbar_handle_follows_the_pointer_keeping_its_grip()
    {
        var bar = _ui.Box("Bar", 0, 0, 400, 20);
        var handle = _ui.Box("Handle", 0, 0, 0, 0, bar).RectTransform!;
        // With no size of its own the handle is exactly as wide as its anchors make it: a quarter
        // of 400, which is 100.
        handle.SizeDelta = Vector2.Zero;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        scrollbar.Size = 0.25f;
        Assert.Equal(0.25f, handle.AnchorMax.X);

        // Grab the handle's middle (50) and move it 150 along: 150 of the 300 it can travel.
        _ui.Press(50, 10);
        // Pressing on the handle must not move it; only a press beside it does.
        Assert.Equal(0, scrollbar.Value, 3);
        _ui.MoveTo(200, 10);
        Assert.Equal(0.5f, scrollbar.Value, 3);
        // The handle's left edge is the value times the free share of the bar: 0.5 × (1 - 0.25) =
        // 0.375.
        Assert.Equal(0.375f, handle.AnchorMin.X, 3);
        _ui.Release(200, 10);

        // A press beside the handle jumps its centre there.
        _ui.Press(350, 10);
        // The handle lies at 150..250 by now, so 350 is beside it. Centred there it begins at 300,
        // the end of its travel, which is value 1.
        Assert.Equal(1f, scrollbar.Value, 3);
    }

    [Fact]
    public void An_input_field_takes_text_while_selected_and_tells_changes_and_the_end_of_the_edit()
    {
        var so = _ui.Box("Field", 0, 0, 300, 40);
        var label = _ui.Box("Text", 0, 0, 300, 40, so, image: false).AddComponent<TextGraphic>();
        var hint = _ui.Box("Hint", 0, 0, 300, 40, so, image: false).AddComponent<TextGraphic>();
        var field = so.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = hint;
        field.CharacterLimit = 5;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // The field is not selected yet, so this text must leave no trace in the changes.
        field.InsertText("ignored");
        _ui.Click(10, 10);
        Assert.True(field.IsFocused);
        _ui.Runtime.Input.AddTyped("ab");
        _ui.Step();
        // Text inserted at once is cut to the limit and told as one change: "ab" and "cdefg" give
        // "abcde".
        field.InsertText("cdefg");
        _ui.Runtime.Input.SetKey(Key.Backspace, true);
        _ui.Step();
        // The key is let go and stepped once more, so that the one press deletes one character.
        _ui.Runtime.Input.SetKey(Key.Backspace, false);
        _ui.Step();
        Assert.Equal("abcd", label.Text);
        Assert.False(hint.Enabled);
        // The x takes the fifth and last place and is told as a change; the line break then ends
        // the edit, which also drops the focus.
        field.InsertText("x\ny");

        Assert.Equal(["ab", "abcde", "abcd", "abcdx"], changes);
        Assert.Equal(["abcdx"], ends);
        Assert.False(field.IsFocused);
    }

    /// <summary>A 200 × 200 view over a 200 × 1000 list whose top starts at the view's top.</summary>
    (ScrollRect Scroll, RectTransform Content) VerticalList(MovementType movement)
    {
        var view = _ui.Box("View", 100, 100, 200, 200);
        var content = _ui.Box("Content", 0, 0, 200, 1000, view, image: false).RectTransform!;
        // Both anchors lie on the view's top edge and the pivot is the content's top left corner.
        // AnchoredPosition.Y is therefore how far the list has been scrolled: 0 at the top and
        // 1000 - 200 = 800 at the bottom.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        // The width comes from the anchors, which span the view, so only the height is given here.
        content.SizeDelta = new Vector2(0, 1000);
        content.AnchoredPosition = Vector2.Zero;
        _ui.Box("Row", 0, 0, 200, 50, content.SceneObject);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content);
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_along_its_axis_only()
    {
        var (scroll, content) = VerticalList(MovementType.Clamped);
        scroll.Inertia = false;
        // The drag begins at the first step (y 175), past the threshold; from there the content follows.
        _ui.Drag(new Vector2(200, 150), new Vector2(260, 250));
        // The pointer goes on from 175 to 250, which is 75. Its 60 sideways leave X at 0 because
        // horizontal scrolling is off.
        Assert.Equal(new Vector2(0, 75), content.AnchoredPosition);
        Assert.Equal(1 - 75f / 800, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_clamped_view_holds_the_content_at_its_edge_and_an_elastic_one_springs_back()
    {
        var (clamped, clampedContent) = VerticalList(MovementType.Clamped);
        clamped.Inertia = false;
        // Dragging down at the top would pull the content below its edge, to a negative Y.
        _ui.Drag(new Vector2(200, 250), new Vector2(200, 150));
        Assert.Equal(0, clampedContent.AnchoredPosition.Y, 3);

        clamped.MovementType = MovementType.Elastic;
        _ui.Press(200, 250);
        // Two moves, so that a drag begun by the first has a further move to follow.
        _ui.MoveTo(200, 200);
        _ui.MoveTo(200, 150);
        float stretched = clampedContent.AnchoredPosition.Y;
        // Past the edge it moves less than the pointer did.
        Assert.InRange(stretched, -99f, -1f);
        _ui.Release(200, 150);
        // Inertia is still off, so the way back to 0 is the spring's work and not a glide.
        _ui.Step(60);
        Assert.Equal(0, clampedContent.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Let_go_the_content_glides_on_and_slows_to_a_stop()
    {
        var (scroll, content) = VerticalList(MovementType.Clamped);
        _ui.Press(200, 110);
        // Six moves of 30 upward give the content a speed to keep when the pointer is released at
        // 290.
        for (int i = 1; i <= 6; i++) _ui.MoveTo(200, 110 + 30 * i);
        _ui.Release(200, 290);
        float atRelease = content.AnchoredPosition.Y;
        _ui.Step(10);
        float after = content.AnchoredPosition.Y;
        Assert.True(after > atRelease + 10, $"glided from {atRelease} to {after}");
        _ui.Step(600);
        // The velocity has to reach exactly zero, not just a small number, or the position
        // compared below would still creep.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        float rest = content.AnchoredPosition.Y;
        _ui.Step(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_wheel_scrolls_and_value_changes_are_told_once_per_moved_frame()
    {
        var (scroll, content) = VerticalList(MovementType.Clamped);
        scroll.ScrollSensitivity = 20;
        var heard = new List<Vector2>();
        scroll.OnValueChanged.AddListener(heard.Add);
        // The wheel acts on what lies under the pointer, so the pointer is put over the view
        // first.
        _ui.MoveTo(200, 200);
        _ui.Step();
        // Away from the user shows what lies above: at the top already, so nothing moves.
        _ui.Runtime.Input.AddWheel(new Vector2(0, 1));
        _ui.Step(2);
        Assert.Empty(heard);
        _ui.Runtime.Input.AddWheel(new Vector2(0, -3));
        _ui.Step(2);
        // Three notches at a sensitivity of 20 make 60.
        Assert.Equal(60, content.AnchoredPosition.Y, 3);
        // Two steps ran but the content moved in one of them, so there is one entry.
        Assert.Single(heard);
        Assert.Equal(1 - 60f / 800, heard[0].Y, 3);
    }

    [Fact]
    public void Scrollbars_follow_the_view_and_move_it()
    {
        var (scroll, content) = VerticalList(MovementType.Clamped);
        var bar = _ui.Box("Bar", 400, 100, 20, 200);
        var handle = _ui.Box("Handle", 0, 0, 0, 0, bar).RectTransform!;
        var scrollbar = bar.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle;
        // In this direction value 1 is the upper end, which agrees with a normalized position of 1
        // at the top of the list.
        scrollbar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = scrollbar;
        _ui.Step();
        // The handle shows the visible share of the content: 200 of 1000.
        Assert.Equal(0.2f, scrollbar.Size, 3);
        Assert.Equal(1f, scrollbar.Value, 3);
        // The link works the other way too: setting the bar moves the content to its bottom
        // without a step.
        scrollbar.Value = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 2);
    }
}
