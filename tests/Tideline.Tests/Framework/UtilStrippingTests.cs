/*
 * Strips font names and atlas sprites out of small scene object trees with Util, puts them back,
 * and checks the tree at each stage. The code under test reads static state: the UIAtlasManager
 * registry, AppConfig.appConfig and Util's font cache. The constructor therefore sets these up
 * before each test, and membership of the "Engine" collection keeps xUnit from running these tests
 * in parallel with others of that collection. Text, Image and Atlas build the trees, which the
 * tests then pass to the strip and recover calls.
 */
using CoreBase;
using Tideline.Engine;

namespace Tideline.Tests.Framework;

/// <summary>Fonts and atlas sprites taken out of a template and put back, and the map documents handed on.</summary>
[Collection("Engine")]
public sealed class UtilStrippingTests : IDisposable
{
    readonly TestWorld _world = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. Both fonts
    /// are listed in the configuration but just FZCYJT is put in the cache here, which gives the
    /// tests a font that is listed yet cannot be recovered.
    /// </summary>
    public UtilStrippingTests()
    {
        UIAtlasManager.Clear();
        AppConfig.appConfig = new AppConfig { cacheFonts = ["FZCYJT", "Song"] };
        Util.AddCacheFont(new FontAsset("FZCYJT", ["a.ttf"]));
    }

    public void Dispose()
    {
        UIAtlasManager.Clear();
        _world.Dispose();
    }

    static TextGraphic Text(SceneObject parent, string name, string font)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        var text = obj.AddComponent<TextGraphic>();
        text.Font = font;
        return text;
    }

    static ImageGraphic Image(SceneObject parent, string name, SpriteAsset? sprite)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform);
        var image = obj.AddComponent<ImageGraphic>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// The sprites share one texture and one rectangle, so they differ by name and object alone.
    /// ToDictionary throws on a repeated sprite name.
    /// </summary>
    static SpriteAtlasAsset Atlas(string name, params string[] sprites)
    {
        var texture = new TextureAsset(name, name + ".png");
        return new SpriteAtlasAsset(name, texture, sprites.ToDictionary(s => s, s => new SpriteAsset(s, texture, new RectF(0, 0, 8, 8))));
    }

    /// <summary>
    /// Columns run as name and font at the start, after StripFont, and after RecoverFont. A listed
    /// font moves into the name as a suffix, while Arial is not listed and stays put. The third row
    /// starts with the suffix doubled, and one recovery removes both copies.
    /// </summary>
    [Theory]
    [InlineData("Title", "FZCYJT", "Title_FZCYJT", "", "Title", "FZCYJT")]
    [InlineData("Body", "Arial", "Body", "Arial", "Body", "Arial")]
    [InlineData("Btn_FZCYJT_FZCYJT", "", "Btn_FZCYJT_FZCYJT", "", "Btn", "FZCYJT")]
    [InlineData("Plain", "", "Plain", "", "Plain", "")]
    public void StripFont_and_RecoverFont(string name, string font, string strippedName, string strippedFont, string recoveredName, string recoveredFont)
    {
        var root = new SceneObject("Root");
        var text = Text(root, name, font);
        // The text is inactive, so a search limited to active objects would miss it and fail the
        // test.
        text.SceneObject.SetActive(false);

        Util.StripFont(root);
        Assert.Equal((strippedName, strippedFont), (text.SceneObject.Name, text.Font));
        Util.RecoverFont(root);
        Assert.Equal((recoveredName, recoveredFont), (text.SceneObject.Name, text.Font));
        // A second recovery must change nothing, since the suffix is already gone from the name.
        Util.RecoverFont(root);
        Assert.Equal((recoveredName, recoveredFont), (text.SceneObject.Name, text.Font));
    }

    [Fact]
    public void A_font_that_is_not_cached_leaves_its_text_without_font_and_the_others_recover()
    {
        // The cache is static and holds FZCYJT from the constructor, so it is emptied to leave
        // that font listed but uncached.
        Util.cacheFonts.Clear();
        Util.AddCacheFont(new FontAsset("Song", ["s.ttf"]));
        var root = new SceneObject("Root");
        var first = Text(root, "A_FZCYJT", "");
        var second = Text(root, "B_Song", "");
        using var log = EngineLog.Capture();

        Util.RecoverFont(root);

        // The suffix is cut off even when the font is not found, so a failed recovery cannot be
        // repeated from the name.
        Assert.Equal(("A", ""), (first.SceneObject.Name, first.Font));
        Assert.Equal(("B", "Song"), (second.SceneObject.Name, second.Font));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("GetCacheFont") && m.Contains("FZCYJT"));
    }

    [Fact]
    public void StripAtlas_records_registered_sprites_and_listed_fonts_and_RecoverAtlas_puts_them_back()
    {
        var icons = Atlas("Icons", "anchor", "sail");
        UIAtlasManager.AddAtlas(icons);
        // This sprite uses the atlas's texture without being registered in the atlas, so matching
        // by texture would wrongly strip it.
        var loose = new SpriteAsset("loose", icons.Texture, new RectF(0, 0, 4, 4));
        var root = new SceneObject("Panel");
        var anchor = Image(root, "Anchor", icons.GetSprite("anchor"));
        var other = Image(root, "Other", loose);
        var title = Text(root, "Title_FZCYJT", "FZCYJT");
        var arial = Text(root, "Label_Arial", "Arial");
        // The holder already has an entry, so StripAtlas must replace the list; appending to it
        // would fail the Assert.Single below.
        root.AddComponent<SpriteHolder>().spriteList.Add(new SpriteHolderItem { spriteName = "stale" });

        Util.StripAtlas(root, true, "NoSuchFolder");

        var holder = root.GetComponent<SpriteHolder>()!;
        var sprite = Assert.Single(holder.spriteList);
        Assert.Equal((anchor, "anchor", "Icons"), (sprite.sprite, sprite.spriteName, sprite.atlasName));
        Assert.Null(anchor.Sprite);
        Assert.Same(loose, other.Sprite);
        var font = Assert.Single(holder.textList);
        Assert.Equal((title, "FZCYJT"), (font.uiText, font.uiTextFontName));
        // The "_Arial" ending makes no difference: the font is not listed, so it is neither
        // recorded nor cleared.
        Assert.Equal(("", "Arial"), (title.Font, arial.Font));

        Util.RecoverAtlas(root);
        Assert.Same(icons.GetSprite("anchor"), anchor.Sprite);
        Assert.Equal("FZCYJT", title.Font);
    }

    [Fact]
    public void RecoverAtlas_skips_unregistered_atlases_and_uncached_fonts_and_needs_a_holder()
    {
        var root = new SceneObject("Panel");
        var image = Image(root, "Flag", null);
        var text = Text(root, "Name_Song", "");
        // Without a SpriteHolder there is nothing to restore from, and the call returns without
        // throwing.
        Util.RecoverAtlas(root);
        Assert.Null(image.Sprite);

        var holder = root.AddComponent<SpriteHolder>();
        holder.spriteList.Add(new SpriteHolderItem { sprite = image, spriteName = "flag", atlasName = "Missing" });
        holder.textList.Add(new UIFontHolderItem { uiText = text, uiTextFontName = "Song" });
        using var log = EngineLog.Capture();
        Util.RecoverAtlas(root);

        Assert.Null(image.Sprite);
        Assert.Equal("", text.Font);
        Assert.Contains("atlas not exist Missing", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void StripAtlas_without_images_does_nothing_and_the_text_suffix_logs_its_error()
    {
        var root = new SceneObject("Panel");
        var text = Text(root, "Title_FZCYJT", "FZCYJT");
        // The tree has no ImageGraphic, so no holder is added and even the listed font stays on
        // its text.
        Util.StripAtlas(root, true, "");
        Assert.Null(root.GetComponent<SpriteHolder>());
        Assert.Equal("FZCYJT", text.Font);

        AppConfig.appConfig = new AppConfig { cacheFonts = ["FZCYJT", "text"] };
        // An image without a sprite is enough to make StripAtlas go on to the texts.
        Image(root, "Frame", null);
        Text(root, "Caption_text", "FZCYJT");
        using var log = EngineLog.Capture();
        Util.StripAtlas(root, true, "");
        Assert.Equal(2, root.GetComponent<SpriteHolder>()!.textList.Count);
        Assert.Single(log.Messages(LogLevel.Error), "报错了！！！！！！！！！！！！！！！！");
    }

    [Fact]
    public void CheckAtlas_answers_from_the_registry_unless_the_atlas_folder_holds_no_atlases()
    {
        var icons = Atlas("Icons", "anchor");
        UIAtlasManager.AddAtlas(icons);
        var anchor = icons.GetSprite("anchor");
        string data = Path.Combine(_world.Root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Empty"));
        Directory.CreateDirectory(Path.Combine(data, "Atlases"));
        File.WriteAllText(Path.Combine(data, "Atlases", "Icons.spriteatlas"), "");
        AppHost.DataPath = data;

        // An absent folder, one holding a .spriteatlas file and a path climbing out of the data
        // folder all lead to the registry's answer. An existing folder without atlases gives null,
        // although the sprite is registered.
        Assert.Same(icons, Util.CheckAtlas(anchor, "Missing"));
        Assert.Same(icons, Util.CheckAtlas(anchor, "Atlases"));
        Assert.Same(icons, Util.CheckAtlas(anchor, "../../.."));
        Assert.Null(Util.CheckAtlas(anchor, "Empty"));
        // Same name and texture but another object: sprites are matched by identity.
        Assert.Null(Util.CheckAtlas(new SpriteAsset("anchor", icons.Texture, new RectF(0, 0, 1, 1)), "Missing"));
        Assert.Null(Util.CheckAtlas(null, "Missing"));
    }
}
