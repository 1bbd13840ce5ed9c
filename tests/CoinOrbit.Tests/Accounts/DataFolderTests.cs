/*
 * Runs the game headless through LoginApp on a temporary data folder, then inspects what the run
 * left on disk. In the tests that start the game, the app sits in an inner using block, so it has
 * ended before its files are examined, while the outer TempFolder keeps them in place until the
 * test is over. The lock test works on DataPaths and DataFolderLock directly, without a game run.
 */
using System.Runtime.Versioning;
using CoinOrbit.Engine.Services;
using CoinOrbit.Services.Embedded.Accounts;

namespace CoinOrbit.Tests.Accounts;

/// <summary>The data folder as a whole game run leaves it: modes, the start line, damaged files, the lock.</summary>
public sealed class DataFolderTests
{
    private const string Email = "file.modes@example.com";

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void Every_file_the_game_makes_is_the_user_s_only_also_inside_a_given_folder()
    {
        using var folder = new TempFolder();
        // A --data-dir folder made by someone else, readable by all: what the game makes inside stays private.
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        using (var app = new LoginApp(folder.Path).AtLoginView())
        {
            app.SignUpWithForm(Email, "Modes", "secret-modes");
            app.Until(() => app.InGameScene, "the game scene");
            app.Frames(30);
        }

        // Only entries below the given folder are listed, so the folder's own mode, octal 755, is
        // not judged. The three checks that follow keep the loop from passing on an empty or
        // incomplete list.
        var made = Directory.EnumerateFileSystemEntries(folder.Path, "*", SearchOption.AllDirectories).ToList();
        Assert.Contains(made, p => p.EndsWith("prefs.json", StringComparison.Ordinal));
        Assert.Contains(made, p => p.EndsWith("coinorbit.log", StringComparison.Ordinal));
        Assert.Contains(made, p => p.EndsWith(LocalAccounts.FileName, StringComparison.Ordinal));
        foreach (var p in made)
        {
            // The mode must match exactly, with one value for folders and another for files; a
            // failure prints it in octal.
            var mode = File.GetUnixFileMode(p);
            Assert.True(mode == (Directory.Exists(p) ? DataPaths.PrivateFolderMode : DataPaths.PrivateFileMode), $"{p} is {Convert.ToString((int)mode, 8)}");
        }
    }

    [Fact]
    public void The_log_marks_the_start_of_a_run_with_version_backend_folder_and_window()
    {
        using var folder = new TempFolder();
        using (var app = new LoginApp(folder.Path))
        {
            // The start line has to be the very first Info line, so anything logged earlier at
            // that level breaks this check.
            Assert.Equal($"CoinOrbit {CoinOrbit.Platform.ProductVersion.Text} starting: backend embedded, data folder '{folder.Path}', window none (headless).", app.Log.Infos[0]);
        }

        var lines = File.ReadAllLines(Path.Combine(folder.Path, "logs", "coinorbit.log"));
        Assert.Single(lines, l => l.Contains("starting: backend embedded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("a folder in its place")]
    public void A_damaged_accounts_file_does_not_stop_the_start_and_is_kept(string damage)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, LocalAccounts.FileName);
        byte[]? noise = null;
        if (damage == "random bytes")
        {
            // The fixed seed gives the same 5000 bytes on each run, and they are kept for the
            // comparison at the end.
            noise = new byte[5000];
            new Random(11).NextBytes(noise);
            File.WriteAllBytes(file, noise);
        }
        else
        {
            Directory.CreateDirectory(file);
        }

        using (var app = new LoginApp(folder.Path).ExpectErrors().AtLoginView())
        {
            Assert.Contains(app.Log.Errors, e => e.Contains(file, StringComparison.Ordinal));
            // With the accounts unreadable, a sign-in must still be answered with the error view
            // and must not enter the game.
            app.SignInWithForm(Email, "secret-modes");
            app.Until(() => app.ErrorShown, "the error view");
            Assert.False(app.InGameScene);
        }

        // A null noise marks the folder case. Otherwise the file must match byte for byte, so
        // neither the start nor the failed sign-in may rewrite it.
        if (noise is null) Assert.True(Directory.Exists(file));
        else Assert.Equal(noise, File.ReadAllBytes(file));
    }

    [Fact]
    public void One_folder_lock_at_a_time_and_it_ends_with_its_holder()
    {
        using var folder = new TempFolder();
        var paths = new DataPaths(folder.Path);
        using (var first = DataFolderLock.TryAcquire(paths))
        {
            Assert.NotNull(first);
            // While the first holder lives, a second attempt returns null instead of throwing,
            // even within the same process.
            Assert.Null(DataFolderLock.TryAcquire(paths));
        }

        using var again = DataFolderLock.TryAcquire(paths);
        Assert.NotNull(again);
        // The mode is read while the lock is held again. Windows is left out because reading Unix
        // modes is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(DataPaths.PrivateFileMode, File.GetUnixFileMode(paths.LockFile));
    }
}
