/*
 * Starts the real game three times on one temporary data folder and checks what it leaves under
 * cache. The first two runs fill the picture and compile-list caches, then the test records each
 * picture's write time. The third run must leave those times unchanged, and last the permissions
 * of the whole cache tree are checked, so they cover what all three runs left.
 */
using System.Runtime.Versioning;
using CoinOrbit.Engine.Services;

namespace CoinOrbit.Tests.Desktop;

/// <summary>What window runs keep to start faster: the painted pictures and the startup compile list.</summary>
[Trait("Category", "Window")]
public sealed class StartCacheWindowTests
{
    [UnixFact]
    [UnsupportedOSPlatform("windows")]
    public void Window_runs_keep_their_start_caches_private_and_a_later_start_reads_them_back()
    {
        string data = Directory.CreateTempSubdirectory("coinorbit-startcache-").FullName;
        try
        {
            // With && the second run starts only when the first exits 0, so the one exit code
            // vouches for both.
            var first = GameProcess.RunInDisplay(
                $"\"$GAME\" --data-dir '{data}' --frames 5 && COINORBIT_TEST_START=game \"$GAME\" --data-dir '{data}' --frames 5",
                TimeSpan.FromMinutes(2));
            Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stdout}\n{first.Stderr}");

            string art = Path.Combine(data, "cache", "art");
            var pictures = Directory.GetFiles(art, "*.rgba");
            Assert.True(pictures.Length >= 20, $"only {pictures.Length} pictures kept");
            Assert.Empty(Directory.GetFiles(art, "*.tmp"));
            var profile = new FileInfo(Path.Combine(data, "cache", "jit", "window.jitprofile"));
            Assert.True(profile.Exists && profile.Length > 0, "no startup compile list");
            var kept = pictures.ToDictionary(p => p, File.GetLastWriteTimeUtc);

            var again = GameProcess.RunInDisplay(
                $"COINORBIT_TEST_START=game COINORBIT_TEST_PILOT=win \"$GAME\" --data-dir '{data}' --frames 90",
                TimeSpan.FromMinutes(2));
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Stdout}\n{again.Stderr}");
            Assert.Contains("Window closed after 90 frames", again.Stdout, StringComparison.Ordinal);
            // read back, not painted and written again
            foreach (var (p, time) in kept) Assert.True(File.GetLastWriteTimeUtc(p) == time, $"{Path.GetFileName(p)} was written again");

            // The enumeration leaves out the folder it starts from, so cache itself is appended.
            foreach (var p in Directory.EnumerateFileSystemEntries(Path.Combine(data, "cache"), "*", SearchOption.AllDirectories).Append(Path.Combine(data, "cache")))
            {
                var mode = File.GetUnixFileMode(p);
                // The modes must be equal, so a missing bit fails as much as an extra one; base 8
                // makes 384 print as 600.
                Assert.True(mode == (Directory.Exists(p) ? DataPaths.PrivateFolderMode : DataPaths.PrivateFileMode), $"{p} is {Convert.ToString((int)mode, 8)}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
