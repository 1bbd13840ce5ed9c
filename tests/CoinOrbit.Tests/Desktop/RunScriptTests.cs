/*
 * Copies run.sh into a temp tree of tiny sources and runs it with a fake dotnet first on the PATH,
 * so no real build takes place. The fake appends its arguments to builds.log, and the number of
 * lines there tells how often run.sh chose to build. File times drive that choice, so the tests
 * set them by hand rather than rely on the order of writing. Write fills the tree and Run starts
 * the script and collects its output.
 */
using System.Diagnostics;
using System.Runtime.Versioning;

namespace CoinOrbit.Tests.Desktop;

/// <summary>./run.sh on a copy of the tree with a stand-in dotnet: it publishes only when a source is newer.</summary>
public sealed class RunScriptTests : IDisposable
{
    private readonly string _tree = Directory.CreateTempSubdirectory("coinorbit-run-").FullName;

    public void Dispose() => Directory.Delete(_tree, recursive: true);

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void The_built_game_starts_at_once_and_a_newer_source_builds_first_with_one_line()
    {
        File.Copy(Path.Combine(GameProcess.RepoRoot, "run.sh"), Path.Combine(_tree, "run.sh"));
        var source = Write("src/CoinOrbit.Game/Thing.cs", "// a source");
        Write("assets/a.txt", "asset");
        Write("Directory.Build.props", "<Project/>");
        Write("CoinOrbit.sln", "");
        var exe = Write("artifacts/run/coinorbit", "#!/bin/sh\necho \"game ran with $*\"\n");
        Write("bin/dotnet", "#!/bin/sh\necho \"$*\" >> \"$(dirname \"$0\")/../builds.log\"\n");
        foreach (var f in new[] { "run.sh", "bin/dotnet", exe }) File.SetUnixFileMode(Path.Combine(_tree, f), (UnixFileMode)0b111_101_101);
        var old = DateTime.UtcNow.AddMinutes(-10);
        foreach (var f in Directory.GetFiles(_tree, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, old);
        // Sources are 10 minutes old and the game 9, so the game is newer than all of them and the
        // first run must not build.
        File.SetLastWriteTimeUtc(Path.Combine(_tree, exe), old.AddMinutes(1));

        var (fresh, freshOut) = Run("--frames", "5");
        Assert.Equal(0, fresh);
        Assert.Equal("game ran with --frames 5", freshOut.Trim());
        Assert.False(File.Exists(Path.Combine(_tree, "builds.log")));

        // Now one source is newer than the game, which is enough to call for a build.
        File.SetLastWriteTimeUtc(Path.Combine(_tree, source), DateTime.UtcNow);
        var (built, builtOut) = Run("--help");
        Assert.Equal(0, built);
        // Run returns stdout followed by stderr, so the building line can only come first if it is
        // printed to stdout before the game starts.
        Assert.Equal(["run.sh: building CoinOrbit (Release) ...", "game ran with --help"], builtOut.Trim().Split('\n'));
        var build = Assert.Single(File.ReadAllLines(Path.Combine(_tree, "builds.log")));
        Assert.StartsWith("publish src/CoinOrbit.Desktop ", build);
        Assert.Contains("-p:PublishReadyToRun=true", build);
        Assert.Contains("-o artifacts/run", build);

        // The fake dotnet writes nothing into artifacts/run, so this run stays quiet only if
        // run.sh itself records that the build was done.
        var (again, againOut) = Run();
        Assert.Equal(0, again);
        Assert.Equal("game ran with", againOut.Trim());
        Assert.Single(File.ReadAllLines(Path.Combine(_tree, "builds.log")));
    }

    [UnixFact]

    [UnsupportedOSPlatform("windows")]
    public void With_aot_first_the_game_compiled_ahead_of_time_is_built_apart_and_gets_the_other_arguments()
    {
        File.Copy(Path.Combine(GameProcess.RepoRoot, "run.sh"), Path.Combine(_tree, "run.sh"));
        Write("src/CoinOrbit.Game/Thing.cs", "// a source");
        // the ReadyToRun build is there and up to date: the other one is still built
        var r2r = Write("artifacts/run/coinorbit", "#!/bin/sh\necho \"r2r ran\"\n");
        // This fake also makes the game, at a path relative to the current folder, so run.sh has
        // to call it from the root of the tree. The single quotes around the printf text keep $*
        // unexpanded until the made game runs.
        Write("bin/dotnet", "#!/bin/sh\necho \"$*\" >> \"$(dirname \"$0\")/../builds.log\"\n" +
            "mkdir -p artifacts/run-aot && printf '#!/bin/sh\\necho \"aot ran with $*\"\\n' > artifacts/run-aot/coinorbit && chmod +x artifacts/run-aot/coinorbit\n");
        foreach (var f in new[] { "run.sh", "bin/dotnet", r2r }) File.SetUnixFileMode(Path.Combine(_tree, f), (UnixFileMode)0b111_101_101);
        // The ReadyToRun game was written just now and is newer than this source, so only the
        // missing NativeAOT game can be the reason to build.
        File.SetLastWriteTimeUtc(Path.Combine(_tree, "src/CoinOrbit.Game/Thing.cs"), DateTime.UtcNow.AddMinutes(-10));

        var (code, output) = Run("--aot", "--frames", "5");
        Assert.Equal(0, code);
        // run.sh keeps --aot for itself and hands on the rest.
        Assert.Equal(["run.sh: building CoinOrbit (Release, NativeAOT) ...", "aot ran with --frames 5"], output.Trim().Split('\n'));
        var build = Assert.Single(File.ReadAllLines(Path.Combine(_tree, "builds.log")));
        Assert.Contains("-p:PublishAot=true", build);
        Assert.DoesNotContain("ReadyToRun", build);
        Assert.Contains("-o artifacts/run-aot", build);

        // The game the fake just made is newer than the aged source, so no second build follows.
        var (again, againOut) = Run("--aot");
        Assert.Equal(0, again);
        Assert.Equal("aot ran with", againOut.Trim());
        Assert.Single(File.ReadAllLines(Path.Combine(_tree, "builds.log")));
    }

    /// <summary>
    /// Returns the relative path it was given, not the full one, so callers join it to _tree again
    /// before touching the file.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return relative;
    }

    private (int Code, string Stdout) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(_tree, "run.sh")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The fake's folder goes in front to win over an installed dotnet; the rest of the PATH
        // stays for the ordinary tools the scripts call.
        psi.Environment["PATH"] = Path.Combine(_tree, "bin") + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, as a full pipe would otherwise stall the script until
        // the 30 seconds are up.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "run.sh did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
