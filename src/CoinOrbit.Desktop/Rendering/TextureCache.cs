using CoinOrbit.Engine.Graphics;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>Uploads each picture once, the first time it is asked for.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, (Texture2D texture, Rectangle visible)> _textures = new();

    public Texture2D Get(Sprite sprite) => Entry(sprite).texture;

    /// <summary>The smallest rectangle of the picture, in its pixels, outside which it is clear.</summary>
    public Rectangle VisibleBounds(Sprite sprite) => Entry(sprite).visible;

    private (Texture2D texture, Rectangle visible) Entry(Sprite sprite)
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
        entry = (tex, Visible(sprite));
        _textures[sprite.Id] = entry;
        return entry;
    }

    private static Rectangle Visible(Sprite sprite)
    {
        int w = sprite.Width, h = sprite.Height;
        var px = sprite.Pixels;
        int x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
        {
            int row = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                if (px[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x > x1) x1 = x;
                if (y < y0) y0 = y;
                y1 = y;
            }
        }
        return x1 < 0 ? new Rectangle(0, 0, 0, 0) : new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    public void Dispose()
    {
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
