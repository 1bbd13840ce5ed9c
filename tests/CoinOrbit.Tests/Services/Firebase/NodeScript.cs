using System.Diagnostics;
using System.Globalization;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// A node script of tools/fbpeer run as a test peer: its first line on standard output says it
/// is ready, later lines answer the commands written to its standard input, and it ends when
/// that input closes, so it never outlives the test.
/// </summary>
public sealed class NodeScript : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _errors = new();
    private readonly Lock _sending = new();

    /// <param name="module">The npm package the script needs (to name it when it is not installed).</param>
    public NodeScript(string script, string module, TimeSpan startTimeout, params string[] arguments)
    {
        var modules = Path.Combine(NodePeer.PeerFolder, "node_modules", module);
        Assert.True(Directory.Exists(modules), $"The npm test peers are not installed: run 'npm ci --prefix tools/fbpeer' (./test.sh does). Missing: {modules}");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = NodePeer.PeerFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        Name = script;
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginErrorReadLine();
        ReadyLine = ReadLine(startTimeout, "start");
    }

    public string Name { get; }

    /// <summary>The script's first line, e.g. "PORT 4321".</summary>
    public string ReadyLine { get; }

    /// <summary>The port of a ready line "PORT n".</summary>
    public int Port
    {
        get
        {
            Assert.StartsWith("PORT ", ReadyLine, StringComparison.Ordinal);
            return int.Parse(ReadyLine["PORT ".Length..], CultureInfo.InvariantCulture);
        }
    }

    public bool IsAlive => !_process.HasExited;

    /// <summary>What the script wrote to its error output.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>Writes one command line and returns the script's one-line answer.</summary>
    public string Send(string command, TimeSpan? timeout = null)
    {
        lock (_sending)
        {
            _process.StandardInput.WriteLine(command);
            _process.StandardInput.Flush();
            return ReadLine(timeout ?? TimeSpan.FromSeconds(30), "answer " + command);
        }
    }

    private string ReadLine(TimeSpan timeout, string what)
    {
        var line = _process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(timeout), $"{Name} did not {what} in time: {Errors}");
        Assert.True(line.Result is not null, $"{Name} ended instead of doing {what}: {Errors}");
        return line.Result!;
    }

    public void Dispose()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }
}
