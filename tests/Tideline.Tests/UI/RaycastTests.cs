/*
 * Checks what a raycast at a screen point finds, and in what order, among canvas graphics and 3D
 * colliders. Each test builds a small scene through the UIFixture, then compares the names that
 * Hits returns, front first, with an expected list. The last test goes through the event system
 * itself, because it needs the kind and distance of the results rather than their names. xUnit
 * makes a new instance of the class for each case, so no scene is shared between tests.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

public sealed class RaycastTests : IDisposable
{
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Later_siblings_and_children_are_hit_first_and_a_higher_canvas_before_all()
    {
        // All four boxes cover (10, 10), so sibling order, nesting and canvas order alone decide
        // the list.
        var back = _ui.Box("Back", 0, 0, 400, 400);
        _ui.Box("BackChild", 0, 0, 100, 100, back);
        _ui.Box("Front", 0, 0, 200, 200);
        var top = _ui.NewCanvas("Top", 5);
        _ui.Box("Overlay", 0, 0, 50, 50, top);

        Assert.Equal(["Overlay", "Front", "BackChild", "Back"], _ui.Hits(10, 10));
        // This second box called Front is 1 × 1 and does not reach (10, 10); the Front in the next
        // expectation is still the 200 × 200 one.
        _ui.Box("Front", 0, 0, 1, 1).Transform.SetAsFirstSibling();
        // Moving the parent takes its child along, so both now come ahead of Front, the child
        // still before its parent.
        back.Transform.SetAsLastSibling();
        Assert.Equal(["Overlay", "BackChild", "Back", "Front"], _ui.Hits(10, 10));
    }

    [Fact]
    public void Of_two_canvases_with_one_sorting_order_the_later_in_the_scene_is_hit_first()
    {
        var second = _ui.NewCanvas("Second", 0);
        _ui.Box("InSecond", 0, 0, 100, 100, second);
        _ui.Box("InFirst", 0, 0, 100, 100);
        Assert.Equal(["InSecond", "InFirst"], _ui.Hits(10, 10));
        // Reordering the canvas objects alone reverses the result, which shows that the tie is
        // broken by scene order at the time of the raycast and not by order of creation.
        second.Transform.SetAsFirstSibling();
        Assert.Equal(["InFirst", "InSecond"], _ui.Hits(10, 10));
    }

    [Theory]
    // What is done to the box, and whether a raycast still finds it.
    [InlineData("nothing", true)]
    [InlineData("raycast target off", false)]
    [InlineData("object inactive", false)]
    [InlineData("graphic disabled", false)]
    [InlineData("canvas group not blocking", false)]
    [InlineData("canvas group not blocking, inner group ignoring it", true)]
    [InlineData("canvas group transparent", true)]
    [InlineData("filter on the graphic refuses", false)]
    [InlineData("filter on a parent refuses", false)]
    [InlineData("rect mask above it elsewhere", false)]
    public void A_graphic_is_hit_unless_something_above_it_says_no(string change, bool hit)
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 400, image: false);
        var box = _ui.Box("Box", 0, 0, 100, 100, panel);
        var image = box.GetComponent<ImageGraphic>()!;
        switch (change)
        {
            case "raycast target off": image.RaycastTarget = false; break;
            case "object inactive": box.SetActive(false); break;
            case "graphic disabled": image.Enabled = false; break;
            case "canvas group not blocking": panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // The inner group cuts the box off from the panel's group, so the panel's refusal no
            // longer reaches it.
            case "canvas group not blocking, inner group ignoring it":
                panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                box.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "canvas group transparent": panel.AddComponent<CanvasGroup>().Alpha = 0; break;
            // The filter refuses points to the right of X, and the probe at x = 50 lies beyond 10.
            case "filter on the graphic refuses": box.AddComponent<LeftOfFilter>().X = 10; break;
            case "filter on a parent refuses": panel.AddComponent<LeftOfFilter>().X = 10; break;
            case "rect mask above it elsewhere":
                // The mask area shrinks to 20 × 20 and no longer takes in (50, 50), so the box is
                // cut away at that point.
                panel.RectTransform!.SizeDelta = new Vector2(20, 20);
                panel.AddComponent<RectMask>();
                break;
        }
        Assert.Equal(hit, _ui.Hits(50, 50).Contains("Box"));
    }

    [Fact]
    public void A_filter_is_asked_with_the_screen_point()
    {
        var box = _ui.Box("Box", 0, 0, 100, 100);
        box.AddComponent<LeftOfFilter>().X = 50;
        Assert.Equal(["Box"], _ui.Hits(49, 10));
        Assert.Empty(_ui.Hits(51, 10));
    }

    [Fact]
    public void Ui_comes_before_3D_colliders_and_colliders_nearest_first()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<SceneCamera>();
        camera.AddComponent<PhysicsRaycaster>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Far is created before Near, so a result in creation order would fail the test.
        foreach (var (name, z) in new[] { ("Far", 5f), ("Near", 0f) })
        {
            var cube = new SceneObject(name);
            cube.Transform.Position = new Vector3(0, 0, z);
            cube.AddComponent<BoxCollider>();
        }
        // The box spans 630 to 650 by 350 to 370, around the screen centre (640, 360) where the
        // camera looks at both cubes. The second probe at y = 375 passes just above it and still
        // meets the cubes.
        _ui.Box("Hud", 630, 350, 20, 20);

        Assert.Equal(["Hud", "Near", "Far"], _ui.Hits(640, 360));
        Assert.Equal(["Near", "Far"], _ui.Hits(640, 375));
    }

    [Fact]
    public void Raycast_results_tell_their_kind_apart()
    {
        var camera = new SceneObject("Camera");
        camera.AddComponent<SceneCamera>();
        camera.AddComponent<PhysicsRaycaster>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        new SceneObject("Cube").AddComponent<BoxCollider>();
        _ui.Box("Hud", 600, 320, 100, 100);

        var results = new List<RaycastResult>();
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { Position = new Vector2(640, 360) }, results);
        Assert.Equal([RaycasterKind.Graphic, RaycasterKind.Physics], results.Select(r => r.Kind!.Value));
        // From the near plane (0.3 in front of the camera) to the cube's face.
        Assert.Equal(9.2f, results[1].Distance, 3);
    }
}
