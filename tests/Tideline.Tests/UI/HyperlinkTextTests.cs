/*
 * Checks that link markup in a text is drawn as coloured labels, that taps on a label report its
 * address, and that web addresses are passed on to be opened. NewText builds a text whose clicks
 * go into _clicks, while RecordingOpener stands in for the host's URL opener and keeps what it is
 * asked to open. Tap finds a word in OutputText and TapCharacter turns its index into a click on
 * the canvas. Comparing the two lists shows which clicks were also opened.
 */
using System.Numerics;
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.UI;

[Collection("Engine")]
public sealed class HyperlinkTextTests : IDisposable
{
    readonly UIFixture _ui = new();
    readonly RecordingOpener _opener = new();
    readonly List<string> _clicks = new();

    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }

    /// <summary>
    /// The opener is swapped before a test makes its text, so an opened link only lands in the
    /// list. xUnit builds a new instance for each test, so both lists start empty.
    /// </summary>
    public HyperlinkTextTests() => _ui.Runtime.Host.UrlOpener = _opener;

    public void Dispose() => _ui.Dispose();

    HyperlinkText NewText(string text)
    {
        var box = _ui.Box("notice", 100, 100, 600, 200, image: false);
        var link = box.AddComponent<HyperlinkText>();
        link.Alignment = TextAlignment.UpperLeft;
        link.FontSize = 20;
        link.Text = text;
        link.onHrefClick.AddListener(_clicks.Add);
        return link;
    }

    /// <summary>Taps the middle of the glyph drawn for the character at <paramref name="at"/> of the drawn text.</summary>
    void TapCharacter(HyperlinkText text, int at)
    {
        // Single fails the test when the index has no glyph of its own, as with a space or a line
        // break, so a tap cannot quietly miss.
        var glyph = text.Glyphs.Single(g => g.SourceIndex == at);
        // Glyph corners are relative to the box, so the box's own position from NewText, 100 by
        // 100, is added to get canvas coordinates. Moving the box there means changing this offset
        // too.
        var centre = (glyph.Min + glyph.Max) / 2 + new Vector2(100, 100);
        _ui.Click(centre.X, centre.Y);
    }

    void Tap(HyperlinkText text, string word, int occurrence = 0)
    {
        int at = -1;
        // Each search starts one past the last hit, so occurrence 0 gives the first match and 1
        // the second.
        for (int i = 0; i <= occurrence; i++) at = text.OutputText.IndexOf(word, at + 1, StringComparison.Ordinal);
        TapCharacter(text, at);
    }

    const string TwoLinks =
        "See <a href=https://tideline.example/rules>the sea rules</a> and <a href=https://tideline.example/help?q=1>ask\nthe harbour master</a> now.";

    [Fact]
    public void Labels_draw_in_the_link_colour_and_taps_on_either_link_hit_its_own_label()
    {
        var text = NewText(TwoLinks);
        Assert.Equal("See <color=#4FCDF2>the sea rules</color> and <color=#4FCDF2>ask\nthe harbour master</color> now.", text.OutputText);
        Assert.Equal(TwoLinks, text.GetHyperlinkInfo);

        // Six taps, four of them on labels: "and" and "now" lie outside the links and must add
        // nothing, so one address for the first link and three for the second remain.
        Tap(text, "sea");
        Tap(text, "and");
        Tap(text, "ask");
        Tap(text, "harbour");
        Tap(text, "master");
        Tap(text, "now");
        Assert.Equal(["https://tideline.example/rules", "https://tideline.example/help?q=1", "https://tideline.example/help?q=1",
            "https://tideline.example/help?q=1"], _clicks);
        Assert.Equal(["https://tideline.example/rules", "https://tideline.example/help?q=1", "https://tideline.example/help?q=1",
            "https://tideline.example/help?q=1"], _opener.Opened);
    }

    [Fact]
    public void A_label_over_two_lines_has_a_box_per_line_covering_only_its_own_glyphs()
    {
        var text = NewText(TwoLinks);
        // Mesh is read only for its effect, before the boxes and vertex indexes are looked at.
        _ = text.Mesh;
        var second = text.HrefInfos[1];
        Assert.Equal(2, second.boxes.Count);
        // "ask" then "the harbour master": 3 and 16 glyphs, spaces and the break make no quads.
        Assert.Equal(4 * 3 + 4 * 16 - 1, second.endIndex - second.startIndex);
        // Four vertices per glyph: the 17 letters of "See", "the sea rules" and "and" come first,
        // so the label starts at vertex 68. Its 19 glyphs end at 143, as endIndex is the last
        // vertex itself and not one past it.
        Assert.Equal(4 * text.Glyphs.ToList().FindIndex(g => g.SourceIndex == text.OutputText.IndexOf("ask", StringComparison.Ordinal)), second.startIndex);
    }

    [Theory]
    [InlineData("<a href=ftp://tideline.example/file>files</a>")]
    [InlineData("<a href=javascript:alert(1)>files</a>")]
    [InlineData("<a href=/relative/page>files</a>")]
    public void Only_absolute_web_addresses_are_opened(string markup)
    {
        using var log = EngineLog.Capture();
        var text = NewText(markup);
        Tap(text, "files");
        // The listener still hears the click; only the opening is refused.
        Assert.Single(_clicks);
        Assert.Empty(_opener.Opened);
        Assert.True(log.Contains("not a web address, not opened", LogLevel.Error));
        Assert.True(log.Contains("超链接信息：" + _clicks[0]));
    }

    [Theory]
    [InlineData("Go <a href=https://a.example/x y>there</a>")] // a space in the target
    [InlineData("Go <a href=https://a.example/\nx>there</a>")] // a line break in the target
    [InlineData("Go there, no markup")]
    public void Text_without_a_matching_link_draws_unchanged_and_taps_raise_nothing(string source)
    {
        var text = NewText(source);
        Assert.Equal(source, text.OutputText);
        Assert.Empty(text.HrefInfos);
        Tap(text, "there");
        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_disabled_text_raises_its_event_without_opening()
    {
        var text = NewText(TwoLinks);
        _ = text.Mesh;
        text.Enabled = false;
        // The event is raised by hand, so hit testing plays no part and only the step from event
        // to opener is tested.
        text.onHrefClick.Invoke("https://tideline.example/rules");
        Assert.Empty(_opener.Opened);
    }
}
