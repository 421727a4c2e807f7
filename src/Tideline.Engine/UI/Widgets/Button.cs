namespace Tideline.Engine;

/// <summary>Calls its click listeners when clicked with the primary button, or submitted, while interactable.</summary>
public class Button : Selectable, IOnPointerClick, IOnSubmit
{
    public ListenerList OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    void Press()
    {
        if (IsRunning && IsInteractable()) OnClick.Invoke();
    }
}
