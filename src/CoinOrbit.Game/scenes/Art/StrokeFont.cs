using System.Numerics;

namespace CoinOrbit.Scenes.Art;

/// <summary>
/// A small vector font of thick round strokes: A–Z, 0–9, + - . × and space. Lower-case letters are
/// drawn as small capitals. Glyphs are designed on a cap height of 10 units, y down from the cap line.
/// A character the font lacks is drawn as an open box, so an odd symbol shows instead of failing.
/// </summary>
public static class StrokeFont
{
    private const float Units = 10f;
    private const float Spacing = 2.2f;
    private const float SmallCaps = 0.78f;

    private sealed record Glyph(float Width, Vector2[][] Strokes);

    private static readonly Dictionary<char, Glyph> Glyphs = Build();
    private static readonly Glyph Missing = new(5, [P(0, 0, 5, 0, 5, 10, 0, 10, 0, 0)]);

    /// <summary>True when <paramref name="c"/> has its own glyph (lower case counts, as small capitals).</summary>
    public static bool Supports(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>
    /// Width in pixels of <paramref name="text"/> at a cap height, stroke ends included.
    /// <paramref name="tracking"/> adds space between letters, as a fraction of the cap height.
    /// </summary>
    public static float Measure(string text, float capHeight, float strokeWidth, float tracking = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0) return 0;
        float k = capHeight / Units, gap = Spacing + tracking * Units, w = 0;
        foreach (var ch in text) w += Find(ch, out float s).Width * s + gap;
        return (w - gap) * k + strokeWidth;
    }

    /// <summary>The largest cap height (up to <paramref name="maxCapHeight"/>) at which the text fits <paramref name="maxWidth"/>.</summary>
    public static float FitCapHeight(string text, float maxWidth, float maxCapHeight, float weight, float tracking = 0)
    {
        // width is linear in cap height when the stroke is weight × cap height
        float at1 = Measure(text, 1, weight, tracking);
        return at1 <= 0 ? maxCapHeight : Math.Min(maxCapHeight, maxWidth / at1);
    }

    /// <summary>The strokes of <paramref name="text"/> in pixels, the cap box's top-left at <paramref name="origin"/>.</summary>
    public static IReadOnlyList<Vector2[]> Layout(string text, Vector2 origin, float capHeight, float tracking = 0)
    {
        ArgumentNullException.ThrowIfNull(text);
        float k = capHeight / Units, gap = Spacing + tracking * Units, pen = 0;
        var paths = new List<Vector2[]>();
        foreach (var ch in text)
        {
            var g = Find(ch, out float s);
            // small capitals sit on the baseline
            var at = origin + new Vector2(pen * k, Units * (1 - s) * k);
            foreach (var stroke in g.Strokes)
            {
                var pts = new Vector2[stroke.Length];
                for (int i = 0; i < stroke.Length; i++) pts[i] = at + stroke[i] * (s * k);
                paths.Add(pts);
            }
            pen += g.Width * s + gap;
        }
        return paths;
    }

    /// <summary>Paints <paramref name="text"/> with the cap box's top-left at <paramref name="origin"/>.</summary>
    public static void Draw(SpritePainter painter, string text, Vector2 origin, float capHeight, float strokeWidth, Paint paint)
    {
        ArgumentNullException.ThrowIfNull(painter);
        // strokes are centred on the glyph lines, so shift by half a stroke to keep the ink inside the box
        var at = origin + new Vector2(strokeWidth / 2, 0);
        painter.StrokePaths(Layout(text, at, capHeight), strokeWidth, paint);
    }

    /// <summary>Paints <paramref name="text"/> centred on <paramref name="centre"/> (middle of the cap height).</summary>
    public static void DrawCentered(SpritePainter painter, string text, Vector2 centre, float capHeight, float strokeWidth, Paint paint)
    {
        float w = Measure(text, capHeight, strokeWidth);
        Draw(painter, text, centre - new Vector2(w / 2, capHeight / 2), capHeight, strokeWidth, paint);
    }

    private static Glyph Find(char ch, out float scale)
    {
        scale = char.IsLower(ch) ? SmallCaps : 1f;
        return Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g) ? g : Missing;
    }

    /// <summary>A polyline from x,y pairs.</summary>
    private static Vector2[] P(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        return pts;
    }

    /// <summary>Points along an elliptic arc, angles in degrees (0 right, 90 down).</summary>
    private static Vector2[] A(float cx, float cy, float rx, float ry, float from, float to)
    {
        int n = Math.Max(4, (int)(MathF.Abs(to - from) / 10));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (from + (to - from) * i / n) * (MathF.PI / 180f);
            pts[i] = new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return pts;
    }

    private static Vector2[] J(params Vector2[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>A glyph from its strokes, moved to start at x = 0 and as wide as its ink.</summary>
    private static Glyph G(params Vector2[][] strokes)
    {
        float min = strokes.SelectMany(s => s).Min(p => p.X);
        float max = strokes.SelectMany(s => s).Max(p => p.X);
        var shift = new Vector2(min, 0);
        return new Glyph(max - min, strokes.Select(s => s.Select(p => p - shift).ToArray()).ToArray());
    }

    private static Dictionary<char, Glyph> Build() => new()
    {
        ['A'] = G(P(0, 10, 3.2f, 0, 6.4f, 10), P(1.1f, 6.6f, 5.3f, 6.6f)),
        ['B'] = G(J(P(0, 5, 0, 0, 3.2f, 0), A(3.2f, 2.5f, 2.3f, 2.5f, -90, 90), P(0, 5, 3.4f, 5), A(3.4f, 7.5f, 2.4f, 2.5f, -90, 90), P(3.4f, 10, 0, 10, 0, 5))),
        ['C'] = G(A(3.4f, 5, 3.4f, 5, -42, -318)),
        ['D'] = G(J(P(0, 0, 0, 10, 1.6f, 10), A(1.6f, 5, 4.6f, 5, 90, -90), P(1.6f, 0, 0, 0))),
        ['E'] = G(P(5.2f, 0, 0, 0, 0, 10, 5.2f, 10), P(0, 5, 4.2f, 5)),
        ['F'] = G(P(5f, 0, 0, 0, 0, 10), P(0, 5, 4.2f, 5)),
        ['G'] = G(J(A(3.4f, 5, 3.4f, 5, -42, -360), P(6.8f, 5.2f, 3.8f, 5.2f))),
        ['H'] = G(P(0, 0, 0, 10), P(6, 0, 6, 10), P(0, 5, 6, 5)),
        ['I'] = G(P(0, 0, 0, 10)),
        ['J'] = G(J(P(5, 0, 5, 7.4f), A(2.5f, 7.4f, 2.5f, 2.6f, 0, 170))),
        ['K'] = G(P(0, 0, 0, 10), P(5.6f, 0, 0, 6.2f), P(1.9f, 4.2f, 5.8f, 10)),
        ['L'] = G(P(0, 0, 0, 10, 5, 10)),
        ['M'] = G(P(0, 10, 0, 0, 3.8f, 7, 7.6f, 0, 7.6f, 10)),
        ['N'] = G(P(0, 10, 0, 0, 6, 10, 6, 0)),
        ['O'] = G(A(3.5f, 5, 3.5f, 5, 0, 360)),
        ['P'] = G(J(P(0, 10, 0, 0, 3, 0), A(3, 2.8f, 2.6f, 2.8f, -90, 90), P(3, 5.6f, 0, 5.6f))),
        ['Q'] = G(A(3.5f, 5, 3.5f, 5, 0, 360), P(4.3f, 7.2f, 7, 10.4f)),
        ['R'] = G(J(P(0, 10, 0, 0, 3, 0), A(3, 2.8f, 2.6f, 2.8f, -90, 90), P(3, 5.6f, 0, 5.6f)), P(3, 5.6f, 5.8f, 10)),
        ['S'] = G(J(A(2.9f, 2.5f, 2.7f, 2.5f, -20, -270), A(2.9f, 7.5f, 2.9f, 2.5f, -90, 160))),
        ['T'] = G(P(0, 0, 6, 0), P(3, 0, 3, 10)),
        ['U'] = G(J(P(0, 0, 0, 7), A(3, 7, 3, 3, 180, 0), P(6, 7, 6, 0))),
        ['V'] = G(P(0, 0, 3.2f, 10, 6.4f, 0)),
        ['W'] = G(P(0, 0, 2.1f, 10, 4.2f, 2.6f, 6.3f, 10, 8.4f, 0)),
        ['X'] = G(P(0, 0, 6, 10), P(6, 0, 0, 10)),
        ['Y'] = G(P(0, 0, 3.2f, 5.2f, 6.4f, 0), P(3.2f, 5.2f, 3.2f, 10)),
        ['Z'] = G(P(0, 0, 6, 0, 0, 10, 6, 10)),
        ['0'] = G(A(3, 5, 3, 5, 0, 360)),
        ['1'] = G(P(0.4f, 2.2f, 3, 0, 3, 10)),
        ['2'] = G(J(A(3, 3, 3, 3, -165, 25), P(0, 10, 6, 10))),
        ['3'] = G(A(2.9f, 2.5f, 2.7f, 2.5f, -160, 90), A(2.9f, 7.5f, 2.9f, 2.5f, -90, 160)),
        ['4'] = G(P(4.6f, 10, 4.6f, 0, 0, 7, 6, 7)),
        ['5'] = G(J(P(5.6f, 0, 0.8f, 0, 0.5f, 4.5f), A(2.9f, 6.8f, 3, 3.2f, -135, 150))),
        ['6'] = G(A(3, 6.9f, 3, 3.1f, 0, 360), A(5.2f, 6.9f, 5.2f, 6.9f, 180, 262)),
        ['7'] = G(P(0, 0, 6, 0, 2, 10)),
        ['8'] = G(A(3, 2.6f, 2.6f, 2.6f, 0, 360), A(3, 7.4f, 3, 2.6f, 0, 360)),
        ['9'] = G(A(3, 3.1f, 3, 3.1f, 0, 360), A(0.8f, 3.1f, 5.2f, 6.9f, 0, 82)),
        ['+'] = G(P(0, 5, 6, 5), P(3, 2, 3, 8)),
        ['-'] = G(P(0, 5, 4, 5)),
        ['.'] = G(P(0, 10)),
        ['×'] = G(P(0, 2.5f, 5, 7.5f), P(5, 2.5f, 0, 7.5f)),
        [' '] = new(3.5f, []),
    };
}
