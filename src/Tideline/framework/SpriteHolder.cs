using Tideline.Engine;

namespace CoreBase;

/// <summary>The sprite and font references a stored template was stripped of, put back by <see cref="Util.RecoverAtlas"/>.</summary>
public sealed class SpriteHolder : Component
{
    public List<SpriteHolderItem> spriteList = new();
    public List<UIFontHolderItem> textList = new();
}
