namespace CoinOrbit.Engine.UI;

/// <summary>Which face draws a character: its glyph there, or none (then it is drawn as a box), or nothing at all.</summary>
public readonly record struct GlyphSource(FontFace? Face, int Glyph, GlyphKind Kind)
{
    /// <summary>The advance as a multiple of the font size.</summary>
    public float Advance => Kind switch
    {
        GlyphKind.Drawn => (float)Face!.Advance(Glyph) / Face.LineUnits,
        GlyphKind.Box => FontChain.BoxAdvance,
        _ => 0,
    };
}

public enum GlyphKind
{
    /// <summary>A glyph of a font.</summary>
    Drawn,

    /// <summary>No font on the machine has it: an empty box stands for it.</summary>
    Box,

    /// <summary>Takes no room and shows nothing (controls, joiners, variation selectors).</summary>
    Invisible,
}

/// <summary>
/// The faces a text of one weight is drawn with, in order: the bundled faces first, then the
/// system's fonts for whatever those lack. Each character is looked up once; fallback faces are
/// read from disk at their first use and shared by every chain of the same <see cref="FontLibrary"/>.
/// </summary>
public sealed class FontChain
{
    /// <summary>The width of the box drawn for a character no font has, as a multiple of the font size.</summary>
    public const float BoxAdvance = 0.6f;

    private readonly FontFace[] _own;
    private readonly FontLibrary _library;
    private readonly Dictionary<int, GlyphSource> _found = new(512);
    private readonly Lock _lock = new();

    public FontChain(FontLibrary library, params FontFace[] own)
    {
        ArgumentNullException.ThrowIfNull(library);
        ArgumentNullException.ThrowIfNull(own);
        _library = library;
        _own = own;
    }

    /// <summary>The first face of the chain: its line height places every line.</summary>
    public FontFace Primary => _own[0];

    public GlyphSource Find(int codepoint)
    {
        lock (_lock)
        {
            if (_found.TryGetValue(codepoint, out var known))
            {
                return known;
            }

            var found = Look(codepoint);
            _found[codepoint] = found;
            return found;
        }
    }

    private GlyphSource Look(int cp)
    {
        if (IsInvisible(cp))
        {
            return new GlyphSource(null, 0, GlyphKind.Invisible);
        }

        foreach (var face in _own)
        {
            int g = face.Glyph(cp);
            if (g != 0)
            {
                return new GlyphSource(face, g, GlyphKind.Drawn);
            }
        }

        if (_library.Fallback(cp) is { } fallback)
        {
            return new GlyphSource(fallback, fallback.Glyph(cp), GlyphKind.Drawn);
        }

        return new GlyphSource(null, 0, GlyphKind.Box);
    }

    /// <summary>Controls and the characters that only steer others (joiners, marks of direction, variation selectors).</summary>
    private static bool IsInvisible(int cp) =>
        cp < 0x20 || cp is (>= 0x7F and < 0xA0) or 0xAD or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E)
            or (>= 0x2060 and <= 0x2064) or (>= 0xFE00 and <= 0xFE0F) or 0xFEFF or (>= 0xE0000 and <= 0xE0FFF);
}

/// <summary>The fallback faces read so far, shared by the chains of every weight.</summary>
public sealed class FontLibrary(IFontFallback? system)
{
    private readonly Dictionary<string, FontFace?> _faces = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>A face that draws <paramref name="codepoint"/>, read from the system's fonts; null when none does.</summary>
    public FontFace? Fallback(int codepoint)
    {
        if (system is null)
        {
            return null;
        }

        lock (_lock)
        {
            foreach (var file in system.Candidates(codepoint))
            {
                if (!_faces.TryGetValue(file, out var face))
                {
                    face = FontFace.TryLoad(file);
                    _faces[file] = face;
                }

                if (face is { HasOutlines: true } && face.Glyph(codepoint) != 0)
                {
                    return face;
                }
            }

            return null;
        }
    }
}
