using System.Globalization;

namespace CoinOrbit.Engine.Services;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// the bytes go to a temp file in the same folder, are flushed to disk, and the temp file is
/// renamed over the target.
/// </summary>
internal static class AtomicFile
{
    public static string TempPathFor(string path) => path + ".tmp";

    /// <param name="mode">Unix permissions the file is created with (ignored on Windows).</param>
    /// <param name="beforeReplace">test seam: runs after the temp file is on disk, before the rename.</param>
    public static void Write(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null, Action? beforeReplace = null)
    {
        string temp = TempPathFor(path);
        try
        {
            // A stale temp file from a crash would keep its old mode under FileMode.Create, and
            // could be a link: remove it and create afresh, exclusively.
            File.Delete(temp);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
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
