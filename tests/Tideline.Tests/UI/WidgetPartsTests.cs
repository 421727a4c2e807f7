/*
 * Tests small UI components on a shared fixture: buttons that react to a press, a click-driven
 * hider, a looping animation, an underline count, a circular layout and a list of object
 * references. The button tests press through the fixture and then step frames until the tweens
 * have settled. Most components get a frame after being added, before the test uses them. The
 * layout and reference tests mainly read results straight after the call or assignment.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.Tests.UI;

/// <summary>The pressable buttons, the small widgets, the circle layout, the object references and the UI pool.</summary>
[Collection("Engine")]
public sealed class WidgetPartsTests : IDisposable
{
    readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Steps until the tweens have ended, noting the largest x scale seen on the way.</summary>
    float StepThroughTweens(Transform transform, int frames = 40)
    {
        // The peak has to be caught on the way, because a spring back passes its end value and
        // then settles on it. Only x is followed, as the buttons scale x and y alike.
        float largest = 0;
        for (int i = 0; i < frames; i++)
        {
            _ui.Step();
            largest = MathF.Max(largest, transform.LocalScale.X);
        }
        return largest;
    }

    [Theory]
    // the button class, its release overshoot and where it ends, on an object scaled (2, 2, 1): the B form is absolute.
    [InlineData(typeof(AnimateButton), 2.1f, 2f)]
    [InlineData(typeof(AnimateButtonB), 1.02f, 1f)]
    public void An_animated_button_presses_small_and_springs_back(Type kind, float overshoot, float end)
    {
        var so = _ui.Box("Button", 100, 100, 100, 100);
        so.Transform.LocalScale = new Vector3(2, 2, 1);
        // The scale is set before the component is added, so the relative button can take (2, 2,
        // 1) as its resting size.
        so.AddComponent(kind);
        _ui.Step();
        _ui.Press(150, 150);
        StepThroughTweens(so.Transform);
        // The first class works relative to the object's scale: 2 × 0.9 is 1.8, and the overshoot
        // 2.1 is 2 × 1.05. The B form goes to 0.9, 1.02 and 1 whatever the scale was.
        float pressed = kind == typeof(AnimateButton) ? 1.8f : 0.9f;
        Assert.Equal(new Vector3(pressed, pressed, 1), so.Transform.LocalScale, new ScaleComparer());
        // The box grows from its corner at (100, 100), so even at scale 0.9 it reaches 190 and the
        // point (150, 150) is still on it.
        _ui.Release(150, 150);
        float largest = StepThroughTweens(so.Transform);
        // The scale is sampled once a frame and may miss the exact peak, hence the wider
        // tolerance.
        Assert.Equal(overshoot, largest, 0.01f);
        Assert.Equal(new Vector3(end, end, 1), so.Transform.LocalScale, new ScaleComparer());
    }

    sealed class ScaleComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.001f;
        /// <summary>
        /// Vectors that are nearly equal must not get different hash codes, and a constant is the
        /// simplest way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_scale_button_darkens_while_pressed_and_gives_every_colour_back_its_own_image_included()
    {
        var tint = new Color(0.2f, 0.4f, 1f);
        var so = _ui.Box("Button", 100, 100, 100, 100);
        so.GetComponent<ImageGraphic>()!.Color = tint;
        var icon = _ui.Box("Icon", 10, 10, 20, 20, so).GetComponent<ImageGraphic>()!;
        icon.Color = new Color(1, 0, 0);
        var label = new SceneObject("Label", rect: true);
        label.Transform.SetParent(so.Transform, false);
        var text = label.AddComponent<TextGraphic>();
        text.Color = new Color(1, 1, 1, 0.5f);
        so.AddComponent<ScaleButton>();
        _ui.Step();

        _ui.Press(150, 150);
        // About 0.784. The icon's zero channels stay zero and the label keeps its alpha of 0.5,
        // but the button's own image becomes flat grey instead of a darker shade of its tint.
        float g = 200f / 255f;
        Assert.Equal(new Color(g, 0, 0), icon.Color);
        Assert.Equal(new Color(g, g, g, 0.5f), text.Color);
        Assert.Equal(new Color(g, g, g), so.GetComponent<ImageGraphic>()!.Color);
        _ui.Release(150, 150);
        Assert.Equal(new Color(1, 0, 0), icon.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), text.Color);
        // Flat grey holds no trace of (0.2, 0.4, 1), so this passes only if the tint was
        // remembered at the press or earlier.
        Assert.Equal(tint, so.GetComponent<ImageGraphic>()!.Color);
    }

    [Theory]
    [InlineData(SoundCase.Common, "5.ogg")]
    [InlineData(SoundCase.Proceed, "49.ogg")]
    [InlineData(SoundCase.SignIn, "49.ogg")]
    [InlineData(SoundCase.BagItemUse, "26.ogg")]
    public void An_audio_button_names_its_sound_and_plays_nothing(SoundCase sound, string file)
    {
        var so = _ui.Box("Button", 0, 0, 100, 100);
        var button = so.AddComponent<Button>();
        var audio = so.AddComponent<AudioButton>();
        audio.soundCase = sound;
        _ui.Step();
        Assert.Equal(file, audio.auidoID);
        // The test adds no listener itself, so the one counted here was added by AudioButton.
        Assert.Equal(1, button.OnClick.Count);
    }

    [Fact]
    public void A_touch_controler_hides_the_roots_children_from_the_last()
    {
        var root = _ui.Box("Root", 0, 0, 10, 10, image: false);
        var children = Enumerable.Range(0, 3).Select(i => _ui.Box("Leaf" + i, 0, 0, 5, 5, root)).ToList();
        var so = _ui.Box("Peel", 500, 0, 100, 100);
        so.AddComponent<Button>();
        so.AddComponent<TouchControler>().m_transformRoot = root.Transform;
        _ui.Step();
        var shown = new List<string>();
        // One click more than there are children: the fourth finds nothing left to hide and must
        // change nothing.
        for (int click = 0; click < 4; click++)
        {
            _ui.Click(550, 50);
            shown.Add(string.Concat(children.Select(c => c.ActiveSelf ? "1" : "0")));
        }
        Assert.Equal(["110", "100", "000", "000"], shown);
    }

    [Fact]
    public void A_ui_anim_scales_for_its_loop_count_of_fixed_steps_then_holds_while_it_turns()
    {
        var so = _ui.Box("Glow", 0, 0, 10, 10);
        var anim = so.AddComponent<UIAnim>();
        anim.hasFade = false;
        // The curve starts at 1 and rises, so a scale above 1 proves that it was applied.
        anim.animationCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(10, 3));
        // Counts down once per fixed step, and 30 frames are enough for it to reach 0.
        anim.loopCount = 5;
        _ui.Step(30);
        Assert.Equal(0, anim.loopCount);
        var held = so.Transform.LocalScale;
        Assert.True(held.X > 1f, $"scaled {held}");
        // Taken after the scaling has ended, to show that the turn goes on without it.
        float turned = anim.rotVec.Z;
        _ui.Step(10);
        Assert.Equal(held, so.Transform.LocalScale);
        Assert.True(anim.rotVec.Z > turned);
    }

    /// <summary>
    /// A ratio of 10.5 becomes a link 73.5 wide against underscores of 7, an exact tie. Rounding
    /// halves up would give 11 there, while 11.5 gives 12 under either rule.
    /// </summary>
    [Theory]
    // link width in underscore widths, underscores drawn: ties go to even.
    [InlineData(10.5f, 10)]
    [InlineData(11.5f, 12)]
    [InlineData(3.2f, 3)]
    public void The_underline_counts_underscores_to_the_nearest_with_ties_to_even(float widths, int count) =>
        Assert.Equal(count, UnderLine.UnderscoreCount(widths * 7f, 7f));

    static Vector2 At(Transform t) => new(MathF.Round(t.LocalPosition.X, 2), MathF.Round(t.LocalPosition.Y, 2));

    /// <summary>
    /// Angles run from the right, with radius 100. Average spreads the total over the gaps: 180
    /// over two gaps is 90, so clockwise items stand at 180°, 90° and 0°, and a lone item stands at
    /// its padding, 30°. Custom starts at the padding and adds the space: 90°, 180°. The two middle
    /// modes centre the items on 90°: a space of 30 gives 60°, 90° and 120°, and a total of 90 over
    /// two gaps gives 45°, 90° and 135°.
    /// </summary>
    [Theory]
    // mode, way, items (0 hidden), padding, space, total, where each shown item lands from the centre.
    [InlineData(LayoutMode.Average, LayoutWay.clockwise, "111", 0f, 0f, 180, "-100,0 0,100 100,0")]
    [InlineData(LayoutMode.Average, LayoutWay.anticlockwise, "1", 30f, 0f, 180, "86.6,50")]
    [InlineData(LayoutMode.Average, LayoutWay.clockwise, "1011", 0f, 0f, 180, "-100,0 0,100 100,0")]
    [InlineData(LayoutMode.middleLayout, LayoutWay.anticlockwise, "111", 0f, 30f, 0, "50,86.6 0,100 -50,86.6")]
    [InlineData(LayoutMode.Custom, LayoutWay.anticlockwise, "11", 90f, 90f, 0, "0,100 -100,0")]
    [InlineData(LayoutMode.middleAverageSlice, LayoutWay.anticlockwise, "111", 0f, 0f, 90, "70.71,70.71 0,100 -70.71,70.71")]
    public void The_circle_layout_places_the_shown_children_on_the_arc(LayoutMode mode, LayoutWay way, string items, float padding, float space, int total, string expected)
    {
        var centre = _ui.Box("Centre", 0, 0, 10, 10, image: false);
        centre.Transform.LocalPosition = new Vector3(300, 200, 0);
        // A 0 makes a hidden child. The row "1011" must land exactly like "111", so a hidden item
        // takes up no place on the arc.
        var leaves = items.Select((c, i) => { var leaf = new SceneObject("Item" + i); leaf.Transform.SetParent(centre.Transform, false); leaf.SetActive(c == '1'); return leaf; }).ToList();
        var layout = _ui.Box("Menu", 0, 0, 10, 10, image: false).AddComponent<CircleGridLayout>();
        layout.layoutMode = mode;
        layout.layoutWay = way;
        layout.paddingCorner = padding;
        layout.spaceConer = space;
        layout.totalConer = total;
        layout.roundCenter = centre.Transform;
        // No frame is stepped before the positions are read, so the items must be placed during
        // these assignments. Radius comes last, once the other settings and the centre are in
        // place.
        layout.Radius = 100;
        // These items have no rect, and their local positions include the centre's own (300, 200),
        // which is taken off to leave the offset on the circle.
        var placed = leaves.Where(l => l.ActiveSelf).Select(l => At(l.Transform) - new Vector2(300, 200));
        Assert.Equal(expected, string.Join(" ", placed.Select(p => $"{MathF.Round(p.X, 2)},{MathF.Round(p.Y, 2)}")));
    }

    [Fact]
    public void Canvas_items_on_the_circle_are_placed_by_their_anchored_position_around_the_centre()
    {
        // With no size, the centre's bottom-left corner, where the items are anchored, is the
        // centre point itself.
        var centre = _ui.Box("Centre", 300, 200, 0, 0, image: false);
        var items = Enumerable.Range(0, 3).Select(i => _ui.Box("Item" + i, 0, 0, 20, 20, centre)).ToList();
        var layout = _ui.Box("Menu", 0, 0, 10, 10, image: false).AddComponent<CircleGridLayout>();
        // Mode and way keep their defaults, which here act as clockwise averaging.
        layout.totalConer = 180;
        layout.roundCenter = centre.Transform;
        layout.Radius = 100;
        _ui.Step();
        // Clockwise from the left: left, above, right of the centre (+ 0 makes -0 read 0); the canvas draws them there.
        Assert.Equal(["-100,0", "0,100", "100,0"], items.Select(i => $"{MathF.Round(i.RectTransform!.AnchoredPosition.X, 2) + 0f},{MathF.Round(i.RectTransform!.AnchoredPosition.Y, 2) + 0f}"));
        var drawn = items[2].RectTransform!.CanvasRect;
        // The item's pivot is its bottom-left corner, so its drawn rectangle starts at 300 + 100
        // across and 200 up.
        Assert.Equal(400f, drawn.X, 0.01f);
        Assert.Equal(200f, drawn.Y, 0.01f);
    }

    [Fact]
    public void Object_references_copy_their_entries_and_log_a_bad_index()
    {
        var holder = _ui.Box("Holder", 0, 0, 10, 10).AddComponent<UObejctRefrence>();
        using var log = EngineLog.Capture();
        // The list has not been assigned yet; the holder must log this and return null instead of
        // throwing.
        Assert.Null(holder.GetObject(0));
        Assert.True(log.Contains("UObejctRefrence objectList is null: Holder"));
        holder.objectList = [new Template("cell", new SceneObjectData { Name = "cell" })];
        // Index 1 is the first one past the end of a list of one entry.
        Assert.Null(holder.CreateAndInitGameObject(1));
        Assert.True(log.Contains("UObejctRefrence CreateInstance out of bound: Holder length:1 idx:1"));
        var copy = holder.CreateAndInitGameObject(0)!;
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // Under its new parent the copy must have a local scale of one.
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
    }
}
