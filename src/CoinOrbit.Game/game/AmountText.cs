using System.Globalization;

namespace CoinOrbit.Game;

/// <summary>
/// A reward amount written with <see cref="RewardItem.AmountPattern"/> in the current culture.
/// Coins pay the same few amounts over and over, so each text is made once and kept.
/// </summary>
public static class AmountText
{
    private const int MostKept = 256;

    // One per thread: tests run worlds on several threads, each in its own culture.
    [ThreadStatic]
    private static Dictionary<float, string>? _texts;

    [ThreadStatic]
    private static CultureInfo? _culture;

    public static string Of(float amount)
    {
        var culture = CultureInfo.CurrentCulture;
        var texts = _texts ??= new Dictionary<float, string>(MostKept);
        if (!ReferenceEquals(culture, _culture))
        {
            texts.Clear();
            _culture = culture;
        }

        if (texts.TryGetValue(amount, out var text))
        {
            return text;
        }

        if (texts.Count >= MostKept)
        {
            texts.Clear();
        }

        text = amount.ToString(RewardItem.AmountPattern, culture);
        texts[amount] = text;
        return text;
    }
}
