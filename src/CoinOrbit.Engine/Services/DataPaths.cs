namespace CoinOrbit.Engine.Services;

/// <summary>
/// The one folder that holds everything the game keeps on the device: log, preferences and
/// protected credentials. An explicit folder (the <c>--data-dir</c> option) wins; otherwise on
/// Windows <c>%LOCALAPPDATA%\CoinOrbit</c>, elsewhere <c>$XDG_DATA_HOME/coinorbit</c>, by default
/// <c>~/.local/share/coinorbit</c>.
/// </summary>
public sealed class DataPaths
{
    public const string AppFolderName = "coinorbit";

    /// <summary>The folder's name under <c>%LOCALAPPDATA%</c>, as Windows programs name theirs.</summary>
    public const string WindowsFolderName = "CoinOrbit";

    public DataPaths(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public string LogFile => Path.Combine(Root, "logs", "coinorbit.log");

    public string PreferencesFile => Path.Combine(Root, FilePreferences.FileName);

    public string SecureFolder => Path.Combine(Root, ProtectedCredentialStore.FolderName);

    /// <summary>Held by the running game: one copy per data folder.</summary>
    public string LockFile => Path.Combine(Root, DataFolderLock.FileName);

    /// <summary>Mode of every folder the game makes: the user's only.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Mode of every file the game makes: the user's only.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Resolves the data folder and creates it when missing.</summary>
    /// <param name="explicitDir">the <c>--data-dir</c> value, or null/empty for the XDG default.</param>
    public static DataPaths Resolve(string? explicitDir) => Resolve(explicitDir, Environment.GetEnvironmentVariable);

    internal static DataPaths Resolve(string? explicitDir, Func<string, string?> getEnv)
    {
        var paths = Locate(explicitDir, getEnv);
        paths.EnsureCreated();
        return paths;
    }

    /// <summary>Resolves the data folder without creating anything.</summary>
    public static DataPaths Locate(string? explicitDir) => Locate(explicitDir, Environment.GetEnvironmentVariable);

    internal static DataPaths Locate(string? explicitDir, Func<string, string?> getEnv) =>
        Locate(explicitDir, getEnv, OperatingSystem.IsWindows());

    /// <param name="windows">whether the Windows rule applies instead of the XDG one.</param>
    internal static DataPaths Locate(string? explicitDir, Func<string, string?> getEnv, bool windows) =>
        new(!string.IsNullOrWhiteSpace(explicitDir) ? explicitDir : windows ? WindowsRoot(getEnv) : XdgRoot(getEnv));

    public void EnsureCreated() => CreateFolder(Root);

    /// <summary>Creates <paramref name="folder"/> and any missing parents, each private to the user.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // the mode given to CreateDirectory covers only the last folder; the missing parents come first, each with it
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (!string.IsNullOrEmpty(parent)) CreateFolder(parent);
        Directory.CreateDirectory(folder, PrivateFolderMode);
    }

    private static string WindowsRoot(Func<string, string?> getEnv)
    {
        string? local = getEnv("LOCALAPPDATA");
        if (string.IsNullOrEmpty(local) || !Path.IsPathFullyQualified(local))
            local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(local, WindowsFolderName);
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
