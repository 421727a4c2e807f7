using System.Numerics;

namespace Tideline.Engine;

/// <summary>A horizontal bar whose fill rectangle spans the value's share of its fill area.</summary>
public sealed class Slider : Component
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    /// <summary>The fill rectangle, stretched from the left of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, MinValue, MaxValue);
            UpdateFill();
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    protected override void OnCreated() => UpdateFill();

    void UpdateFill()
    {
        if (FillRect is null || FillRect.IsDestroyed) return;
        FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
        FillRect.AnchorMax = new Vector2(NormalizedValue, FillRect.AnchorMax.Y);
    }
}
