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
/// A one-line text field: caret and selection, typing, Backspace/Delete (Ctrl+Backspace a word),
/// Left/Right/Home/End (with Shift they select), select all, copy, cut and paste; password
/// fields show a mask and never give their text to the clipboard. Tab moves focus on, Enter
/// submits. A text longer than the field scrolls so the caret stays in view.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public const char MaskChar = '•';

    // The text lives in a buffer edited in place, so typing makes no strings; the string is
    // made when something asks for it, once per change.
    private char[] _chars = new char[TypicalLength];
    private int _length;
    private string? _string = "";
    private char[] _mask = [];

    /// <summary>Room made before typing starts: an address or a password rarely needs more.</summary>
    private const int TypicalLength = 64;

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType;
    public int characterLimit;
    /// <summary>The caret: the moving end of the selection (an index into <see cref="text"/>).</summary>
    public int caretPosition;
    /// <summary>The fixed end of the selection; equal to the caret when nothing is selected.</summary>
    public int selectionAnchorPosition;

    /// <summary>Room kept right of the caret, in font-size units, so the caret itself shows.</summary>
    public const float CaretRoom = 0.12f;

    public EngineEvent<string> onValueChanged = new();
    public EngineEvent<string> onEndEdit = new();
    public EngineEvent<string> onSubmit = new();
    public EngineEvent<string> onSelect = new();

    public bool isFocused { get; internal set; }

    /// <summary>Seconds since the last edit; the host blinks the caret from it.</summary>
    public double LastEditTime { get; private set; }

    public string text
    {
        get => _string ??= new string(_chars, 0, _length);
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>The text without making a string.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Sets the text without raising the change event.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    private void SetText(string value, bool notify)
    {
        value = Filter(value);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        bool changed = !Chars.SequenceEqual(value);
        Reserve(value.Length);
        value.CopyTo(_chars);
        _length = value.Length;
        _string = value;
        caretPosition = Math.Clamp(caretPosition, 0, _length);
        selectionAnchorPosition = Math.Clamp(selectionAnchorPosition, 0, _length);
        Refresh();
        if (changed && notify) onValueChanged.Invoke(text);
    }

    private void Reserve(int length)
    {
        if (_chars.Length < length) Array.Resize(ref _chars, Math.Max(length, _chars.Length * 2));
    }

    /// <summary>What is drawn: the text, or a mask of the same length for passwords.</summary>
    public string DisplayText => contentType == ContentType.Password ? new string(DisplayChars) : text;

    /// <summary>What is drawn, without making a string; a password's mask is kept in a buffer of its own.</summary>
    public ReadOnlySpan<char> DisplayChars
    {
        get
        {
            if (contentType != ContentType.Password) return Chars;
            int n = TextElements(Chars);
            if (_mask.Length < n) _mask = new char[Math.Max(n, Math.Max(32, _mask.Length * 2))];
            _mask.AsSpan(0, n).Fill(MaskChar);
            return _mask.AsSpan(0, n);
        }
    }

    /// <summary>The caret as an index into <see cref="DisplayText"/>.</summary>
    public int DisplayCaret => ToDisplay(caretPosition);

    public bool HasSelection => Caret != Anchor;

    /// <summary>Start and end (exclusive) of the selection in <see cref="text"/>.</summary>
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);

    /// <summary>The selected text; empty when nothing is selected.</summary>
    public string SelectedText => new(Chars[SelectionStart..SelectionEnd]);

    /// <summary>The selection as indices into <see cref="DisplayText"/>, for drawing it.</summary>
    public int DisplaySelectionStart => ToDisplay(SelectionStart);
    public int DisplaySelectionEnd => ToDisplay(SelectionEnd);

    /// <summary>How far the shown text is scrolled left, in the text's font-size units; see <see cref="KeepCaretInView"/>.</summary>
    public float ScrollOffset { get; private set; }

    private int Caret => Math.Clamp(caretPosition, 0, _length);
    private int Anchor => Math.Clamp(selectionAnchorPosition, 0, _length);

    private int ToDisplay(int index)
    {
        index = Math.Clamp(index, 0, _length);
        return contentType == ContentType.Password ? TextElements(Chars[..index]) : index;
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        selectionAnchorPosition = 0;
        caretPosition = _length;
    }

    /// <summary>
    /// Scrolls the shown text so the caret stays inside a view <paramref name="viewWidth"/> wide
    /// (units of the text's font size), moving it no more than needed, and returns the offset.
    /// A text that fits is not scrolled; a shortened one never leaves empty room at its end.
    /// </summary>
    public float KeepCaretInView(ITextMeasure measure, float viewWidth)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var shown = DisplayChars;
        float size = textComponent?.fontSize ?? 40;
        bool bold = textComponent?.bold ?? false;
        float room = CaretRoom * size;
        float total = measure.MeasureWidth(shown, size, bold);
        if (total + room <= viewWidth || viewWidth <= room)
        {
            ScrollOffset = 0;
            return 0;
        }

        int caret = Math.Clamp(DisplayCaret, 0, shown.Length);
        float caretX = measure.MeasureWidth(shown[..caret], size, bold);
        float offset = ScrollOffset;
        if (caretX - offset > viewWidth - room) offset = caretX - (viewWidth - room);
        // going back past the left edge shows a quarter of the view before the caret
        if (caretX < offset) offset = Math.Max(0, caretX - viewWidth / 4);
        offset = Math.Clamp(offset, 0, total + room - viewWidth);
        ScrollOffset = offset;
        return offset;
    }

    protected override void Start()
    {
        textComponent?.ReserveChars(TypicalLength);
        if (contentType == ContentType.Password)
        {
            _mask = new char[TypicalLength];
            TextElements("•"); // the runtime sets its character tables up at their first use: now, not at the first keystroke
        }
        Refresh();
    }

    private void Refresh()
    {
        textComponent?.SetText(DisplayChars);
        if (placeholder != null) placeholder.gameObject.SetActive(_length == 0);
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
        caretPosition = selectionAnchorPosition = _length;
        LastEditTime = World.Time.unscaledTime;
        Raise(onSelect);
    }

    internal void OnUnfocused()
    {
        if (!isFocused) return;
        isFocused = false;
        Raise(onEndEdit);
    }

    internal void TypeChar(int codepoint)
    {
        if (codepoint < 32 || codepoint == 127 || !Rune.IsValid(codepoint)) return;
        // the character goes in straight from the stack: a keystroke makes nothing
        Span<char> chars = stackalloc char[2];
        var typed = chars[..new Rune(codepoint).EncodeToUtf16(chars)];
        for (int i = 0; i < typed.Length; i++)
        {
            if (!Keeps(typed[i], first: i == 0)) return;
        }
        InsertFiltered(typed);
    }

    /// <summary>Pasted text: on this one line each line break becomes a space, as desktop text fields do,
    /// so two pasted lines never join into one word.</summary>
    internal void Insert(string s) =>
        InsertFiltered(Filter(s.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\r', ' ').Replace('\n', ' ')
            .Replace('\u2028', ' ').Replace('\u2029', ' ')));

    private void InsertFiltered(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return;
        int start = SelectionStart, end = SelectionEnd;
        if (characterLimit > 0)
        {
            int room = characterLimit - (_length - (end - start));
            if (room <= 0) return;
            if (s.Length > room) s = s[..(char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
            if (s.Length == 0) return;
        }
        int length = _length - (end - start) + s.Length;
        Reserve(length);
        _chars.AsSpan(end, _length - end).CopyTo(_chars.AsSpan(start + s.Length)); // overlapping copies are safe
        s.CopyTo(_chars.AsSpan(start));
        _length = length;
        caretPosition = selectionAnchorPosition = start + s.Length;
        Edited();
    }

    internal void HandleKey(Key key, bool shift = false)
    {
        int caret = Caret;
        switch (key)
        {
            case Key.Backspace or Key.Delete or Key.DeleteWordBack or Key.Cut when HasSelection:
                if (key == Key.Cut)
                {
                    if (contentType == ContentType.Password) break;
                    World.Input.WriteClipboard(SelectedText);
                }

                DeleteSelection();
                break;
            case Key.Backspace when caret > 0:
                Remove(caret - StepBack(caret), caret);
                break;
            case Key.DeleteWordBack when caret > 0:
                // in a password field the word breaks would tell what is under the mask
                Remove(contentType == ContentType.Password ? 0 : WordStartBefore(caret), caret);
                break;
            case Key.Delete when caret < _length:
                Remove(caret, caret + StepForward(caret));
                break;
            case Key.Left:
                if (HasSelection && !shift) Collapse(SelectionStart);
                else Move(caret - StepBack(caret), shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) Collapse(SelectionEnd);
                else Move(caret + StepForward(caret), shift);
                break;
            case Key.Home:
                Move(0, shift);
                break;
            case Key.End:
                Move(_length, shift);
                break;
            case Key.SelectAll:
                SelectAll();
                break;
            case Key.Copy when HasSelection && contentType != ContentType.Password:
                World.Input.WriteClipboard(SelectedText);
                break;
            case Key.Paste:
                Insert(World.Input.Clipboard);
                break;
            case Key.Enter:
                Raise(onSubmit);
                DeactivateInputField();
                break;
        }
        LastEditTime = World.Time.unscaledTime;
    }

    private int StepBack(int i) => i >= 2 && char.IsLowSurrogate(_chars[i - 1]) && char.IsHighSurrogate(_chars[i - 2]) ? 2 : i > 0 ? 1 : 0;

    private int StepForward(int i) => i + 1 < _length && char.IsHighSurrogate(_chars[i]) && char.IsLowSurrogate(_chars[i + 1]) ? 2 : i < _length ? 1 : 0;

    /// <summary>Where Ctrl+Backspace stops: back over separators, then over the word before them.</summary>
    private int WordStartBefore(int i)
    {
        while (i > 0 && !IsWordChar(_chars[i - 1])) i--;
        while (i > 0 && IsWordChar(_chars[i - 1])) i--;
        return i;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c);

    private void Move(int to, bool extend)
    {
        caretPosition = Math.Clamp(to, 0, _length);
        if (!extend) selectionAnchorPosition = caretPosition;
    }

    private void Collapse(int at) => caretPosition = selectionAnchorPosition = at;

    private void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    private void Remove(int start, int end)
    {
        if (end <= start) return;
        caretPosition = selectionAnchorPosition = start;
        _chars.AsSpan(end, _length - end).CopyTo(_chars.AsSpan(start));
        _length -= end - start;
        Edited();
    }

    private void Edited()
    {
        _string = null;
        LastEditTime = World.Time.unscaledTime;
        Refresh();
        Raise(onValueChanged);
    }

    /// <summary>Tells the listeners the text; for none, or none that takes the text, no string is made.</summary>
    private void Raise(EngineEvent<string> e) => e.Invoke(this, _textOf);

    // taken when the field is made: a lambda's cached delegate is otherwise made at its first use, a keystroke
    private readonly Func<InputField, string> _textOf = static f => f.text;

    /// <summary>Whether <see cref="Filter"/> keeps a character; <paramref name="first"/>: it leads what is inserted.</summary>
    private bool Keeps(char c, bool first) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && first),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || c is '.' or ',' or '-',
        ContentType.EmailAddress => c != ' ',
        _ => true,
    };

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
    private static int TextElements(ReadOnlySpan<char> s)
    {
        int count = 0;
        while (!s.IsEmpty)
        {
            s = s[System.Globalization.StringInfo.GetNextTextElementLength(s)..];
            count++;
        }
        return count;
    }
}
