using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A handle of a given size (a share of the bar) that moves along the bar; its value is where the
/// handle stands, 0 at the start edge and 1 at the end. The pointer drags the handle, or jumps it to
/// a press outside it.
/// </summary>
public sealed class Scrollbar : Selectable, IOnInitializePotentialDrag, IOnDrag
{
    float _value;
    float _size = 0.2f;
    SliderDirection _direction;
    Vector2 _grabOffset;

    /// <summary>The handle, laid out by its anchors inside its parent (the sliding area).</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    public float Value { get => _value; set => Set(value, notify: true); }
    public ListenerList<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float value, bool notify)
    {
        float clamped = Math.Clamp(value, 0f, 1f);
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
        if (HandleRect is null || HandleRect.IsDestroyed) return;
        float start = _value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        var min = HandleRect.AnchorMin;
        var max = HandleRect.AnchorMax;
        if (Axis == 0) { min.X = start; max.X = start + _size; }
        else { min.Y = start; max.Y = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    RectTransform? Area => HandleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Primary || HandleRect is null) return;
        // Pressed on the handle: it keeps its grip; elsewhere the handle's centre jumps to the pointer.
        _grabOffset = HandleRect.TryScreenToLocal(eventData.Position, out var local) && HandleRect.Rect.Contains(local) ? local - HandleRect.Rect.Center : Vector2.Zero;
        MoveTo(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) MoveTo(eventData.Position);
    }

    void MoveTo(Vector2 screen)
    {
        if (!IsRunning || !IsInteractable() || Area is not { } area || !area.TryScreenToLocal(screen, out var local)) return;
        var rect = area.Rect;
        float length = Axis == 0 ? rect.Width : rect.Height;
        float travel = length * (1 - _size);
        if (travel <= 0) return;
        var centre = local - _grabOffset;
        float handleStart = (Axis == 0 ? centre.X - rect.X : centre.Y - rect.Y) - length * _size / 2;
        float share = Math.Clamp(handleStart / travel, 0f, 1f);
        Value = Reversed ? 1 - share : share;
    }
}
