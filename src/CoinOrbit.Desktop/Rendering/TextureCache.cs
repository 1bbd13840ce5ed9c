using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CoinOrbit.Engine.Graphics;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>
/// Uploads each picture once, the first time it is asked for, and lets its pixels go where they
/// can be had again. The pictures are only read: they may be shared with other worlds and renderers.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Entry> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>A picture on the GPU, with where it is not clear.</summary>
    /// <param name="Visible">The smallest rectangle, in the picture's pixels, outside which it is clear.</param>
    /// <param name="InnerRadius">Round the picture's centre, the radius inside which it is clear.</param>
    /// <param name="OuterRadius">Round the picture's centre, the radius outside which it is clear.</param>
    public readonly record struct Entry(Texture2D Texture, Rectangle Visible, float InnerRadius, float OuterRadius);

    /// <summary>Pictures uploaded so far.</summary>
    public int Uploads => _textures.Count;

    public Texture2D Get(Sprite sprite) => Find(sprite).Texture;

    public Rectangle VisibleBounds(Sprite sprite) => Find(sprite).Visible;

    public Entry Find(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry)) return entry;
        // The smaller levels are made here: the software GL driver takes up to 50 ms a picture for it.
        // They live outside the managed heap and go as soon as the driver has its copy.
        int count = LevelCount(sprite.Width, sprite.Height, out int total);
        byte* levels = (byte*)NativeMemory.Alloc((nuint)total);
        Texture2D tex;
        try
        {
            var data = new Span<byte>(levels, total);
            WithMipmaps(sprite, data);
            var img = new Image
            {
                Data = levels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = count,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        finally
        {
            NativeMemory.Free(levels);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        entry = Measure(tex, sprite);
        _textures[sprite] = entry;
        // the driver has its own copy now; one that can be read back again need not stay in memory
        sprite.LetPixelsGo();
        return entry;
    }

    /// <summary>How many levels a picture has down to 1 x 1, and their bytes together.</summary>
    internal static int LevelCount(int w, int h, out int total)
    {
        int count = 0;
        total = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += lw * lh * 4;
            count++;
            if (lw == 1 && lh == 1) return count;
        }
    }

    /// <summary>The picture followed by each half-size level down to 1 x 1, each pixel the mean of the 2 x 2 above it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs once a picture, at a scene load: no time for a slow first tier
    internal static void WithMipmaps(Sprite sprite, Span<byte> data)
    {
        int w = sprite.Width, h = sprite.Height;
        sprite.Pixels.CopyTo(data);
        int from = 0, at = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, lh - 1), y1 = Math.Min(2 * y + 1, lh - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, lw - 1), x1 = Math.Min(2 * x + 1, lw - 1);
                    int a = from + (y0 * lw + x0) * 4, b = from + (y0 * lw + x1) * 4, c = from + (y1 * lw + x0) * 4, d = from + (y1 * lw + x1) * 4;
                    int o = at + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            from = at;
            at += nw * nh * 4;
            lw = nw;
            lh = nh;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Entry Measure(Texture2D tex, Sprite sprite)
    {
        int w = sprite.Width, h = sprite.Height;
        var px = sprite.Pixels;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        float cx = w / 2f, cy = h / 2f, inner2 = float.MaxValue, outer2 = 0;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy, d2 = dx * dx + dy * dy;
                if (d2 < inner2) inner2 = d2;
                if (d2 > outer2) outer2 = d2;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        if (x1 < 0) return new Entry(tex, new Rectangle(0, 0, 0, 0), 0, 0);
        // a texel reaches half a diagonal past its centre
        return new Entry(tex, new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1),
            Math.Max(0, MathF.Sqrt(inner2) - 0.71f), MathF.Sqrt(outer2) + 0.71f);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
    }
}
