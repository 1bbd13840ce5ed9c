using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace CoinOrbit.Tests.Services.RealtimeDb;

/// <summary>
/// Builds the stress helper (tests/CoinOrbit.DbStress) once and starts it as a child process,
/// so a crash or a second writer is a real second process on the same file.
/// </summary>
public sealed class StressHelper
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    private readonly string _dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public StressHelper()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "CoinOrbit.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("CoinOrbit.sln not found above the test folder");
        }

        var project = Path.Combine(root, "tests", "CoinOrbit.DbStress", "CoinOrbit.DbStress.csproj");
        HelperDll = Path.Combine(root, "tests", "CoinOrbit.DbStress", "bin", Configuration, "net10.0", "CoinOrbit.DbStress.dll");

        // Others may be building the same projects: a failed build is tried again.
        string output = string.Empty;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var (exit, text) = RunToEnd(_dotnet, ["build", project, "-c", Configuration, "--nologo", "-v", "q", "--disable-build-servers"], TimeSpan.FromMinutes(4));
            output = text;
            if (exit == 0 && File.Exists(HelperDll))
            {
                return;
            }

            Thread.Sleep(TimeSpan.FromSeconds(5));
        }

        throw new InvalidOperationException("could not build the stress helper:\n" + output);
    }

    public string HelperDll { get; }

    public Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(_dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(HelperDll);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("the stress helper did not start");
    }

    public (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args)
    {
        using var process = Start(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"stress helper {string.Join(' ', args)} did not finish");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public static string IntegrityCheck(string file)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check;";
        return (string)command.ExecuteScalar()!;
    }

    private static (int, string) RunToEnd(string file, string[] args, TimeSpan timeout)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
