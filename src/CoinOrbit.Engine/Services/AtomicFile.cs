using System.Globalization;
using System.Security.Cryptography;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// the bytes go to a temp file in the same folder, are flushed to disk, and the temp file is
/// renamed over the target. Every write has a temp file of its own, so two writers never
/// share or delete each other's.
/// </summary>
internal static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Temp files older than this are left by a crash: no write takes that long.</summary>
    private static readonly TimeSpan StaleAge = TimeSpan.FromMinutes(1);

    /// <summary>The temp name of earlier versions, shared by every writer; nothing writes it any more.</summary>
    public static string LegacyTempPathFor(string path) => path + TempSuffix;

    /// <summary>A fresh temp name beside <paramref name="path"/>, short and unique to this write.</summary>
    public static string NewTempPathFor(string path) =>
        $"{path}.{RandomNumberGenerator.GetHexString(8, lowercase: true)}{TempSuffix}";

    /// <param name="mode">Unix permissions the file is created with (ignored on Windows).</param>
    /// <param name="beforeReplace">test seam: runs after the temp file is on disk, before the rename.</param>
    /// <param name="tempPath">test seam: the temp file to use instead of a fresh name.</param>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null, Action? beforeReplace = null, string? tempPath = null)
    {
        string temp = tempPath ?? NewTempPathFor(path);
        try
        {
            WriteTemp(temp, data, mode);
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Creates <paramref name="path"/> with the data, whole, only when no file has that name:
    /// of two writers racing, exactly one wins. False, and nothing changed, when the name was taken.
    /// </summary>
    public static bool TryCreate(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null)
    {
        string temp = NewTempPathFor(path);
        try
        {
            WriteTemp(temp, data, mode);
            // Without overwrite the move is a hard link then an unlink: it fails if the name exists.
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Removes the temp files a crash left beside <paramref name="path"/>; files still being written are kept.</summary>
    public static void DeleteStaleTemps(string path, DateTimeOffset utcNow)
    {
        TryDelete(LegacyTempPathFor(path));
        string? folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TempSuffix))
            {
                if (utcNow - File.GetLastWriteTimeUtc(temp) > StaleAge) TryDelete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only stray files are left.
        }
    }

    private static void WriteTemp(string temp, ReadOnlySpan<byte> data, UnixFileMode? mode)
    {
        var options = new FileStreamOptions
        {
            // Exclusive: a file or link already there is never written through.
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using var stream = new FileStream(temp, options);
        stream.Write(data);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Moves an unreadable file out of the way under a name with a UTC stamp; returns the new path.</summary>
    public static string MoveAside(string path, DateTimeOffset utcNow)
    {
        string stamp = utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next write tries again.
        }
    }
}
