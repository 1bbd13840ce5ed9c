namespace CoinOrbit.Tests.Desktop;

/// <summary>
/// The db commands on a data folder that takes no files: a read of a seeded store needs no
/// write and works; a write, or a seed that is really missing, fails naming the read-only folder.
/// Root ignores permissions, so as root the commands run as the user nobody.
/// </summary>
public sealed class ReadOnlyDataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-readonly-").FullName;

    public void Dispose()
    {
        foreach (var folder in Directory.GetDirectories(_dir))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(true, "get GameVersion", 0, "\"0.1\"")]
    [InlineData(true, "withdrawals", 0, "1 withdrawal requests wait for review.")]
    [InlineData(true, "set GameVersion '\"0.2\"'", 1, "is read-only: nothing can be written")]
    [InlineData(false, "get GameVersion", 1, "is read-only:")]
    public void A_read_only_data_folder_is_read_and_a_write_names_why_it_fails(bool seeded, string command, int exit, string said)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        if (seeded)
        {
            Assert.Equal(0, GameProcess.Run(["--data-dir", data, "db", "set", "Transactions/k1", """{"_id":"k1","userID":"u1","status":"WithdrawRequested"}"""], TimeSpan.FromSeconds(60)).ExitCode);
        }

        var root = Environment.UserName == "root";
        var files = Directory.GetFiles(data).Order(StringComparer.Ordinal).ToArray();
        var asNobody = root ? "setpriv --reuid=65534 --regid=65534 --clear-groups env HOME=/tmp " : "";
        var r = GameProcess.RunShell(
            $"{(root ? $"chmod 755 '{_dir}' && chown -R 65534 '{data}' && " : "")}chmod 500 '{data}' && {asNobody}\"$GAME\" --data-dir '{data}' db {command}",
            TimeSpan.FromSeconds(60));

        var output = exit == 0 ? r.Stdout : r.Stderr;
        Assert.True(r.ExitCode == exit && output.Contains(said, StringComparison.Ordinal), $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.DoesNotContain("attempt to write a readonly database", r.Stderr, StringComparison.Ordinal);
        Assert.Equal(files, Directory.GetFiles(data).Order(StringComparer.Ordinal).ToArray());
    }
}
