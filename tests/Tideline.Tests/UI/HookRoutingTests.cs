using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>How the event system routes to the hooks scripts bind: drags and the wheel to the first hook up the hierarchy, clicks as releases over the pressed object.</summary>
[Collection("Engine")]
public sealed class HookRoutingTests : IDisposable
{
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_hook_on_a_list_item_takes_its_drags_and_wheel_from_the_list_above()
    {
        var view = _ui.Box("List", 0, 0, 400, 300, image: false);
        var items = _ui.Box("Items", 0, -600, 400, 900, view, image: false);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = items.RectTransform;
        scroll.Horizontal = false;
        var row = _ui.Box("Row", 0, 600, 400, 100, items, image: false);
        // The press lands on the icon; the row above it is the first object with the hooks.
        _ui.Box("Icon", 10, 10, 50, 50, row);
        var heard = new List<string>();
        var trigger = EventTrigger.Get(row);
        trigger.onDrag = (go, _) => heard.Add("drag " + go.Name);
        trigger.onScroll = (go, data) => heard.Add($"wheel {go.Name} {data.ScrollDelta.Y}");

        _ui.Drag(new Vector2(30, 30), new Vector2(30, 130), steps: 2);
        _ui.Runtime.Input.AddWheel(new Vector2(0, 1));
        _ui.MoveTo(30, 30);
        Assert.Equal(["drag Row", "drag Row", "wheel Row 1"], heard);
        Assert.Equal(-600, items.RectTransform!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_click_is_a_release_over_the_pressed_object_and_reaches_that_object_only()
    {
        var left = _ui.Box("Left", 0, 0, 100, 100);
        var right = _ui.Box("Right", 200, 0, 100, 100);
        var heard = new List<string>();
        foreach (var so in new[] { left, right }) UIEventListener.Get(so).onClick = go => heard.Add("click " + go.Name);
        _ui.Press(50, 50);
        _ui.Release(250, 50);
        _ui.Press(250, 50);
        _ui.Release(260, 60);
        Assert.Equal(["click Right"], heard);
    }
}
