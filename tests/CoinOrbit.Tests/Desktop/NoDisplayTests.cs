namespace CoinOrbit.Tests.Desktop;

/// <summary>A start with no display to reach says so and ends, instead of dying in the renderer.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("coinorbit-nodisplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [LinuxFact]
    public void A_display_that_cannot_be_reached_ends_the_start_with_a_message_and_status_1()
    {
        // display 987 has no server: nothing listens on its socket
        var r = GameProcess.RunShell($"DISPLAY=:987 \"$GAME\" --data-dir '{_dir}/data' --frames 5", TimeSpan.FromMinutes(1));

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains("coinorbit: the window could not be opened (is a display available?).", r.Stderr, StringComparison.Ordinal);
    }
}
