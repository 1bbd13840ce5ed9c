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

    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Format(DateTimeOffset utcNow, LogLevel level, string text)
    {
        string stamp = utcNow.UtcDateTime.ToString(StampFormat, CultureInfo.InvariantCulture);
        return string.Concat(stamp, " ", Tag(level), " ", Escape(text));
    }

    /// <summary>
    /// Writes the same line as <see cref="Format"/> into <paramref name="buffer"/>, growing it when
    /// too small, and returns its length: a line logged during play makes no new strings.
    /// </summary>
    public static int FormatInto(ref char[] buffer, DateTimeOffset utcNow, LogLevel level, string text) =>
        FormatInto(ref buffer, utcNow, level, text.AsSpan());

    /// <summary>The same for a text in a span: only a text that needs escaping becomes a string.</summary>
    public static int FormatInto(ref char[] buffer, DateTimeOffset utcNow, LogLevel level, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ReadOnlySpan<char> escaped = text.IndexOfAny(Escaped) < 0 ? text : Escape(text.ToString());
        int length = 24 + 1 + 5 + 1 + escaped.Length;
        if (buffer.Length < length)
        {
            buffer = new char[Math.Max(length, buffer.Length * 2)];
        }

        var into = buffer.AsSpan();
        if (!utcNow.UtcDateTime.TryFormat(into, out int n, StampFormat, CultureInfo.InvariantCulture) || n != 24)
        {
            // not the usual 24 characters (a year past 9999): the plain way
            var line = Format(utcNow, level, text.ToString());
            if (buffer.Length < line.Length)
            {
                buffer = new char[line.Length];
            }

            line.CopyTo(buffer);
            return line.Length;
        }

        into[n++] = ' ';
        Tag(level).CopyTo(into[n..]);
        n += 5;
        into[n++] = ' ';
        escaped.CopyTo(into[n..]);
        return n + escaped.Length;
    }

    private static string Tag(LogLevel level) => level == LogLevel.Error ? "ERROR" : "INFO ";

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
