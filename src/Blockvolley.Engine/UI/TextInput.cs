using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// A single-line text field. While it has the focus (a press on it, or the focus keys), typed characters
/// are added at the end, Ctrl+V pastes the first line of the clipboard, Backspace removes the last one
/// (repeating while held) and Enter submits. Its
/// <see cref="TextComponent"/> shows the text with a blinking caret, or the <see cref="Placeholder"/>
/// while empty; a long text shows its end, where the typing is.
/// </summary>
public sealed class TextInput : Selectable, ISubmitHandler
{
    private const float RepeatDelay = 0.45f, RepeatEvery = 0.05f, BlinkEvery = 0.5f;
    private string _text = "";
    [NotCopied] private float _backspaceHeld, _blink;
    [NotCopied] private bool _caretShown, _wasFocused;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v.Length > MaxLength) v = v[..MaxLength];
            if (v == _text) return;
            _text = v;
            OnValueChanged.Invoke(_text);
            Refresh();
        }
    }

    public int MaxLength { get; set; } = 256;

    /// <summary>Characters shown at most; a longer text shows its last ones after an ellipsis.</summary>
    public int VisibleChars { get; set; } = 36;

    private Text? _textComponent;
    private string _placeholder = "";

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
    public string Placeholder { get => _placeholder; set { _placeholder = value ?? ""; Refresh(); } }
    public Color TextColor { get; set; } = Color.White;
    public Color PlaceholderColor { get; set; } = new(255, 255, 255, 110);

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Enter was pressed in the field (or the focus pressed it), with the text as it stands.</summary>
    public UIEvent<string> OnSubmitted { get; private set; } = new();

    public bool IsFocused => IsInteractable() && Context.UI.Focused == GameObject;

    public void OnSubmit() => OnSubmitted.Invoke(_text);

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        var focused = IsFocused;
        if (!focused)
        {
            if (_wasFocused) { _wasFocused = false; _caretShown = false; Refresh(); }
            return;
        }
        if (!_wasFocused)
        {
            // The caret shows the moment the field takes the focus.
            _wasFocused = true;
            _caretShown = true;
            _blink = 0f;
            Refresh();
        }
        var input = Context.Input;
        var dt = Context.Time.UnscaledDeltaTime;
        var typed = input.TypedChars;
        var text = _text;
        if (typed.Length > 0 && text.Length < MaxLength)
            text = string.Concat(text.AsSpan(), typed[..Math.Min(typed.Length, MaxLength - text.Length)]);
        if (input.GetKey(Key.LeftControl) && input.GetKeyDown(Key.V) && input.ReadClipboard() is { Length: > 0 } clip)
            text = Pasted(text, clip);
        if (input.GetKeyDown(Key.Backspace))
        {
            _backspaceHeld = 0f;
            if (text.Length > 0) text = text[..^1];
        }
        else if (input.GetKey(Key.Backspace))
        {
            _backspaceHeld += dt;
            if (_backspaceHeld >= RepeatDelay && text.Length > 0)
            {
                text = text[..^1];
                _backspaceHeld -= RepeatEvery;
            }
        }
        _blink += dt;
        var caretChange = false;
        if (_blink >= BlinkEvery)
        {
            _blink = 0f;
            _caretShown = !_caretShown;
            caretChange = true;
        }
        if (text != _text)
        {
            _caretShown = true;
            _blink = 0f;
            Text = text;
        }
        else if (caretChange) Refresh();
    }

    /// <summary>The first line of a paste, without control characters, as far as the field has room.</summary>
    private string Pasted(string text, string clip)
    {
        var line = clip.AsSpan();
        var end = line.IndexOfAny('\r', '\n');
        if (end >= 0) line = line[..end];
        var sb = new System.Text.StringBuilder(text);
        foreach (var c in line)
        {
            if (sb.Length >= MaxLength) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private void Refresh()
    {
        if (TextComponent == null) return;
        var focused = _wasFocused;
        if (_text.Length == 0 && !focused)
        {
            TextComponent.Value = Placeholder;
            TextComponent.Color = PlaceholderColor;
            return;
        }
        var shown = _text.Length > VisibleChars ? "…" + _text[^(VisibleChars - 1)..] : _text;
        TextComponent.Value = focused && _caretShown ? shown + "|" : shown;
        TextComponent.Color = TextColor;
    }
}
