/*
 * Builds the "admin withdrawals" command tree and hands each leaf command to the embedded
 * database's AdminWithdrawals. Build only wires things up; nothing touches the disk until a parsed
 * command's action calls Run. Run's return value becomes the command's exit status.
 */
using System.CommandLine;

namespace CoinOrbit.Desktop.Cli;

/// <summary>`coinorbit admin withdrawals list|complete KEY|reject KEY`: the operator's review of withdrawal requests.</summary>
internal static class AdminCommandLine
{
    public static Command Build(Option<string?> dataDir, TextWriter stdout, TextWriter stderr)
    {
        var admin = new Command("admin", "Operator tasks on the game's data, without opening a window");
        var withdrawals = new Command("withdrawals", "Review the players' withdrawal requests");
        // Both complete and reject hold this one object; each action reads the value from its own
        // parse result, so sharing it is harmless.
        var key = new Argument<string>("KEY") { Description = "The request's key, as the list shows it" };
        var list = new Command("list", "List the requests, pending first: key, e-mail, coin, amount, address, status, time");
        var complete = new Command("complete", "Mark the request paid out") { key };
        var reject = new Command("reject", "Refuse the request and give the amount back to the player") { key };

        list.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "list"));
        // KEY is required, so a line without it is a parse error and the action does not run;
        // hence the "!".
        complete.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "complete", p.GetValue(key)!));
        reject.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "reject", p.GetValue(key)!));

        withdrawals.Subcommands.Add(list);
        withdrawals.Subcommands.Add(complete);
        withdrawals.Subcommands.Add(reject);
        admin.Subcommands.Add(withdrawals);
        return admin;
    }

    /// <summary>
    /// The command's word comes first in args and its KEY second, so "reject abc" arrives as
    /// ["reject", "abc"].
    /// </summary>
    private static int Run(string? dataDir, TextWriter stdout, TextWriter stderr, params string[] args)
    {
        var paths = Engine.Services.DataPaths.Resolve(dataDir);
        paths.EnsureCreated();
        return new Services.Embedded.RealtimeDb.AdminWithdrawals().Run(args, paths.Root, stdout, stderr);
    }
}
