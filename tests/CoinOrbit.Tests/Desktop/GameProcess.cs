/*
 * Starts a program as a child process and returns its exit code with all it wrote to stdout and
 * stderr. Run launches the game directly and RunInDisplay launches a bash script under xvfb-run;
 * both end in Start. A non-zero exit code is returned for the caller to judge, while a missing
 * executable or a timeout throws.
 */
using System.Diagnostics;

namespace CoinOrbit.Tests.Desktop;

/// <summary>Runs the built game executable, in a virtual display when asked.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test output folder until a folder holds the solution file; passing
            // the drive's root leaves null, which throws.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CoinOrbit.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
        }
    }

    /// <summary>The executable built alongside these tests (same configuration).</summary>
    public static string Executable
    {
        get
        {
            // The separators on both sides make "Release" match only as a whole folder name; any
            // other path counts as Debug.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var path = Path.Combine(RepoRoot, "src", "CoinOrbit.Desktop", "bin", config, "net10.0", "coinorbit");
            if (!File.Exists(path)) throw new FileNotFoundException("Build the desktop project first.", path);
            return path;
        }
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout) => Start(Executable, args, timeout);

    /// <summary>Runs a shell script inside a fresh virtual display; $GAME names the executable.</summary>
    public static Result RunInDisplay(string script, TimeSpan timeout, string screen = "1280x1024x24")
    {
        if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("xvfb-run is missing: run ./test.sh, which installs it.");
        // The -a option picks a free display number, so runs at the same time do not collide.
        var psi = new List<string> { "-a", "-s", "-screen 0 " + screen, "bash", "-c", script };
        return Start("/usr/bin/xvfb-run", psi, timeout, ("GAME", Executable), ("LP_NUM_THREADS", "2"));
    }

    private static Result Start(string file, IEnumerable<string> args, TimeSpan timeout, params (string key, string value)[] env)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // xvfb-run starts processes of its own, which would outlive a kill of the parent
            // alone.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout}.");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
