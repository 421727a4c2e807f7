using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Packs rasterised glyphs into one image in rows. Raylib's own packer can size the image shorter
/// than a single row for a few glyphs at a large size and then writes past its end, so the atlas
/// is sized here from the rows the glyphs really fill.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>
    /// A white image whose alpha is the glyph coverage, and each glyph's rectangle in it (allocated
    /// with Raylib's allocator, as a font owns it). Every glyph has <paramref name="padding"/> clear pixels around it.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        int width = AtlasWidth(glyphs, count, padding);
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = padding, y = padding, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + padding > width)
            {
                x = padding;
                y += rowHeight + 2 * padding;
                rowHeight = 0;
            }
            recs[i] = new Rectangle(x, y, image.Width, image.Height);
            x += image.Width + 2 * padding;
            rowHeight = Math.Max(rowHeight, image.Height);
        }
        int height = y + rowHeight + padding;

        int pixels = width * height;
        var data = (byte*)Raylib.MemAlloc((uint)(pixels * 2));
        for (int p = 0; p < pixels; p++)
        {
            data[2 * p] = 255;
            data[2 * p + 1] = 0;
        }
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null) continue;
            var coverage = (byte*)image.Data;
            int left = (int)recs[i].X, top = (int)recs[i].Y;
            for (int row = 0; row < image.Height; row++)
                for (int col = 0; col < image.Width; col++)
                    data[2 * ((top + row) * width + left + col) + 1] = coverage[row * image.Width + col];
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Roughly square, and never narrower than the widest glyph.</summary>
    static int AtlasWidth(GlyphInfo* glyphs, int count, int padding)
    {
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            area += (long)(image.Width + 2 * padding) * (image.Height + 2 * padding);
            widest = Math.Max(widest, image.Width + 2 * padding);
        }
        int width = 64;
        while ((long)width * width < area) width *= 2;
        while (width < widest) width *= 2;
        return width;
    }
}
