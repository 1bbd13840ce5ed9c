using System.Numerics;
using CoinOrbit.Engine.UI;
using Raylib_cs;

namespace CoinOrbit.Desktop.Rendering;

/// <summary>
/// The UI fonts, each kept at two pixel sizes so text stays sharp both small and large. Glyphs
/// are made as texts need them: from the bundled faces, else from a system font that has the
/// character, else a box. Widths come from the same faces' advances, so layout matches drawing.
/// </summary>
internal sealed class FontSet : IDisposable, ITextMeasure
{
    private static readonly int[] AtlasSizes = [40, 96];
    private static readonly int[] PageSizes = [512, 1024];

    // Printable ASCII plus what the game's texts and the password mask use: made before the first frame.
    private const string Extra = "€£¥•…–—×÷±°✓✔✗✕←→↑↓©®™·üöäéèáàñçßÜÖÄ";

    private readonly TrueTypeMetrics _metrics;
    private readonly GlyphAtlas[] _regular;
    private readonly GlyphAtlas[] _bold;
    private readonly HashSet<int> _boxed = [];
    private readonly Action<string> _logInfo;

    public FontSet(string fontsFolder, Action<string> logError, Action<string>? logInfo = null, IFontFallback? fallback = null)
    {
        _logInfo = logInfo ?? (_ => { });
        if (fallback is null) Task.Run(SystemFonts.Shared.Warm); // the list is ready before anyone types
        fallback ??= SystemFonts.Shared;
        string regular = Bundled(fontsFolder, "DejaVuSans.ttf", fallback, logError), bold = Bundled(fontsFolder, "DejaVuSans-Bold.ttf", fallback, logError);
        _metrics = new TrueTypeMetrics(regular, bold, fallback);
        _regular = new GlyphAtlas[AtlasSizes.Length];
        _bold = new GlyphAtlas[AtlasSizes.Length];
        var common = new string(Enumerable.Range(32, 95).Select(c => (char)c).ToArray()) + Extra;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = new GlyphAtlas(2 * i, _metrics.Regular, AtlasSizes[i], PageSizes[i], Boxed);
            _bold[i] = new GlyphAtlas(2 * i + 1, _metrics.Bold, AtlasSizes[i], PageSizes[i], Boxed);
            _regular[i].Add(common);
            _bold[i].Add(common);
            _regular[i].ClearCounts();
            _bold[i].ClearCounts();
        }
    }

    /// <summary>A bundled font file, or when it is missing the system's first font for Latin text.</summary>
    private static string Bundled(string folder, string name, IFontFallback fallback, Action<string> logError)
    {
        string path = Path.Combine(folder, name);
        if (File.Exists(path)) return path;
        string? system = fallback.Candidates('A').FirstOrDefault(f => FontFace.TryLoad(f) is { HasOutlines: true });
        logError($"Font {path} is missing; text is drawn with {system ?? "no font"}.");
        return system ?? throw new FileNotFoundException("No font to draw text with.", path);
    }

    private void Boxed(int codepoint)
    {
        if (_boxed.Add(codepoint)) _logInfo($"No font on this machine draws U+{codepoint:X4}; it is drawn as a box.");
    }

    /// <summary>The atlas that suits a text drawn at <paramref name="pixelSize"/>.</summary>
    public GlyphAtlas Get(bool bold, float pixelSize)
    {
        var atlases = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (pixelSize <= AtlasSizes[i] * 1.1f) return atlases[i];
        return atlases[^1];
    }

    /// <summary>The width a line is drawn at (pixels for a pixel size), without making a string.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => _metrics.MeasureWidth(text, fontSize, bold);

    /// <summary>Draws a line with the atlas <paramref name="atlas"/>, making any glyph it lacks first.</summary>
    public static void Draw(GlyphAtlas atlas, ReadOnlySpan<char> line, Vector2 pos, float px, Color tint) => atlas.Draw(line, pos, px, tint);

    /// <summary>Glyphs made after the start, what they took in all and the longest one, for the run's report.</summary>
    public (int Glyphs, TimeSpan Total, TimeSpan Worst, int Pages) Growth
    {
        get
        {
            var all = _regular.Concat(_bold).ToList();
            return (all.Sum(a => a.Made), all.Aggregate(TimeSpan.Zero, (t, a) => t + a.MakingTime), all.Max(a => a.WorstGlyph), all.Sum(a => a.Pages));
        }
    }

    public void Dispose()
    {
        foreach (var a in _regular.Concat(_bold)) a.Dispose();
    }
}
