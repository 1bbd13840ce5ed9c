namespace CoinOrbit.Engine.UI;

/// <summary>Font metrics for laying out text: the host's real fonts in the window, the font files headless.</summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="text"/> drawn at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}
