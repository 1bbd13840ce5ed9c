/*
 * Copies a PNG into a managed array of colours, row by row from the top, and answers questions
 * about single pixels, distinct colours and pixels near a colour. The native image is released
 * before Load returns, so a Png needs no disposal.
 */
using Raylib_cs;

namespace CoinOrbit.Tests.Desktop;

/// <summary>A screenshot read back for checks (raylib decodes PNG without a window).</summary>
internal sealed class Png
{
    private readonly Color[] _pixels;

    private Png(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Png Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var img = Raylib.LoadImage(path);
        try
        {
            var px = new Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                    px[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
            }

            return new Png(img.Width, img.Height, px);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Expects x from 0 to Width - 1, because the index runs on from one row into the next.
    /// </summary>
    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>
    /// Packs red, green and blue into one integer per pixel; alpha is ignored.
    /// </summary>
    public int DistinctColours() => _pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Pixels in a box (window pixels, top-left origin) within <paramref name="tolerance"/> of a colour.</summary>
    public int CountNear(string hex, int x0, int y0, int x1, int y1, int tolerance = 40)
    {
        var want = CoinOrbit.Engine.Graphics.Color.Hex(hex).ToBytes();
        int n = 0;
        // The box is clipped to the picture, and x1 and y1 are exclusive.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var c = At(x, y);
                // The tolerance limits the sum of the three channel differences: at 40,
                // differences of 20, 15 and 5 still count.
                if (Math.Abs(c.R - want.r) + Math.Abs(c.G - want.g) + Math.Abs(c.B - want.b) <= tolerance) n++;
            }
        }

        return n;
    }
}
