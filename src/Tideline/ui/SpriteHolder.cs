using Tideline.Engine;

/// <summary>What the atlas and font stripping wrote into a template: each image's sprite and atlas, each text's font.</summary>
public sealed class SpriteHolder : Component
{
    public List<SpriteHolderItem> spriteList = new();
    public List<UIFontHolderItem> textList = new();
}

public sealed class SpriteHolderItem
{
    public ImageGraphic? sprite;
    public string spriteName = "";
    public string atlasName = "";
}

public sealed class UIFontHolderItem
{
    public TextGraphic? uiText;
    public string uiTextFontName = "";
}
