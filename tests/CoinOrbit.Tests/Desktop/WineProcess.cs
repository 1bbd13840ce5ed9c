using System.Diagnostics;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// Runs the self-contained Windows build (artifacts/win-x64, published when missing) under Wine
/// in a fresh virtual display and a fresh Windows user (a new Wine prefix per run), with the
/// runtime's default settings, as a player would have them.
/// </summary>
internal static class WineProcess
{
    public const string Loader = "/usr/lib/wine/wine64";

    // the loader's server: -k ends every process of the prefix
    private const string Server = "/usr/lib/wine/wineserver64";

    public static string BuildFolder => Path.Combine(GameProcess.RepoRoot, "artifacts", "win-x64");

    /// <summary>The Windows executable; published from the tree when there is none yet.</summary>
    public static string Executable
    {
        get
        {
            string exe = Path.Combine(BuildFolder, "coinorbit.exe");
            if (!File.Exists(exe)) Publish();
            return exe;
        }
    }

    /// <summary>The Windows user's %LOCALAPPDATA% inside a prefix.</summary>
    public static string LocalAppData(string prefix) =>
        Path.Combine(prefix, "drive_c", "users", Environment.UserName, "AppData", "Local");

    /// <summary>
    /// Runs <paramref name="script"/> in a virtual display with the wait functions of
    /// <see cref="GameProcess.WaitFunctions"/>. The script starts the game with <c>wine_game ARGS</c>
    /// (its state file passed as a Windows path) and reads the prefix as $WINEPREFIX.
    /// </summary>
    public static GameProcess.Result RunInDisplay(string script, string prefix, TimeSpan timeout)
    {
        if (!File.Exists(Loader)) throw new InvalidOperationException($"{Loader} is missing: run ./test.sh, which installs wine64.");
        if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("xvfb-run is missing: run ./test.sh, which installs it.");
        string state = Path.Combine(Path.GetTempPath(), $"coinorbit-state-{Guid.NewGuid():N}");
        const string Functions = """
            # Wine sees the machine's root as drive Z:
            winpath() { local p=${1//\//\\}; echo "Z:$p"; }
            wine_game() { COINORBIT_TEST_STATE_FILE="$(winpath "$COINORBIT_TEST_STATE_FILE")" "$WINE" "$GAME_EXE" "$@"; }

            """;
        try
        {
            var psi = new ProcessStartInfo("/usr/bin/xvfb-run")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // every Wine process of the prefix ends with the script, so none keeps its output open
            string ends = $"trap '{Server} -k 2>/dev/null' EXIT\n";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -noreset", "bash", "-c", ends + GameProcess.WaitFunctions + Functions + script }) psi.ArgumentList.Add(a);
            psi.Environment["WINE"] = Loader;
            psi.Environment["GAME_EXE"] = Executable;
            psi.Environment["WINEPREFIX"] = prefix;
            psi.Environment["WINEDEBUG"] = "-all";
            // a crash ends the run instead of leaving Wine's debugger waiting behind it
            psi.Environment["WINEDLLOVERRIDES"] = "winedbg.exe=d;winemenubuilder.exe=d";
            psi.Environment[RunStateFile.Variable] = state;
            psi.Environment["COINORBIT_TRACE_INPUT"] = "1";
            psi.Environment.Remove("DOTNET_EnableWriteXorExecute");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"the Wine run did not finish within {timeout}.\n{Tail(stderr)}");
            }

            // a process left behind could hold the output open: don't wait on it for ever
            if (!Task.WaitAll([stdout, stderr], TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException($"the Wine run ended (exit {p.ExitCode}) but something it started kept its output open.");
            }

            return new GameProcess.Result(p.ExitCode, stdout.Result, Quiet(stderr.Result));
        }
        finally
        {
            File.Delete(state);
        }
    }

    private static string Tail(Task<string> text) => text.IsCompleted ? Quiet(text.Result) : "";

    // Without a sound card Wine prints a screen of ALSA lines; they say nothing about the game.
    private static string Quiet(string stderr) =>
        string.Join('\n', stderr.Split('\n').Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)));

    private static readonly Lock PublishGate = new();

    private static void Publish()
    {
        lock (PublishGate)
        {
            if (File.Exists(Path.Combine(BuildFolder, "coinorbit.exe"))) return;
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "publish", Path.Combine(GameProcess.RepoRoot, "src", "CoinOrbit.Desktop"), "-c", "Release", "-r", "win-x64", "--self-contained", "-o", BuildFolder, "-nologo", "-v", "quiet" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the Windows build could not be published:\n{output.Result}\n{errors.Result}");
        }
    }
}
