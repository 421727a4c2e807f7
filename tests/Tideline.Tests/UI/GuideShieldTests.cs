/*
 * Checks the two parts a guided tutorial lays over the UI: EventShieldFilter, which receives
 * events itself and passes them to objects beneath it, and CastFilter, a mask that blocks input
 * except through a circular or rectangular hole. The shield tests stack buttons under a
 * full-screen box, click, and read from the shared log who heard it. The mask tests mostly ask
 * IsRaycastLocationValid directly, where true means the mask is hit and so blocks the point; one
 * plays real clicks through the hole. Boxes made later lie in front, so the order of creation sets
 * the order of hits.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>The guide's shield handing taps on to what lies beneath it, and the mask's click-through holes.</summary>
[Collection("Engine")]
public sealed class GuideShieldTests : IDisposable
{
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Two buttons stacked at (50, 50), the upper one nearer, under a full-screen shield; each records its clicks.</summary>
    EventShieldFilter StackUnderShield()
    {
        // Lower is made first and Upper after it, so Upper is the nearer one; the shield, made
        // last, covers both.
        foreach (var name in new[] { "Lower", "Upper" })
        {
            var so = _ui.Box(name, 0, 0, 200, 200);
            so.AddComponent<Button>().OnClick.AddListener(() => _ui.Log.Add("button " + name));
        }
        var shield = _ui.Box("Shield", 0, 0, 1280, 720);
        // The recorder is attached before the filter, and the tests expect "click Shield" ahead of
        // what the shield passes on.
        _ui.Record<ClickOnlyRecorder>(shield);
        return shield.AddComponent<EventShieldFilter>();
    }

    [Theory]
    // accepted by the filter ("none" for no filter at all), who hears the click, in order.
    [InlineData("none", "click Shield|button Upper")]
    [InlineData("Upper Lower", "click Shield|button Upper|button Lower")]
    [InlineData("Lower", "click Shield|button Lower")]
    [InlineData("", "click Shield")]
    public void The_shield_hands_a_tap_to_the_nearest_hit_or_to_every_hit_its_filter_accepts(string accepted, string heard)
    {
        var shield = StackUnderShield();
        if (accepted != "none")
        {
            // Dropping empty entries turns "" into no names at all, so that filter refuses every
            // object. It differs from "none", where no filter is set and the nearest hit gets the
            // click.
            var names = accepted.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The last callback of a chain decides: the first one refuses everything.
            shield.AddListener(_ => false);
            shield.AddListener(go => names.Contains(go.Name));
        }
        _ui.Click(50, 50);
        Assert.Equal(heard.Split('|'), _ui.Log);
    }

    [Fact]
    public void A_failing_filter_is_logged_and_ends_that_events_pass()
    {
        var shield = StackUnderShield();
        // Upper is asked first and accepted, then the filter throws at Lower. The click already
        // passed on stands, Lower gets none, and the exception goes to the log instead of out of
        // the click.
        shield.AddListener(go => go.Name == "Upper" ? true : throw new InvalidOperationException("guide step broke"));
        using var log = EngineLog.Capture();
        _ui.Click(50, 50);
        Assert.Equal(["click Shield", "button Upper"], _ui.Log);
        Assert.True(log.Contains("guide step broke", LogLevel.Exception));
    }

    [Fact]
    public void Removing_the_filters_brings_back_the_nearest_hit_only()
    {
        var shield = StackUnderShield();
        // Kept in a variable so that the same delegate can be added and removed; a second lambda
        // with the same body would not be equal to it.
        EventShieldFilter.ObjectFilterDelegate all = _ => true;
        shield.AddListener(all);
        shield.AddListener(all);
        // One removal takes away one of the two entries, so the filter is still set; the second
        // removal leaves null.
        shield.RemoveListener(all);
        Assert.NotNull(shield.objectFilter);
        shield.RemoveListener(all);
        Assert.Null(shield.objectFilter);
        shield.AddListener(all);
        shield.ClearListener();
        // With the filters cleared, Lower hears nothing, though the last filter added accepted
        // everything.
        _ui.Click(50, 50);
        Assert.Equal(["click Shield", "button Upper"], _ui.Log);
    }

    [Fact]
    public void Selection_events_go_to_the_selected_object_and_never_to_the_shield_itself()
    {
        var shield = _ui.Box("Shield", 0, 0, 1280, 720).AddComponent<EventShieldFilter>();
        var field = _ui.Box("Field", 0, 0, 10, 10);
        _ui.Record<SelectionRecorder>(field);
        var submit = new BaseEventData(_ui.Events);
        _ui.Events.SetSelected(shield.SceneObject);
        // The shield is itself the selected object here, so passing the event on would send it
        // straight back. The log must gain no line from this call.
        UIEvents.Execute(shield.SceneObject, submit, UIEvents.Submit);
        _ui.Events.SetSelected(field);
        // Sent to the shield but heard by Field, the selected object. "select Field" comes from
        // the SetSelected call just before.
        UIEvents.Execute(shield.SceneObject, submit, UIEvents.Submit);
        Assert.Equal(["select Field", "submit Field"], _ui.Log);
    }

    /// <summary>The hole's rectangle: a 400 square at (100, 100), its local origin at its bottom left.</summary>
    CastFilter MaskWithHoleSpace(out RectTransform space)
    {
        // Made without an image, as it only lends its local coordinates to the hole.
        space = _ui.Box("GuideSpace", 100, 100, 400, 400, image: false).RectTransform!;
        return _ui.Box("Mask", 0, 0, 1280, 720).AddComponent<CastFilter>();
    }

    [Theory]
    // local point in the hole's space, whether the mask is hit there (true blocks the input).
    [InlineData(49.9f, 0f, false)]
    [InlineData(50f, 0f, true)]
    [InlineData(0f, -30f, false)]
    [InlineData(-35.4f, 35.4f, true)]
    public void A_circle_hole_lets_through_what_lies_strictly_inside_its_radius(float x, float y, bool blocked)
    {
        var mask = MaskWithHoleSpace(out var space);
        mask.CircleClickParams(Vector3.Zero, space, 50);
        // The space starts at (100, 100), so adding 100 turns a local point into a screen point.
        // At exactly 50 the point is outside the hole; (-35.4, 35.4) is about 50.06 from the
        // centre and is blocked too.
        Assert.Equal(blocked, mask.IsRaycastLocationValid(new Vector2(100 + x, 100 + y), null));
    }

    [Theory]
    // hole centre z, local point, whether the mask is hit there: edges belong to the hole, a centre off the plane still opens it.
    [InlineData(0f, 60f, 20f, false)]
    [InlineData(0f, 60.1f, 20f, true)]
    [InlineData(0f, -40f, -20f, false)]
    [InlineData(0f, 10f, 20.1f, true)]
    [InlineData(5f, 10f, 0f, false)]
    [InlineData(-3f, 60f, 20f, false)]
    public void A_rect_hole_tests_x_and_y_edges_included(float centreZ, float x, float y, bool blocked)
    {
        var mask = MaskWithHoleSpace(out var space);
        // Centred on (10, 0), 100 wide and 40 high, the hole runs from -40 to 60 in x and from -20
        // to 20 in y. Hence 60 passes and 60.1 is blocked, while the centre's z has no effect.
        mask.RectClickParams(new Vector3(10, 0, centreZ), space, 100, 40);
        Assert.Equal(blocked, mask.IsRaycastLocationValid(new Vector2(100 + x, 100 + y), null));
    }

    [Fact]
    public void Without_parameters_the_mask_has_no_hole_and_a_point_off_any_canvas_passes()
    {
        var mask = MaskWithHoleSpace(out _);
        Assert.True(mask.IsRaycastLocationValid(new Vector2(100, 100), null));
        var loose = new SceneObject("Loose", rect: true).RectTransform!;
        mask.CircleClickParams(Vector3.Zero, loose, 50);
        // The point is far outside a radius of 50, yet it passes: with a space that is under no
        // canvas the mask does not block.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(900, 600), null));
    }

    [Fact]
    public void Through_a_circular_hole_only_the_button_inside_it_is_clicked()
    {
        foreach (var (name, x) in new[] { ("Inside", 100f), ("Outside", 400f) })
            _ui.Box(name, x, 100, 100, 100).AddComponent<Button>().OnClick.AddListener(() => _ui.Log.Add("button " + name));
        var mask = _ui.Box("Mask", 0, 0, 1280, 720).AddComponent<CastFilter>();
        // The hole is given in the canvas's own space, where its centre (150, 150) is also the
        // middle of Inside. Outside spans x from 400 to 500, well beyond the radius of 60.
        mask.CircleClickParams(new Vector3(150, 150, 0), _ui.CanvasObject.RectTransform!, 60);

        _ui.Click(150, 150);
        _ui.Click(450, 150);
        Assert.Equal(["button Inside"], _ui.Log);
        // Hits lists the nearest first: over Outside the mask comes first and takes the click,
        // while in the hole the mask drops out and Inside leads.
        Assert.Equal(["Mask"], _ui.Hits(450, 150).Take(1));
        Assert.Equal("Inside", _ui.Hits(150, 150)[0]);
    }

    [Fact]
    public void Click_pass_tells_whether_any_ui_lies_at_a_point()
    {
        var pass = _ui.Box("Hud", 0, 0, 100, 100).AddComponent<ClickPass>();
        Assert.True(pass.IsPointerOverUIObject(new Vector2(50, 50)));
        Assert.False(pass.IsPointerOverUIObject(new Vector2(500, 500)));
    }
}
