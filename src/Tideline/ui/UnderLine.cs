using System.Numerics;
using Tideline.Engine;

/// <summary>
/// Underlines the privacy-agreement link: mode 1 stretches an underline image to the link's width,
/// mode 0 fills a second text with as many underscores as the link is wide.
/// </summary>
public sealed class UnderLine : Component
{
    /// <summary>Deployment settings: the two privacy-agreement addresses the link shows.</summary>
    public static string FirstAgreementUrl = "https://tideline.example/privacy";
    public static string SecondAgreementUrl = "https://tideline.example/terms";

    public SceneObject? URL;
    public SceneObject? URL_UderLine;
    public SceneObject? Line_Image;
    public int Type;

    protected override void OnCreated() => SetURLUnderLine(Type);

    public void SetURLUnderLine(int type)
    {
        EngineLog.Info("设定隐私协议文本的下划线,方式：" + type);
        var link = URL?.GetComponent<TextGraphic>();
        if (link is null) return;
        if (type == 1)
        {
            link.Text = FirstAgreementUrl;
            if (Line_Image?.RectTransform is { } line) line.SizeDelta = new Vector2(link.PreferredWidth, line.SizeDelta.Y);
        }
        else if (type == 0)
        {
            link.Text = SecondAgreementUrl;
            if (URL_UderLine?.GetComponent<TextGraphic>() is not { } underline) return;
            underline.Text = "_";
            int count = UnderscoreCount(link.PreferredWidth, underline.PreferredWidth);
            if (count > 1) underline.Text = new string('_', count);
        }
    }

    /// <summary>How many underscores span the width, rounded to the nearest with ties to even.</summary>
    public static int UnderscoreCount(float linkWidth, float underscoreWidth) =>
        underscoreWidth > 0 ? (int)Math.Round(linkWidth / underscoreWidth, MidpointRounding.ToEven) : 0;
}
