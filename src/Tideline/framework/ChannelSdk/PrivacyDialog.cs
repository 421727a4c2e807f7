/*
 * Builds a modal consent panel from scene objects and polls the pointer until one of its two
 * buttons is pressed. Open assembles the whole tree, then adds the component that watches it and
 * returns that to the SDK, which keeps it to tell whether a dialog is showing. OnFrame does the
 * hit testing itself against the button rectangles, then destroys the tree and reports the answer
 * once through PrivacyAnswered, which queues it for the listener.
 */
using System.Numerics;
using Tideline.Engine;

namespace CoreBase.ChannelSdk;

/// <summary>
/// The channel's privacy dialog, drawn over everything in its own canvas: the terms and two
/// buttons. A press on one of them closes the dialog and hands the answer to the SDK.
/// </summary>
public sealed class PrivacyDialog : Component
{
    public const string ObjectName = "PrivacyDialog";
    public const string Title = "用户协议与隐私政策";
    public const string Terms =
        "感谢您选择本游戏！开始游戏前，请您仔细阅读\n" +
        "《用户协议》与《隐私政策》。我们会依照政策收集、\n" +
        "使用和保护您的个人信息，并申请必要的设备权限。\n" +
        "点击“同意”即表示您已阅读并同意上述条款。";
    public const string AcceptText = "同意";
    public const string RefuseText = "拒绝";

    const int SortingOrder = 30000;

    /// <summary>
    /// OnFrame uses this, the canvas and both buttons without null checks, so a dialog must be
    /// created through Open, which fills them all.
    /// </summary>
    DesktopChannelSdk _sdk = null!;
    Canvas _canvas = null!;

    public RectTransform AcceptButton { get; private set; } = null!;
    public RectTransform RefuseButton { get; private set; } = null!;

    internal static PrivacyDialog Open(DesktopChannelSdk sdk)
    {
        // With no configuration or an empty font list the name falls back to an empty string.
        string font = AppConfig.appConfig?.cacheFonts.FirstOrDefault() ?? "";
        var root = new SceneObject(ObjectName, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<ImageGraphic>().Color = new Color(0f, 0f, 0f, 0.7f);

        var panel = Child(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 420));
        panel.SceneObject.AddComponent<ImageGraphic>().Color = new Color(0.06f, 0.16f, 0.25f, 1f);
        Label(Child(panel.SceneObject, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -50), new Vector2(-48, 56)), Title, font, 32);
        // Stretched anchors make the size an offset from the panel's: 720 - 64 = 656 wide and 420
        // - 220 = 200 high, which leaves room for title and buttons.
        Label(Child(panel.SceneObject, "Terms", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 20), new Vector2(-64, -220)), Terms, font, 24);
        // The centres lie 300 apart and each button is 220 wide, leaving a gap of 80 between them.
        var refuse = Button(panel.SceneObject, "Refuse", -150, RefuseText, font, new Color(0.27f, 0.35f, 0.42f, 1f));
        var accept = Button(panel.SceneObject, "Accept", 150, AcceptText, font, new Color(0.22f, 0.72f, 0.91f, 1f));

        var dialog = root.AddComponent<PrivacyDialog>();
        dialog._sdk = sdk;
        dialog._canvas = canvas;
        dialog.AcceptButton = accept;
        dialog.RefuseButton = refuse;
        return dialog;
    }

    static RectTransform Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, rect: true).RectTransform!;
        rect.SetParent(parent.Transform, keepWorldPose: false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    static void Label(RectTransform rect, string text, string font, int size)
    {
        var label = rect.SceneObject.AddComponent<TextGraphic>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = Color.White;
    }

    static RectTransform Button(SceneObject panel, string name, float x, string text, string font, Color color)
    {
        var rect = Child(panel, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 70), new Vector2(220, 64));
        rect.SceneObject.AddComponent<ImageGraphic>().Color = color;
        Label(Child(rect.SceneObject, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), text, font, 28);
        return rect;
    }

    protected override void OnFrame()
    {
        if (!PointerInput.PressedThisFrame) return;
        // Dividing by the canvas scale turns window pixels into canvas units, in which the button
        // rectangles are tested; at scale 2, pixel 300 becomes 150.
        var point = PointerInput.Position / _canvas.PixelScale;
        bool accepted = AcceptButton.CanvasRect.Contains(point);
        // A press outside both buttons leaves the dialog open.
        if (!accepted && !RefuseButton.CanvasRect.Contains(point)) return;
        EngineObject.Destroy(SceneObject);
        _sdk.PrivacyAnswered(accepted);
    }
}
