namespace CoinOrbit.Engine.UI;

/// <summary>
/// Lays a label's text out in its rectangle: lines broken at its own line breaks and, when it
/// wraps, between words; a best-fit label shrinks until every line fits. Units are the caller's
/// (window pixels when drawing, canvas units in tests); the metrics must be in the same units.
/// </summary>
public static class TextLayout
{
    /// <summary>Height of a line as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    private const float ShrinkStep = 0.92f;
    private const float Slack = 0.5f;

    /// <summary>
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> (ranges of the text) for a box
    /// of <paramref name="width"/> × <paramref name="height"/>; returns the font size used (smaller
    /// than <paramref name="fontSize"/> only for a best-fit label, never below <paramref name="minFontSize"/>).
    /// Nothing is allocated once <paramref name="lines"/> has room for the lines.
    /// </summary>
    public static float Layout(ReadOnlySpan<char> text, float fontSize, bool bold, bool wrap, bool bestFit, float width, float height,
        float minFontSize, ITextMeasure measure, List<TextLine> lines)
    {
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(lines);
        float size = fontSize;
        for (int guard = 0; guard < 30; guard++)
        {
            Wrap(text, size, bold, wrap, width, measure, lines);
            if (!bestFit || size <= minFontSize || Fits(text, lines, size, bold, width, height, measure))
            {
                break;
            }

            size = Math.Max(minFontSize, size * ShrinkStep);
        }

        return size;
    }

    /// <summary>The same layout as strings, for callers that want to read the lines.</summary>
    public static float Layout(string text, float fontSize, bool bold, bool wrap, bool bestFit, float width, float height,
        float minFontSize, ITextMeasure measure, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        var ranges = new List<TextLine>();
        float size = Layout(text.AsSpan(), fontSize, bold, wrap, bestFit, width, height, minFontSize, measure, ranges);
        lines.Clear();
        foreach (var r in ranges) lines.Add(text.Substring(r.Start, r.Length));
        return size;
    }

    /// <summary>Whether laid-out lines at that size stay inside the box.</summary>
    public static bool Fits(ReadOnlySpan<char> text, List<TextLine> lines, float fontSize, bool bold, float width, float height, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(measure);
        if (lines.Count * fontSize * LineSpacing > height + Slack)
        {
            return false;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            if (measure.MeasureWidth(lines[i].Of(text), fontSize, bold) > width + Slack)
            {
                return false;
            }
        }

        return true;
    }

    private static void Wrap(ReadOnlySpan<char> text, float size, bool bold, bool wrap, float width, ITextMeasure measure, List<TextLine> into)
    {
        into.Clear();
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int newline = text[paraStart..].IndexOf('\n');
            int paraEnd = newline < 0 ? text.Length : paraStart + newline;
            if (!wrap || measure.MeasureWidth(text[paraStart..paraEnd], size, bold) <= width)
            {
                into.Add(new TextLine(paraStart, paraEnd - paraStart));
            }
            else
            {
                // words are what lies between single spaces; a line never starts with the space that broke it
                int lineStart = paraStart, lineEnd = paraStart;
                int wordStart = paraStart;
                while (wordStart <= paraEnd)
                {
                    int space = text[wordStart..paraEnd].IndexOf(' ');
                    int wordEnd = space < 0 ? paraEnd : wordStart + space;
                    bool lineEmpty = lineEnd == lineStart;
                    int candidateStart = lineEmpty ? wordStart : lineStart;
                    if (!lineEmpty && measure.MeasureWidth(text[candidateStart..wordEnd], size, bold) > width)
                    {
                        into.Add(new TextLine(lineStart, lineEnd - lineStart));
                        lineStart = wordStart;
                        lineEnd = wordEnd;
                    }
                    else
                    {
                        lineStart = candidateStart;
                        lineEnd = wordEnd;
                    }

                    wordStart = wordEnd + 1;
                }

                into.Add(new TextLine(lineStart, lineEnd - lineStart));
            }

            if (newline < 0)
            {
                break;
            }

            paraStart = paraEnd + 1;
        }
    }
}

/// <summary>One laid-out line: a range of its label's text.</summary>
public readonly record struct TextLine(int Start, int Length)
{
    public ReadOnlySpan<char> Of(ReadOnlySpan<char> text) => text.Slice(Start, Length);
}
