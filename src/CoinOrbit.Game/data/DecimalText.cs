using System.Globalization;
using System.Text;

namespace CoinOrbit.Data;

/// <summary>
/// Number texts of the game. Amounts as small as a coin's per-pick reward must read as plain
/// decimals ("0.000005", never "5E-06").
/// </summary>
public static class DecimalText
{
    /// <summary>
    /// <paramref name="value"/> in positional notation ("0.000005", never "5E-06") with every digit
    /// needed to read the same single-precision value back and no more, with the decimal separator
    /// and minus sign of <paramref name="culture"/> and no grouping.
    /// </summary>
    public static string Of(float value, IFormatProvider culture)
    {
        var nfi = NumberFormatInfo.GetInstance(culture);
        if (!float.IsFinite(value))
        {
            return value.ToString(culture);
        }

        // The shortest text that reads back as the same float, then any exponent moved into the digits.
        string r = value.ToString("R", CultureInfo.InvariantCulture);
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

    /// <summary>
    /// <paramref name="value"/> times <paramref name="factor"/>, multiplied as the decimals they
    /// are written as, so five times a reward of 0.02 is 0.1 and not the float product 0.099999994.
    /// </summary>
    public static float Times(float value, decimal factor)
    {
        if (!float.IsFinite(value) || Math.Abs(value) > 1e20f)
        {
            return value * (float)factor;
        }

        return (float)(decimal.Parse(value.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture) * factor);
    }

    /// <summary>
    /// <paramref name="a"/> plus <paramref name="b"/>, added as the decimals they are stored as, so
    /// 0.01 less 0.002 is 0.008 and sixteen credits of 0.0005 are 0.008, not a float sum's
    /// 0.007999999. Makes no garbage: a pick credits the wallet during play.
    /// </summary>
    public static float Plus(float a, float b)
    {
        if (Exact(a) is { } x && Exact(b) is { } y)
        {
            return (float)(x + y);
        }

        return a + b;
    }

    /// <summary>
    /// A stored number text with exactly <paramref name="decimals"/> decimals, read and written in
    /// the invariant culture as the decimal it is ("1.4" gives "1.40000000"); null when it is no number.
    /// </summary>
    public static string? Fixed(string text, int decimals)
    {
        var format = "F" + decimals.ToString(CultureInfo.InvariantCulture);
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            return d.ToString(format, CultureInfo.InvariantCulture);
        }

        // beyond a decimal's range: a double still keeps the digits a float was written with
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v.ToString(format, CultureInfo.InvariantCulture)
            : null;
    }

    // The decimal a float is written as (its shortest round-trip text); null out of a decimal's reach.
    private static decimal? Exact(float value)
    {
        if (!float.IsFinite(value) || Math.Abs(value) > 1e20f || (value != 0f && Math.Abs(value) < 1e-20f))
        {
            return null;
        }

        Span<char> text = stackalloc char[32];
        return value.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)
            && decimal.TryParse(text[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            ? d
            : null;
    }

    /// <summary>Reads a text written by <see cref="Of"/> (or any plain float text) in <paramref name="culture"/>.</summary>
    public static float Parse(string text, IFormatProvider culture) =>
        float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture);
}
