using System.Text;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// Text widths from TrueType font files, without a window: each character's advance from the
/// face that draws it (the bundled fonts, else a system font), scaled as the desktop host scales
/// its fonts (by that face's line height of ascent to descent); a character no font has takes
/// the box's width. No kerning, as the host draws none. The host draws with these same advances.
/// </summary>
public sealed class TrueTypeMetrics : ITextMeasure
{
    public TrueTypeMetrics(string regularFontFile, string boldFontFile)
        : this(regularFontFile, boldFontFile, SystemFonts.Shared)
    {
    }

    /// <param name="fallback">where characters the files lack are looked for; null: nowhere (they measure as boxes).</param>
    public TrueTypeMetrics(string regularFontFile, string boldFontFile, IFontFallback? fallback)
    {
        var library = new FontLibrary(fallback);
        var regular = new FontFace(File.ReadAllBytes(regularFontFile), regularFontFile);
        var bold = new FontFace(File.ReadAllBytes(boldFontFile), boldFontFile);
        Regular = new FontChain(library, regular);
        Bold = new FontChain(library, bold, regular);
    }

    public FontChain Regular { get; }

    public FontChain Bold { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var chain = bold ? Bold : Regular;
        float ems = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            ems += chain.Find(rune.Value).Advance;
        }

        return ems * fontSize;
    }

    /// <summary>The characters of <paramref name="text"/> no font on this machine draws.</summary>
    public IEnumerable<Rune> Boxed(string text, bool bold)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chain = bold ? Bold : Regular;
        return text.EnumerateRunes().Where(r => chain.Find(r.Value).Kind == GlyphKind.Box).ToList();
    }
}
