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

    /// <summary>The cached font of that name, else the cached "FZCYJT"; null (logged) when neither is cached.</summary>
    public static FontAsset? GetCacheFont(string fontName)
    {
        if (cacheFonts.TryGetValue(fontName, out var font) || cacheFonts.TryGetValue(DefaultFont, out font)) return font;
        EngineLog.Error($"GetCacheFont: neither \"{fontName}\" nor \"{DefaultFont}\" is cached");
        return null;
    }

    const string DefaultFont = "FZCYJT";

    /// <summary>The configuration's font list: the fonts whose references templates are stored without.</summary>
    static string[] StrippedFontNames => AppConfig.appConfig?.cacheFonts ?? [DefaultFont];

    /// <summary>Renames each text under go that uses a listed font to name + "_" + font and clears its font.</summary>
    public static void StripFont(SceneObject go)
    {
        var fonts = StrippedFontNames;
        foreach (var text in go.GetComponentsInChildren<TextGraphic>(includeInactive: true))
        {
            if (text.Font.Length == 0 || Array.IndexOf(fonts, text.Font) < 0) continue;
            text.SceneObject.Name += "_" + text.Font;
            text.Font = "";
        }
    }

    /// <summary>
    /// Puts back the fonts <see cref="StripFont"/> took: the first listed font whose suffix ends the
    /// object's name; every occurrence of the suffix leaves the name. A font that is not cached leaves
    /// that text without font and the others go on.
    /// </summary>
    public static void RecoverFont(SceneObject go)
    {
        var fonts = StrippedFontNames;
        foreach (var text in go.GetComponentsInChildren<TextGraphic>(includeInactive: true))
        {
            if (text.Font.Length != 0) continue;
            var obj = text.SceneObject;
            foreach (var f in fonts)
            {
                string suffix = "_" + f;
                if (!obj.Name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                obj.Name = obj.Name.Replace(suffix, "", StringComparison.Ordinal);
                text.Font = GetCacheFont(f)?.Name ?? "";
                break;
            }
        }
    }
}
