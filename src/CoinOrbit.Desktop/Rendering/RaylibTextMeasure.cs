using CoinOrbit.Engine.UI;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>Text widths from the fonts the window draws with, in window pixels.</summary>
internal sealed class RaylibTextMeasure : ITextMeasure
{
    private readonly FontSet _fonts;

    public RaylibTextMeasure(FontSet fonts) => _fonts = fonts;

    public float MeasureWidth(string text, int start, int length, float fontSize, bool bold)
    {
        string part = start == 0 && length == text.Length ? text : text.Substring(start, length);
        return Raylib.MeasureTextEx(_fonts.Get(bold, fontSize), part, fontSize, 0).X;
    }
}
