/*
 * Calls the command line in-process with string writers in place of the console, and checks the
 * exit status together with the text written. Refused input gives status 2 and a message starting
 * with "coinorbit:" on the error writer, while help gives 0 and goes to the output writer. Tests
 * that need real paths work in a temporary folder, which they delete even when an assertion fails.
 */
using CoinOrbit.Desktop.Cli;

namespace CoinOrbit.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The frame count is checked for range as well as format: "0" and "-5" are numbers and are
    /// still refused, like "abc". A flag without its value is refused too.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--backend", "cloud")]
    [InlineData("--data-dir")]
    [InlineData("db", "get")]
    [InlineData("db", "frobnicate", "x")]
    public void A_bad_flag_exits_with_status_2_and_says_why_without_opening_a_window(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        Assert.Equal(2, code);
        Assert.Contains("coinorbit:", stderr.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    public void An_unknown_backend_is_named_on_one_readable_line(string name)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, CommandLine.Run(["--backend", name], new StringWriter(), stderr));
        // Only the first non-empty line is pinned, so further lines may follow it.
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"coinorbit: --backend takes embedded or firebase, not '{name}'.", lines[0]);
        // A backslash would mean the name had been shown in escaped form.
        Assert.DoesNotContain("\\", stderr.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// "{file}" stands for a path that is known only once the temporary folder exists. The cases go
    /// through both a game run and the db commands, and the last one names a folder that cannot be
    /// created because its parent is a plain file.
    /// </summary>
    public static TheoryData<string, string[]> BadDataDirs => new()
    {
        { "empty", ["--data-dir", "", "--frames", "1"] },
        { "empty, db", ["--data-dir", "", "db", "get", "GameSettings"] },
        { "a file", ["--data-dir", "{file}", "--frames", "1"] },
        { "a file, db", ["--data-dir", "{file}", "db", "get", "GameSettings"] },
        { "below a file", ["--data-dir", "{file}/data", "db", "set", "a", "1"] },
    };

    [Theory]
    [MemberData(nameof(BadDataDirs))]
    public void A_data_dir_that_is_no_folder_exits_2_with_a_message_and_touches_nothing(string what, string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("coinorbit-cli-").FullName;
        try
        {
            string file = Path.Combine(dir, "plain-file");
            File.WriteAllText(file, "keep me");
            var stderr = new StringWriter();

            int code = CommandLine.Run(args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal)).ToArray(), new StringWriter(), stderr);

            // Assert.True is used for its message, which shows the case, the exit status and the
            // error text together.
            Assert.True(code == 2, $"{what}: exit {code}\n{stderr}");
            Assert.StartsWith("coinorbit: --data-dir", stderr.ToString(), StringComparison.Ordinal);
            Assert.Equal("keep me", File.ReadAllText(file));
            // The plain file is still the only entry, so the refused run left no database, log or
            // folder beside it.
            Assert.Equal([file], Directory.GetFileSystemEntries(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Operator_messages_have_one_prefix_no_framework_words_and_the_path_as_given()
    {
        string dir = Directory.CreateTempSubdirectory("coinorbit-cli-").FullName;
        try
        {
            var stderr = new StringWriter();
            // The data folder is valid here, so the refusal can only concern the import file. Its
            // relative path must come back as typed, not expanded to a full one.
            int code = CommandLine.Run(["--data-dir", dir, "db", "import", "no/such/file.json"], new StringWriter(), stderr);

            Assert.Equal(2, code);
            Assert.Equal("coinorbit: cannot read 'no/such/file.json': it does not exist.", stderr.ToString().Trim());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_the_flags()
    {
        var stdout = new StringWriter();
        int code = CommandLine.Run(["--help"], stdout, new StringWriter());
        Assert.Equal(0, code);
        // Looks only for the flag names, so the help wording can change freely.
        foreach (var flag in new[] { "--data-dir", "--frames", "--screenshot", "--backend", "db" })
            Assert.Contains(flag, stdout.ToString(), StringComparison.Ordinal);
    }
}
