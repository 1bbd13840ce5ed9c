using CoinOrbit.Engine.UI;

namespace CoinOrbit.Game;

/// <summary>
/// Widths of the shipped UI fonts, for controls that size themselves to their text. Read once
/// from the font files; null when the assets are not found (then controls keep their built size).
/// </summary>
public static class UiFonts
{
    private static readonly Lazy<ITextMeasure?> Loaded = new(Load);

    public static ITextMeasure? Metrics => Loaded.Value;

    private static TrueTypeMetrics? Load()
    {
        if (SoundTable.FindAssetsFolder() is not { } assets)
        {
            return null;
        }

        string regular = Path.Combine(assets, "fonts", "DejaVuSans.ttf"), bold = Path.Combine(assets, "fonts", "DejaVuSans-Bold.ttf");
        return File.Exists(regular) && File.Exists(bold) ? new TrueTypeMetrics(regular, bold) : null;
    }
}
