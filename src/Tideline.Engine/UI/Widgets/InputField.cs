namespace Tideline.Engine;

/// <summary>
/// An editable line of text. Selected (by a press on it) it takes typed text and Backspace; Enter or a
/// press elsewhere ends the edit. Its text component shows the value, its placeholder shows while the
/// value is empty. Value changes are told as they happen, the end of an edit once.
/// </summary>
public sealed class InputField : Selectable, IOnUpdateSelected, IOnSubmit
{
    string _text = "";
    int _characterLimit;

    /// <summary>Shows the value.</summary>
    public TextGraphic? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters (UTF-16 units) the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Set(_text, notify: true); } }

    public ListenerList<string> OnValueChanged { get; } = new();
    public ListenerList<string> OnEndEdit { get; } = new();

    public bool IsFocused => HasSelection;

    public string Text { get => _text; set => Set(value ?? "", notify: true); }

    public void SetTextWithoutNotify(string value) => Set(value ?? "", notify: false);

    void Set(string value, bool notify)
    {
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) return;
        _text = value;
        Show();
        if (notify) OnValueChanged.Invoke(value);
    }

    void Show()
    {
        if (TextComponent is not null && !EngineObject.IsUnset(TextComponent)) TextComponent.Text = _text;
        if (Placeholder is not null && !EngineObject.IsUnset(Placeholder)) Placeholder.Enabled = _text.Length == 0;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Show();
    }

    /// <summary>Typed text while focused; line breaks end the edit instead of entering the value.</summary>
    public void InsertText(string typed)
    {
        if (!IsFocused || !IsInteractable() || string.IsNullOrEmpty(typed)) return;
        int lineBreak = typed.IndexOfAny(['\r', '\n']);
        Text = _text + (lineBreak >= 0 ? typed[..lineBreak] : typed);
        if (lineBreak >= 0) EndEdit();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        var input = Runtime.Current.Input;
        if (input.Typed.Length > 0) InsertText(input.Typed);
        if (input.GetKeyDown(Key.Backspace) && _text.Length > 0 && IsInteractable())
            Text = _text[..^(char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1)];
    }

    public void OnSubmit(BaseEventData eventData) => EndEdit();

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        OnEndEdit.Invoke(_text);
    }

    void EndEdit()
    {
        if (IsFocused) Runtime.Current.Events.SetSelected(null);
    }
}
