namespace CoinOrbit.Engine.Services;

/// <summary>
/// The one folder that holds everything the game keeps on the device: log, preferences and
/// protected credentials. An explicit folder (the <c>--data-dir</c> option) wins; otherwise
/// <c>$XDG_DATA_HOME/coinorbit</c>, by default <c>~/.local/share/coinorbit</c>.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "coinorbit";

    public DataPaths(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string LogFile => Path.Combine(Root, "logs", "coinorbit.log");

    public string PreferencesFile => Path.Combine(Root, FilePreferences.FileName);

    public string SecureFolder => Path.Combine(Root, ProtectedCredentialStore.FolderName);

    /// <summary>Resolves the data folder and creates it when missing.</summary>
    /// <param name="explicitDir">the <c>--data-dir</c> value, or null/empty for the XDG default.</param>
    public static DataPaths Resolve(string? explicitDir) => Resolve(explicitDir, Environment.GetEnvironmentVariable);

    internal static DataPaths Resolve(string? explicitDir, Func<string, string?> getEnv)
    {
        var paths = new DataPaths(string.IsNullOrWhiteSpace(explicitDir) ? XdgRoot(getEnv) : explicitDir);
        paths.EnsureCreated();
        return paths;
    }

    public void EnsureCreated()
    {
        if (Directory.Exists(Root)) return;
        // Folders made for user data are private to the user.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Root);
        else Directory.CreateDirectory(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string XdgRoot(Func<string, string?> getEnv)
    {
        // A relative XDG_DATA_HOME is invalid and ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, AppFolderName);

        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
