/*
 * Builds the `db` command tree and passes each subcommand on to the database the operator chose.
 * Build wires every subcommand to an action that reads the parsed options and operands and
 * flattens them into a string array with the verb first. Run then checks the data folder, locates
 * it and picks the Firebase or the embedded commands by backend name. The number they return
 * travels back through the action as the command's exit status.
 */
using System.CommandLine;

namespace CoinOrbit.Desktop.Cli;

/// <summary>`coinorbit db get|set|import|export|withdrawals|review`: the operator's way into the game's database.</summary>
internal static class DbCommandLine
{
    /// <summary>
    /// The two options are only read here, not added to `db`, so the caller has to register them
    /// where these subcommands can see them.
    /// </summary>
    public static Command Build(Option<string?> dataDir, Option<string> backend, TextWriter stdout, TextWriter stderr)
    {
        var db = new Command("db", "Read or write the game's database without opening a window");
        var path = new Argument<string>("PATH") { Description = "Slash-separated path, e.g. GameSettings/allCoinsData" };
        var json = new Argument<string>("JSON") { Description = "The JSON value to store" };
        var file = new Argument<string>("FILE") { Description = "A JSON file" };

        var get = new Command("get", "Print the JSON at PATH") { path };
        var set = new Command("set", "Replace the value at PATH with JSON") { path, json };
        var import = new Command("import", "Replace the whole database with the JSON object in FILE") { file };
        var export = new Command("export", "Write the whole database as JSON to FILE") { file };
        var key = new Argument<string>("KEY") { Description = "The request's key under Transactions" };
        var status = new Argument<string>("STATUS") { Description = "WithdrawComplete, Rejected, Blocked, Processing or WithdrawRequested" };
        var withdrawals = new Command("withdrawals", "List the withdrawal requests that wait for review");
        var review = new Command("review", "Give a withdrawal request a new status, in Transactions and in the player's history") { key, status };

        // The `!` holds because an argument of this kind is required: when it is missing, the
        // parser reports an error and the action does not run.
        get.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "get", p.GetValue(path)!));
        set.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "set", p.GetValue(path)!, p.GetValue(json)!));
        import.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "import", p.GetValue(file)!));
        export.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "export", p.GetValue(file)!));

        db.Subcommands.Add(get);
        db.Subcommands.Add(set);
        db.Subcommands.Add(import);
        db.Subcommands.Add(export);
        withdrawals.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "withdrawals"));
        review.SetAction(p => Run(p.GetValue(dataDir), p.GetValue(backend), stdout, stderr, "review", p.GetValue(key)!, p.GetValue(status)!));
        db.Subcommands.Add(withdrawals);
        db.Subcommands.Add(review);
        return db;
    }

    /// <summary>
    /// `args` is the verb, then its operands in the order typed: `db set a/b 5` arrives as "set",
    /// "a/b", "5".
    /// </summary>
    private static int Run(string? dataDir, string? backend, TextWriter stdout, TextWriter stderr, params string[] args)
    {
        // Null lets the command go on; a number is the exit status, returned before any database
        // is opened.
        if (CommandLine.CheckDataDir(dataDir, stderr) is { } refused)
        {
            return refused;
        }

        // The folder is made only once the command is known to be good (the hosted commands make none).
        var paths = Engine.Services.DataPaths.Locate(dataDir);
        // The match is exact and case-sensitive; any other name, or null, falls through to the
        // embedded database.
        if (backend == Services.Firebase.FirebaseBackend.Name)
            return Services.Composition.FirebaseDbCommands.Run(args, paths, stdout, stderr);
        return new Services.Embedded.RealtimeDb.DbCommands().Run(args, paths.Root, stdout, stderr);
    }
}
