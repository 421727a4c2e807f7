/*
 * Checks which collider a screen point picks, and what stops a pick. A test places boxes at chosen
 * distances along the view ray of one pixel, optionally adds a canvas with images, and compares
 * the name of the collider hit. Picks go through the camera tagged as main; with the UI test on, a
 * canvas graphic or a box on the "FloatUI" layer under the point gives an empty hit. Missing
 * cameras, canvases or event systems do not throw but are logged once.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.World;

/// <summary>Screen picking through the main camera, blocked by UI and by world labels of the "FloatUI" layer.</summary>
[Collection("Engine")]
public sealed class PhysicsMgrTests : IDisposable
{
    /// <summary>
    /// Layers appear both as an index and as a mask in these tests: index 8 corresponds to the mask
    /// 1 &lt;&lt; 8 = 0x100. Passing one where the other is expected selects different layers.
    /// </summary>
    const int BuildingLayer = 8;
    const int FloatUILayer = 12;
    static readonly Vector3 Pixel = new(640, 300, 0);

    readonly WorldRig _rig = new();
    readonly PhysicsMgr _physics;

    public PhysicsMgrTests()
    {
        // Labels are recognised by the name of their layer, so the name has to be attached to
        // layer 12 before a label on it can block a pick.
        _rig.World.Runtime.Layers.SetName(FloatUILayer, PhysicsMgr.FloatUILayerName);
        _physics = new SceneObject("GameManager").AddComponent<PhysicsMgr>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// An empty hit has no collider, which becomes "none"; no box may therefore be given that name.
    /// </summary>
    static string NameOf(RaycastHit hit) => hit.Collider?.Name ?? "none";

    [Theory]
    // button under the point, label in front of the building, checkUI → what the tap picks
    [InlineData(false, false, true, "building")]
    [InlineData(true, false, true, "none")]
    [InlineData(true, false, false, "building")]
    [InlineData(false, true, true, "none")]
    // Without the UI test a label does not block, and it is not on the building's layer.
    [InlineData(false, true, false, "building")]
    public void A_button_or_a_floating_label_under_the_point_blocks_the_pick(bool button, bool label, bool checkUI, string expected)
    {
        // The building stands 40 units away while the picks below pass a length of 5, which does
        // not hold them back. The button spans x 540 to 740 and y 260 to 340 and so covers the
        // pixel; the label at 20 units lies between camera and building.
        WorldRig.Box("building", _rig.AlongRay(new Vector2(Pixel.X, Pixel.Y), 40), BuildingLayer);
        var canvas = _rig.AddCanvas();
        if (button) WorldRig.AddImage(canvas, "button", new Vector2(640, 300), new Vector2(200, 80));
        if (label) WorldRig.Box("label", _rig.AlongRay(new Vector2(Pixel.X, Pixel.Y), 20), FloatUILayer, size: 1);

        Assert.Equal(expected, NameOf(_physics.RaycastHitTarget(Pixel, 5, BuildingLayer, checkUI)));
        Assert.Equal(expected, NameOf(_physics.RaycastHitTargetLayers(Pixel, 5, 1 << BuildingLayer, checkUI)));
        // The canvas check answers for the button alone. In the fourth row it is false although
        // the label blocks the pick, so labels are found by a separate test within the pick.
        Assert.Equal(button, _physics.CheckUiRaycastObjects(Pixel));
    }

    [Fact]
    public void The_UI_test_sees_only_active_raycast_targets_and_the_raycasters_of_nested_canvases_too()
    {
        var canvas = _rig.AddCanvas();
        var hidden = WorldRig.AddImage(canvas, "hidden", new Vector2(100, 100), new Vector2(50, 50));
        hidden.SetActive(false);
        WorldRig.AddImage(canvas, "decor", new Vector2(300, 100), new Vector2(50, 50)).GetComponent<Graphic>()!.RaycastTarget = false;
        var panel = new SceneObject("panel", rect: true);
        panel.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        // The nested panel has its own canvas and raycaster, and the popup is found through them.
        // A check that asked only the raycaster of the outer canvas would miss it.
        panel.AddComponent<Canvas>();
        panel.AddComponent<GraphicRaycaster>();
        // The panel is 100×100 around the screen centre: the popup's 20×20 lie around (600, 320).
        WorldRig.AddImage(panel, "popup", new Vector2(10, 10), new Vector2(20, 20));

        Assert.False(_physics.CheckUiRaycastObjects(new Vector3(100, 100, 0)));
        Assert.False(_physics.CheckUiRaycastObjects(new Vector3(300, 100, 0)));
        // The popup covers x 590 to 610 and y 310 to 330, so (605, 325) is on it. The next point,
        // (640, 380), is inside the panel's rectangle but off the popup, and a panel without a
        // graphic blocks nothing.
        Assert.True(_physics.CheckUiRaycastObjects(new Vector3(605, 325, 0)));
        Assert.False(_physics.CheckUiRaycastObjects(new Vector3(640, 380, 0)));
    }

    [Fact]
    public void Length_does_not_limit_a_pick_but_does_limit_the_plain_raycast()
    {
        // The far plane is moved out to 1000 so that the box at 301 units is still within the
        // camera's range.
        _rig.Camera.FarClip = 1000;
        var pixel = new Vector2(Pixel.X, Pixel.Y);
        // Beyond the ground: the ground plane is switched off for this one.
        _rig.Ground!.Enabled = false;
        WorldRig.Box("far", _rig.AlongRay(pixel, 301), BuildingLayer);
        Assert.Equal("far", NameOf(_physics.RaycastHitTarget(Pixel, 5, BuildingLayer, false)));

        WorldRig.Box("near", _rig.AlongRay(pixel, 12), BuildingLayer);
        // Here the length counts: a ray of 10 units stops short of the box centred at 12, while
        // one of 12 units reaches its centre and therefore its near face.
        Assert.Equal("none", NameOf(_physics.RaycastHit(Pixel, 10, 1 << BuildingLayer)));
        Assert.Equal("near", NameOf(_physics.RaycastHit(Pixel, 12, 1 << BuildingLayer)));
    }

    [Fact]
    public void A_layer_index_picks_its_layer_only_and_a_mask_picks_each_of_its_layers()
    {
        var pixel = new Vector2(Pixel.X, Pixel.Y);
        // The box on layer 9 is the nearer one, so picking "on 8" by index requires the ray to
        // ignore it. Mask 0x300 has bits 8 and 9 set; both boxes qualify and the nearer wins. Bit
        // 10 has no box.
        WorldRig.Box("on 9", _rig.AlongRay(pixel, 20), 9);
        WorldRig.Box("on 8", _rig.AlongRay(pixel, 30), 8);

        Assert.Equal("on 8", NameOf(_physics.RaycastHitTarget(Pixel, 0, 8, false)));
        Assert.Equal("on 9", NameOf(_physics.RaycastHitTargetLayers(Pixel, 0, 0x300, false)));
        Assert.Equal("none", NameOf(_physics.RaycastHitTargetLayers(Pixel, 0, 1 << 10, false)));
    }

    [Fact]
    public void The_straight_line_pick_takes_what_stands_on_the_ground_under_the_point_not_what_floats_on_the_view_ray()
    {
        var pixel = new Vector2(Pixel.X, Pixel.Y);
        // The "is var far" part always succeeds and only names the fallback point, 1000 units out.
        // The raycast then asks for the ground layer alone and supplies the point where the view
        // ray meets the ground; the fallback is used when it misses.
        var groundPoint = _rig.AlongRay(pixel, 1000) is var far && Physics.Raycast(_rig.Camera.ScreenPointToRay(pixel), out var g, 1000, 1 << PhysicsMgr.GroundLayer) ? g.Point : far;
        WorldRig.Box("floating", _rig.AlongRay(pixel, 15), BuildingLayer);
        // The box is centred one unit above the ground point, so it stands over the spot the pixel
        // shows. The floating box is on the same view ray but much closer to the camera.
        WorldRig.Box("standing", groundPoint + new Vector3(0, 1, 0), BuildingLayer);

        Assert.Equal("floating", NameOf(_physics.RaycastHitTarget(Pixel, 0, BuildingLayer, false)));
        Assert.Equal("standing", NameOf(_physics.RaycastHitTargetStraightLine(Pixel, 10, BuildingLayer)));

        // The straight-line pick takes no checkUI argument, yet a button under the pixel still
        // empties its result.
        WorldRig.AddImage(_rig.AddCanvas(), "button", pixel, new Vector2(40, 40));
        Assert.Equal("none", NameOf(_physics.RaycastHitTargetStraightLine(Pixel, 10, BuildingLayer)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 0, 30)]
    [InlineData(-40, 0, 80)]
    [InlineData(5, 0, -20)]
    public void A_ground_point_projected_to_the_screen_is_picked_back(float x, float y, float z)
    {
        var world = new Vector3(x, y, z);
        var screen = _rig.Camera.WorldToScreenPoint(world);
        // Z is cleared because a pick starts from a pixel alone. The point must come back from the
        // ray's meeting with the ground, not from a depth carried over from the projection.
        var hit = _physics.RaycastHitTarget(screen with { Z = 0 }, 0, PhysicsMgr.GroundLayer, false);
        Assert.Equal("Ground", NameOf(hit));
        // The tolerance of 0.05 units absorbs float error from projecting to the screen and back.
        Assert.True(Vector3.Distance(world, hit.Point) < 0.05f, $"picked {hit.Point} for {world}");
    }

    [Fact]
    public void Without_a_main_camera_every_pick_is_an_empty_hit_and_says_so_once()
    {
        WorldRig.Box("building", _rig.AlongRay(new Vector2(Pixel.X, Pixel.Y), 40), BuildingLayer);
        // The main camera is found by its tag, so changing the tag is enough to leave none; the
        // camera object itself stays in the scene.
        _rig.CameraObject.Tag = "Untagged";

        Assert.Equal("none", NameOf(_physics.RaycastHitTarget(Pixel, 0, BuildingLayer, true)));
        Assert.Equal("none", NameOf(_physics.RaycastHitTargetLayers(Pixel, 0, -1, false)));
        Assert.Equal("none", NameOf(_physics.RaycastHitTargetStraightLine(Pixel, 10, BuildingLayer)));
        Assert.Equal("none", NameOf(_physics.RaycastHit(Pixel, 100, -1)));
        // Four picks through four different methods leave a single warning between them, so the
        // note of having warned is shared and not kept per method.
        Assert.Single(_rig.Log.Messages(LogLevel.Warning), m => m.Contains("no main camera", StringComparison.Ordinal));

        // The missing camera is not remembered: once the tag is back, the next pick works without
        // recreating anything.
        _rig.CameraObject.Tag = SceneCamera.MainTag;
        Assert.Equal("building", NameOf(_physics.RaycastHitTarget(Pixel, 0, BuildingLayer, true)));
    }

    [Theory]
    [InlineData(false, true, "\"Canvas\"")]
    [InlineData(true, false, "\"EventSystem\"")]
    public void Without_the_canvas_or_the_event_system_nothing_counts_as_UI_and_that_is_logged_once(bool canvas, bool eventSystem, string missing)
    {
        // With a canvas, the flag passed on leaves the event system out and the button would
        // otherwise block the pixel. Without one, a bare object with the event system's name is
        // made, so that only the canvas is missing.
        if (canvas) WorldRig.AddImage(_rig.AddCanvas(eventSystem), "button", new Vector2(Pixel.X, Pixel.Y), new Vector2(100, 100));
        else if (eventSystem) _ = new SceneObject(CanvasPointerTest.EventSystemName);
        WorldRig.Box("building", _rig.AlongRay(new Vector2(Pixel.X, Pixel.Y), 40), BuildingLayer);

        Assert.False(_physics.CheckUiRaycastObjects(Pixel));
        Assert.Equal("building", NameOf(_physics.RaycastHitTarget(Pixel, 0, BuildingLayer, true)));
        // The UI test ran twice, once directly and once inside the pick, but the warning naming
        // the missing object appears once.
        Assert.Single(_rig.Log.Messages(LogLevel.Warning), m => m.Contains(missing, StringComparison.Ordinal));
    }
}
