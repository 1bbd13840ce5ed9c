using System.Numerics;

namespace CoinOrbit.Engine.Graphics;

/// <summary>
/// A picture held as RGBA pixels (rows top to bottom), so the engine can shape contact areas from
/// its alpha and the host can upload it as a texture.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Id = Interlocked.Increment(ref _nextId);
        this.name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public int Id { get; }
    public string name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
