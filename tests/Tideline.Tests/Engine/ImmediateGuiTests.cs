/*
 * Exercises the immediate-mode GUI through a probe component whose draw delegate each test
 * supplies. Stepping the world runs that delegate once a frame, and the tests then read the
 * recorded draw commands or the values the controls returned. Pointer input comes from a short
 * text timeline in which each line starts with the frame it applies to. State that spans frames,
 * such as a scroll position, is kept in the test's own variables and handed back to the GUI at the
 * next draw.
 */
using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.Engine;

/// <summary>A component whose GUI hook is the test's.</summary>
public sealed class GuiProbe : Component
{
    /// <summary>
    /// May be swapped between steps; while null, the hook draws nothing.
    /// </summary>
    public Action<ImmediateGui>? Draw;
    protected override void OnGui(ImmediateGui gui) => Draw?.Invoke(gui);
}

/// <summary>
/// The immediate-mode GUI's layout and input on a stepped clock, fed by an input timeline. GUI
/// rectangles are window pixels, origin top left; the timeline's pointer is the screen's (origin
/// bottom left, the screen 720 high), so y = 720 − GUI y.
/// </summary>
public sealed class ImmediateGuiTests : IDisposable
{
    readonly TestWorld _world = TestWorld.EngineOnly();
    readonly GuiProbe _probe;

    public ImmediateGuiTests()
    {
        _world.Runtime.Screen.Width = 1280;
        _world.Runtime.Screen.Height = 720;
        _probe = new SceneObject("Gui").AddComponent<GuiProbe>();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Renders the last frame's commands as text for comparison. Colour and clip are left out, so
    /// tests of those read the commands directly.
    /// </summary>
    List<string> Commands()
    {
        var lines = new List<string>();
        foreach (var c in _world.Runtime.Gui.Commands)
            lines.Add(c.Kind == GuiCommandKind.Box
                ? $"box {c.Rect.X},{c.Rect.Y} {c.Rect.Width}x{c.Rect.Height}"
                : $"text \"{c.Text}\" {c.Rect.X},{c.Rect.Y} {c.Rect.Width}x{c.Rect.Height} size {c.FontSize}{(c.Centred ? " centred" : "")}");
        return lines;
    }

    [Fact]
    public void Controls_stack_from_the_top_of_their_area_and_fixed_ones_sit_relative_to_it()
    {
        _probe.Draw = gui =>
        {
            gui.Label(new RectF(5, 6, 50, 20), "outside");
            gui.BeginArea(new RectF(10, 20, 200, 300));
            gui.Button("one", 180, 80);
            // Stays in force for the controls after it, the fixed label included.
            gui.FontSize = 25;
            // Stacks at y 20 + 80 + 2 of spacing = 102, and its two lines of 25 make it 50 high.
            gui.Label("two\nlines");
            gui.Label(new RectF(1, 2, 30, 40), "fixed");
            gui.EndArea();
        };
        _world.Step();

        Assert.Equal(new[]
        {
            "text \"outside\" 5,6 50x20 size 14",
            // The button: its box, then its text centred on it.
            "box 10,20 180x80",
            "text \"one\" 10,20 180x80 size 14 centred",
            // Below it after the spacing, the area's width, a line of the font size per line.
            "text \"two\nlines\" 10,102 200x50 size 25",
            "text \"fixed\" 11,22 30x40 size 25",
        }, Commands());
    }

    [Fact]
    public void Each_frame_records_its_controls_afresh_with_the_default_colour_and_size()
    {
        int frame = 0;
        _probe.Draw = gui =>
        {
            // Only the first frame changes the colour and size. The second must show the defaults,
            // and its single command shows that the first frame's was dropped.
            if (++frame == 1) { gui.Color = Color.Red; gui.FontSize = 40; }
            gui.Label(new RectF(0, 0, 10, 10), "x");
        };
        _world.Step(2);

        var command = Assert.Single(_world.Runtime.Gui.Commands.ToArray());
        Assert.Equal((Color.White, ImmediateGui.DefaultFontSize), (command.Color, command.FontSize));
    }

    // The button sits at GUI (100, 100) 200 × 80: screen y 540 to 620.
    [Theory]
    [InlineData("a click", "1 pointer 150 600\n2 press\n3 release", new[] { 3 })]
    [InlineData("pressed and released between two frames", "1 pointer 150 600\n2 press\n2 release", new[] { 2 })]
    [InlineData("held, then released", "1 pointer 150 600\n2 press\n6 release", new[] { 6 })]
    [InlineData("pressed outside, released over it", "1 pointer 50 600\n2 press\n3 pointer 150 600\n4 release", new int[0])]
    [InlineData("pressed over it, released outside", "1 pointer 150 600\n2 press\n3 pointer 150 300\n4 release", new int[0])]
    [InlineData("dragged out and back before the release", "1 pointer 150 600\n2 press\n3 pointer 150 300\n4 pointer 150 600\n5 release", new[] { 5 })]
    [InlineData("hovering only", "1 pointer 150 600\n4 pointer 160 590", new int[0])]
    [InlineData("the secondary button", "1 pointer 150 600\n2 press right\n3 release right", new int[0])]
    [InlineData("just below its bottom edge", "1 pointer 150 539\n2 press\n3 release", new int[0])]
    public void A_button_is_clicked_when_released_over_it_after_going_down_over_it(string why, string timeline, int[] clickFrames)
    {
        var clicks = new List<int>();
        // Notes the frame number, so a case checks that the click comes in the very frame of the
        // release and only once.
        _probe.Draw = gui => { if (gui.Button(new RectF(100, 100, 200, 80), "B")) clicks.Add(GameTime.FrameCount); };
        _world.Runtime.Input.Source = InputTimeline.Parse(timeline);
        // Runs past the last event of the longest timeline, at frame 6, so a late or repeated
        // click would be caught.
        _world.Step(8);
        Assert.True(clickFrames.SequenceEqual(clicks), $"{why}: clicked on frames [{string.Join(", ", clicks)}]");
    }

    [Fact]
    public void Of_two_buttons_only_the_one_pressed_is_clicked_and_it_shows_held_while_pressed()
    {
        var clicks = new List<string>();
        _probe.Draw = gui =>
        {
            gui.BeginArea(new RectF(0, 0, 180, 400));
            if (gui.Button("first", 180, 80)) clicks.Add("first");
            if (gui.Button("second", 180, 80)) clicks.Add("second");
            gui.EndArea();
        };
        // The second button is GUI y 82 to 162: screen y 558 to 638.
        _world.Runtime.Input.Source = InputTimeline.Parse("1 pointer 90 600\n2 press\n4 release");
        // Stops at frame 3, with the press of frame 2 still held, so the two boxes differ in
        // colour. The release at frame 4 falls in the steps below.
        _world.Step(3);
        var colours = _world.Runtime.Gui.Commands.ToArray().Where(c => c.Kind == GuiCommandKind.Box).Select(c => c.Color).ToArray();
        Assert.NotEqual(colours[0], colours[1]);
        _world.Step(2);
        Assert.Equal(new[] { "second" }, clicks);
    }

    const float ViewTop = 100, ViewHeight = 200, Bar = 60;

    /// <summary>Twenty 25-pixel labels (540 pixels with spacing) in a 400 × 200 view at GUI (0, 100).</summary>
    Func<Vector2> ScrollingList(Vector2 start, int labels = 20)
    {
        // Captured by both lambdas: each draw passes in the position the last one returned, and
        // the returned function reads the latest value.
        var scroll = start;
        _probe.Draw = gui =>
        {
            gui.BeginArea(new RectF(0, ViewTop, 1280, 600));
            scroll = gui.BeginScrollView(scroll, 400, ViewHeight, Bar);
            gui.FontSize = 25;
            for (int i = 0; i < labels; i++) gui.Label("line");
            gui.EndScrollView();
            gui.EndArea();
        };
        return () => scroll;
    }

    [Fact]
    public void A_scroll_view_offsets_and_clips_its_content_and_shows_a_bar_once_it_knows_the_content_is_taller()
    {
        var scroll = ScrollingList(new Vector2(0, 30));
        _world.Step();
        var first = _world.Runtime.Gui.Commands.ToArray();
        // The first frame has not measured the content: no bar, the position kept as given.
        Assert.All(first, c => Assert.Equal(GuiCommandKind.Text, c.Kind));
        // Scrolling down by 30 moves the content up: 100 − 30 = 70.
        Assert.Equal(ViewTop - 30, first[0].Rect.Y);

        _world.Step();
        var commands = _world.Runtime.Gui.Commands.ToArray();
        var boxes = commands.Where(c => c.Kind == GuiCommandKind.Box).ToArray();
        // The bar is two boxes, the first spanning the view's full height. It takes its 60 pixels
        // from the content, whose clip narrows from 400 to 340.
        Assert.Equal(2, boxes.Length);
        Assert.Equal(new RectF(400 - Bar, ViewTop, Bar, ViewHeight), boxes[0].Rect);
        var labels = commands.Where(c => c.Kind == GuiCommandKind.Text).ToArray();
        Assert.Equal(new RectF(0, ViewTop, 400 - Bar, ViewHeight), labels[0].Clip);
        Assert.Equal((ViewTop - 30, ViewTop - 30 + 27), (labels[0].Rect.Y, labels[1].Rect.Y));
        Assert.Equal(new Vector2(0, 30), scroll());
    }

    /// <summary>
    /// One wheel unit moves 40 pixels, so −2 gives 80, and −50 would give 2000 but stops at 340.
    /// The bar covers x 340 to 400, so a press at x 370 lands on it and one at x 100 on the
    /// content. Screen y 610 is GUI y 110, near the top of the view, where the thumb rests at
    /// position 0.
    /// </summary>
    [Theory]
    // Twenty labels take 540 pixels (27 each with the spacing) in a view of 200: the most is 340.
    [InlineData("the wheel towards the user scrolls down", "1 pointer 100 500\n3 wheel -2", 0f, 80f)]
    [InlineData("the wheel away scrolls up, not past the top", "1 pointer 100 500\n3 wheel 5", 100f, 0f)]
    [InlineData("the wheel outside the view does nothing", "1 pointer 600 500\n3 wheel -2", 0f, 0f)]
    [InlineData("scrolling past the end stops at the end", "1 pointer 100 500\n3 wheel -50", 0f, 340f)]
    [InlineData("dragging the thumb to the bottom", "1 pointer 370 610\n3 press\n4 pointer 370 420\n5 pointer 370 300", 0f, 340f)]
    [InlineData("a press on the content does not drag", "1 pointer 100 610\n3 press\n4 pointer 100 300", 0f, 0f)]
    [InlineData("a position past the end is brought back", "", 1000f, 340f)]
    public void A_scroll_view_scrolls_by_wheel_and_bar_within_its_content(string why, string timeline, float start, float expected)
    {
        var scroll = ScrollingList(new Vector2(0, start));
        _world.Runtime.Input.Source = InputTimeline.Parse(timeline);
        // The first frame only measures the content, which is why even the case without input
        // needs a later one to bring 1000 back to 340.
        _world.Step(6);
        Assert.True(Math.Abs(scroll().Y - expected) < 0.01f, $"{why}: scrolled to {scroll().Y}");
    }

    [Fact]
    public void Content_shorter_than_its_view_has_no_bar_and_does_not_scroll()
    {
        // Three labels take 81 pixels of the 200, so the furthest position is 0 and the starting
        // 50 is pulled back once the first frame has measured them.
        var scroll = ScrollingList(new Vector2(0, 50), labels: 3);
        _world.Step(2);
        Assert.Equal(0f, scroll().Y);
        Assert.DoesNotContain(_world.Runtime.Gui.Commands.ToArray(), c => c.Kind == GuiCommandKind.Box);
    }

    [Fact]
    public void Unbalanced_areas_fail_the_hook_and_an_area_left_open_is_logged_once()
    {
        using var log = EngineLog.Capture();
        // The exception leaves the GUI hook and reaches the log as an entry, so the step itself
        // does not throw.
        _probe.Draw = gui => gui.EndArea();
        _world.Step();
        Assert.True(log.Contains("EndArea without its BeginArea", LogLevel.Exception));

        _probe.Draw = gui => gui.BeginArea(new RectF(0, 0, 10, 10));
        // Three frames each leave the area open, yet one error is expected: the report is not
        // repeated every frame.
        _world.Step(3);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("left open at the end of the frame"));
        // A stacked control without an area is refused rather than placed anywhere.
        _probe.Draw = gui => gui.Label("loose");
        _world.Step();
        Assert.True(log.Contains("needs an area", LogLevel.Exception));
    }
}
