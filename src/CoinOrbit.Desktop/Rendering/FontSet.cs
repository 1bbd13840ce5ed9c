using CoinOrbit.Engine.UI;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>The UI fonts, each loaded at two pixel sizes so text stays sharp both small and large.</summary>
internal sealed class FontSet : IDisposable, ITextMeasure
{
    private static readonly int[] AtlasSizes = [40, 96];
    private readonly Font[] _regular;
    private readonly Font[] _bold;

    // Printable ASCII plus what the game's texts and the password mask use.
    private const string Extra = "€£¥•…–—×÷±°✓✔✗✕←→↑↓©®™·üöäéèáàñçßÜÖÄ";

    public FontSet(string fontsFolder, Action<string> logError)
    {
        var set = new SortedSet<int>(Enumerable.Range(32, 95));
        foreach (var r in Extra.EnumerateRunes()) set.Add(r.Value);
        int[] cps = set.ToArray();
        _regular = Load(Path.Combine(fontsFolder, "DejaVuSans.ttf"), cps, logError);
        _bold = Load(Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf"), cps, logError);
    }

    private static Font[] Load(string path, int[] cps, Action<string> logError)
    {
        var fonts = new Font[AtlasSizes.Length];
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            var f = File.Exists(path) ? Raylib.LoadFontEx(path, AtlasSizes[i], cps, cps.Length) : default;
            if (!Raylib.IsFontValid(f) || f.Texture.Id == 0)
            {
                logError($"Font {path} could not be loaded; using the built-in font.");
                f = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                DropGlyphImages(f);
            }

            fonts[i] = f;
        }
        return fonts;
    }

    /// <summary>
    /// raylib keeps a bitmap of every glyph besides the atlas, for drawing text into pictures on
    /// the CPU; text here is only drawn from the atlas, and measured from the glyphs' advances.
    /// </summary>
    private static unsafe void DropGlyphImages(Font font)
    {
        for (int g = 0; g < font.GlyphCount; g++)
        {
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
    }

    /// <summary>The atlas that suits a text drawn at <paramref name="pixelSize"/>.</summary>
    public Font Get(bool bold, float pixelSize)
    {
        var fonts = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (pixelSize <= AtlasSizes[i] * 1.1f) return fonts[i];
        return fonts[^1];
    }

    /// <summary>The width raylib draws a line at (pixels for a pixel size), measured as raylib measures it, without making a string.</summary>
    public unsafe float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var font = Get(bold, fontSize);
        if (font.GlyphCount <= 0 || font.BaseSize <= 0) return 0;
        float sum = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') continue;
            int i = Raylib.GetGlyphIndex(font, rune.Value); // a missing one gives the '?' glyph, as drawn
            int advance = font.Glyphs[i].AdvanceX;
            sum += advance > 0 ? advance : font.Recs[i].Width + font.Glyphs[i].OffsetX;
        }
        return sum * fontSize / font.BaseSize;
    }

    public void Dispose()
    {
        foreach (var f in _regular.Concat(_bold).Distinct())
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }
}
