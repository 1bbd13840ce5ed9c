using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CoinOrbit.Engine.UI;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>
/// The glyphs of one weight at one pixel size, rasterised when a text first needs them and packed
/// row by row into pages (textures); a full page starts another. Advances come from the weight's
/// <see cref="FontChain"/>, the same the layout measures with, so a line is drawn as wide as measured.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Pad = 2; // clear pixels round each glyph, so bilinear filtering never reads a neighbour
    private const int BoxKey = -1;

    private readonly FontChain _chain;
    private readonly int _pageSize;
    private readonly Dictionary<int, Slot> _slots = new(256);
    private readonly List<Texture2D> _pages = [];
    private readonly Action<int>? _boxed;
    private int _x, _y, _row;
    private byte[] _pixels = new byte[4096];

    /// <summary>Where a glyph's picture is: its page (−1: nothing to draw), the rectangle there and how it sits on the pen.</summary>
    private readonly record struct Slot(int Page, Rectangle Source, float OffsetX, float OffsetY, float Advance);

    public GlyphAtlas(int id, FontChain chain, int baseSize, int pageSize, Action<int>? boxed)
    {
        Id = id;
        _chain = chain;
        BaseSize = baseSize;
        _pageSize = pageSize;
        _boxed = boxed;
    }

    /// <summary>Tells atlases apart in a frame's signature.</summary>
    public int Id { get; }

    /// <summary>The pixel size the glyphs are rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>Pages made so far.</summary>
    public int Pages => _pages.Count;

    /// <summary>Glyphs made so far, and the time they took in all.</summary>
    public int Made { get; private set; }

    public TimeSpan MakingTime { get; private set; }

    /// <summary>The time the pages took to make, in all (part of the glyphs' time).</summary>
    public TimeSpan PagesTime { get; private set; }

    /// <summary>The longest a single glyph took.</summary>
    public TimeSpan WorstGlyph { get; private set; }

    /// <summary>Starts the counts of glyphs made and their time afresh.</summary>
    public void ClearCounts()
    {
        Made = 0;
        MakingTime = WorstGlyph = PagesTime = TimeSpan.Zero;
    }

    /// <summary>Makes the glyphs of <paramref name="text"/> that are not made yet.</summary>
    public void Add(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes()) SlotOf(rune.Value);
    }

    /// <summary>Draws one line from <paramref name="pos"/> (the top of its line box) at <paramref name="px"/> pixels.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float px, Color tint)
    {
        float scale = px / BaseSize;
        float x = pos.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var s = SlotOf(rune.Value);
            if (s.Page >= 0)
            {
                var dest = new Rectangle(x + s.OffsetX * scale, pos.Y + s.OffsetY * scale, s.Source.Width * scale, s.Source.Height * scale);
                Raylib.DrawTexturePro(_pages[s.Page], s.Source, dest, Vector2.Zero, 0, tint);
            }
            x += s.Advance * px;
        }
    }

    private Slot SlotOf(int codepoint)
    {
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(_slots, codepoint);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref known)) return known;
        long started = Stopwatch.GetTimestamp();
        var slot = Make(codepoint);
        _slots[codepoint] = slot;
        var took = Stopwatch.GetElapsedTime(started);
        Made++;
        MakingTime += took;
        if (took > WorstGlyph) WorstGlyph = took;
        return slot;
    }

    private Slot Make(int codepoint)
    {
        var source = _chain.Find(codepoint);
        float advance = source.Advance;
        switch (source.Kind)
        {
            case GlyphKind.Invisible:
                return new Slot(-1, default, 0, 0, 0);
            case GlyphKind.Box:
                _boxed?.Invoke(codepoint);
                return _slots.TryGetValue(BoxKey, out var box) ? box : _slots[BoxKey] = MakeBox();
        }

        if (System.Text.Rune.IsWhiteSpace(new System.Text.Rune(codepoint))) return new Slot(-1, default, 0, 0, advance);
        var data = source.Face!.SingleFontData();
        GlyphInfo* info;
        fixed (byte* file = data) info = Raylib.LoadFontData(file, data.Length, BaseSize, &codepoint, 1, FontType.Default);
        if (info == null) return new Slot(-1, default, 0, 0, advance);
        try
        {
            var image = info->Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return new Slot(-1, default, 0, 0, advance);
            var coverage = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            return Place(coverage, image.Width, image.Height, info->OffsetX, info->OffsetY, advance);
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    /// <summary>The glyph of a character no font has: an empty box standing on the baseline.</summary>
    private Slot MakeBox()
    {
        var primary = _chain.Primary;
        float baseline = (float)primary.Ascent / primary.LineUnits * BaseSize;
        int w = Math.Max(3, (int)MathF.Round(FontChain.BoxAdvance * BaseSize * 0.8f));
        int h = Math.Max(4, (int)MathF.Round(baseline * 0.75f));
        int stroke = Math.Max(1, BaseSize / 14);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bool edge = x < stroke || y < stroke || x >= w - stroke || y >= h - stroke;
                coverage[y * w + x] = edge ? (byte)255 : (byte)0;
            }
        }
        float left = (FontChain.BoxAdvance * BaseSize - w) / 2;
        return Place(coverage, w, h, (int)MathF.Round(left), (int)MathF.Round(baseline - h), FontChain.BoxAdvance);
    }

    /// <summary>Copies a glyph's coverage into the current page (a new one when it is full) and uploads that rectangle.</summary>
    private Slot Place(ReadOnlySpan<byte> coverage, int w, int h, int offsetX, int offsetY, float advance)
    {
        // an even width keeps every uploaded row a whole number of 4-byte words
        int cellW = (w + 2 * Pad + 1) & ~1, cellH = h + 2 * Pad;
        if (cellW > _pageSize || cellH > _pageSize) return new Slot(-1, default, 0, 0, advance);
        if (_pages.Count == 0 || _x + cellW > _pageSize)
        {
            _x = 0;
            _y += _row;
            _row = 0;
        }
        if (_pages.Count == 0 || _y + cellH > _pageSize)
        {
            long started = Stopwatch.GetTimestamp();
            _pages.Add(NewPage(_pageSize));
            PagesTime += Stopwatch.GetElapsedTime(started);
            _x = _y = _row = 0;
        }

        int bytes = cellW * cellH * 2;
        if (_pixels.Length < bytes) _pixels = new byte[Math.Max(bytes, _pixels.Length * 2)];
        var px = _pixels.AsSpan(0, bytes);
        px.Clear();
        for (int i = 0; i < cellW * cellH; i++) px[i * 2] = 255;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) px[((y + Pad) * cellW + x + Pad) * 2 + 1] = coverage[y * w + x];
        }
        var cell = new Rectangle(_x, _y, cellW, cellH);
        fixed (byte* p = px) Raylib.UpdateTextureRec(_pages[^1], cell, p);
        _x += cellW;
        _row = Math.Max(_row, cellH);
        return new Slot(_pages.Count - 1, cell, offsetX - Pad, offsetY - Pad, advance);
    }

    /// <summary>A clear page: zeroed memory straight to the driver, with no picture made and converted first.</summary>
    private static Texture2D NewPage(int size)
    {
        void* clear = Raylib.MemAlloc((uint)(size * size * 2)); // raylib's allocation is zeroed
        var page = new Texture2D
        {
            Id = Rlgl.LoadTexture(clear, size, size, PixelFormat.UncompressedGrayAlpha, 1),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        Raylib.MemFree(clear);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        return page;
    }

    public void Dispose()
    {
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
        _slots.Clear();
    }
}
