using System.Globalization;
using System.Text;

namespace CoinOrbit.Desktop.Cli;

/// <summary>
/// The arguments as they were typed. The runtime hands them over decoded leniently: on Linux a
/// byte that is not UTF-8 arrives as U+FFFD, and on Windows half of a surrogate pair arrives as
/// it is; either would be stored as a text the operator never typed. The bytes are read again
/// from /proc/self/cmdline where there is one.
/// </summary>
internal static class TypedArguments
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Why the first argument that is not valid text is refused; null when all are.</summary>
    public static string? Problem(string[] args) =>
        Problem(args, OperatingSystem.IsLinux() ? ReadCommandLine("/proc/self/cmdline") : null);

    /// <param name="raw">the whole command line as bytes, one entry per argument, the program's own name(s) first; null where there is none.</param>
    internal static string? Problem(string[] args, IReadOnlyList<byte[]>? raw)
    {
        // The arguments are the last entries: the host (dotnet, the .dll) comes before them.
        var first = raw is null ? 0 : raw.Count - args.Length;
        for (var i = 0; i < args.Length; i++)
        {
            var typed = raw is not null && first >= 0 ? raw[first + i] : null;
            var invalid = typed is not null ? !IsUtf8(typed) : HasHalfSurrogate(args[i]);
            if (invalid)
            {
                return string.Create(CultureInfo.InvariantCulture, $"argument {i + 1} ('{args[i]}') is not valid {(typed is not null ? "UTF-8" : "Unicode")} text; nothing was done.");
            }
        }

        return null;
    }

    internal static IReadOnlyList<byte[]>? ReadCommandLine(string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Each argument ends with a NUL byte.
        var entries = new List<byte[]>();
        var start = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == 0)
            {
                entries.Add(bytes[start..i]);
                start = i + 1;
            }
        }

        return entries;
    }

    private static bool IsUtf8(byte[] text)
    {
        try
        {
            StrictUtf8.GetCharCount(text);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool HasHalfSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }
}
