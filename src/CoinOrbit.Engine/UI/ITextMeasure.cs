namespace CoinOrbit.Engine.UI;

/// <summary>Font metrics for laying out text: the host's real fonts in the window, the font files headless.</summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>, drawn at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string text, int start, int length, float fontSize, bool bold);
}
