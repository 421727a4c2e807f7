using System.Numerics;

namespace Tideline.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A widget holding a number shown along one axis, in one direction: the slider and the scroll bar.</summary>
public abstract class ValueBar : Selectable
{
    float _value;
    SliderDirection _direction;

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public ListenerList<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>0 along x, 1 along y.</summary>
    protected int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    protected bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The value as it may be held (clamped, rounded).</summary>
    protected abstract float Constrain(float value);

    protected abstract void UpdateVisuals();

    /// <summary>Sets the value again through <see cref="Constrain"/> after a setting it depends on changed.</summary>
    protected void Reconstrain() => Set(_value, notify: true);

    void Set(float value, bool notify)
    {
        float constrained = Constrain(value);
        bool changed = constrained != _value;
        _value = constrained;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(constrained);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    protected static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    protected static float Along(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
