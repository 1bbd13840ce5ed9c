using System.Runtime;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// The runtime notes which methods a start compiles up to its first frame, in a file of the data
/// folder's cache; later starts compile them ahead on another core while the window opens,
/// instead of on the main thread as each is first called.
/// </summary>
internal static class StartupJit
{
    public const string ProfileName = "window.jitprofile";

    public static void Start(string dataRoot)
    {
        try
        {
            string folder = Path.Combine(dataRoot, "cache", "jit");
            DataPaths.CreateFolder(folder);
            string file = Path.Combine(folder, ProfileName);
            if (!File.Exists(file) && !OperatingSystem.IsWindows())
            {
                // like every file of the data folder: the user's only (the runtime keeps the mode when it rewrites it)
                using var _ = new FileStream(file, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = DataPaths.PrivateFileMode,
                });
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // only a faster start is lost
        }
    }

    /// <summary>After the first frame: the notes are written, and what later frames compile stays out of them.</summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
