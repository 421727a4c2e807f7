using System.Numerics;

namespace Tideline.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched from the start edge
/// to the value and a handle at the value; the pointer sets it where it presses and drags.
/// </summary>
public sealed class Slider : Selectable, IOnInitializePotentialDrag, IOnDrag
{
    float _value;
    float _minValue;
    float _maxValue = 1f;
    bool _wholeNumbers;
    SliderDirection _direction;

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, notify: true); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The fill rectangle, stretched from the start edge of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle, placed at the value along its parent.</summary>
    public RectTransform? HandleRect { get; set; }

    public ListenerList<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, notify: true); }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float value, bool notify)
    {
        float clamped = _maxValue >= _minValue ? Math.Clamp(value, _minValue, _maxValue) : _minValue;
        if (_wholeNumbers) clamped = MathF.Round(clamped);
        bool changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float share = NormalizedValue;
        int axis = Axis;
        if (FillRect is not null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) min = WithAxis(min, axis, 1 - share);
            else max = WithAxis(max, axis, share);
            // The other axis keeps what the template set.
            FillRect.AnchorMin = WithAxis(FillRect.AnchorMin, axis, axis == 0 ? min.X : min.Y);
            FillRect.AnchorMax = WithAxis(FillRect.AnchorMax, axis, axis == 0 ? max.X : max.Y);
        }
        if (HandleRect is not null && !HandleRect.IsDestroyed)
        {
            float at = Reversed ? 1 - share : share;
            HandleRect.AnchorMin = WithAxis(HandleRect.AnchorMin, axis, at);
            HandleRect.AnchorMax = WithAxis(HandleRect.AnchorMax, axis, at);
        }
    }

    static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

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
        float size = Axis == 0 ? rect.Width : rect.Height;
        if (size <= 0) return;
        float share = Math.Clamp(((Axis == 0 ? local.X - rect.X : local.Y - rect.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - share : share;
    }
}
