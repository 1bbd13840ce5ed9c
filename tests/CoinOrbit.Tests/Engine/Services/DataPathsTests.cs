/*
 * Checks where the program keeps its data: which folder is chosen from an explicit path,
 * environment variables or the Windows profile, what is created there and with which permissions.
 * The tests pass a lookup function in place of the real environment and put their folders under
 * one temporary folder, which is removed on disposal. `Resolve` is tested for the choice and the
 * folder it creates, `Locate` for the Windows choice alone, and `CreateFolder` for the Unix mode
 * of new folders. One test builds the log, preferences and credential store on a single root and
 * lists the files they leave.
 */
using System.Runtime.Versioning;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Engine.Services;

public sealed class DataPathsTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Stands in for the process environment, so a test never depends on the variables of the
    /// machine it runs on; a name other than these two reads as unset.
    /// </summary>
    private Func<string, string?> Env(string? xdg, string? home) => name => name switch
    {
        "XDG_DATA_HOME" => xdg,
        "HOME" => home,
        _ => null,
    };

    [Fact]
    public void An_explicit_folder_wins_and_holds_everything()
    {
        string explicitDir = _dir.Combine("mine");
        // Both variables hold usable folders here, so the result can only be `mine` if the
        // explicit argument is taken before them.
        var paths = DataPaths.Resolve(explicitDir, Env(_dir.Combine("xdg"), _dir.Combine("home")));

        Assert.Equal(explicitDir, paths.Root);
        Assert.True(Directory.Exists(explicitDir));
        Assert.Equal(Path.Combine(explicitDir, "logs", "coinorbit.log"), paths.LogFile);
        Assert.Equal(Path.Combine(explicitDir, "prefs.json"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(explicitDir, "secure"), paths.SecureFolder);
        // The folder that lost the choice must not be created as a side effect.
        Assert.False(Directory.Exists(_dir.Combine("xdg")));
    }

    [Theory]
    [InlineData("xdg", "xdg/coinorbit")]
    [InlineData(null, "home/.local/share/coinorbit")]
    [InlineData("", "home/.local/share/coinorbit")]
    [InlineData("relative/xdg", "home/.local/share/coinorbit")] // a relative XDG_DATA_HOME is invalid
    public void Without_an_explicit_folder_the_xdg_data_folder_is_used(string? xdg, string expected)
    {
        // Null, empty and relative values go through untouched because they are the cases under
        // test; only `xdg` is made absolute under the temporary folder.
        string? xdgValue = xdg is null or "" || xdg.StartsWith("relative", StringComparison.Ordinal) ? xdg : _dir.Combine(xdg);
        var paths = DataPaths.Resolve(null, Env(xdgValue, _dir.Combine("home")));

        Assert.Equal(_dir.Combine(expected.Split('/')), paths.Root);
        Assert.True(Directory.Exists(paths.Root));
        // Read, write and execute for the owner and nothing for others, which is octal 700.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(paths.Root));
    }

    [Theory]
    [InlineData("local", "local/CoinOrbit")]
    [InlineData(null, null)] // the profile's own folder, from the system
    [InlineData("relative/local", null)]
    public void On_windows_the_local_application_data_folder_is_used_and_the_xdg_one_is_not(string? local, string? expected)
    {
        string? localValue = local is null || local.StartsWith("relative", StringComparison.Ordinal) ? local : _dir.Combine(local);
        // The `windows` argument picks the Windows rules on any system, so this runs everywhere.
        // `XDG_DATA_HOME` and `HOME` are set to show that they are ignored.
        var paths = DataPaths.Locate(null, name => name switch
        {
            "LOCALAPPDATA" => localValue,
            "XDG_DATA_HOME" => _dir.Combine("xdg"),
            "HOME" => _dir.Combine("home"),
            _ => null,
        }, windows: true);

        string want = expected is null
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "CoinOrbit")
            : _dir.Combine(expected.Split('/'));
        // `GetFolderPath` can return an empty string where the folder does not exist, which leaves
        // a relative path; `GetFullPath` makes the expected value absolute for the comparison.
        Assert.Equal(Path.GetFullPath(want), paths.Root);
        Assert.Equal(_dir.Combine("mine"), DataPaths.Locate(_dir.Combine("mine"), _ => localValue, windows: true).Root);
    }

    [Fact]
    public void The_services_built_on_one_folder_keep_everything_inside_it()
    {
        var paths = DataPaths.Resolve(_dir.Combine("root"), Env(null, _dir.Combine("home")));
        // The log is disposed at the end of this block, so the listing below sees the folder after
        // the log file is closed.
        using (var log = new EngineLog(paths.LogFile, null, null))
        {
            var prefs = FilePreferences.ForDataFolder(paths, log);
            prefs.SetInt("MusicCount", 1);
            var creds = ProtectedCredentialStore.ForDataFolder(paths, log);
            creds.Set("Password", "pw");
            log.Info("done");
        }

        // Relative paths, forward slashes and an ordinal sort give the same list on every system.
        // The comparison is exact, so an extra file left by one of the services fails the test
        // too.
        var files = Directory.GetFiles(paths.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(paths.Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
        Assert.Equal(["logs/coinorbit.log", "prefs.json", "secure/credentials.bin", "secure/credentials.key"], files);
        Assert.False(Directory.Exists(_dir.Combine("home")));
    }

    [UnixTheory]

    [UnsupportedOSPlatform("windows")]
    [InlineData("one")]
    [InlineData("cache/art")]
    [InlineData("a/b/c/d")]
    public void A_folder_and_every_parent_it_makes_are_the_user_s_only(string relative)
    {
        File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_101_101); // an existing folder open to all stays as it is
        string folder = _dir.Combine(relative.Split('/'));
        DataPaths.CreateFolder(folder);

        Assert.True(Directory.Exists(folder));
        // Climbs from the new folder to the temporary one, which is left out: `a/b/c/d` checks d,
        // c, b and a. The loop ends only because `folder` lies below `_dir.Path`.
        for (var d = new DirectoryInfo(folder); d.FullName != new DirectoryInfo(_dir.Path).FullName; d = d.Parent!)
            Assert.True(d.UnixFileMode == DataPaths.PrivateFolderMode, $"{d.FullName} is {Convert.ToString((int)d.UnixFileMode, 8)}");
        Assert.Equal((UnixFileMode)0b111_101_101, File.GetUnixFileMode(_dir.Path));
    }
}
