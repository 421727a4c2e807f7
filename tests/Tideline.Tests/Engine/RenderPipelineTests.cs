/*
 * Checks what the renderer decides before drawing: camera order, the main camera, which renderers
 * are in view, the order within a view, material copies and bounds. The Camera and Cube helpers
 * build the scene, and a world step runs the frame's rendering point, which fills the views and
 * calls the visibility hooks. Cube attaches a VisibilityLog, whose static list collects the hook
 * calls in order. The constructor replaces that list, so a test sees only its own entries.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>Records its object's visibility changes as "name visible" and "name invisible".</summary>
public sealed class VisibilityLog : Component
{
    public static List<string> Lines = new();
    protected override void OnBecameVisible() => Lines.Add($"{Name} visible");
    protected override void OnBecameInvisible() => Lines.Add($"{Name} invisible");
}

/// <summary>On becoming visible, switches off the renderer of the object it names.</summary>
public sealed class SwitchOffOnSight : Component
{
    public SceneObject? Other;
    protected override void OnBecameVisible() => Other!.GetComponent<Renderer>()!.Enabled = false;
}

public sealed class RenderPipelineTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();

    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before each one and drops the lines
    /// left by the last.
    /// </summary>
    public RenderPipelineTests() => VisibilityLog.Lines = new();

    public void Dispose() => _world.Dispose();

    static SceneCamera Camera(string name, float depth, CameraRenderType type = CameraRenderType.Base)
    {
        var cam = new SceneObject(name).AddComponent<SceneCamera>();
        cam.Depth = depth;
        cam.RenderType = type;
        return cam;
    }

    static SceneObject Cube(string name, Vector3 position, int layer = 0, Material? material = null)
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().Mesh = Primitives.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The log component is added to every cube, so an unexpected change of visibility on any
        // of them fails a test that compares the whole list.
        go.AddComponent<VisibilityLog>();
        return go;
    }

    List<string> DrawOrder()
    {
        var order = new List<SceneCamera>();
        _world.Runtime.Rendering.CamerasInDrawOrder(order);
        return order.Select(c => c.Name).ToList();
    }

    /// <summary>
    /// Base cameras sort by depth, so Early at -1 comes before Late at 5. Overlays follow the stack
    /// instead: UI comes before Hud although Hud's depth of -10 is lower. Off is skipped because it
    /// is disabled, and Loose because no stack holds it.
    /// </summary>
    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_its_running_overlays_in_stack_order()
    {
        var late = Camera("Late", 5);
        var early = Camera("Early", -1);
        var ui = Camera("UI", 0, CameraRenderType.Overlay);
        var hud = Camera("Hud", -10, CameraRenderType.Overlay);
        var off = Camera("Off", 0, CameraRenderType.Overlay);
        Camera("Loose", 0, CameraRenderType.Overlay);
        late.Stack.AddRange(new[] { ui, off, hud });
        off.Enabled = false;
        // A base camera put in a stack is not drawn as an overlay there.
        early.Stack.Add(late);
        Assert.Equal(new[] { "Early", "Late", "UI", "Hud" }, DrawOrder());

        var begun = new List<string>();
        // The event must report the same order during a real frame, and the four cameras make four
        // views.
        _world.Runtime.Rendering.BeginCameraRendering += cam => begun.Add(cam.Name);
        _world.Step();
        Assert.Equal(new[] { "Early", "Late", "UI", "Hud" }, begun);
        Assert.Equal(4, _world.Runtime.Rendering.ViewCount);
    }

    [Fact]
    public void The_main_camera_is_the_first_running_one_tagged_so()
    {
        // Switched on first, but not tagged.
        Camera("Untagged", 0);
        var off = Camera("Off", 0);
        var main = Camera("Main", 0);
        var later = Camera("Later", 0);
        // Off is created first among the tagged cameras but is disabled, so Main is chosen. The
        // checks then take away one candidate at a time, by deactivating its object and by hiding
        // it, until none is left.
        foreach (var cam in new[] { off, main, later }) cam.SceneObject.Tag = SceneCamera.MainTag;
        off.Enabled = false;
        Assert.Same(main, SceneCamera.Main);
        main.SceneObject.SetActive(false);
        Assert.Same(later, SceneCamera.Main);
        later.SceneObject.Hidden = true;
        Assert.Null(SceneCamera.Main);
    }

    [Fact]
    public void Renderers_become_visible_and_invisible_as_they_enter_and_leave_every_frustum()
    {
        var cam = Camera("Main", 0);
        var box = Cube("Box", new Vector3(0, 0, 10));
        // This cube lies behind the first camera, so it stays out of the log until the second
        // camera turns towards it.
        Cube("Behind", new Vector3(0, 0, -10));
        _world.Step();
        Assert.Equal(new[] { "Box visible" }, VisibilityLog.Lines);
        Assert.True(box.GetComponent<MeshRenderer>()!.IsVisible);

        // Moved out in this frame, seen as moved at the frame's rendering point.
        box.Transform.Position = new Vector3(0, 0, -20);
        _world.Step();
        // Beyond the far plane, then back in view of a second camera that turns round.
        box.Transform.Position = new Vector3(0, 0, 2000);
        // Moving from one unseen place to another must not log a second "Box invisible".
        _world.Step();
        var back = Camera("Back", 1);
        back.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        // The second camera looks along −z and sees the cube at -10. The box at 2000 is now behind
        // it and beyond the first camera's reach, so only "Behind visible" is added.
        _world.Step();
        cam.Enabled = false;
        back.Enabled = false;
        // With no camera running there is no view at all, and the cube still seen must be told
        // that it became invisible.
        _world.Step();
        Assert.Equal(new[] { "Box visible", "Box invisible", "Behind visible", "Behind invisible" }, VisibilityLog.Lines);
    }

    [Fact]
    public void Layers_outside_the_culling_mask_and_switched_off_renderers_are_not_seen()
    {
        var cam = Camera("Main", 0);
        // Inverting the single bit leaves every layer but 8 in the mask.
        cam.CullingMask = ~(1 << 8);
        Cube("Hidden layer", new Vector3(0, 0, 10), layer: 8);
        var shown = Cube("Shown", new Vector3(0, 0, 10), layer: 9);
        _world.Step();
        shown.GetComponent<MeshRenderer>()!.Enabled = false;
        _world.Step();
        Assert.Equal(new[] { "Shown visible", "Shown invisible" }, VisibilityLog.Lines);
        // The view is rebuilt in each frame, so the switched-off renderer must be gone from its
        // list and not only be reported invisible.
        Assert.Empty(_world.Runtime.Rendering.GetView(0).Opaque);
    }

    [Fact]
    public void A_renderer_switched_off_by_a_hook_or_taken_out_of_the_middle_stays_out_of_view()
    {
        Camera("Main", 0);
        var first = Cube("First", new Vector3(0, 0, 10));
        var second = Cube("Second", new Vector3(0, 0, 12));
        // First's hook runs while the step is still announcing what became visible, and it
        // switches off Second in the middle of that. Second must then neither be marked visible
        // nor get its own call.
        first.AddComponent<SwitchOffOnSight>().Other = second;
        var rest = Enumerable.Range(0, 5).Select(i => Cube($"Rest{i}", new Vector3(i, 0, 10))).ToList();
        _world.Step();
        Assert.False(second.GetComponent<MeshRenderer>()!.IsVisible);
        Assert.DoesNotContain("Second visible", VisibilityLog.Lines);

        // Removes one renderer by switching it off and another by destroying its object, both from
        // between others, so that a mistake in closing the gap would lose or repeat a neighbour.
        rest[1].GetComponent<MeshRenderer>()!.Enabled = false;
        EngineObject.DestroyImmediate(rest[3]);
        _world.Step();
        // The names are sorted because this test is about which renderers remain, not about their
        // order in the view.
        Assert.Equal(new[] { "First", "Rest0", "Rest2", "Rest4" }, _world.Runtime.Rendering.GetView(0).Opaque.Select(r => r.Name).Order());
    }

    [Fact]
    public void A_view_lists_opaque_renderers_by_queue_then_transparent_ones_back_to_front()
    {
        Camera("Main", 0);
        var glass = new Material("Unlit") { RenderQueue = Material.TransparentQueue };
        var cutout = new Material("Lit") { RenderQueue = Material.AlphaTestQueue };
        // The near one is created first, so the expected far-to-near order cannot come from the
        // order of creation.
        Cube("Near glass", new Vector3(0, 0, 5), material: glass);
        Cube("Far glass", new Vector3(0, 0, 50), material: glass);
        // Cutout and Plain are equally far from the camera, one on each side, so only the queue
        // can put Plain first. Plain has no material and counts as ordinary opaque.
        Cube("Cutout", new Vector3(1, 0, 8), material: cutout);
        Cube("Plain", new Vector3(-1, 0, 8));
        _world.Step();
        var view = _world.Runtime.Rendering.GetView(0);
        Assert.Equal(new[] { "Plain", "Cutout" }, view.Opaque.Select(r => r.Name));
        Assert.Equal(new[] { "Far glass", "Near glass" }, view.Transparent.Select(r => r.Name));
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        var shared = new Material("Lit") { Color = Color.Red };
        shared.EnableKeyword("_LIGHTMAP_ON");
        var first = Cube("First", Vector3.Zero, material: shared).GetComponent<MeshRenderer>()!;
        var second = Cube("Second", Vector3.Zero, material: shared).GetComponent<MeshRenderer>()!;

        // The first read of Material makes the copy and puts it in the renderer's shared slot, so
        // later reads of either property return that same copy. The second renderer keeps the
        // shared one.
        var own = first.Material;
        own.SetFloat("_WSRange", 0.5f);
        own.SetVector("_WaveDistanceParam1", new Vector4(1, 2, 3, 4));
        own.Color = Color.Blue;
        own.DisableKeyword("_LIGHTMAP_ON");
        own.MainTextureOffset = new Vector2(0.25f, 0);

        Assert.Same(own, first.Material);
        Assert.Same(own, first.SharedMaterial);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal((Color.Red, true, false), (shared.Color, shared.IsKeywordEnabled("_LIGHTMAP_ON"), shared.HasProperty("_WSRange")));
        Assert.Equal((Color.Blue, 0.5f, new Vector4(1, 2, 3, 4), false), (own.Color, own.GetFloat("_WSRange"), own.GetVector("_WaveDistanceParam1"), own.IsKeywordEnabled("_LIGHTMAP_ON")));
        // Setting the offset leaves the scale at its default of 1, 1.
        Assert.Equal((new Vector2(1, 1), new Vector2(0.25f, 0)), (own.MainTextureScale, own.MainTextureOffset));
        // A renderer given no material gets one of the default shader.
        Assert.Equal(Material.DefaultShader, Cube("Bare", Vector3.Zero).GetComponent<MeshRenderer>()!.Material.Shader);
    }

    [Fact]
    public void Line_and_sprite_bounds_follow_their_points_width_and_size()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.StartWidth = 2;
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 5) });
        // Half the width of 2 is added on all sides of the points, so the range 0 to 10 in x
        // becomes -1 to 11 and 0 to 5 in z becomes -1 to 6.
        Assert.Equal(new Bounds(new Vector3(-1, -1, -1), new Vector3(11, 1, 6)), line.WorldBounds);
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 100, 0);
        // Once the points are local, the object's height of 100 is added to the half width of 1.
        Assert.Equal(101f, line.WorldBounds.Max.Y);

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(4, 2);
        sprite.Transform.Position = new Vector3(0, 0, 3);
        // A size of 4 by 2 reaches 2 and 1 units from the centre, and the box has no depth because
        // a sprite is flat.
        Assert.Equal(new Bounds(new Vector3(-2, -1, 3), new Vector3(2, 1, 3)), sprite.WorldBounds);
    }
}
