using Tideline.Engine;

namespace CoreBase;

/// <summary>An image stripped of its sprite, and the atlas and sprite it takes again.</summary>
public sealed class SpriteHolderItem
{
    public ImageGraphic? sprite;
    public string spriteName = "";
    public string atlasName = "";
}
