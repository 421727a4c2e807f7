using System.Text;
using Raylib_cs;

namespace Tideline.Engine.Desktop;

/// <summary>A font ready to draw: one this library built, or Raylib's built-in one.</summary>
internal readonly record struct TextFont(Font Font, bool IsDefault);

/// <summary>
/// Fonts by built-in name and pixel size. Each holds exactly the code points its texts have needed
/// so far, every glyph taken from the first face of the font that has it; a text with code points
/// the font lacks rebuilds that font with the union, so a font is built again only when it grows.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    const int GlyphPadding = 4;
    // Raylib draws '?' for a character that no face has.
    const int StandIn = '?';

    readonly Dictionary<string, IReadOnlyList<FontFace>> _facesByFont = new();
    readonly Dictionary<string, FontFace?> _faceFiles = new();
    readonly Dictionary<(string Name, int Size), BuiltFont> _fonts = new();

    sealed class BuiltFont
    {
        public readonly HashSet<int> CodePoints = new() { StandIn };
        public Font Font;
        public bool Loaded;
    }

    static TextFont Default => new(Raylib.GetFontDefault(), true);

    /// <summary>The font to draw <paramref name="text"/> with; built or extended when the text needs it.</summary>
    public TextFont Get(string fontName, int pixelSize, string text)
    {
        if (fontName.Length == 0) return Default;
        var faces = FacesOf(fontName);
        if (faces.Count == 0) return Default;
        if (!_fonts.TryGetValue((fontName, pixelSize), out var built))
        {
            built = new BuiltFont();
            _fonts.Add((fontName, pixelSize), built);
        }
        if (AddCodePoints(built.CodePoints, text) || !built.Loaded)
        {
            Unload(built);
            built.Font = Build(fontName, faces, pixelSize, built.CodePoints);
            built.Loaded = true;
        }
        return built.Font.GlyphCount > 0 ? new TextFont(built.Font, false) : Default;
    }

    /// <summary>Gives each code point to the first face that has its glyph; one that none has is left out.</summary>
    internal static List<int>[] AssignToFaces(IReadOnlyList<FontFace> faces, IEnumerable<int> codePoints)
    {
        var perFace = faces.Select(_ => new List<int>()).ToArray();
        foreach (int cp in codePoints)
            for (int f = 0; f < faces.Count; f++)
                if (faces[f].HasGlyph(cp)) { perFace[f].Add(cp); break; }
        return perFace;
    }

    static bool AddCodePoints(HashSet<int> into, string text)
    {
        bool grew = false;
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune)) grew |= into.Add(rune.Value);
        return grew;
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

    /// <summary>Rasterises each face's share of the code points and packs all glyphs into one atlas.</summary>
    static unsafe Font Build(string fontName, IReadOnlyList<FontFace> faces, int size, HashSet<int> codePoints)
    {
        var perFace = AssignToFaces(faces, codePoints);
        int total = perFace.Sum(p => p.Count);
        if (total == 0) return default;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int count = 0;
        for (int f = 0; f < faces.Count; f++)
        {
            var share = perFace[f].ToArray();
            if (share.Length == 0) continue;
            GlyphInfo* loaded;
            fixed (byte* data = faces[f].Data)
            fixed (int* cps = share)
                loaded = Raylib.LoadFontData(data, faces[f].Data.Length, size, cps, share.Length, FontType.Default);
            if (loaded == null)
            {
                EngineLog.Error($"Font face \"{faces[f].Path}\" could not be rasterised for \"{fontName}\"");
                continue;
            }
            long bytes = (long)share.Length * sizeof(GlyphInfo);
            Buffer.MemoryCopy(loaded, glyphs + count, bytes, bytes);
            count += share.Length;
            // Only the array is freed: the glyph images now belong to the merged array.
            Raylib.MemFree(loaded);
        }
        if (count == 0)
        {
            Raylib.MemFree(glyphs);
            return default;
        }
        var atlas = GlyphAtlas.Pack(glyphs, count, GlyphPadding, out var recs);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        EngineLog.Info($"Font \"{fontName}\" built at {size} px with {count} glyphs");
        return font;
    }

    public void Dispose()
    {
        foreach (var built in _fonts.Values) Unload(built);
        _fonts.Clear();
    }

    static void Unload(BuiltFont built)
    {
        if (built.Loaded && built.Font.GlyphCount > 0) Raylib.UnloadFont(built.Font);
        built.Loaded = false;
    }
}
