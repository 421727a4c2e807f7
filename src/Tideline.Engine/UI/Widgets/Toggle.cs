namespace Tideline.Engine;

/// <summary>An on-off switch flipped by a click or a submit; its graphic (a check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IOnPointerClick, IOnSubmit
{
    bool _isOn;
    Graphic? _graphic;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    public ListenerList<bool> OnValueChanged { get; } = new();

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (_graphic is not null && !EngineObject.IsUnset(_graphic)) _graphic.Enabled = _isOn;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    void Flip()
    {
        if (IsRunning && IsInteractable()) IsOn = !IsOn;
    }
}
