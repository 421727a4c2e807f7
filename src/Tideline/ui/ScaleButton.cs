using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

/// <summary>
/// A button that shrinks and darkens its images and texts while pressed, and gives them their
/// colours back when released (its own image included, so a tinted button keeps its tint).
/// </summary>
public class ScaleButton : Button
{
    public float duration_small1 = 0.2f;
    public float duration_lager1 = 0.1f;
    public float duration_lager2 = 0.1f;
    public Vector3 smallSize = new(0.8f, 0.8f, 1f);
    public Color gray = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
    public List<ImageGraphic> icon = new();
    public List<TextGraphic> texts = new();
    public List<Color> origionIconColor = new();
    public List<Color> origionTextColor = new();
    public Tween m_tween;

    /// <summary>At start, not at the add: objects built in code set their fields after adding it.</summary>
    protected override void OnStarted()
    {
        // GetComponentsInChildren lists the object's own image first.
        icon = SceneObject.GetComponentsInChildren<ImageGraphic>();
        texts = SceneObject.GetComponentsInChildren<TextGraphic>();
        origionIconColor = icon.ConvertAll(i => i.Color);
        origionTextColor = texts.ConvertAll(t => t.Color);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        foreach (var image in icon) image.Color *= gray;
        foreach (var text in texts) text.Color *= gray;
        m_tween.Kill();
        m_tween = Tweens.Scale(Transform, smallSize, duration_small1);
        if (SceneObject.GetComponent<ImageGraphic>() is { } own) own.Color = gray;
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        for (int i = 0; i < icon.Count; i++) icon[i].Color = origionIconColor[i];
        for (int i = 0; i < texts.Count; i++) texts[i].Color = origionTextColor[i];
        m_tween.Kill();
        m_tween = Tweens.Scale(Transform, Vector3.One, duration_lager2);
        base.OnPointerUp(eventData);
    }
}
