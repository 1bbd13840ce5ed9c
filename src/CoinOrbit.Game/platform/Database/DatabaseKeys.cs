/*
 * Decides which keys and paths the database accepts. KeyError holds the rules for a single key and
 * returns a reason, which ValidateKey and Join turn into an InvalidDatabaseKeyException. Join then
 * measures the combined path with CheckPathLimits, and Normalize is Join from the root.
 * DatabaseWrite checks JSON property names with ValidateKey and measures its leaves with Depth and
 * the same limits, so a change here affects references and written data alike.
 */
using System.Text;

namespace CoinOrbit.Platform.Database;

/// <summary>Key and path rules of the realtime database.</summary>
public static class DatabaseKeys
{
    public const int MaxKeyBytes = 768;
    public const int MaxPathBytes = 768;
    public const int MaxDepth = 32;

    /// <summary>Why <paramref name="key"/> is not a valid key, or null when it is.</summary>
    public static string? KeyError(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "a key must not be empty";
        }

        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (char.IsSurrogate(c))
            {
                // A pair is one character; half of one is not text and has no UTF-8 form.
                if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
                {
                    // Steps over the low half, which would be refused as unpaired on its own turn.
                    i++;
                    continue;
                }

                return $"a key must be valid Unicode text (U+{(int)c:X4} is half of a surrogate pair)";
            }

            switch (c)
            {
                case '.':
                case '$':
                case '#':
                case '[':
                case ']':
                case '/':
                    return $"a key must not contain '{c}'";
                case < '\u0020':
                case '\u007f':
                    return $"a key must not contain the control character U+{(int)c:X4}";
            }
        }

        // Measured in bytes, not chars: 384 times 'é' makes 768 and passes, 385 makes 770 and
        // fails. The loop comes first, so no lone surrogate is counted here.
        if (Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
        {
            return $"a key must be at most {MaxKeyBytes} UTF-8 bytes";
        }

        return null;
    }

    /// <summary>Throws <see cref="InvalidDatabaseKeyException"/> when <paramref name="key"/> is not valid.</summary>
    public static void ValidateKey(string? key, string? paramName = null)
    {
        var error = KeyError(key);
        if (error is not null)
        {
            throw new InvalidDatabaseKeyException($"Invalid database key '{Printable(key)}': {error}.", paramName);
        }
    }

    /// <summary>
    /// Joins <paramref name="relative"/> (one key or keys joined by "/") onto
    /// <paramref name="basePath"/> after checking every key and the limits of the whole path.
    /// </summary>
    public static string Join(string basePath, string relative, string? paramName = null)
    {
        ArgumentNullException.ThrowIfNull(basePath);
        if (relative is null)
        {
            throw new InvalidDatabaseKeyException("Invalid database path: the path is missing.", paramName);
        }

        // Split keeps empty parts, so "", "/a", "a//b" and "a/" each yield an empty segment that
        // KeyError refuses.
        var segments = relative.Split('/');
        foreach (var segment in segments)
        {
            var error = KeyError(segment);
            if (error is not null)
            {
                throw new InvalidDatabaseKeyException(
                    $"Invalid database path '{Printable(relative)}': {error}.", paramName);
            }
        }

        // The keys of basePath are not checked again; they count towards the limits below. At the
        // root no slash is added, so "a" stays "a" and not "/a".
        var path = basePath.Length == 0 ? relative : basePath + "/" + relative;
        CheckPathLimits(path, paramName);
        return path;
    }

    /// <summary>Splits and validates a whole path; "" is the root.</summary>
    public static string Normalize(string path, string? paramName = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The root returns early because Join would refuse its one empty segment.
        return path.Length == 0 ? path : Join(string.Empty, path, paramName);
    }

    internal static void CheckPathLimits(string path, string? paramName)
    {
        if (Encoding.UTF8.GetByteCount(path) > MaxPathBytes)
        {
            throw new InvalidDatabaseKeyException(
                $"Invalid database path: a path must be at most {MaxPathBytes} UTF-8 bytes.", paramName);
        }

        if (Depth(path) > MaxDepth)
        {
            throw new InvalidDatabaseKeyException(
                $"Invalid database path: a path must be at most {MaxDepth} keys deep.", paramName);
        }
    }

    /// <summary>
    /// Keys are one more than slashes: "a/b/c" gives 3. The root must give 0, as DatabaseWrite
    /// starts from this and adds one per level.
    /// </summary>
    internal static int Depth(string path) => path.Length == 0 ? 0 : path.Count(c => c == '/') + 1;

    private static string Printable(string? text)
    {
        if (text is null)
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c < '\u0020' || c == '\u007f')
            {
                sb.Append($"\\u{(int)c:x4}");
            }
            else
            {
                sb.Append(c);
            }
        }

        // Cut after escaping, so the 80 counts escaped text: a tab takes six characters.
        return sb.Length > 80 ? sb.ToString(0, 80) + "..." : sb.ToString();
    }
}
