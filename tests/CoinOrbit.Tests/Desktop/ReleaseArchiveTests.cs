/*
 * Makes the player archive with the real release script, unpacks it with tar into an empty prefix,
 * then checks the installed files, the version the binary prints, and a game played to a win from
 * the unpacked copy. The single test goes in that order because each stage uses what the stage
 * before left in the temp folder. The script, tar and the version call go through Run, while the
 * windowed game goes through GameProcess.RunInDisplay and leaves a log, a screenshot and an icon
 * dump to be read once it has ended.
 */
using System.Diagnostics;
using CoinOrbit.Platform;
using CoinOrbit.TestHooks;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The Linux player archive that tools/release.sh makes, unpacked into a fresh prefix as a player
/// would (tar -xzf … -C ~/.local): it is installed there, says the game's one version, and the
/// unpacked copy plays a game in a window that carries the icon.
/// </summary>
[Trait("Category", "Window")]
public sealed class ReleaseArchiveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-release-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_unpacked_linux_archive_is_installed_says_its_version_and_plays()
    {
        string archives = Path.Combine(_dir, "out");
        var made = Run(Path.Combine(GameProcess.RepoRoot, "tools", "release.sh"), "--only", "linux", "--out", archives);
        Assert.True(made.ExitCode == 0, $"release.sh: exit {made.ExitCode}\n{made.Stdout}\n{made.Stderr}");
        string archive = Path.Combine(archives, $"coinorbit-{ProductVersion.Text}-linux-x64.tar.gz");
        // The failure message is built even when the check passes, so the out folder must exist by
        // now; the test never creates it, which leaves that to release.sh.
        Assert.True(File.Exists(archive), $"no {archive}: {string.Join(", ", Directory.GetFiles(archives))}");

        string prefix = Path.Combine(_dir, "prefix");
        // tar -C changes into the folder and does not make it.
        Directory.CreateDirectory(prefix);
        var unpacked = Run("tar", "-xzf", archive, "-C", prefix);
        Assert.True(unpacked.ExitCode == 0, unpacked.Stderr);
        string game = Path.Combine(prefix, "bin", "coinorbit");
        Assert.True(File.Exists(game), "no bin/coinorbit");
        string entry = File.ReadAllText(Path.Combine(prefix, "share", "applications", "coinorbit.desktop"));
        // The newline ends the match, so a path before or an argument after the bare command name
        // would fail.
        Assert.Contains("Exec=coinorbit\n", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=coinorbit\n", entry, StringComparison.Ordinal);
        var icon = Png.Load(Path.Combine(prefix, "share", "icons", "hicolor", "256x256", "apps", "coinorbit.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));

        var version = Run(game, "--version");
        Assert.Equal(ProductVersion.Text, version.Stdout.Trim());

        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(_dir, "win.png");
        // The game runs in the background because xprop can only read the icon while the window
        // lives. The closing wait makes the game's exit status that of the script, which is what
        // the ExitCode check below sees.
        string script = $$"""
            log='{{data}}/logs/coinorbit.log'
            {{LocalTestPlayer.StartVariable}}=game {{LocalTestPlayer.PilotVariable}}=win '{{game}}' --data-dir '{{data}}' --frames 4000 --screenshot '{{shot}}' &
            game=$!
            find_window
            xprop -id "$wid" _NET_WM_ICON | head -c 80 > '{{_dir}}/icon.txt'
            wait $game
            """;
        var r = GameProcess.RunInDisplay(script, TimeSpan.FromMinutes(3));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        string log = File.ReadAllText(Path.Combine(data, "logs", "coinorbit.log"));
        Assert.Contains($"CoinOrbit {ProductVersion.Text} starting", log, StringComparison.Ordinal);
        Assert.Contains("Win Detail = type ::  ", log, StringComparison.Ordinal);
        Assert.Contains("Icon (64 x 64)", File.ReadAllText(Path.Combine(_dir, "icon.txt")), StringComparison.Ordinal);
        var png = Png.Load(shot);
        // The rectangle is 400 by 60 pixels, 24,000 in all, so the title colour has to fill a
        // little over 6% of it.
        Assert.True(png.CountNear("#FFC83D", 70, 250, 470, 310) > 1500, "no win title");
    }

    private static GameProcess.Result Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a child that filled an unread pipe would
        // block, and the wait below would run out its 8 minutes.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            // A script's own children would outlive it if only the script were killed.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within 8 minutes.");
        }

        p.WaitForExit();
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
