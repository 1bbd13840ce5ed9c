using System.Globalization;

namespace CoinOrbit.Data;

/// <summary>Balance arithmetic on the decimals the balances are stored as.</summary>
public static class BalanceSum
{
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
}
