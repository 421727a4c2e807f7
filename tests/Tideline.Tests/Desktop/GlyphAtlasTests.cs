/*
 * Fills a GlyphAtlas with plain images and checks the rectangles TryAdd returns: right size,
 * inside the atlas, clear of one another and of the white block. The rectangles are collected
 * first and compared after the last glyph, so places given before the atlas grew are held against
 * those given later.
 */
using Raylib_cs;
using Tideline.Engine.Desktop;

namespace Tideline.Tests.Desktop;

/// <summary>The glyph atlas without a window: where glyphs are put as it fills and grows (no texture is made until drawing asks).</summary>
public sealed class GlyphAtlasTests
{
    /// <summary>
    /// The caller owns the image and must unload it.
    /// </summary>
    static Image Glyph(int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, new Color(255, 255, 255, 255));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
        return image;
    }

    [Fact]
    public void Glyphs_added_one_by_one_never_overlap_and_keep_their_place_when_the_atlas_grows()
    {
        using var atlas = new GlyphAtlas();
        var placed = new List<Rectangle>();
        int firstHeight = atlas.Height;
        for (int i = 0; i < 400; i++)
        {
            // Widths run from 20 to 36 and heights from 30 to 40; with 17 and 11 coprime, a size
            // returns after 187 glyphs.
            var glyph = Glyph(20 + i % 17, 30 + i % 11);
            Assert.True(atlas.TryAdd(glyph, out var rect));
            Raylib.UnloadImage(glyph);
            Assert.Equal((20 + i % 17, 30 + i % 11), ((int)rect.Width, (int)rect.Height));
            placed.Add(rect);
        }
        Assert.True(atlas.Height > firstHeight, "the atlas grew");
        // The white block untextured quads are drawn from stays clear of every glyph.
        var solid = new Rectangle(GlyphAtlas.SolidTexel.X - 2, GlyphAtlas.SolidTexel.Y - 2, 4, 4);
        for (int a = 0; a < placed.Count; a++)
        {
            var r = placed[a];
            Assert.False(Raylib.CheckCollisionRecs(r, solid), $"glyph {a} covers the white block");
            Assert.InRange(r.X + r.Width, 0, GlyphAtlas.Width);
            Assert.InRange(r.Y + r.Height, 0, atlas.Height);
            for (int b = a + 1; b < placed.Count; b++)
                Assert.False(Raylib.CheckCollisionRecs(r, placed[b]), $"glyphs {a} and {b} overlap");
        }
    }

    [Fact]
    public void A_glyph_wider_than_the_atlas_is_refused()
    {
        using var atlas = new GlyphAtlas();
        // A glyph exactly as wide as the atlas is already refused.
        var glyph = Glyph(GlyphAtlas.Width, 10);
        Assert.False(atlas.TryAdd(glyph, out _));
        Raylib.UnloadImage(glyph);
    }
}
