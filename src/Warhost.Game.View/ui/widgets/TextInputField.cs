using Warhost.Engine;
using Warhost.Engine.Input;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// A one-line text entry: a click focuses it and the keyboard's characters go into it; Enter, or a press anywhere
/// else (the field loses the selection), ends the edit and reports the text; Escape puts back the text it had when
/// the edit began. Shows a hint while empty. A text wider
/// than the label shows its end while typing, so the caret stays in view; a mask around the label clips the rest.
/// </summary>
public sealed class TextInputField : UiComponent, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private const string Caret = "|";

    private KeyboardText? _keyboard;
    private string _text = "";
    private string _before = "";
    private Label _label = null!;
    private TextAnchor _alignment;

    /// <summary>The label the text is drawn in; its alignment is the one of a text that fits.</summary>
    public Label TextLabel
    {
        get => _label;
        set
        {
            _label = value;
            _alignment = value?.Alignment ?? TextAnchor.MiddleLeft;
        }
    }

    /// <summary>Shown in a dim colour while the text is empty and the field is not focused.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Characters past this are not taken (the rules still check what is sent).</summary>
    public int CharacterLimit { get; set; } = 256;

    public Color TextColor { get; set; } = Color.White;

    public Color PlaceholderColor { get; set; } = new(1f, 1f, 1f, 0.45f);

    public bool IsFocused => _keyboard is not null;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Redraw();
        }
    }

    /// <summary>Raised with the text when an edit ends with Enter or by leaving the field.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Focus();

        // Selected, so that a press elsewhere deselects the field and ends the edit.
        eventData.System.SetSelected(RectTransform);
    }

    public void OnSelect(UiSystem system)
    {
    }

    /// <summary>A press elsewhere ends the edit as Enter would: what was typed is not dropped.</summary>
    public void OnDeselect(UiSystem system)
    {
        if (IsFocused)
        {
            Submit();
        }
    }

    /// <summary>Starts an edit: typed characters go in from now on.</summary>
    public void Focus()
    {
        if (_keyboard is not null || !EngineHost.HasCurrent)
        {
            return;
        }

        _before = _text;
        _keyboard = EngineHost.Current.Keyboard;
        _keyboard.Typed += OnTyped;
        _keyboard.KeyPressed += OnKey;
        Redraw();
    }

    /// <summary>Ends the edit and reports the text.</summary>
    public void Submit()
    {
        Unfocus();
        OnEndEdit.Invoke(_text);
    }

    protected override void Awake() => Redraw();

    protected override void OnDestroy() => Unfocus();

    private void OnTyped(string typed)
    {
        if (_text.Length + typed.Length <= CharacterLimit)
        {
            _text += typed;
            Redraw();
        }
    }

    private void OnKey(TextKey key)
    {
        switch (key)
        {
            case TextKey.Backspace when _text.Length > 0:
                // Drops the last whole character, not half of a surrogate pair.
                var cut = char.IsLowSurrogate(_text[^1]) && _text.Length > 1 ? 2 : 1;
                _text = _text[..^cut];
                Redraw();
                break;
            case TextKey.Enter:
                Submit();
                break;
            case TextKey.Escape:
                _text = _before;
                Unfocus();
                break;
        }
    }

    private void Unfocus()
    {
        if (_keyboard is { } keyboard)
        {
            keyboard.Typed -= OnTyped;
            keyboard.KeyPressed -= OnKey;
            _keyboard = null;
        }

        Redraw();
    }

    private void Redraw()
    {
        if (TextLabel is null)
        {
            return;
        }

        var hint = _text.Length == 0 && !IsFocused;
        TextLabel.Text = hint ? Placeholder : IsFocused ? _text + Caret : _text;
        TextLabel.Color = hint ? PlaceholderColor : TextColor;
        var overflows = IsFocused && TextLabel.PreferredWidth > TextLabel.RectTransform.Rect.Width;
        TextLabel.Alignment = overflows ? RightOf(_alignment) : _alignment;
    }

    /// <summary>The anchor on the right in the same row (upper, middle, lower).</summary>
    private static TextAnchor RightOf(TextAnchor anchor) => (TextAnchor)((int)anchor / 3 * 3 + 2);
}
