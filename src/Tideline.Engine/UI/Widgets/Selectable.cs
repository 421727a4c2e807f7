/*
 * Turns pointer and selection events into three flags, derives one state from them and tints a
 * graphic to match. Each event handler records its flag and then calls ApplyState, which reads
 * State afresh and picks the colour. Derived widgets build on this: they call the base OnCreated
 * and OnPointerDown first, and check IsInteractable before changing their value.
 */
namespace Tideline.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A widget that takes the pointer and the selection: it follows being hovered, pressed and selected,
/// and tints its target graphic by that state (through the graphic's state tint, so its own colour stays). It is interactable only while it and every canvas group
/// above it say so.
/// </summary>
public abstract class Selectable : Component, IOnPointerDown, IOnPointerUp, IOnPointerEnter, IOnPointerExit, IOnSelect, IOnDeselect
{
    bool _interactable = true;

    public bool Interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    /// <summary>The graphic tinted by the state; null leaves colours alone.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// Assigning a colour does not repaint by itself; it shows at the next ApplyState.
    /// </summary>
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The first match wins, so order is priority. A primary click on an interactable widget gives
    /// Pressed while held, then Selected after release even with the pointer still inside, because
    /// HasSelection is tested before IsPointerInside.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : HasSelection ? SelectionState.Selected
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>
    /// A graphic assigned earlier is kept; otherwise one is looked up on the same scene object.
    /// </summary>
    protected override void OnCreated() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected override void OnDisabled()
    {
        // Cleared together so that a press, hover or selection from before does not colour the
        // widget when it is enabled again.
        IsPointerInside = IsPointerDown = HasSelection = false;
        ApplyState();
    }

    protected void ApplyState()
    {
        if (TargetGraphic is null || EngineObject.IsUnset(TargetGraphic)) return;
        TargetGraphic.StateTint = State switch
        {
            SelectionState.Disabled => DisabledColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Highlighted => HighlightedColor,
            _ => NormalColor,
        };
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        if (IsInteractable()) eventData.EventSystem.SetSelected(SceneObject, eventData);
        // Recorded even when not interactable; State tests Disabled first, so the press stays
        // hidden unless interaction is allowed while the button is held.
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Releasing another button must not end a primary press.
        if (eventData.Button != PointerButton.Primary) return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }
}
