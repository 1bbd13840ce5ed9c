using System.Buffers;
using System.Globalization;
using System.Text;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// The one line format of the log: UTC timestamp, level, text. Control characters in the text
/// are escaped so that typed input can never start a line of its own or recolour a terminal.
/// </summary>
public static class LogLine
{
    // C0, DEL, C1 (including NEL) and the two Unicode line/paragraph separators.
    private static readonly SearchValues<char> Escaped = SearchValues.Create(BuildEscapedSet());

    public static string Format(DateTimeOffset utcNow, LogLevel level, string text)
    {
        string stamp = utcNow.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string tag = level == LogLevel.Error ? "ERROR" : "INFO ";
        return string.Concat(stamp, " ", tag, " ", Escape(text));
    }

    /// <summary>Returns the text unchanged when nothing needs escaping (no allocation).</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int first = text.AsSpan().IndexOfAny(Escaped);
        if (first < 0) return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!Escaped.Contains(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static string BuildEscapedSet()
    {
        var sb = new StringBuilder();
        for (char c = '\0'; c < ' '; c++) sb.Append(c);
        for (char c = '\u007f'; c <= '\u009f'; c++) sb.Append(c);
        sb.Append('\u2028').Append('\u2029');
        return sb.ToString();
    }
}
