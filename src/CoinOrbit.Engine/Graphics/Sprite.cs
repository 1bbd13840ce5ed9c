using System.Numerics;

namespace CoinOrbit.Engine.Graphics;

/// <summary>
/// A picture held as RGBA pixels (rows top to bottom), so the engine can shape contact areas from
/// its alpha and the host can upload it as a texture. Nothing changes it once made, so one picture
/// can serve every world and renderer of the process at once.
/// </summary>
public sealed class Sprite
{
    private readonly byte[] _pixels;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        this.name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The straight RGBA rows, to read only: the picture may be shared by several worlds.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public byte AlphaAt(int x, int y) => _pixels[(y * Width + x) * 4 + 3];
}
