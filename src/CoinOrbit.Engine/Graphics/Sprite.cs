using System.Numerics;

namespace CoinOrbit.Engine.Graphics;

/// <summary>
/// A picture held as RGBA pixels (rows top to bottom), so the engine can shape contact areas from
/// its alpha and the host can upload it as a texture. Nothing changes it once made, so one picture
/// can serve every world and renderer of the process at once. A picture that can be had again
/// (read back from a file) lets its pixels go once the host has it on the GPU, and takes them
/// again when something reads them after that.
/// </summary>
public sealed class Sprite
{
    private readonly Func<byte[]>? _again;
    private byte[]? _pixels;

    /// <param name="again">gives the same pixels once more (after <see cref="LetPixelsGo"/>); without it the pixels are kept.</param>
    public Sprite(string name, int width, int height, byte[] rgba, float pixelsPerUnit = 100f, Vector2? pivot = null, Func<byte[]>? again = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a size.");
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        this.name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
        _again = again;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The straight RGBA rows, to read only: the picture may be shared by several worlds.</summary>
    public ReadOnlySpan<byte> Pixels => Volatile.Read(ref _pixels) ?? TakeAgain();

    /// <summary>Whether the pixels are held in memory now.</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) != null;

    /// <summary>
    /// Drops the pixels from memory when they can be had again; a read after it takes them again.
    /// Returns whether they went.
    /// </summary>
    public bool LetPixelsGo()
    {
        if (_again == null) return false;
        Volatile.Write(ref _pixels, null);
        return true;
    }

    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 bounds => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    private byte[] TakeAgain()
    {
        var rgba = _again!();
        if (rgba.Length != Width * Height * 4) throw new InvalidOperationException($"The picture {name} came back at another size.");
        // kept until let go again; of two threads taking them at once, both read the one kept
        return Interlocked.CompareExchange(ref _pixels, rgba, null) ?? rgba;
    }
}
