/*
 * Runs the npm database server as a child process for tests that need a peer other than the
 * in-process fake. Start launches node, then blocks until the script prints the port it listens
 * on, and Stop ends the process by closing its standard input. The same object can be started
 * again after Stop, which lets a test take the server away and bring it back on the same port.
 */
using System.Diagnostics;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>
/// The npm database peer (firebase-server, installed under tools/fbpeer by ./test.sh) on
/// 127.0.0.1 at a free port, or at a given one to come back on after a stop. It ends with the
/// test: its standard input is its lifeline.
/// </summary>
public sealed class NodePeer : IDisposable
{
    private Process? _process;

    public NodePeer(int port = 0) => Start(port);

    public int Port { get; private set; }

    public Uri DatabaseUrl => new($"http://127.0.0.1:{Port}/");

    /// <summary>
    /// Walks up from the test binaries until a folder contains the solution file, so the result
    /// does not depend on the current directory.
    /// </summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "CoinOrbit.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found.");
    }

    public static string PeerFolder => Path.Combine(RepoRoot(), "tools", "fbpeer");

    /// <summary>
    /// Port 0 lets the peer choose a free one. A running peer has to be stopped first, since the
    /// field holds just one process.
    /// </summary>
    public void Start(int port)
    {
        var modules = Path.Combine(PeerFolder, "node_modules", "firebase-server");
        Assert.True(Directory.Exists(modules), $"The npm test peers are not installed: run 'npm ci --prefix tools/fbpeer' (./test.sh does). Missing: {modules}");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = PeerFolder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("serve.js");
        info.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = Process.Start(info)!;
        // The error output is read continuously, because a full pipe would block the child. The
        // handler runs on another thread, hence the lock shared with Errors.
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync();
        Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "firebase-server did not start in time: " + Errors);
        // The line is null if the process ended before printing anything. A good start prints, for
        // example, "PORT 5123", which sets Port to 5123.
        Assert.True(line.Result?.StartsWith("PORT ", StringComparison.Ordinal) == true, "firebase-server did not start: " + line.Result + Errors);
        Port = int.Parse(line.Result!["PORT ".Length..], System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool IsAlive => _process is { HasExited: false };

    /// <summary>What the peer wrote to its error output.</summary>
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

    private readonly System.Text.StringBuilder _errors = new();

    public void Stop()
    {
        if (_process is null)
        {
            return;
        }

        // The end of its input tells the peer to exit; it is killed if it has not done so within 5
        // seconds.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(5000))
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        // Null makes a second Stop, or Dispose after Stop, do nothing, and makes IsAlive false.
        // Port keeps its last value.
        _process = null;
    }

    public void Dispose() => Stop();
}
