namespace CoinOrbit.Desktop.Host;

/// <summary>The executable's exit statuses and its own lines on stderr, for the command line and the host alike.</summary>
internal static class ExitStatus
{
    /// <summary>A flag, an argument or the data folder cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>A second start on a data folder that a running game holds.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>One line of the executable's own, with its one prefix and control characters escaped.</summary>
    public static void Say(TextWriter stderr, string message) =>
        stderr.WriteLine("coinorbit: " + Engine.Services.LogLine.Escape(message));
}
