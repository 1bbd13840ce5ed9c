/*
 * Runs the Node script rules-test.js against a Firebase rules file and judges it by exit code and
 * printed output. RunRulesTable starts the process and returns both. One test feeds it the shipped
 * rules and expects no failures; the other feeds it a loosened copy and expects the table to
 * object, which shows that the table can fail.
 */
using System.Diagnostics;

namespace CoinOrbit.Tests.Services.Firebase;

/// <summary>The shipped rules, evaluated offline by targaryen against the table in tools/fbpeer/rules-test.js.</summary>
public sealed class SecurityRulesTests
{
    private static (int ExitCode, string Output) RunRulesTable(string rulesFile)
    {
        Assert.True(Directory.Exists(Path.Combine(NodePeer.PeerFolder, "node_modules", "targaryen")), "targaryen is not installed: run 'npm ci --prefix tools/fbpeer' (./test.sh does).");
        var info = new ProcessStartInfo("node") { WorkingDirectory = NodePeer.PeerFolder, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("rules-test.js");
        info.ArgumentList.Add(rulesFile);
        using var process = Process.Start(info)!;
        // Both pipes are read while the process runs; if one filled up unread, node would block on
        // writing and the wait below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the rules table did not finish");
        return (process.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void The_shipped_rules_allow_and_deny_every_case_of_the_table()
    {
        var (exit, output) = RunRulesTable(Path.Combine(NodePeer.RepoRoot(), "firebase", "database.rules.json"));
        Assert.True(exit == 0, output);
        // The leading [1-9] rejects "0 passed, 0 failed", so a table that ran no cases does not
        // count as success.
        Assert.Matches(@"(?m)^[1-9][0-9]* passed, 0 failed$", output);
    }

    [Fact]
    public void The_table_catches_rules_that_let_a_player_read_another_record()
    {
        // If the quoted rule is no longer in the file, Replace changes nothing and the check for
        // exit code 1 fails.
        var rules = File.ReadAllText(Path.Combine(NodePeer.RepoRoot(), "firebase", "database.rules.json"))
            .Replace("\"auth != null && auth.uid == $uid\",", "\"auth != null\",", StringComparison.Ordinal);
        var file = Path.Combine(Path.GetTempPath(), "coinorbit-rules-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, rules);
        try
        {
            var (exit, output) = RunRulesTable(file);
            Assert.Equal(1, exit);
            Assert.Contains("FAIL: a player cannot read another record", output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
