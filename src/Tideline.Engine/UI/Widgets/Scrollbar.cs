using System.Numerics;

namespace Tideline.Engine;

/// <summary>
/// A handle of a given size (a share of the bar) that moves along the bar; its value is where the
/// handle stands, 0 at the start edge and 1 at the end. The pointer drags the handle, or jumps it to
/// a press outside it.
/// </summary>
public sealed class Scrollbar : ValueBar, IOnInitializePotentialDrag, IOnDrag
{
    float _size = 0.2f;
    Vector2 _grabOffset;

    /// <summary>The handle, laid out by its anchors inside its parent (the sliding area).</summary>
    public RectTransform? HandleRect { get; set; }

    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    protected override float Constrain(float value) => Math.Clamp(value, 0f, 1f);

    protected override void UpdateVisuals()
    {
        if (HandleRect is null || HandleRect.IsDestroyed) return;
        float start = Value * (1 - _size);
        if (Reversed) start = 1 - _size - start;
        HandleRect.AnchorMin = WithAxis(HandleRect.AnchorMin, Axis, start);
        HandleRect.AnchorMax = WithAxis(HandleRect.AnchorMax, Axis, start + _size);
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
        float length = Along(rect.Size, Axis);
        float travel = length * (1 - _size);
        if (travel <= 0) return;
        float handleStart = Along(local - _grabOffset, Axis) - Along(rect.Min, Axis) - length * _size / 2;
        float share = Math.Clamp(handleStart / travel, 0f, 1f);
        Value = Reversed ? 1 - share : share;
    }
}
