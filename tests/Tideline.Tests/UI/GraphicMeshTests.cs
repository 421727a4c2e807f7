using System.Numerics;
using Tideline.Engine;

namespace Tideline.Tests.UI;

/// <summary>
/// Meshes of graphics laid out with the headless glyphs: Latin characters 10 wide and CJK ones 20
/// wide at size 20, every glyph box 14 tall, 4 under the top of its 20-tall line.
/// </summary>
public sealed class GraphicMeshTests : IDisposable
{
    readonly UIFixture _ui = UIFixture.EngineOnly();

    public void Dispose() => _ui.Dispose();

    TextGraphic Label(string text, float width = 200, float height = 100, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        var so = _ui.Box("Label", 0, 0, width, height, image: false);
        var label = so.AddComponent<TextGraphic>();
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    static List<string> Lines(TextGraphic label)
    {
        // Glyphs grouped by their line (their top), each line as its characters.
        return label.Glyphs.GroupBy(g => g.Max.Y).OrderByDescending(g => g.Key)
            .Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.CodePoint)))).ToList();
    }

    [Theory]
    // Text in a 100-wide box, and its lines (spaces are not glyphs).
    [InlineData("one two three", "onetwo|three")]
    [InlineData("abcdefghijklmn", "abcdefghij|klmn")]
    [InlineData("潮汐线潮汐线", "潮汐线潮汐|线")]
    [InlineData("潮汐潮汐潮，", "潮汐潮汐|潮，")] // closing punctuation does not start a line
    [InlineData("ab\ncd", "ab|cd")]
    public void Text_wraps_between_words_between_wide_characters_and_at_line_breaks(string text, string lines)
    {
        var label = Label(text, width: 100);
        Assert.Equal(lines.Split('|'), Lines(label));
    }

    [Fact]
    public void Each_visible_glyph_is_four_vertices_placed_from_the_alignment()
    {
        var label = Label("a b", width: 200, height: 100, alignment: TextAlignment.LowerRight);
        var mesh = label.Mesh;
        Assert.Equal(2, label.Glyphs.Count);
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(12, mesh.IndexCount);
        // Line width 30 against 200: the line starts at 170; the line's bottom is the box's.
        var a = label.Glyphs[0];
        Assert.Equal(new Vector2(170, 2), a.Min);
        Assert.Equal(new Vector2(180, 16), a.Max);
        Assert.Equal(a.Min, mesh.GetVertex(0).Position);
        Assert.Equal(a.Max, mesh.GetVertex(2).Position);
        Assert.Equal(new Vector2(190, 2), label.Glyphs[1].Min);
    }

    [Fact]
    public void Rich_text_tags_colour_and_size_their_span_and_are_not_drawn()
    {
        const string text = "a<color=#FF0000>b<size=40>c</size></color>d<color=nope>e";
        var label = Label(text, width: 800);
        Assert.Equal("abcd<color=nope>e", string.Concat(label.Glyphs.Select(g => char.ConvertFromUtf32(g.CodePoint))));
        var mesh = label.Mesh;
        Assert.Equal(Color.White, mesh.GetVertex(0).Color);
        Assert.Equal(new Color(1, 0, 0), mesh.GetVertex(4).Color);
        Assert.Equal(new Color(1, 0, 0), mesh.GetVertex(8).Color);
        Assert.Equal(Color.White, mesh.GetVertex(12).Color);
        Assert.Equal(40, label.Glyphs[2].PixelSize);
        // Each glyph knows where it stands in the text, tags and all.
        Assert.Equal([0, 16, 26, 42, 43], label.Glyphs.Take(5).Select(g => g.SourceIndex));
        Assert.Equal('c', text[label.Glyphs[2].SourceIndex]);
        Assert.Equal(20, label.Glyphs[2].Max.X - label.Glyphs[2].Min.X);
        // Plain text shows the tags.
        label.RichText = false;
        Assert.Equal(text.Length, label.Glyphs.Count);
    }

    [Fact]
    public void The_preferred_width_is_the_widest_line_unwrapped_and_the_height_follows_the_wrap()
    {
        var label = Label("abc defgh\nij", width: 60);
        Assert.Equal(90, label.PreferredWidth);
        // Wrapped at 60: "abc", "defgh", "ij".
        Assert.Equal(60, label.PreferredHeight);
    }

    [Fact]
    public void Glyph_sizes_are_asked_at_the_pixel_size_drawn_and_given_back_in_canvas_units()
    {
        _ui.Canvas.ScaleFactor = 2;
        var label = Label("ab", width: 200);
        Assert.Equal(40, label.Glyphs[0].PixelSize);
        Assert.Equal(10, label.Glyphs[0].Max.X - label.Glyphs[0].Min.X, 3);
        Assert.Equal(20, label.PreferredWidth, 3);
    }

    [Fact]
    public void A_simple_image_is_one_quad_over_its_rectangle_and_a_mesh_modifier_changes_it()
    {
        var so = _ui.Box("Image", 0, 0, 100, 50);
        var image = so.GetComponent<ImageGraphic>()!;
        image.Color = new Color(0, 1, 0);
        var mesh = image.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(Vector2.Zero, mesh.GetVertex(0).Position);
        Assert.Equal(new Vector2(100, 50), mesh.GetVertex(2).Position);
        Assert.Equal(new Color(0, 1, 0), mesh.GetVertex(1).Color);

        so.AddComponent<ShiftRight>();
        image.SetVerticesDirty();
        Assert.Equal(new Vector2(110, 50), image.Mesh.GetVertex(2).Position);
    }

    sealed class ShiftRight : Component, IMeshModifier
    {
        public void ModifyMesh(VertexBuffer mesh)
        {
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Position += new Vector2(10, 0);
                mesh.SetVertex(i, v);
            }
        }
    }

    [Theory]
    // Method, origin, amount: the filled area's bounds in the 100 × 50 box.
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 100, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 25)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 25, 100, 50)]
    public void A_filled_bar_shows_its_share_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = _ui.Box("Image", 0, 0, 100, 50).GetComponent<ImageGraphic>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var points = Enumerable.Range(0, image.Mesh.VertexCount).Select(i => image.Mesh.GetVertex(i).Position).ToList();
        Assert.Equal(new Vector2(x0, y0), new Vector2(points.Min(p => p.X), points.Min(p => p.Y)));
        Assert.Equal(new Vector2(x1, y1), new Vector2(points.Max(p => p.X), points.Max(p => p.Y)));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.6f)]
    [InlineData(0.99f)]
    public void A_radial_fill_covers_its_share_of_the_rectangle(float amount)
    {
        var image = _ui.Box("Image", 0, 0, 100, 100).GetComponent<ImageGraphic>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        var mesh = image.Mesh;
        float area = 0;
        for (int i = 0; i < mesh.IndexCount; i += 3)
        {
            var a = mesh.GetVertex(mesh.GetIndex(i)).Position;
            var b = mesh.GetVertex(mesh.GetIndex(i + 1)).Position;
            var c = mesh.GetVertex(mesh.GetIndex(i + 2)).Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // A square's area is shared out evenly by angle about its centre only at the corners' angles; the sweep's
        // edges stay on the square, so the covered area is exact for a quarter and close in between.
        Assert.InRange(area, 10000 * amount - 1500, 10000 * amount + 1500);
        if (amount == 0.25f) Assert.Equal(2500, area, 1);
    }
}
