using System.CommandLine;

namespace CoinOrbit.Desktop.Cli;

/// <summary>`coinorbit db get|set|import|export`: the operator's way into the game's database.</summary>
internal static class DbCommandLine
{
    public static Command Build(Option<string?> dataDir, TextWriter stdout, TextWriter stderr)
    {
        var db = new Command("db", "Read or write the game's database without opening a window");
        var path = new Argument<string>("PATH") { Description = "Slash-separated path, e.g. GameSettings/allCoinsData" };
        var json = new Argument<string>("JSON") { Description = "The JSON value to store" };
        var file = new Argument<string>("FILE") { Description = "A JSON file" };

        var get = new Command("get", "Print the JSON at PATH") { path };
        var set = new Command("set", "Replace the value at PATH with JSON") { path, json };
        var import = new Command("import", "Replace the whole database with the JSON object in FILE") { file };
        var export = new Command("export", "Write the whole database as JSON to FILE") { file };

        get.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "get", p.GetValue(path)!));
        set.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "set", p.GetValue(path)!, p.GetValue(json)!));
        import.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "import", p.GetValue(file)!));
        export.SetAction(p => Run(p.GetValue(dataDir), stdout, stderr, "export", p.GetValue(file)!));

        db.Subcommands.Add(get);
        db.Subcommands.Add(set);
        db.Subcommands.Add(import);
        db.Subcommands.Add(export);
        return db;
    }

    private static int Run(string? dataDir, TextWriter stdout, TextWriter stderr, params string[] args)
    {
        if (CommandLine.CheckDataDir(dataDir, stderr) is { } refused)
        {
            return refused;
        }

        // The folder is made only once the command is known to be good.
        var paths = Engine.Services.DataPaths.Locate(dataDir);
        return new Services.Embedded.RealtimeDb.DbCommands().Run(args, paths.Root, stdout, stderr);
    }
}
