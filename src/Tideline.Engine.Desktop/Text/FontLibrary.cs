using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>
/// Where a glyph is drawn from: a texture and the glyph's rectangle on it, in pixels, and whether the
/// texture is an atlas with <see cref="GlyphAtlas.SolidTexel"/> on it (the built-in font's has none).
/// </summary>
internal readonly record struct GlyphSource(Texture2D Texture, Rectangle Rect, bool HasSolid);

/// <summary>
/// Glyphs by built-in font name and pixel size, rasterised one at a time the first time a text needs
/// them, each from the first face of the font that has it, and added to that size's atlas. Text lays
/// out with these glyphs' own sizes, so what is measured is what is drawn. A font that is missing or
/// has no usable face draws with Raylib's built-in one.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IDisposable
{
    // Raylib draws '?' for a character that no face has.
    const int StandIn = '?';

    readonly Dictionary<string, IReadOnlyList<FontFace>> _facesByFont = new();
    readonly Dictionary<string, FontFace?> _faceFiles = new();
    readonly Dictionary<(string Name, int Size), SizedFont> _fonts = new();

    sealed class SizedFont
    {
        public readonly GlyphAtlas Atlas = new();
        public readonly Dictionary<int, (GlyphMetrics Metrics, Rectangle Rect)> Glyphs = new();
    }

    public GlyphMetrics GetGlyph(string font, int pixelSize, int codePoint) => Find(font, pixelSize, codePoint).Metrics;

    /// <summary>The texture and rectangle to draw a glyph laid out with <see cref="GetGlyph"/>.</summary>
    public GlyphSource Source(string font, int pixelSize, int codePoint)
    {
        var (_, rect, sized) = Find(font, pixelSize, codePoint);
        return sized is null ? new GlyphSource(Raylib.GetFontDefault().Texture, rect, false) : new GlyphSource(sized.Atlas.Texture, rect, true);
    }

    (GlyphMetrics Metrics, Rectangle Rect, SizedFont? Font) Find(string fontName, int pixelSize, int codePoint)
    {
        var faces = fontName.Length == 0 ? [] : FacesOf(fontName);
        if (faces.Count == 0) return DefaultGlyph(pixelSize, codePoint);
        if (!_fonts.TryGetValue((fontName, pixelSize), out var sized))
        {
            sized = new SizedFont();
            _fonts.Add((fontName, pixelSize), sized);
            EngineLog.Info($"Font \"{fontName}\" opened at {pixelSize} px");
        }
        if (sized.Glyphs.TryGetValue(codePoint, out var known)) return (known.Metrics, known.Rect, sized);
        var added = Rasterise(fontName, faces, pixelSize, codePoint, sized);
        sized.Glyphs[codePoint] = added;
        return (added.Metrics, added.Rect, sized);
    }

    unsafe (GlyphMetrics Metrics, Rectangle Rect) Rasterise(string fontName, IReadOnlyList<FontFace> faces, int size, int codePoint, SizedFont sized)
    {
        var face = FaceFor(faces, codePoint);
        if (face is null)
        {
            if (codePoint == StandIn) return default;
            var standIn = Find(fontName, size, StandIn);
            return (standIn.Metrics, standIn.Rect);
        }
        GlyphInfo* glyph;
        int cp = codePoint;
        fixed (byte* data = face.Data)
            glyph = Raylib.LoadFontData(data, face.Data.Length, size, &cp, 1, FontType.Default);
        if (glyph == null)
        {
            EngineLog.Error($"Font face \"{face.Path}\" could not rasterise U+{codePoint:X4} for \"{fontName}\"");
            return default;
        }
        try
        {
            var image = glyph->Image;
            if (!sized.Atlas.TryAdd(image, out var rect))
            {
                EngineLog.Error($"Font \"{fontName}\" at {size} px has no room left for U+{codePoint:X4}");
                return default;
            }
            float advance = glyph->AdvanceX != 0 ? glyph->AdvanceX : image.Width;
            return (new GlyphMetrics(advance, glyph->OffsetX, glyph->OffsetY, image.Width, image.Height), rect);
        }
        finally
        {
            Raylib.UnloadFontData(glyph, 1);
        }
    }

    /// <summary>Raylib's built-in bitmap font, scaled, with the extra spacing it is drawn with elsewhere.</summary>
    static unsafe (GlyphMetrics, Rectangle, SizedFont?) DefaultGlyph(int pixelSize, int codePoint)
    {
        var font = Raylib.GetFontDefault();
        int index = Raylib.GetGlyphIndex(font, codePoint);
        var info = font.Glyphs[index];
        var rect = font.Recs[index];
        float scale = pixelSize / (float)font.BaseSize;
        float advance = (info.AdvanceX != 0 ? info.AdvanceX : rect.Width) * scale + pixelSize / 10f;
        return (new GlyphMetrics(advance, info.OffsetX * scale, info.OffsetY * scale, rect.Width * scale, rect.Height * scale), rect, null);
    }

    /// <summary>The first face of a font that has the glyph, or null when none has it.</summary>
    internal static FontFace? FaceFor(IReadOnlyList<FontFace> faces, int codePoint)
    {
        for (int f = 0; f < faces.Count; f++)
            if (faces[f].HasGlyph(codePoint)) return faces[f];
        return null;
    }

    IReadOnlyList<FontFace> FacesOf(string fontName)
    {
        if (_facesByFont.TryGetValue(fontName, out var known)) return known;
        var asset = BuiltInResources.Load<FontAsset>("Font/" + fontName);
        List<FontFace> faces;
        if (asset is null)
        {
            faces = new();
            EngineLog.Error($"Font \"{fontName}\" not found: no built-in resource \"Font/{fontName}\"; drawing with the default font");
        }
        else
        {
            faces = asset.Faces.Select(FaceFile).OfType<FontFace>().ToList();
            if (faces.Count == 0) EngineLog.Error($"Font \"{fontName}\" has no usable face; drawing with the default font");
        }
        _facesByFont[fontName] = faces;
        return faces;
    }

    FontFace? FaceFile(string path)
    {
        if (_faceFiles.TryGetValue(path, out var known)) return known;
        FontFace? face = null;
        try
        {
            face = FontFace.Load(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            EngineLog.Error($"Font face \"{path}\" cannot be used: the file does not exist");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Error($"Font face \"{path}\" cannot be used: {ex.Message}");
        }
        _faceFiles[path] = face;
        return face;
    }

    public void Dispose()
    {
        foreach (var sized in _fonts.Values) sized.Atlas.Dispose();
        _fonts.Clear();
    }
}
