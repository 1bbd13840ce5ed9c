/*
 * Measures text by reading the tables of a TrueType font directly. The constructor loads a regular
 * and a bold file, and each Face locates its tables once, failing at construction if a required
 * one is missing. MeasureWidth then turns characters into code points, adds up their advances in
 * font units and scales the sum to the requested size. A Face looks up a code point's glyph
 * through the cmap and its advance through hmtx, then remembers the advance, which suits
 * TextLayout's repeated measuring of the same text.
 */
using System.Buffers.Binary;
using System.Text;

namespace CoinOrbit.Engine.UI;

/// <summary>
/// Text widths from TrueType font files, without a window: each character's advance from the
/// font's horizontal metrics, scaled as the desktop host scales its fonts (by the line height of
/// ascent to descent). No kerning, as the host draws none. Characters the font lacks measure as "?".
/// </summary>
public sealed class TrueTypeMetrics : ITextMeasure
{
    private readonly Face _regular;
    private readonly Face _bold;

    public TrueTypeMetrics(string regularFontFile, string boldFontFile)
    {
        _regular = new Face(File.ReadAllBytes(regularFontFile));
        _bold = new Face(File.ReadAllBytes(boldFontFile));
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var face = bold ? _bold : _regular;
        float units = 0;
        int end = text.Length;
        for (int i = 0; i < end; i++)
        {
            int cp = text[i];
            // A surrogate pair is one character and must add one advance, so the second half is
            // skipped.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            units += face.Advance(cp);
        }

        // A sum of 1200 units in a font with LineUnits of 2400 measures 1200 * 20 / 2400 = 10 at
        // size 20.
        return units * fontSize / face.LineUnits;
    }

    private sealed class Face
    {
        private readonly byte[] _font;
        private readonly int _hmtx;
        private readonly int _metricsCount;
        private readonly int _cmap;
        private readonly Dictionary<int, ushort> _advances = new(256); // room for every character a screen uses

        public Face(byte[] font)
        {
            _font = font;
            int hhea = Table("hhea");
            // Both values are signed, hence the casts. Descent is normally negative, so
            // subtracting it adds its depth: 1900 - (-500) = 2400.
            LineUnits = (short)U16(hhea + 4) - (short)U16(hhea + 6);
            _metricsCount = U16(hhea + 34);
            _hmtx = Table("hmtx");
            _cmap = UnicodeMap();
        }

        /// <summary>Ascent minus descent, in font units: the host sizes fonts by this height.</summary>
        public int LineUnits { get; }

        public ushort Advance(int codepoint)
        {
            if (_advances.TryGetValue(codepoint, out var a))
            {
                return a;
            }

            int glyph = Glyph(codepoint);
            // Glyph 0 means the font lacks the character. The test for '?' itself avoids a
            // pointless second lookup, and the fallback's advance is cached under the code point
            // first asked for.
            if (glyph == 0 && codepoint != '?')
            {
                glyph = Glyph('?');
            }

            // Glyphs past the last full metrics record share its advance: with 3 records, glyph 10
            // reads record 2. A record is 4 bytes and starts with the advance.
            int index = Math.Min(glyph, _metricsCount - 1);
            a = U16(_hmtx + index * 4);
            _advances[codepoint] = a;
            return a;
        }

        private int Table(string tag)
        {
            int count = U16(4);
            uint wanted = BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tag));
            for (int i = 0; i < count; i++)
            {
                // The table directory follows a 12-byte header in 16-byte records, with the tag at
                // the start and the table's file offset at byte 8.
                int record = 12 + i * 16;
                if (BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(record)) == wanted)
                {
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(record + 8));
                }
            }

            throw new InvalidDataException($"The font has no '{tag}' table.");
        }

        /// <summary>The offset of the cmap subtable of format 4 for Unicode's basic plane.</summary>
        private int UnicodeMap()
        {
            int cmap = Table("cmap");
            int count = U16(cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + i * 8;
                int platform = U16(record), encoding = U16(record + 2);
                int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(record + 4));
                if (U16(offset) == 4 && (platform == 0 || (platform == 3 && encoding == 1)))
                {
                    return offset;
                }
            }

            throw new InvalidDataException("The font has no Unicode character map of format 4.");
        }

        private int Glyph(int codepoint)
        {
            // Format 4 maps 16-bit codes, so characters beyond them take the '?' width.
            if (codepoint > 0xFFFF)
            {
                return 0;
            }

            int segments = U16(_cmap + 6) / 2;
            // Four parallel arrays of 16-bit values, one entry per segment; the extra 2 skips a
            // padding word after the end codes.
            int ends = _cmap + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                // Segments are sorted by end code, so the first one ending at or after the code
                // point is the sole candidate. If it starts later, the character falls in a gap
                // and is missing.
                if (codepoint > U16(ends + s * 2))
                {
                    continue;
                }

                int first = U16(starts + s * 2);
                if (codepoint < first)
                {
                    return 0;
                }

                int delta = (short)U16(deltas + s * 2);
                int rangeOffset = U16(ranges + s * 2);
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: code point 65 with a delta of -29 gives glyph 36.
                    return (codepoint + delta) & 0xFFFF;
                }

                // The range offset counts bytes from its own position in the array. An offset of 4
                // and a code point 2 past the segment's start read the glyph 4 + 2 * 2 = 8 bytes
                // after that position.
                int at = ranges + s * 2 + rangeOffset + (codepoint - first) * 2;
                int glyph = U16(at);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }

            return 0;
        }

        private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(offset));
    }
}
