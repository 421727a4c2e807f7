using Tideline.Engine;

namespace CoreBase;

public partial class Util
{
    /// <summary>Fonts named in the configuration, cached at start.</summary>
    public static readonly Dictionary<string, FontAsset> cacheFonts = new();

    /// <summary>Caches the font under its name (replacing); a missing font is reported and not cached.</summary>
    public static void AddCacheFont(FontAsset? font, string requestedName = "")
    {
        if (font is null)
        {
            EngineLog.Error($"Font \"{requestedName}\" not found in the built-in resources");
            return;
        }
        cacheFonts[font.Name] = font;
    }

    /// <summary>The cached font of that name, else the cached "FZCYJT".</summary>
    public static FontAsset? GetCacheFont(string fontName) =>
        cacheFonts.TryGetValue(fontName, out var font) ? font : cacheFonts.GetValueOrDefault("FZCYJT");
}
