/*
 * Colour and point helpers for the picture classes, which import them with using static so that
 * painting code can write V, White or Alpha bare; nothing here changes after start-up.
 */
using System.Numerics;
using CoinOrbit.Engine.Graphics;

namespace CoinOrbit.Scenes.Art;

/// <summary>Colour helpers shared by the pictures.</summary>
internal static class ArtKit
{
    /// <summary>Towards white for positive <paramref name="amount"/>, towards black for negative.</summary>
    public static Color Shade(Color c, float amount) =>
        amount >= 0 ? Color.Lerp(c, new Color(1, 1, 1, c.a), amount) : Color.Lerp(c, new Color(0, 0, 0, c.a), -amount);

    public static Color Alpha(Color c, float a) => c.WithAlpha(a);

    public static readonly Color White = Color.white;
    public static readonly Color Black = Color.black;

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A colour from hue (0–360), saturation and value.</summary>
    public static Color Hsv(float hue, float sat, float val)
    {
        // The double remainder brings a hue of either sign into 0 up to 360, and dividing by 60
        // leaves the sector in the whole part: 210 gives 3.5, so i is 3 and f is 0.5.
        hue = (hue % 360 + 360) % 360 / 60f;
        int i = (int)hue;
        float f = hue - i, p = val * (1 - sat), q = val * (1 - sat * f), t = val * (1 - sat * (1 - f));
        return i switch
        {
            0 => new Color(val, t, p),
            1 => new Color(q, val, p),
            2 => new Color(p, val, t),
            3 => new Color(p, q, val),
            4 => new Color(t, p, val),
            _ => new Color(val, p, q),
        };
    }
}
