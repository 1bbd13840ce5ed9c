using System.Numerics;
using System.Runtime.CompilerServices;

namespace CoinOrbit.Engine.Graphics;

/// <summary>
/// A picture held as RGBA pixels (rows top to bottom), so the engine can shape contact areas from
/// its alpha and the host can upload it as a texture.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;
    private byte[]? _pixels;
    private byte[]? _alpha;

    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Id = Interlocked.Increment(ref _nextId);
        this.name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public int Id { get; }
    public string name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The straight RGBA rows; gone after <see cref="KeepAlphaOnly"/>.</summary>
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException($"The colours of {name} were let go once it was uploaded; only its alpha is kept.");

    /// <summary>False once <see cref="KeepAlphaOnly"/> has let the colours go.</summary>
    public bool HasColours => _pixels != null;

    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public byte AlphaAt(int x, int y)
    {
        var rgba = _pixels;
        return rgba != null ? rgba[(y * Width + x) * 4 + 3] : _alpha![y * Width + x];
    }

    /// <summary>
    /// For a host that holds the picture on the GPU: lets the colours go and keeps only the alpha
    /// (a quarter of the bytes), which is all the engine reads afterwards.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void KeepAlphaOnly()
    {
        var rgba = _pixels;
        if (rgba == null) return;
        var alpha = new byte[Width * Height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        _alpha = alpha;
        _pixels = null;
    }
}
