/*
 * Simulates swipes on nested scroll views and checks which of them moves, and by how far. Scroll
 * and Configure set up a view for a single axis, and the fixture's Drag supplies the pointer moves
 * in equal steps. The tests step a frame before dragging, so that the inner components can look
 * for a scroll view above them. Results are read from the content's anchored position or from the
 * events the fixture recorded.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>Drags handed between scroll views: a vertical list inside a horizontal pager, and objects that pass their drags on.</summary>
[Collection("Engine")]
public sealed class NestedScrollTests : IDisposable
{
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    static ScrollRect Scroll(SceneObject view, SceneObject content, bool horizontal) => Configure(view.AddComponent<ScrollRect>(), content, horizontal);

    static T Configure<T>(T scroll, SceneObject content, bool horizontal) where T : ScrollRect
    {
        scroll.Content = content.RectTransform;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        // Without inertia the content stops when the drag ends, so its position depends on the
        // drag alone.
        scroll.Inertia = false;
        return scroll;
    }

    [Theory]
    // swipe in four steps, how far the pager's pages and the list's items moved (x of the pages, y of
    // the items): the drag begins once the first step has passed the threshold, so three steps move.
    [InlineData(300, 150, 100, 160, -150, 0)]
    [InlineData(300, 100, 310, 250, 0, 112.5f)]
    public void A_swipe_across_the_lists_direction_turns_the_pager(float fromX, float fromY, float toX, float toY, float pagesMoved, float itemsMoved)
    {
        var pager = _ui.Box("Pager", 0, 0, 600, 300, image: false);
        var pages = _ui.Box("Pages", 0, 0, 1800, 300, pager, image: false);
        Scroll(pager, pages, horizontal: true);
        var list = _ui.Box("List", 0, 0, 600, 300, pages, image: false);
        // The items are 900 high and start at -600, so their top meets the top of the 300 high
        // list and they can be pulled upwards by up to 600.
        var items = _ui.Box("Items", 0, -600, 600, 900, list);
        var inner = Configure(list.AddComponent<MyScrollRect>(), items, horizontal: false);
        _ui.Step();
        Assert.Same(pager.GetComponent<ScrollRect>(), inner.upperScroll);

        // Four steps, three of which count: 200 to the left gives 3 × 50 = 150 for the pages, and
        // 150 upwards gives 3 × 37.5 = 112.5 for the items. The small 10 on the other axis must
        // move nothing.
        _ui.Drag(new Vector2(fromX, fromY), new Vector2(toX, toY));
        Assert.Equal(pagesMoved, pages.RectTransform!.AnchoredPosition.X, 1f);
        Assert.Equal(-600 + itemsMoved, items.RectTransform!.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void Asked_for_both_directions_the_inner_list_keeps_horizontal_with_a_warning()
    {
        var view = _ui.Box("List", 0, 0, 600, 300, image: false);
        // Neither axis is set here, so the component starts with both on and has to settle on one
        // in its first frame.
        var inner = view.AddComponent<MyScrollRect>();
        using var log = EngineLog.Capture();
        _ui.Step();
        Assert.False(inner.Vertical);
        Assert.Equal(MyScrollRect.Direction.Horizontal, inner.dir);
        Assert.True(log.Contains("不能同时选择Horizontal和Vertical,同时选择时默认仅Horizontal", LogLevel.Warning));
    }

    [Theory]
    // with a passer on the item: the list under an item whose hook takes every event still scrolls.
    [InlineData(true, 75)]
    [InlineData(false, 0)]
    public void A_pointer_passer_hands_its_objects_drags_to_the_scroll_view_above(bool passer, float moved)
    {
        var view = _ui.Box("List", 0, 0, 400, 300, image: false);
        var items = _ui.Box("Items", 0, -600, 400, 900, view, image: false);
        Scroll(view, items, horizontal: false);
        // At 600 within the items, the item covers the lowest 100 units of the view, so the drag
        // from y 50 starts on it.
        var item = _ui.Box("Item", 0, 600, 400, 100, items);
        // The call is made only to put a trigger on the item. It takes the drag itself, so without
        // a passer the list stays still; with one the list moves 3 × 25 = 75.
        EventTrigger.Get(item);
        if (passer) item.AddComponent<PointerPasser>();
        _ui.Step();
        _ui.Drag(new Vector2(200, 50), new Vector2(200, 150));
        Assert.Equal(-600 + moved, items.RectTransform!.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void With_no_scroll_view_above_a_pointer_passer_says_so_once_and_lets_the_drags_go_up()
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 300);
        _ui.Record<DragRecorder>(panel);
        var item = _ui.Box("Item", 0, 0, 100, 100, panel);
        item.AddComponent<PointerPasser>();
        _ui.Step();
        using var log = EngineLog.Capture();
        _ui.Drag(new Vector2(50, 50), new Vector2(90, 50), steps: 2);
        _ui.Drag(new Vector2(50, 50), new Vector2(90, 50), steps: 2);
        // Two drags but a single warning, so the message does not return with each drag.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("PointerPasser on Item"));
        // The panel hears a begin and an end for each drag, which shows that the passer lets them
        // climb to the parent when it has no scroll view to serve.
        Assert.Equal(2, _ui.Log.Count(l => l == "begin-drag Panel"));
        Assert.Equal(2, _ui.Log.Count(l => l == "end-drag Panel"));
        Assert.Contains("drag Panel", _ui.Log);
    }
}
