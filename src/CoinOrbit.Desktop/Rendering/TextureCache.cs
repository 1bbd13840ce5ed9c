using CoinOrbit.Engine.Graphics;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>Uploads each picture once, the first time it is asked for.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Entry> _textures = new();

    /// <summary>A picture on the GPU, with where it is not clear.</summary>
    /// <param name="Visible">The smallest rectangle, in the picture's pixels, outside which it is clear.</param>
    /// <param name="InnerRadius">Round the picture's centre, the radius inside which it is clear.</param>
    /// <param name="OuterRadius">Round the picture's centre, the radius outside which it is clear.</param>
    public readonly record struct Entry(Texture2D Texture, Rectangle Visible, float InnerRadius, float OuterRadius);

    public Texture2D Get(Sprite sprite) => Find(sprite).Texture;

    public Rectangle VisibleBounds(Sprite sprite) => Find(sprite).Visible;

    public Entry Find(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var entry)) return entry;
        Texture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var img = new Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        entry = Measure(tex, sprite);
        _textures[sprite.Id] = entry;
        return entry;
    }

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
