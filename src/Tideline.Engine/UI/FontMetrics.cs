namespace Tideline.Engine;

/// <summary>
/// One glyph at one pixel size: how far it moves the pen, and its box from the pen, in pixels: left
/// of the pen position, down from the top of its line (a line is as tall as the pixel size).
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float Left, float Top, float Width, float Height);

/// <summary>Glyph sizes by font and pixel size: what text lays out with, so that measuring and drawing agree.</summary>
public interface IFontMetrics
{
    GlyphMetrics GetGlyph(string font, int pixelSize, int codePoint);
}

/// <summary>
/// The headless stand-in for fonts: half the size wide for narrow characters, the whole size for wide
/// ones (CJK, kana, Hangul, full-width forms), the box 0.7 of the size tall under 0.2 of it.
/// </summary>
public sealed class FixedWidthFontMetrics : IFontMetrics
{
    public GlyphMetrics GetGlyph(string font, int pixelSize, int codePoint)
    {
        float advance = IsWide(codePoint) ? pixelSize : pixelSize * 0.5f;
        return new GlyphMetrics(advance, 0, pixelSize * 0.2f, advance, pixelSize * 0.7f);
    }

    public static bool IsWide(int codePoint) =>
        codePoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFD;
}
