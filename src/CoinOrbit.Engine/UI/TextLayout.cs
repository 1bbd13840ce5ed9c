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
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> for a box of
    /// <paramref name="width"/> × <paramref name="height"/>; returns the font size used (smaller
    /// than <paramref name="fontSize"/> only for a best-fit label, never below <paramref name="minFontSize"/>).
    /// </summary>
    public static float Layout(string text, float fontSize, bool bold, bool wrap, bool bestFit, float width, float height,
        float minFontSize, ITextMeasure measure, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        ArgumentNullException.ThrowIfNull(lines);
        float size = fontSize;
        for (int guard = 0; guard < 30; guard++)
        {
            Wrap(text, size, bold, wrap, width, measure, lines);
            if (!bestFit || size <= minFontSize || Fits(lines, size, bold, width, height, measure))
            {
                break;
            }

            size = Math.Max(minFontSize, size * ShrinkStep);
        }

        return size;
    }

    /// <summary>Whether laid-out lines at that size stay inside the box.</summary>
    public static bool Fits(IReadOnlyList<string> lines, float fontSize, bool bold, float width, float height, ITextMeasure measure)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(measure);
        if (lines.Count * fontSize * LineSpacing > height + Slack)
        {
            return false;
        }

        for (int i = 0; i < lines.Count; i++)
        {
            if (measure.MeasureWidth(lines[i], 0, lines[i].Length, fontSize, bold) > width + Slack)
            {
                return false;
            }
        }

        return true;
    }

    private static void Wrap(string text, float size, bool bold, bool wrap, float width, ITextMeasure measure, List<string> into)
    {
        into.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (!wrap || measure.MeasureWidth(para, 0, para.Length, size, bold) <= width)
            {
                into.Add(para);
                continue;
            }

            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.MeasureWidth(candidate, 0, candidate.Length, size, bold) > width)
                {
                    into.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            into.Add(line);
        }
    }
}
