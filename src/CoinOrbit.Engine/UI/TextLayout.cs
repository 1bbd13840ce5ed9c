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

    // Lines are found as ranges of the text and made into strings only when they differ from
    // the lines already there: laying an unchanged text out again (a label growing in an
    // animation re-fits every frame) makes no new strings.
    private static void Wrap(string text, float size, bool bold, bool wrap, float width, ITextMeasure measure, List<string> into)
    {
        int count = 0;
        int paraStart = 0;
        while (paraStart <= text.Length)
        {
            int newline = text.IndexOf('\n', paraStart);
            int paraEnd = newline < 0 ? text.Length : newline;
            if (!wrap || measure.MeasureWidth(text, paraStart, paraEnd - paraStart, size, bold) <= width)
            {
                Put(text, paraStart, paraEnd - paraStart, into, count++);
            }
            else
            {
                // words are what lies between single spaces; a line never starts with the space that broke it
                int lineStart = paraStart, lineEnd = paraStart;
                int wordStart = paraStart;
                while (wordStart <= paraEnd)
                {
                    int space = text.IndexOf(' ', wordStart, paraEnd - wordStart);
                    int wordEnd = space < 0 ? paraEnd : space;
                    bool lineEmpty = lineEnd == lineStart;
                    int candidateStart = lineEmpty ? wordStart : lineStart;
                    if (!lineEmpty && measure.MeasureWidth(text, candidateStart, wordEnd - candidateStart, size, bold) > width)
                    {
                        Put(text, lineStart, lineEnd - lineStart, into, count++);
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

                Put(text, lineStart, lineEnd - lineStart, into, count++);
            }

            if (newline < 0)
            {
                break;
            }

            paraStart = newline + 1;
        }

        if (into.Count > count)
        {
            into.RemoveRange(count, into.Count - count);
        }
    }

    /// <summary>Sets line <paramref name="index"/> to a range of the text, keeping the string there if it already says that.</summary>
    private static void Put(string text, int start, int length, List<string> into, int index)
    {
        if (index < into.Count)
        {
            if (into[index].AsSpan().SequenceEqual(text.AsSpan(start, length)))
            {
                return;
            }

            into[index] = Slice(text, start, length);
            return;
        }

        into.Add(Slice(text, start, length));
    }

    private static string Slice(string text, int start, int length) =>
        start == 0 && length == text.Length ? text : text.Substring(start, length);
}
