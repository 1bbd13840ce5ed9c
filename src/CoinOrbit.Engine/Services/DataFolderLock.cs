namespace CoinOrbit.Engine.Services;

/// <summary>
/// Marks a data folder as in use by one running game. The lock is the operating system's on an
/// open file, so it ends with the process however that ends; the file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "coinorbit.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the folder's lock, or returns null when another process holds it.</summary>
    /// <exception cref="IOException">the lock file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">the lock file cannot be opened.</exception>
    public static DataFolderLock? TryAcquire(DataPaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            // On Unix this is an exclusive, non-blocking flock on the open file.
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = DataPaths.PrivateFileMode;
        try
        {
            return new DataFolderLock(new FileStream(paths.LockFile, options));
        }
        catch (IOException) when (File.Exists(paths.LockFile) && IsHeld(paths.LockFile))
        {
            return null;
        }
    }

    public void Dispose() => _stream.Dispose();

    // An exclusive open fails the same way while the other holder lives.
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }
}
