/*
 * Checks how UI widgets are drawn and how a toggle reacts to a click, using one windowed run of
 * the client. WidgetWindowRun builds the scene from JSON helpers, writes an input timeline that
 * clicks the toggle, and keeps the last frame and the output. The tests share that run and read
 * pixels by canvas position through At, so the click has already happened in the frame that each
 * of them sees.
 */
using Raylib_cs;

namespace Tideline.Tests.Desktop;

/// <summary>
/// One windowed run of the client on a scene of widgets, driven by an input timeline that clicks a
/// toggle on; each test reads pixels of its last frame (canvas units are pixels).
/// </summary>
public sealed class WidgetWindowRun : IDisposable
{
    public static readonly Color Background = new(0x20, 0x40, 0x60, 0xFF);

    public WidgetWindowRun()
    {
        Fixture = new FixtureContent(Scene).WithShaders("UIGray.vert", "UIGray.frag");
        var timeline = Path.Combine(Fixture.Root, "click.input");
        // The point is the centre of the toggle, whose box starts at (1120, 40) and is 60 wide and
        // high. It counts from the bottom left like the canvas. The move comes before the press so
        // that the pointer is over the toggle when the button goes down.
        File.WriteAllText(timeline, "2 pointer 1150 70\n3 press\n4 release\n");
        (Result, Frame) = Fixture.RunWindowed(10, "widgets.png", "--input", timeline);
    }

    internal FixtureContent Fixture { get; }
    public ClientResult Result { get; }
    public PngPixels? Frame { get; }

    public void Dispose() => Fixture.Dispose();

    /// <summary>
    /// Anchors and pivot are all zero, so x and y are the offset of the lower left corner from that
    /// of the parent, and w and h are the full size. The components and children arguments are raw
    /// JSON lists without their brackets.
    /// </summary>
    static string Obj(string name, float x, float y, float w, float h, string components, string children = "") => $$"""
        { "name": "{{name}}",
          "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{w}}, {{h}}] },
          "components": [ {{components}} ], "children": [ {{children}} ] }
        """;

    /// <summary>
    /// The extra text follows the colour directly, so it must begin with a comma when it is not
    /// empty.
    /// </summary>
    static string Image(string color, string extra = "") => $$"""{ "type": "ImageGraphic", "fields": { "Color": "{{color}}"{{extra}} } }""";

    static string GrayAble(string color, float gray) => $$"""{ "type": "GrayAbleImage", "fields": { "Color": "{{color}}", "TurnGray": {{gray}} } }""";

    /// <summary>
    /// Positions are chosen so that each boundary falls between two sampled points: the half bar
    /// ends at x 20 + 100 = 120, the mask at 400 though its child reaches 600, and the slider's
    /// fill at 900 + 0.25 × 200 = 950.
    /// </summary>
    static readonly string Scene = $$"""
        { "name": "Widgets", "objects": [
          { "name": "Main Camera", "tag": "MainCamera",
            "components": [ { "type": "SceneCamera", "fields": { "BackgroundColor": "#204060FF" } } ] },
          { "name": "Ui", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0] },
            "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
            "children": [
              {{Obj("HalfBar", 20, 20, 200, 100, Image("#FF0000FF", """, "Type": "Filled", "FillMethod": "Horizontal", "FillAmount": 0.5"""))}},
              {{Obj("Mask", 300, 20, 100, 100, """{ "type": "RectMask" }""", Obj("Wide", 0, 0, 300, 100, Image("#00FF00FF")))}},
              {{Obj("Faded", 500, 20, 100, 100, Image("#FFFFFFFF") + """, { "type": "CanvasGroup", "fields": { "Alpha": 0.5 } }""")}},
              {{Obj("Quarter", 700, 20, 100, 100, Image("#FFFF00FF", """, "Type": "Filled", "FillMethod": "Radial360", "FillAmount": 0.25"""))}},
              {{Obj("Slider", 900, 20, 200, 20, """{ "type": "Slider", "fields": { "FillRect": "Slider/Fill", "Value": 0.25 } }""",
                  """{ "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "sizeDelta": [0, 0] }, "components": [ """ + Image("#FF00FFFF") + " ] }")}},
              {{Obj("Toggle", 1120, 40, 60, 60, Image("#404040FF") + """, { "type": "Toggle", "fields": { "Graphic": "Toggle/Mark" } }""",
                  Obj("Mark", 15, 15, 30, 30, Image("#FFFFFFFF")))}},
              {{Obj("Coloured", 20, 150, 100, 100, GrayAble("#FF8020FF", 0))}},
              {{Obj("Grayed", 140, 150, 100, 100, GrayAble("#FF8020FF", 1))}},
              {{Obj("GrayedSeeThrough", 260, 150, 100, 100, GrayAble("#FF8020C0", 1))}}
            ] }
        ] }
        """;
}

public sealed class WidgetWindowTests(WidgetWindowRun run) : IClassFixture<WidgetWindowRun>
{
    PngPixels Frame => run.Result.Screenshot(run.Frame);

    /// <summary>
    /// Canvas rows count up from the bottom and image rows down from the top, so in a frame 720
    /// high canvas y 70 is row 649.
    /// </summary>
    Color At(int x, int y) => Frame[x, Frame.Height - 1 - y];

    [Theory]
    // A canvas point (origin bottom left) and the colour drawn there.
    [InlineData("half-filled bar, its filled half", 60, 70, 255, 0, 0)]
    [InlineData("half-filled bar, its empty half", 180, 70, 0x20, 0x40, 0x60)]
    [InlineData("masked child inside the mask", 350, 70, 0, 255, 0)]
    [InlineData("masked child cut off past the mask", 450, 70, 0x20, 0x40, 0x60)]
    [InlineData("radial quarter from the bottom, clockwise: the lower left", 720, 40, 255, 255, 0)]
    [InlineData("radial quarter: not the upper right", 780, 100, 0x20, 0x40, 0x60)]
    [InlineData("slider fill up to its value", 940, 30, 255, 0, 255)]
    [InlineData("slider past its value", 1000, 30, 0x20, 0x40, 0x60)]
    public void Each_widget_is_drawn_where_and_as_far_as_it_should_be(string what, int x, int y, int r, int g, int b)
    {
        var pixel = At(x, y);
        // The client's output is added to the message because a widget that failed to load would
        // otherwise show up only as a wrong colour.
        Assert.True((pixel.R, pixel.G, pixel.B) == (r, g, b), $"{what}: ({pixel.R}, {pixel.G}, {pixel.B}) in a {Frame.Width} × {Frame.Height} frame\n{run.Result.StdOut}");
    }

    [Fact]
    public void A_click_from_the_input_timeline_turns_the_toggle_on_and_shows_its_mark()
    {
        // The mark, white, where the toggle was clicked; the toggle's box around it, tinted as hovered.
        var mark = At(1150, 70);
        Assert.True((mark.R, mark.G, mark.B) == (255, 255, 255), $"mark ({mark.R}, {mark.G}, {mark.B})\n{run.Result.StdOut}");
        // Inside the box's lower left corner and outside the mark, which starts 15 units in. The
        // range around 0x40 leaves room for the hover tint.
        var box = At(1125, 45);
        Assert.True(box.R is > 0x30 and < 0x50, $"box ({box.R}, {box.G}, {box.B})");
    }

    [Fact]
    public void A_canvas_groups_alpha_fades_what_is_below_it()
    {
        // Red should be 0.5 × 255 + 0.5 × 32 = 143.5, or about 0x8F. Green and blue come to about
        // 0x9F and 0xAF in the same way, each with a margin of 3.
        var pixel = At(550, 70);
        // Half white over the background.
        Assert.InRange(pixel.R, 0x8C, 0x92);
        Assert.InRange(pixel.G, 0x9C, 0xA2);
        Assert.InRange(pixel.B, 0xAC, 0xB2);
    }

    /// <summary>
    /// In the last case alpha 0xC0 is 192 / 255, about 0.753, so red is 155 × 0.753 + 32 × 0.247,
    /// about 125. The background's own tint remains visible, which is why the three channels
    /// differ.
    /// </summary>
    [Theory]
    // A canvas point and the colour drawn there, within 3 a channel.
    [InlineData("the orange image without the gray state", 70, 200, 0xFF, 0x80, 0x20)]
    [InlineData("the orange in gray: its luminance, 0.299 × 255 + 0.587 × 128 + 0.114 × 32", 190, 200, 155, 155, 155)]
    [InlineData("the three-quarter orange in gray: three quarters of that gray over the background", 310, 200, 125, 133, 140)]
    public void An_image_in_the_gray_state_draws_its_luminance_in_gray_and_keeps_its_alpha(string what, int x, int y, int r, int g, int b)
    {
        var pixel = At(x, y);
        Assert.True(Math.Abs(pixel.R - r) <= 3 && Math.Abs(pixel.G - g) <= 3 && Math.Abs(pixel.B - b) <= 3,
            $"{what}: ({pixel.R}, {pixel.G}, {pixel.B})\n{run.Result.StdOut}");
    }
}
