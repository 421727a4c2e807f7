using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched from the start edge
/// to the value and a handle at the value; the pointer sets it where it presses and drags.
/// </summary>
public sealed class Slider : ValueBar, IOnInitializePotentialDrag, IOnDrag
{
    float _minValue;
    float _maxValue = 1f;
    bool _wholeNumbers;

    public float MinValue { get => _minValue; set { _minValue = value; Reconstrain(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Reconstrain(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Reconstrain(); } }

    /// <summary>The fill rectangle, stretched from the start edge of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle, placed at the value along its parent.</summary>
    public RectTransform? HandleRect { get; set; }

    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (Value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    protected override float Constrain(float value)
    {
        float clamped = _maxValue >= _minValue ? Math.Clamp(value, _minValue, _maxValue) : _minValue;
        return _wholeNumbers ? MathF.Round(clamped) : clamped;
    }

    protected override void UpdateVisuals()
    {
        float share = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            // The other axis keeps what the template set.
            FillRect.AnchorMin = WithAxis(FillRect.AnchorMin, axis, Reversed ? 1 - share : 0);
            FillRect.AnchorMax = WithAxis(FillRect.AnchorMax, axis, Reversed ? 1 : share);
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            float at = Reversed ? 1 - share : share;
            HandleRect.AnchorMin = WithAxis(HandleRect.AnchorMin, axis, at);
            HandleRect.AnchorMax = WithAxis(HandleRect.AnchorMax, axis, at);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Primary) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) SetFromPointer(eventData);
    }

    /// <summary>The share along the area the value spans: the handle's parent, else the fill's parent, else this rectangle.</summary>
    void SetFromPointer(PointerEventData eventData)
    {
        if (!IsRunning || !IsInteractable()) return;
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? SceneObject.RectTransform;
        if (area is null || !area.TryScreenToLocal(eventData.Position, out var local)) return;
        var rect = area.Rect;
        float size = Along(rect.Size, Axis);
        if (size <= 0) return;
        float share = Math.Clamp((Along(local, Axis) - Along(rect.Min, Axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - share : share;
    }
}
