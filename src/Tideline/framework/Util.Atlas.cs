using Tideline.Engine;

namespace CoreBase;

public partial class Util
{
    /// <summary>
    /// Records the sprites (those found in a registered atlas) and the listed fonts of the texts under
    /// go in a new <see cref="SpriteHolder"/> on go, and clears them. Without images nothing is done.
    /// </summary>
    public static void StripAtlas(SceneObject go, bool stripAtlas, string atlasPath)
    {
        var images = go.GetComponentsInChildren<ImageGraphic>(includeInactive: true);
        if (images.Count == 0) return;
        var texts = go.GetComponentsInChildren<TextGraphic>(includeInactive: true);

        if (go.GetComponent<SpriteHolder>() is { } old) EngineObject.DestroyImmediate(old);
        var holder = go.AddComponent<SpriteHolder>();

        foreach (var image in images)
        {
            if (image.Sprite is not { } sprite || CheckAtlas(sprite, atlasPath) is not { } atlas) continue;
            holder.spriteList.Add(new SpriteHolderItem { sprite = image, spriteName = sprite.Name, atlasName = atlas.Name });
            image.Sprite = null;
        }

        var fonts = StrippedFontNames;
        foreach (var text in texts)
        {
            var parts = text.SceneObject.Name.Split('_');
            string font = parts[^1];
            if (parts.Length < 2 || Array.IndexOf(fonts, font) < 0 || font == "Arial") continue;
            if (font == "text") Logger.LogError("报错了！！！！！！！！！！！！！！！！");
            holder.textList.Add(new UIFontHolderItem { uiText = text, uiTextFontName = font });
            text.Font = "";
        }
    }

    /// <summary>
    /// The registered atlas that holds this very sprite, or null. An atlas folder given under the data
    /// folder that exists and holds no "*.spriteatlas" files answers null, as it has no atlases to offer.
    /// </summary>
    public static SpriteAtlasAsset? CheckAtlas(SpriteAsset? sprite, string atlasPath)
    {
        if (sprite is null) return null;
        if (AtlasFolder(atlasPath) is { } folder && Directory.Exists(folder)
            && !Directory.EnumerateFiles(folder, "*.spriteatlas").Any())
            return null;
        foreach (var atlas in UIAtlasManager.Atlases)
            if (ReferenceEquals(atlas.GetSprite(sprite.Name), sprite)) return atlas;
        return null;
    }

    /// <summary>The folder under the data folder, or null when the path leaves it.</summary>
    static string? AtlasFolder(string atlasPath)
    {
        string root = Path.GetFullPath(AppHost.DataPath);
        string folder = Path.GetFullPath(Path.Combine(root, atlasPath ?? ""));
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return folder == root || folder.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? folder : null;
    }

    /// <summary>Puts back what <see cref="StripAtlas"/> recorded; records of unregistered atlases or uncached fonts are skipped.</summary>
    public static void RecoverAtlas(SceneObject go)
    {
        if (go.GetComponent<SpriteHolder>() is not { } holder) return;
        foreach (var item in holder.spriteList)
        {
            if (item.sprite is null || UIAtlasManager.GetAtlas(item.atlasName) is not { } atlas) continue;
            item.sprite.Sprite = atlas.GetSprite(item.spriteName);
        }
        foreach (var item in holder.textList)
        {
            if (item.uiText is null || !cacheFonts.TryGetValue(item.uiTextFontName, out var font)) continue;
            item.uiText.Font = font.Name;
        }
    }
}
