using Tideline.Engine;

namespace CoreBase;

/// <summary>A text stripped of its font, and the cached font it takes again.</summary>
public sealed class UIFontHolderItem
{
    public TextGraphic? uiText;
    public string uiTextFontName = "";
}
