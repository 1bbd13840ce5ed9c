namespace CoinOrbit.Engine.UI;

/// <summary>Widths of text as the host's fonts draw it; widths are in the units of <paramref name="fontSize"/>.</summary>
public interface ITextMeasure
{
    /// <summary>The advance width of <paramref name="length"/> UTF-16 units of <paramref name="text"/> from <paramref name="start"/>, on one line.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize, bool bold);
}
