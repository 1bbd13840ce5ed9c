using CoinOrbit.Engine.Core;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Engine.UI;

/// <summary>Something drawn in a UI rectangle; the top one under the pointer takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    /// <summary>Opacity after every fade group above it.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a;
            for (var o = gameObject; o != null; o = o.Parent)
            {
                var comps = o.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && !g.IsDestroyed) a *= g.alpha;
            }
            return a;
        }
    }
}

public enum ImageType
{
    Simple,
    /// <summary>Shows a part of the picture, from the left or as a radial wedge.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Radial360,
}

/// <summary>A picture or a colour rectangle, optionally with rounded corners.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public float cornerRadius;
    public ImageType type;
    public FillMethod fillMethod;
    public float fillAmount = 1f;
    public bool preserveAspect;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label. Its text is a string, or characters written into the label's own buffer
/// (<see cref="SetText(ReadOnlySpan{char})"/>), so a count or a score can change every frame
/// without a new string; reading <see cref="text"/> then makes the string once per change.
/// </summary>
public sealed class Text : Graphic
{
    private string? _string = "";
    private char[] _chars = [];
    private int _length;

    public float fontSize = 40;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrinks the size to fit the rectangle when the text is too long.</summary>
    public bool bestFit;
    public Color shadowColor = Color.clear;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _string ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _string)) return;
            bool same = Chars.SequenceEqual(value);
            _string = value;
            _length = 0;
            if (!same) Version++;
        }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _string is { } s ? s.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Counts the label's changes of text, so a drawing can tell it has not changed without comparing it.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Shows <paramref name="value"/>, copied into the label's buffer: nothing is allocated
    /// unless the buffer has to grow, and nothing changes when the text is the same.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, Math.Max(16, _chars.Length * 2))];
        value.CopyTo(_chars);
        _length = value.Length;
        _string = null;
        Version++;
    }

    /// <summary>Makes room for <paramref name="count"/> characters now, so the first texts written later allocate nothing.</summary>
    public void ReserveChars(int count)
    {
        if (_chars.Length >= count) return;
        var room = new char[count];
        _chars.AsSpan(0, _length).CopyTo(room);
        _chars = room;
    }

    /// <summary>Shows a whole number in the given culture's digits, without a new string.</summary>
    public void SetText(long value, IFormatProvider? culture = null)
    {
        Span<char> digits = stackalloc char[32];
        SetText(value.TryFormat(digits, out int n, default, culture) ? digits[..n] : value.ToString(culture).AsSpan());
    }

    /// <summary>The last layout drawn of this label, kept with it so an unchanged label is not laid out again.</summary>
    public TextLayoutCache LayoutCache { get; private set; } = new();

    internal override void AfterShallowClone()
    {
        LayoutCache = new TextLayoutCache();
        // a copy shares nothing it could write into with its original, and keeps the room made in it
        var own = _chars.Length == 0 ? _chars : new char[_chars.Length];
        _chars.AsSpan(0, _length).CopyTo(own);
        _chars = own;
    }
}

/// <summary>A label's lines as last laid out, and what they were laid out for.</summary>
public sealed class TextLayoutCache
{
    /// <summary>The label's <see cref="Text.Version"/> laid out; -1 before the first layout.</summary>
    public int Version { get; set; } = -1;
    public float FontSize { get; set; }
    public float Width { get; set; }
    public bool Wrap { get; set; }
    public List<TextLine> Lines { get; } = new(4); // room made with the label, not at its first drawing
}
