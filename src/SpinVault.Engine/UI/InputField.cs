/*
 * Holds one line of text that is edited only at its end, by adding or removing the last character.
 * A click or ActivateInputField sets isFocused, and OnText and OnKey do nothing until then. Both
 * change the text through the text property, so SetText applies the limit, redraws and raises
 * onValueChanged. Enter, Escape and loss of selection all finish in OnDeselect, which raises
 * onEndEdit.
 */
namespace SpinVault.Engine;

/// <summary>A one-line text field: click to focus, type, Backspace to delete, Enter to finish.</summary>
public sealed class InputField : Selectable, IKeyboardHandler, IPointerClickHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, EmailAddress, Password }

    private string _text = "";
    private float _blink;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    /// <summary>Enter was pressed (after <see cref="onEndEdit"/>): a form sends itself on it.</summary>
    public UIEvent<string> onSubmit { get; } = new();
    public UIEvent<string> onSelect { get; } = new();
    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>
    /// The limit is applied before the comparison, so typing into a full field raises nothing: with
    /// a limit of 3, "abc" plus "d" is cut back to "abc" and returns. Accepts is not consulted
    /// here, so text set from code is not filtered by contentType.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) return;
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (!isFocused)
        {
            isFocused = true;
            onSelect.Invoke(_text);
        }
        Refresh();
    }

    /// <summary>Focuses the field from code, as a click on it would: typed keys go to it.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Runtime.Require().Ui.Focus(this);
        if (!isFocused)
        {
            isFocused = true;
            onSelect.Invoke(_text);
        }
        Refresh();
    }

    public void OnText(char c)
    {
        if (!isFocused || char.IsControl(c) || !Accepts(c)) return;
        text = _text + c;
    }

    public void OnKey(Key key)
    {
        if (!isFocused) return;
        switch (key)
        {
            case Key.Backspace when _text.Length > 0:
                text = _text[..^1];
                break;
            case Key.Enter:
                OnDeselect();
                // Reads _text again, so a change made by an onEndEdit listener is what gets
                // submitted.
                onSubmit.Invoke(_text);
                break;
            case Key.Escape:
                // Escape keeps the typed text and still raises onEndEdit; only onSubmit is left
                // out.
                OnDeselect();
                break;
        }
    }

    public void OnDeselect()
    {
        if (!isFocused) return;
        // Cleared before the listeners run, so a nested OnDeselect returns early and onEndEdit is
        // not raised twice.
        isFocused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Judges one character against the text so far: a decimal field takes "-1.5" but refuses a
    /// second point, or a minus after the first character.
    /// </summary>
    private bool Accepts(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '.' && !_text.Contains('.')) || (c == '-' && _text.Length == 0),
        ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        ContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };

    protected override void Update()
    {
        if (!isFocused) return;
        _blink += Time.unscaledDeltaTime;
        if (_blink >= 0.5f)
        {
            _blink = 0;
            _caretOn = !_caretOn;
            Refresh();
        }
    }

    private bool _caretOn = true;

    private void Refresh()
    {
        if (textComponent is not null)
        {
            // Only the shown string is masked; _text and the events carry the real characters.
            var shown = contentType == ContentType.Password ? new string('•', _text.Length) : _text;
            textComponent.richText = false;
            textComponent.text = isFocused && _caretOn ? shown + "|" : shown;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0 && !isFocused;
    }
}
