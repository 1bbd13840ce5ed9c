/*
 * Holds colours as floats that are not limited on construction, blends and multiplies them, and
 * converts them from hex text and to bytes; out-of-range components survive until ToBytes clamps
 * them.
 */
using System.Globalization;

namespace CoinOrbit.Engine.Graphics;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Limits only the blend factor, so t = 1.5 gives y rather than overshooting it.
        t = Math.Clamp(t, 0, 1);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// Alpha is multiplied too: two colours at 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"Not a colour: {hex}");
        // Reads two digits at character offset i, so "#FF8000" gives 255, 128, 0 with alpha 1; a
        // non-hex digit throws FormatException.
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(P(0) / 255f, P(2) / 255f, P(4) / 255f, h.Length == 8 ? P(6) / 255f : 1f);
    }

    /// <summary>
    /// Clamping first keeps the cast within a byte, and rounding returns 128 / 255f to 128 instead
    /// of truncating.
    /// </summary>
    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)Math.Round(Math.Clamp(r, 0, 1) * 255), (byte)Math.Round(Math.Clamp(g, 0, 1) * 255),
         (byte)Math.Round(Math.Clamp(b, 0, 1) * 255), (byte)Math.Round(Math.Clamp(a, 0, 1) * 255));
}
