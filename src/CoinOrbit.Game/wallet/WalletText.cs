using System.Globalization;

namespace CoinOrbit.Wallet;

/// <summary>Number texts of the wallet screens.</summary>
public static class WalletText
{
    /// <summary>The wallet lists' pattern: no grouping, at least one integer digit, at most nine decimals.</summary>
    public const string ListPattern = "########0.#########";

    /// <summary>
    /// <paramref name="value"/> rounded to a float's 7 significant digits, then in
    /// <see cref="ListPattern"/> in <paramref name="culture"/>: 0.00001 reads "0.00001", 1000 "1000".
    /// </summary>
    public static string List(float value, IFormatProvider culture)
    {
        if (!float.IsFinite(value))
        {
            return value.ToString(culture);
        }

        var rounded = double.Parse(value.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return rounded.ToString(ListPattern, culture);
    }

    /// <summary>
    /// An amount typed by the player, in <paramref name="culture"/>: digits, one decimal separator,
    /// an optional sign and exponent, no grouping (so "0,5" is no number under en-US). Null
    /// when the text does not read as a number.
    /// </summary>
    public static float? ParseAmount(string? text, IFormatProvider culture)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return float.TryParse(text.Trim(), NumberStyles.Float, culture, out var value) ? value : null;
    }

    /// <summary>
    /// A stored request amount. It was written in the general format of the culture of the
    /// device that made it, which never groups digits, so its one ',' or '.' is the decimal
    /// separator. Null when it does not read as a number.
    /// </summary>
    public static float? ReadStoredAmount(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Count(c => c is ',' or '.') > 1)
        {
            return null;
        }

        var normal = text.Trim().Replace(',', '.');
        return float.TryParse(normal, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : null;
    }
}
