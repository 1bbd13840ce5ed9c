using System.Buffers.Binary;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// One face of a TrueType or OpenType font file (the first face of a collection): which glyph
/// draws a character, and each glyph's advance. Read from the file's own tables, no window needed.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _font;
    private readonly int _hmtx;
    private readonly int _metricsCount;
    private readonly int _map4 = -1;
    private readonly int _map12 = -1;

    public FontFace(byte[] font, string name = "")
    {
        ArgumentNullException.ThrowIfNull(font);
        Name = name;
        try
        {
            // a collection's first face is kept as a font of its own, the one form rasterisers read
            _font = font.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(font) == Tag("ttcf") ? FirstFace(font) : font;
            (Ascent, LineUnits, _metricsCount, _hmtx, _map4, _map12) = Read();
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("The font's tables run past its end.");
        }
    }

    private (int Ascent, int LineUnits, int MetricsCount, int Hmtx, int Map4, int Map12) Read()
    {
        var font = _font;
        if (font.Length < 12)
        {
            throw new InvalidDataException("Too short for a font.");
        }

        int hhea = Table("hhea");
        int ascent = (short)U16(hhea + 4);
        int lineUnits = ascent - (short)U16(hhea + 6);
        int metricsCount = U16(hhea + 34);
        int hmtx = Table("hmtx");
        if (lineUnits <= 0 || metricsCount == 0 || hmtx + metricsCount * 4 > font.Length)
        {
            throw new InvalidDataException("The font has no line height or no glyph metrics.");
        }

        int map4 = -1, map12 = -1;

        int cmap = Table("cmap");
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(record), encoding = U16(record + 2);
            int offset = cmap + (int)U32(record + 4);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            int format = U16(offset);
            if (format == 4 && map4 < 0 && offset + U16(offset + 2) <= font.Length)
            {
                map4 = offset;
            }
            else if (format == 12 && map12 < 0 && offset + 16 + (long)U32(offset + 12) * 12 <= font.Length)
            {
                map12 = offset;
            }
        }

        if (map4 < 0 && map12 < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        return (ascent, lineUnits, metricsCount, hmtx, map4, map12);
    }

    /// <summary>Reads a font file; null when it is missing or not a font this can read.</summary>
    public static FontFace? TryLoad(string path)
    {
        try
        {
            return new FontFace(File.ReadAllBytes(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Where the face came from (its file), for log lines.</summary>
    public string Name { get; }

    /// <summary>Ascent minus descent, in font units: the host sizes fonts by this height.</summary>
    public int LineUnits { get; }

    /// <summary>The height above the baseline, in font units.</summary>
    public int Ascent { get; }

    /// <summary>The glyph that draws <paramref name="codepoint"/>; 0 (the missing glyph) when the face has none.</summary>
    public int Glyph(int codepoint)
    {
        if (_map12 >= 0)
        {
            return Glyph12(codepoint);
        }

        return codepoint <= 0xFFFF ? Glyph4(codepoint) : 0;
    }

    /// <summary>A glyph's advance, in font units.</summary>
    public int Advance(int glyph) => U16(_hmtx + Math.Min(glyph, _metricsCount - 1) * 4);

    /// <summary>The face as a font file of its own (for a face of a collection, its tables behind a directory of their own).</summary>
    public byte[] SingleFontData() => _font;

    private static byte[] FirstFace(byte[] collection)
    {
        int start = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(collection.AsSpan(start + 4));
        int directory = 12 + tables * 16;
        var data = new byte[directory + collection.Length];
        collection.AsSpan(start, directory).CopyTo(data);
        collection.CopyTo(data, directory);
        for (int i = 0; i < tables; i++)
        {
            var offset = data.AsSpan(12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + (uint)directory);
        }

        return data;
    }

    /// <summary>Whether the glyphs are outlines (TrueType or CFF), which a rasteriser can draw; colour bitmap faces have none.</summary>
    public bool HasOutlines => TableOrNone("glyf") >= 0 || TableOrNone("CFF ") >= 0;

    private int Table(string tag)
    {
        int at = TableOrNone(tag);
        return at >= 0 ? at : throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private int TableOrNone(string tag)
    {
        int count = U16(4);
        uint wanted = Tag(tag);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (U32(record) == wanted)
            {
                return (int)U32(record + 8);
            }
        }

        return -1;
    }

    private int Glyph4(int codepoint)
    {
        int segments = U16(_map4 + 6) / 2;
        int ends = _map4 + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int s = lo;
        int first = U16(starts + s * 2);
        if (codepoint > U16(ends + s * 2) || codepoint < first)
        {
            return 0;
        }

        int delta = (short)U16(deltas + s * 2);
        int rangeOffset = U16(ranges + s * 2);
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }

        int at = ranges + s * 2 + rangeOffset + (codepoint - first) * 2;
        if (at + 2 > _font.Length)
        {
            return 0;
        }

        int glyph = U16(at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int Glyph12(int codepoint)
    {
        int groups = (int)U32(_map12 + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int group = _map12 + 16 + mid * 12;
            uint first = U32(group), last = U32(group + 4);
            if ((uint)codepoint < first)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(group + 8) + ((uint)codepoint - first));
            }
        }

        return 0;
    }

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(offset));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(offset));
}
