using System.Runtime;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Desktop.Host;

/// <summary>
/// The runtime notes which methods a start compiles up to its first frame, in a file of the data
/// folder's cache; later starts compile them ahead on another core while the window opens,
/// instead of on the main thread as each is first called. A ReadyToRun build turns it off
/// (<see cref="Switch"/>).
/// </summary>
internal static class StartupJit
{
    public const string ProfileName = "window.jitprofile";

    /// <summary>The build's switch; on unless set false.</summary>
    public const string Switch = "CoinOrbit.StartupJitProfile";

    public static bool Enabled => !AppContext.TryGetSwitch(Switch, out bool on) || on;

    public static void Start(string dataRoot)
    {
        if (!Enabled) return;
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
    public static void Stop()
    {
        if (Enabled) ProfileOptimization.StartProfile(null);
    }
}
