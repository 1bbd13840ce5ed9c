using System.Text;
using CoinOrbit.Engine.Core;

namespace CoinOrbit.Engine.UI;

public enum ContentType
{
    Standard,
    EmailAddress,
    Password,
    IntegerNumber,
    DecimalNumber,
}

/// <summary>
/// A one-line text field: caret, typing, Backspace/Delete, Left/Right/Home/End, paste; password
/// fields show a mask. Tab moves focus on, Enter submits.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public const char MaskChar = '•';

    private string _text = "";

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType;
    public int characterLimit;
    public int caretPosition;

    public EngineEvent<string> onValueChanged = new();
    public EngineEvent<string> onEndEdit = new();
    public EngineEvent<string> onSubmit = new();
    public EngineEvent<string> onSelect = new();

    public bool isFocused { get; internal set; }

    /// <summary>Seconds since the last edit; the host blinks the caret from it.</summary>
    public double LastEditTime { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without raising the change event.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        bool changed = value != _text;
        _text = value;
        caretPosition = Math.Clamp(caretPosition, 0, _text.Length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(_text);
    }

    /// <summary>What is drawn: the text, or a mask of the same length for passwords.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string(MaskChar, new StringInfoCount(_text).Count) : _text;

    /// <summary>The caret as an index into <see cref="DisplayText"/>.</summary>
    public int DisplayCaret => contentType == ContentType.Password ? new StringInfoCount(_text[..Math.Min(caretPosition, _text.Length)]).Count : caretPosition;

    protected override void Start() => Refresh();

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = DisplayText;
        if (placeholder != null) placeholder.gameObject.SetActive(_text.Length == 0);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        World.Events.Focus(this);
    }

    public void DeactivateInputField() => World.Events.Unfocus(this);

    internal void OnFocused()
    {
        isFocused = true;
        caretPosition = _text.Length;
        LastEditTime = World.Time.unscaledTime;
        onSelect.Invoke(_text);
    }

    internal void OnUnfocused()
    {
        if (!isFocused) return;
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    internal void TypeChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !Rune.IsValid(codepoint)) return;
        Insert(new Rune(codepoint).ToString());
    }

    internal void Insert(string s)
    {
        s = Filter(s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
        if (s.Length == 0) return;
        if (characterLimit > 0)
        {
            int room = characterLimit - _text.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..room];
        }
        int caret = Math.Clamp(caretPosition, 0, _text.Length);
        string next = _text.Insert(caret, s);
        caretPosition = caret + s.Length;
        Apply(next);
    }

    internal void HandleKey(Key key)
    {
        int caret = Math.Clamp(caretPosition, 0, _text.Length);
        switch (key)
        {
            case Key.Backspace when caret > 0:
            {
                int len = char.IsLowSurrogate(_text[caret - 1]) && caret >= 2 ? 2 : 1;
                caretPosition = caret - len;
                Apply(_text.Remove(caret - len, len));
                break;
            }
            case Key.Delete when caret < _text.Length:
            {
                int len = char.IsHighSurrogate(_text[caret]) && caret + 1 < _text.Length ? 2 : 1;
                Apply(_text.Remove(caret, len));
                break;
            }
            case Key.Left when caret > 0:
                caretPosition = caret - (caret >= 2 && char.IsLowSurrogate(_text[caret - 1]) ? 2 : 1);
                break;
            case Key.Right when caret < _text.Length:
                caretPosition = caret + (char.IsHighSurrogate(_text[caret]) && caret + 1 < _text.Length ? 2 : 1);
                break;
            case Key.Home:
                caretPosition = 0;
                break;
            case Key.End:
                caretPosition = _text.Length;
                break;
            case Key.Paste:
                Insert(World.Input.Clipboard);
                break;
            case Key.Enter:
                onSubmit.Invoke(_text);
                DeactivateInputField();
                break;
        }
        LastEditTime = World.Time.unscaledTime;
    }

    private void Apply(string next)
    {
        _text = next;
        LastEditTime = World.Time.unscaledTime;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    private string Filter(string s)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return new string(s.Where((c, i) => char.IsAsciiDigit(c) || (c == '-' && i == 0)).ToArray());
            case ContentType.DecimalNumber:
                return new string(s.Where(c => char.IsAsciiDigit(c) || c is '.' or ',' or '-').ToArray());
            case ContentType.EmailAddress:
                return s.Replace(" ", "", StringComparison.Ordinal);
            default:
                return s;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    /// <summary>Counts text elements (what a person sees as characters).</summary>
    private readonly struct StringInfoCount(string s)
    {
        public int Count { get; } = new System.Globalization.StringInfo(s).LengthInTextElements;
    }
}
