using System.CommandLine;
using CoinOrbit.Desktop.Host;

namespace CoinOrbit.Desktop.Cli;

/// <summary>The executable's flags and operator commands. A bad flag exits 2 before any window opens.</summary>
internal static class CommandLine
{
    public const int UsageError = ExitStatus.UsageError;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for data, preferences and logs (default: the user's XDG data folder)",
            HelpName = "DIR",
            Recursive = true,
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames; each frame then advances the game by exactly 1/60 s",
            HelpName = "N",
            CustomParser = r =>
            {
                if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
                    return n;
                r.AddError("--frames takes a whole number of at least 1.");
                return null;
            },
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of the last frame to FILE before quitting",
            HelpName = "FILE",
        };
        var backend = new Option<string>("--backend")
        {
            Description = "Where accounts and data live: embedded (on this machine) or firebase (the hosted project in config.json)",
            HelpName = "NAME",
            Recursive = true,
            DefaultValueFactory = _ => "embedded",
        };
        backend.Validators.Add(r =>
        {
            if (r.Implicit) return; // the default
            var name = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (name is not ("embedded" or "firebase")) r.AddError($"--backend takes embedded or firebase, not '{name}'.");
        });
        var msaa = new Option<bool>("--msaa")
        {
            Description = "Smooth the window's edges with 4x multisampling (costs the renderer about twice as much; the pictures carry their own smoothing)",
        };

        var root = new RootCommand("CoinOrbit: tap while the picker covers the coin, collect coins, win prizes.")
        {
            dataDir, frames, screenshot, backend, msaa,
        };
        root.SetAction(parse =>
        {
            if (CheckDataDir(parse.GetValue(dataDir), stderr) is { } refused) return refused;
            var chosen = parse.GetValue(backend) ?? "embedded";
            if (chosen == Services.Firebase.FirebaseBackend.Name && HostedSettingsProblem(parse.GetValue(dataDir)) is { } problem)
            {
                Say(stderr, problem);
                return UsageError;
            }

            return DesktopHost.Run(new HostOptions(parse.GetValue(dataDir), parse.GetValue(frames), parse.GetValue(screenshot), chosen, parse.GetValue(msaa)), stderr);
        });
        root.Subcommands.Add(DbCommandLine.Build(dataDir, backend, stdout, stderr));

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // the parser's own messages may list choices on indented lines: one line each here
            foreach (var error in result.Errors) Say(stderr, OneLine(error.Message));
            stderr.WriteLine("Run 'coinorbit --help' for the flags.");
            return UsageError;
        }

        // The operator commands store what they are given: only text exactly as typed.
        if (result.CommandResult.Command.Parents.Any(p => p.Name == "db") && TypedArguments.Problem(args) is { } untyped)
        {
            Say(stderr, untyped);
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    private static string OneLine(string message) =>
        System.Text.RegularExpressions.Regex.Replace(message, @"\s*\r?\n\s*", " ");

    /// <summary>One line of the command line's own, with its one prefix and control characters escaped.</summary>
    public static void Say(TextWriter stderr, string message) => ExitStatus.Say(stderr, message);

    /// <summary>
    /// Refuses a <c>--data-dir</c> that is given but names no usable folder: empty, a file, or
    /// below a file. Null when it may be used (missing folders are made later).
    /// </summary>
    public static int? CheckDataDir(string? given, TextWriter stderr)
    {
        // Null means the option was not given, so the default folder applies; an empty string was
        // given and is refused below.
        if (given is null) return null;
        if (string.IsNullOrWhiteSpace(given))
        {
            Say(stderr, "--data-dir needs the name of a folder.");
            return UsageError;
        }

        string full;
        try
        {
            full = Path.GetFullPath(given);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Say(stderr, $"--data-dir '{given}' is not a usable folder name.");
            return UsageError;
        }

        // The nearest part that exists must be a folder.
        for (string? part = full; !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            // The walk goes from the full path upwards and stops at the first part that exists.
            // For /a/notes.txt/x, with notes.txt a file, x matches nothing, then notes.txt is
            // found and refused; for /a/new/x, with only /a present, /a is a folder and the path
            // passes.
            if (Directory.Exists(part)) return null;
            // Both Exists calls follow links, so a link whose target is missing looks absent to
            // them; LinkTarget still reveals it, and it counts as a file here.
            if (File.Exists(part) || new FileInfo(part).LinkTarget is not null)
            {
                // Only the first pass holds the very string in full; later passes hold a parent,
                // which the second message names.
                Say(stderr, ReferenceEquals(part, full)
                    ? $"--data-dir '{given}' names a file, not a folder."
                    : $"--data-dir '{given}' cannot be a folder: '{part}' is a file.");
                return UsageError;
            }
        }

        return null;
    }

    /// <summary>Why the hosted backend cannot start from this data folder's config.json; null when it can.</summary>
    private static string? HostedSettingsProblem(string? dataDir)
    {
        try
        {
            // The loaded settings are dropped; the call matters only for whether it throws. Locate
            // is used, as a check should not create the folder.
            Services.Firebase.FirebaseBackend.LoadSettings(Engine.Services.DataPaths.Locate(dataDir));
            return null;
        }
        catch (Services.Firebase.FirebaseConfigurationException e)
        {
            return e.Message;
        }
    }
}
