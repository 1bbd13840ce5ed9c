using CoinOrbit.Engine.Graphics;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>Uploads each picture once, the first time it is drawn.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<int, Texture2D> _textures = new();

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.Id, out var tex)) return tex;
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
        _textures[sprite.Id] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
