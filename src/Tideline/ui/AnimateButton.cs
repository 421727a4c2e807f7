using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

/// <summary>
/// A button that shrinks while pressed and springs back with an overshoot when released, all scales
/// relative to the scale it had when first enabled. Earlier tweens are not stopped, and the feedback
/// plays whether or not the button is interactable.
/// </summary>
public class AnimateButton : Button
{
    public float duration_small1 = 0.1f;
    public float duration_lager1 = 0.05f;
    public float duration_small2 = 0.1f;
    public float duration_lager2 = 0.1f;
    public Vector3 smallSize = new(0.9f, 0.9f, 1f);
    public Vector3 largeSize1 = Vector3.One;
    public Vector3 smallSize1 = new(1.05f, 1.05f, 1f);
    public Color gray = new(200f / 255f, 200f / 255f, 200f / 255f, 1f);
    public List<ImageGraphic> icon = new();
    public List<TextGraphic> texts = new();
    public ImageGraphic? m_img;
    public Vector3 baseScale = Vector3.One;

    /// <summary>At start, not at the add: objects built in code set their fields after adding it.</summary>
    protected override void OnStarted()
    {
        icon = SceneObject.GetComponentsInChildren<ImageGraphic>();
        texts = SceneObject.GetComponentsInChildren<TextGraphic>();
        m_img = SceneObject.GetComponent<ImageGraphic>();
        baseScale = BaseScaleWhenEnabled();
    }

    /// <summary>The factor of every target scale: the first local scale here, one for the absolute form.</summary>
    protected virtual Vector3 BaseScaleWhenEnabled() => Transform.LocalScale;

    public override void OnPointerDown(PointerEventData eventData)
    {
        Tweens.Scale(Transform, smallSize * baseScale, duration_small1);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        Tweens.Sequence()
            .Append(Tweens.Scale(Transform, largeSize1 * baseScale, duration_lager1))
            .Append(Tweens.Scale(Transform, smallSize1 * baseScale, duration_small2))
            .Append(Tweens.Scale(Transform, Vector3.One * baseScale, duration_lager2));
        base.OnPointerUp(eventData);
    }
}
