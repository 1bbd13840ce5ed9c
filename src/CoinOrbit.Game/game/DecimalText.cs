using System.Globalization;
using System.Text;

namespace CoinOrbit.Game;

/// <summary>
/// Number texts of the game. Amounts as small as a coin's per-pick reward must read as plain
/// decimals ("0.000005", never "5E-06").
/// </summary>
public static class DecimalText
{
    /// <summary>
    /// <paramref name="value"/> to six significant digits, in positional notation without trailing
    /// zeros, with the decimal separator and minus sign of <paramref name="culture"/> and no
    /// grouping. Six digits are within a float's precision, so a float product of decimals reads
    /// as the decimal it stands for: 0.02 × 5 reads "0.1", not "0.09999999".
    /// </summary>
    public static string Of(float value, IFormatProvider culture)
    {
        var nfi = NumberFormatInfo.GetInstance(culture);
        if (!float.IsFinite(value))
        {
            return value.ToString(culture);
        }

        // Six significant digits in exponent form, then the exponent moved into the digits.
        string r = value.ToString("E5", CultureInfo.InvariantCulture);
        bool negative = r[0] == '-';
        if (negative)
        {
            r = r[1..];
        }

        int e = r.IndexOf('E', StringComparison.Ordinal);
        int exponent = e < 0 ? 0 : int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        string mantissa = e < 0 ? r : r[..e];
        int point = mantissa.IndexOf('.', StringComparison.Ordinal);
        string digits = point < 0 ? mantissa : mantissa.Remove(point, 1);
        int intDigits = (point < 0 ? mantissa.Length : point) + exponent;

        var sb = new StringBuilder(digits.Length + 12);
        if (negative)
        {
            sb.Append(nfi.NegativeSign);
        }

        if (intDigits <= 0)
        {
            sb.Append('0').Append(nfi.NumberDecimalSeparator).Append('0', -intDigits).Append(digits.TrimEnd('0'));
        }
        else if (intDigits >= digits.Length)
        {
            sb.Append(digits).Append('0', intDigits - digits.Length);
        }
        else
        {
            string fraction = digits[intDigits..].TrimEnd('0');
            sb.Append(digits, 0, intDigits);
            if (fraction.Length > 0)
            {
                sb.Append(nfi.NumberDecimalSeparator).Append(fraction);
            }
        }

        return sb.ToString();
    }

    /// <summary>Reads a text written by <see cref="Of"/> (or any plain float text) in <paramref name="culture"/>.</summary>
    public static float Parse(string text, IFormatProvider culture) =>
        float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture);
}
