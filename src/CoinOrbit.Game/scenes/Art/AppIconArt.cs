using System.Numerics;
using static CoinOrbit.Scenes.Art.ArtKit;

namespace CoinOrbit.Scenes.Art;

/// <summary>
/// The game's icon, painted like the rest of its art: a gold coin on a night-blue tile, with an
/// orbit round it and a small planet on the orbit. The window takes it at start; the release's
/// .png and .ico are made from it by tools/make-icon.sh.
/// </summary>
public static class AppIconArt
{
    /// <summary>The icon as straight RGBA bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        float s = size / 256f;
        var p = new SpritePainter(size, size);
        p.FillRoundedRect(V(8 * s, 8 * s), V(248 * s, 248 * s), 52 * s, Paint.Linear(V(0, 0), V(0, size), Palette.CardLight, Palette.Night));
        var c = V(128 * s, 128 * s);
        CoinArt.Coin(p, c, 78 * s, Palette.Gold, "", 0);
        // the orbit, tilted, passing behind the coin's top and in front of its foot
        var orbit = new Vector2[73];
        for (int i = 0; i < orbit.Length; i++)
        {
            float a = i * MathF.Tau / (orbit.Length - 1);
            var e = new Vector2(MathF.Cos(a) * 112 * s, MathF.Sin(a) * 40 * s);
            float t = -0.42f;
            orbit[i] = c + new Vector2(e.X * MathF.Cos(t) - e.Y * MathF.Sin(t), e.X * MathF.Sin(t) + e.Y * MathF.Cos(t));
        }

        p.Polyline(orbit, Math.Max(2f, 9 * s), Alpha(Palette.Sky, 0.95f));
        var planet = orbit[12];
        p.FillCircle(planet, 17 * s, Paint.Radial(planet - V(5 * s, 6 * s), 22 * s, Shade(Palette.Mint, 0.4f), Palette.Mint));
        return p.ToRgba();
    }
}
